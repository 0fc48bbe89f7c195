/*
 * Tests how DeckFile loads card skins, and what it reports when a skin or the index is damaged.
 * WriteSkin builds a complete, valid skin in a temporary folder, and each test then spoils one
 * thing, either through the edit callback or by overwriting a file afterwards. DeckFile.Load is
 * expected to throw for one bad skin, while LoadSkins with a list of skipped skins leaves bad ones
 * out and adds a message for each.
 */
using System.Text.Json;

namespace Kestrune.Tests.Cards;

public sealed class DeckFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder, and Dispose
    /// removes it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kestrune-decks-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The smallest file the sprite loader accepts: the PNG signature and a header with the size.</summary>
    private static void WritePng(string path, int width = 250, int height = 350)
    {
        // After the 8-byte signature come the chunk length 13, its name, then width and height as
        // big-endian 32-bit numbers. Only the low two bytes are filled, so sizes up to 65535 fit:
        // 350 becomes 1 and 94. The last five bytes give 8 bits per channel, RGBA colour and
        // default methods.
        byte[] header = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
            0, 0, (byte)(width >> 8), (byte)width, 0, 0, (byte)(height >> 8), (byte)height, 8, 6, 0, 0, 0];
        File.WriteAllBytes(path, header);
    }

    /// <summary>
    /// Builds new, changeable dictionaries on each call, so a test can spoil one card without
    /// affecting another case.
    /// </summary>
    private static List<Dictionary<string, object>> AllCards() =>
        (from suit in Enum.GetValues<Suit>()
         from rank in Enum.GetValues<Rank>()
         select new Dictionary<string, object>
         {
             // The picture name takes its characters by enum value. The two question marks fill
             // positions 0 and 1, so a rank of value 2 gives "2" and one of 14 gives "A", as in
             // "AS.png".
             ["suit"] = suit.ToString(), ["rank"] = rank.ToString(),
             ["sprite"] = $"{"??23456789TJQKA"[(int)rank]}{"CDHS"[(int)suit]}.png",
         }).ToList();

    /// <summary>Writes a skin folder with pictures for every card; <paramref name="edit"/> spoils the file for a case.</summary>
    private string WriteSkin(string id, Action<Dictionary<string, object>>? edit = null)
    {
        string skin = Directory.CreateDirectory(Path.Combine(folder, id)).FullName;
        var cards = AllCards();
        // Pictures are written before the edit runs, so an edit changes only what the deck file
        // says and the files stay complete.
        foreach (var card in cards)
            WritePng(Path.Combine(skin, (string)card["sprite"]));
        WritePng(Path.Combine(skin, "back.png"));
        var deck = new Dictionary<string, object>
        {
            ["name"] = id.ToUpperInvariant(), ["cardBack"] = "back.png",
            ["discardedCardLocalScale"] = new[] { 0.6, 0.6, 1.0 }, ["cards"] = cards,
        };
        // The callback gets the same card list as is serialized below, so removing or changing a
        // card in it reaches the file.
        edit?.Invoke(deck);
        string path = Path.Combine(skin, DeckFile.DeckFileName);
        File.WriteAllText(path, JsonSerializer.Serialize(deck));
        return path;
    }

    [Fact]
    public void SkinsLoadInIndexOrderWithTheirPictures()
    {
        WriteSkin("classic");
        WriteSkin("midnight");
        // The index reverses the order in which the folders were made, which is also alphabetical,
        // so only a loader that follows the index passes.
        File.WriteAllText(Path.Combine(folder, DeckFile.IndexFileName), """["midnight", "classic"]""");

        List<CardSkin> skins = DeckFile.LoadSkins(folder);

        Assert.Equal(["MIDNIGHT", "CLASSIC"], skins.Select(d => d.name));
        CardSkin classic = skins[1];
        Assert.Equal(new System.Numerics.Vector3(0.6f, 0.6f, 1f), classic.discardedCardLocalScale);
        Assert.Equal("back", classic.cardBack!.Name);
        Assert.Equal(52, classic.cards.Count);
        Assert.Equal("Ace of Spades", classic.cards[51].ToString());
        Assert.Equal("AS", classic.cards[51].sprite!.Name);
        Assert.Equal((250, 350), (classic.cards[0].sprite!.Width, classic.cards[0].sprite!.Height));
    }

    [Fact]
    public void ADamagedSkinIsLeftOutWithItsMessageAndTheOthersLoad()
    {
        WriteSkin("classic");
        string broken = WriteSkin("broken");
        // Spoils the Five of Hearts after the skin is complete. Two suits of 13 come before Hearts
        // and Five is fourth in its suit, so its index is 2 * 13 + 3 = 29, as the message must
        // say.
        File.WriteAllText(Path.Combine(folder, "broken", "5H.png"), "this picture was damaged");
        // This folder exists but holds no deck file, a different failure from a bad picture.
        string noDeckFile = Path.Combine(Directory.CreateDirectory(Path.Combine(folder, "empty")).FullName, DeckFile.DeckFileName);
        WriteSkin("midnight");
        File.WriteAllText(Path.Combine(folder, DeckFile.IndexFileName), """["classic", "broken", "empty", "midnight"]""");
        var skipped = new List<string>();

        List<CardSkin> skins = DeckFile.LoadSkins(folder, skipped);

        Assert.Equal(["CLASSIC", "MIDNIGHT"], skins.Select(d => d.name));
        Assert.Equal(2, skipped.Count);
        // Messages come in index order and begin with the path of the deck file at fault.
        Assert.StartsWith(broken + ": field 'cards[29].sprite' names a picture that cannot be read: 5H.png", skipped[0], StringComparison.Ordinal);
        Assert.StartsWith(noDeckFile + ": cannot be read", skipped[1], StringComparison.Ordinal);
    }

    [Fact]
    public void WhenEverySkinIsDamagedNoneIsLoadedAndEachSaysWhy()
    {
        WriteSkin("classic", d => d.Remove("cards"));
        WriteSkin("midnight", d => d["cardBack"] = "missing.png");
        File.WriteAllText(Path.Combine(folder, DeckFile.IndexFileName), """["classic", "midnight"]""");
        var skipped = new List<string>();

        // Even with nothing left to load, the call returns an empty list instead of throwing when
        // it is given a list for the messages.
        Assert.Empty(DeckFile.LoadSkins(folder, skipped));
        Assert.Equal(2, skipped.Count);
        Assert.Contains("field 'cards' is missing", skipped[0]);
        Assert.Contains("field 'cardBack' names a picture that does not exist", skipped[1]);
    }

    /// <summary>
    /// Each row holds a label, an edit that spoils a valid deck, and part of the expected message.
    /// In the repeated card row, the Three of Clubs at index 1 becomes a second Two, so the later
    /// of the pair is the one named.
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, object>>, string> BadSkins => new()
    {
        { "a missing card", d => ((List<Dictionary<string, object>>)d["cards"]).RemoveAt(10), "field 'cards' must hold the 52 cards once each, not 51" },
        { "a repeated card", d => ((List<Dictionary<string, object>>)d["cards"])[1]["rank"] = "Two", "field 'cards[1]' repeats the Two of Clubs" },
        { "an unknown suit", d => ((List<Dictionary<string, object>>)d["cards"])[0]["suit"] = "Stars", "field 'cards[0].suit' must be one of Clubs" },
        { "a picture outside the folder", d => d["cardBack"] = "../back.png", "field 'cardBack' must be the file name of a picture beside the deck file" },
        { "an absolute picture path", d => ((List<Dictionary<string, object>>)d["cards"])[3]["sprite"] = "/etc/passwd", "field 'cards[3].sprite' must be the file name" },
        { "a picture that is not there", d => d["cardBack"] = "nothing.png", "field 'cardBack' names a picture that does not exist" },
        { "a scale of two numbers", d => d["discardedCardLocalScale"] = new[] { 1.0, 1.0 }, "field 'discardedCardLocalScale' must be a list of three" },
        { "an unknown field", d => d["colour"] = "red", "field 'colour' is not a deck field" },
        { "no card back", d => d.Remove("cardBack"), "field 'cardBack' is missing" },
        { "no cards", d => d.Remove("cards"), "field 'cards' is missing" },
    };

    [Theory]
    [MemberData(nameof(BadSkins))]
    public void BadSkinFailsNamingTheFileAndTheField(string fault, Action<Dictionary<string, object>> spoil, string problem)
    {
        string path = WriteSkin("broken", spoil);

        var error = Assert.Throws<InvalidDataException>(() => DeckFile.Load(path));

        // The label serves only to show which row failed.
        Assert.True(error.Message.StartsWith(path + ": ", StringComparison.Ordinal), $"{fault}: {error.Message}");
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void PictureThatIsNoPngFailsNamingTheField()
    {
        string path = WriteSkin("broken");
        File.WriteAllText(Path.Combine(folder, "broken", "back.png"), "not a picture");

        var error = Assert.Throws<InvalidDataException>(() => DeckFile.Load(path));

        Assert.Contains("field 'cardBack' names a picture that cannot be read: back.png", error.Message);
    }

    /// <summary>
    /// Each case escapes half of a surrogate pair, which cannot become valid text on its own: first
    /// in a value, then in a field name. The escapes stay as written in the raw strings, so the
    /// parser meets them, not the compiler.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "\uD800"}""")]
    [InlineData("""{"\uDC00": 1}""")]
    public void DeckFileWithBrokenTextFailsNamingTheFile(string json)
    {
        string path = Path.Combine(Directory.CreateDirectory(Path.Combine(folder, "broken")).FullName, DeckFile.DeckFileName);
        File.WriteAllText(path, json);

        var error = Assert.Throws<InvalidDataException>(() => DeckFile.Load(path));

        Assert.StartsWith(path + ": ", error.Message);
        Assert.Contains("not valid text", error.Message);
    }

    /// <summary>
    /// A fault in the index itself throws, since without a usable list there are no skins to try.
    /// </summary>
    [Theory]
    [InlineData("""["../elsewhere"]""", "entry [0] must be the name of a folder")]
    [InlineData("""[]""", "lists no skin")]
    [InlineData("""{"decks": []}""", "a deck index is a JSON list")]
    [InlineData("""["\uD800"]""", "not valid text")]
    public void BadIndexFails(string index, string problem)
    {
        File.WriteAllText(Path.Combine(folder, DeckFile.IndexFileName), index);

        var error = Assert.Throws<InvalidDataException>(() => DeckFile.LoadSkins(folder));

        Assert.Contains(problem, error.Message);
    }
}
