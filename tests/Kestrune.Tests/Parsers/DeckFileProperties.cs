/*
 * Builds a complete card skin in a temporary folder, then feeds damaged variants of one input at a
 * time to the readers: the deck file, the index that lists skins, or a picture. The constructor
 * prepares the pictures and keeps the valid deck as text; the deck test writes mutations of it,
 * and the index test writes it unchanged so that only the index varies. Each test accepts a sound
 * result or an InvalidDataException that names the file, and any other exception escapes and fails
 * the sample. xUnit creates an instance per test, so each test has its own folder, removed by
 * Dispose.
 */
using System.Text.Json;
using CsCheck;

namespace Kestrune.Tests.Parsers;

/// <summary>
/// The card-skin reader under random and mutated deck files, index files and pictures: a whole skin, the
/// skins that are sound, or the message naming the file; nothing else.
/// </summary>
public sealed class DeckFileProperties : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kestrune-deck-props-").FullName;
    private readonly string skin;
    private readonly string validDeck;

    public DeckFileProperties()
    {
        skin = Directory.CreateDirectory(Path.Combine(folder, "skin")).FullName;
        var cards = new List<Dictionary<string, string>>();
        foreach (var suit in Enum.GetValues<Suit>())
        {
            foreach (var rank in Enum.GetValues<Rank>())
            {
                // The rank's number indexes the first string, whose two question marks fill places
                // 0 and 1: 2 gives '2', 10 gives 'T' and 14 gives 'A'.
                var picture = $"{"??23456789TJQKA"[(int)rank]}{"CDHS"[(int)suit]}.png";
                File.WriteAllBytes(Path.Combine(skin, picture), Png(250, 350));
                cards.Add(new() { ["suit"] = suit.ToString(), ["rank"] = rank.ToString(), ["sprite"] = picture });
            }
        }

        File.WriteAllBytes(Path.Combine(skin, "back.png"), Png(250, 350));
        validDeck = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["name"] = "Random", ["cardBack"] = "back.png", ["discardedCardLocalScale"] = new[] { 0.6, 0.6, 1.0 }, ["cards"] = cards,
        });
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The smallest file the picture reader accepts: the PNG signature and a header with the size.</summary>
    private static byte[] Png(int width, int height) =>
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        0, 0, (byte)(width >> 8), (byte)width, 0, 0, (byte)(height >> 8), (byte)height, 8, 6, 0, 0, 0,
    ];

    [Fact]
    public void AnyDeckFileGivesAWholeSkinOrItsMessage()
    {
        var path = Path.Combine(skin, DeckFile.DeckFileName);
        // Samples run on one thread because they all overwrite the same file; in parallel, one
        // could load another's text.
        ParserRun.Bounded(() => InputGen.TextFor(validDeck).Sample(text =>
        {
            File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
            try
            {
                var loaded = DeckFile.Load(path);
                // Distinct pairs are counted, so a deck with one card listed twice in place of
                // another gives 51 and fails, though it has 52 entries.
                Assert.Equal(52, loaded.cards.Select(c => (c.suit, c.rank)).Distinct().Count());
                Assert.NotNull(loaded.cardBack);
                Assert.All(loaded.cards, c => Assert.NotNull(c.sprite));
            }
            catch (InvalidDataException e)
            {
                Assert.StartsWith(path + ": ", e.Message, StringComparison.Ordinal);
            }
        }, iter: 400, threads: 1));
    }

    [Fact]
    public void AnyIndexGivesTheSoundSkinsOrItsMessage()
    {
        File.WriteAllText(Path.Combine(skin, DeckFile.DeckFileName), validDeck);
        var index = Path.Combine(folder, DeckFile.IndexFileName);
        // The second seed repeats a skin and names a folder that does not exist, so those cases
        // arise even before an edit hits the names.
        ParserRun.Bounded(() => InputGen.TextFor("""["skin"]""", """["skin", "skin", "missing"]""").Sample(text =>
        {
            File.WriteAllBytes(index, System.Text.Encoding.UTF8.GetBytes(text));
            var skipped = new List<string>();
            try
            {
                var skins = DeckFile.LoadSkins(folder, skipped);
                // An empty list of skins passes too; what is ruled out is a returned skin with a
                // card count other than 52.
                Assert.All(skins, s => Assert.Equal(52, s.cards.Count));
                Assert.All(skipped, message => Assert.Contains(": ", message));
            }
            catch (InvalidDataException e)
            {
                Assert.StartsWith(index + ": ", e.Message, StringComparison.Ordinal);
            }
        }, iter: 400, threads: 1));
    }

    [Fact]
    public void AnyPictureFileGivesItsSizeOrItsMessage()
    {
        var path = Path.Combine(folder, "picture.png");
        // The valid picture is 29 bytes long. A cut at 10, for example, leaves the 8-byte
        // signature and two bytes of the header's length field.
        ParserRun.Bounded(() => InputGen.BytesFor(Png(250, 350)).Sample(bytes =>
        {
            File.WriteAllBytes(path, bytes);
            try
            {
                var picture = Sprite.Load(path);
                Assert.True(picture.Width > 0 && picture.Height > 0);
            }
            catch (InvalidDataException e)
            {
                Assert.Contains(path, e.Message, StringComparison.Ordinal);
            }
        }, iter: 1000, threads: 1));
    }
}
