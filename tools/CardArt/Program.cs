/*
 * Generates the pictures and manifests in one pass, in an order that matters because later steps
 * read earlier output from disk. The felt and empty slot come first, then each skin's faces, back,
 * manifest and full-size sheet, then the index, the icon and the table-size sheet.
 */
using Kestrune.Tools;
using Kestrune.Tools.CardArt;

// Writes the app's card skins and table pictures under src/Kestrune/assets, and contact sheets for
// reviewing them under artifacts/cardart (not committed).
var root = RepoPaths.FindRoot();
var assets = Path.Combine(root, "src", "Kestrune", "assets");
var decksFolder = Path.Combine(assets, "decks");
var uiFolder = Path.Combine(assets, "ui");
var sheetsFolder = Path.Combine(root, "artifacts", "cardart");
Directory.CreateDirectory(sheetsFolder);

// Lives until the program ends, since the skins and the back renderer are handed its typefaces.
using var fonts = FontSet.Load();
var skins = SkinStyle.Shipped(fonts);

PngWriter.Render(Path.Combine(uiFolder, "felt.png"), TableArtRenderer.FeltWidth, TableArtRenderer.FeltHeight, TableArtRenderer.DrawFelt);
PngWriter.Render(Path.Combine(uiFolder, "empty_card.png"), CardGeometry.Width, CardGeometry.Height, TableArtRenderer.DrawEmptyCard);

var tableRows = new List<IReadOnlyList<string>>();
foreach (var skin in skins)
{
    var folder = Path.Combine(decksFolder, skin.Id);
    Directory.CreateDirectory(folder);
    var rows = new List<IReadOnlyList<string>>();
    foreach (var suit in CardSuit.All)
    {
        var row = new List<string>();
        foreach (var rank in CardRank.All)
        {
            var file = Path.Combine(folder, rank.FileName(suit));
            PngWriter.Render(file, CardGeometry.Width, CardGeometry.Height, canvas => CardFaceRenderer.Draw(canvas, skin, rank, suit));
            row.Add(file);
        }

        rows.Add(row);
    }

    var back = Path.Combine(folder, DeckManifestWriter.BackFileName);
    PngWriter.Render(back, CardGeometry.Width, CardGeometry.Height, canvas => CardBackRenderer.Draw(canvas, skin, fonts));
    // The rows follow CardSuit.All, so the back joins the clubs and the empty slot the diamonds,
    // making 14 pictures in those two rows and 13 in the others.
    rows[0] = [.. rows[0], back];
    rows[1] = [.. rows[1], Path.Combine(uiFolder, "empty_card.png")];
    DeckManifestWriter.WriteDeck(Path.Combine(folder, "deck.json"), skin);

    using (var felt = PngWriter.Load(Path.Combine(uiFolder, "felt.png")))
    {
        // Cards 125 wide are 175 high, so with gaps of 8 the 14 columns and 4 rows give a sheet of
        // 1870 x 740 pixels.
        ContactSheet.Write(Path.Combine(sheetsFolder, $"{skin.Id}_full.png"), rows, 125, felt);
    }

    // Taken after the two rows were replaced above, so the back and the empty slot are included.
    tableRows.AddRange(rows.Take(2));
    Console.WriteLine($"Wrote skin {skin.Id}: 52 faces, a back and deck.json.");
}

DeckManifestWriter.WriteIndex(Path.Combine(decksFolder, "index.json"), skins);

// Relies on classic being first in Shipped; its KH.png and AS.png were written by the loop above.
var classic = skins[0];
using (var king = PngWriter.Load(Path.Combine(decksFolder, classic.Id, "KH.png")))
using (var ace = PngWriter.Load(Path.Combine(decksFolder, classic.Id, "AS.png")))
{
    PngWriter.Render(Path.Combine(uiFolder, "icon.png"), TableArtRenderer.IconSize, TableArtRenderer.IconSize,
        canvas => TableArtRenderer.DrawIcon(canvas, classic, king, ace));
}

// The table shows cards at about 110 x 154 pixels: this sheet is what a player will actually see.
using (var felt = PngWriter.Load(Path.Combine(uiFolder, "felt.png")))
{
    ContactSheet.Write(Path.Combine(sheetsFolder, "table_size.png"), tableRows, 110, felt);
}

Console.WriteLine($"Wrote index.json, felt.png, empty_card.png and icon.png; contact sheets in artifacts/cardart.");
