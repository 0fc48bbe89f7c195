/*
 * Checks the card skins and table pictures that ship with the app. decks/index.json names the skin
 * folders, and SkinIds turns that list into one theory case for each skin, so a newly listed skin
 * is tested without a change here. Each deck.json is read as raw JSON, and its pictures are
 * checked for presence, size and distinct content.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Kestrune.Tests.Assets;

public class CardSkinAssetTests
{
    /// <summary>
    /// The order of both lists matters: together they define the card order that a deck file must
    /// follow.
    /// </summary>
    private static readonly string[] SuitNames = ["Clubs", "Diamonds", "Hearts", "Spades"];
    private static readonly string[] RankNames =
        ["Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine", "Ten", "Jack", "Queen", "King", "Ace"];

    public static TheoryData<string> SkinIds()
    {
        var data = new TheoryData<string>();
        foreach (var id in ReadIndex())
        {
            data.Add(id);
        }

        return data;
    }

    [Fact]
    public void The_index_lists_at_least_three_distinct_skins_each_with_a_deck_file()
    {
        var ids = ReadIndex();
        Assert.True(ids.Count >= 3, $"only {ids.Count} skins listed");
        // A repeated id would also give two identical theory cases and make the test of distinct
        // backs fail.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(ids, id => Assert.True(File.Exists(AssetFiles.PathOf("decks", id, "deck.json")), $"{id}/deck.json is missing"));
    }

    [Theory]
    [MemberData(nameof(SkinIds))]
    public void A_skin_holds_the_52_cards_in_new_deck_order_with_distinct_card_sized_pictures(string id)
    {
        using var deck = JsonDocument.Parse(File.ReadAllText(AssetFiles.PathOf("decks", id, "deck.json")));
        var root = deck.RootElement;
        Assert.False(string.IsNullOrWhiteSpace(root.GetProperty("name").GetString()));

        var scale = root.GetProperty("discardedCardLocalScale").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        // One factor for each of the x, y and z axes.
        Assert.Equal(3, scale.Length);
        Assert.All(scale, v => Assert.InRange(v, 0.1f, 2f));

        var cards = root.GetProperty("cards").EnumerateArray().ToList();
        Assert.Equal(52, cards.Count);
        // Suits form the outer loop, so the ranks run from Two to Ace within each suit: index 0 is
        // the Two of Clubs, 12 the Ace of Clubs, 13 the Two of Diamonds and 51 the Ace of Spades.
        var expectedOrder = SuitNames.SelectMany(suit => RankNames.Select(rank => (suit, rank))).ToList();
        var actualOrder = cards.Select(c => (c.GetProperty("suit").GetString() ?? "", c.GetProperty("rank").GetString() ?? "")).ToList();
        Assert.Equal(expectedOrder, actualOrder);

        // The back joins the 52 faces, so the later checks cover 53 pictures and also fail if a
        // face doubles as the back.
        var pictures = cards.Select(c => c.GetProperty("sprite").GetString()!).Append(root.GetProperty("cardBack").GetString()!).ToList();
        Assert.Equal(53, pictures.Distinct().Count());
        foreach (var picture in pictures)
        {
            var path = AssetFiles.PathOf("decks", id, picture);
            Assert.True(File.Exists(path), $"{id}/{picture} is missing");
            Assert.Equal((250, 350), AssetFiles.PngSize(path));
        }

        // Distinct names are not enough: every face must be its own picture.
        var contents = pictures.Select(p => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(AssetFiles.PathOf("decks", id, p)))));
        Assert.Equal(53, contents.Distinct().Count());
    }

    [Fact]
    public void Every_skin_has_a_back_of_its_own()
    {
        // Backs are compared by a hash of their bytes, since two skins may use the same file name
        // in their own folders. ToList runs the query once, so the two counts below do not read
        // the files again.
        var backs = ReadIndex().Select(id =>
        {
            using var deck = JsonDocument.Parse(File.ReadAllText(AssetFiles.PathOf("decks", id, "deck.json")));
            var back = deck.RootElement.GetProperty("cardBack").GetString()!;
            return Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(AssetFiles.PathOf("decks", id, back))));
        }).ToList();
        Assert.Equal(backs.Count, backs.Distinct().Count());
    }

    [Theory]
    [InlineData("empty_card.png", 250, 350)]
    [InlineData("felt.png", 0, 0)]
    [InlineData("icon.png", 0, 0)]
    public void The_table_pictures_are_pngs(string file, int width, int height)
    {
        var (w, h) = AssetFiles.PngSize(AssetFiles.PathOf("ui", file));
        // A width of 0 in the test data means that no exact size is required, only sides from 16
        // to 4096 pixels.
        if (width > 0)
        {
            Assert.Equal((width, height), (w, h));
        }
        else
        {
            Assert.InRange(w, 16, 4096);
            Assert.InRange(h, 16, 4096);
        }
    }

    /// <summary>
    /// Deserialize returns null when the JSON is the literal null, which becomes an exception here.
    /// An empty list is returned as it is.
    /// </summary>
    private static List<string> ReadIndex() =>
        JsonSerializer.Deserialize<List<string>>(File.ReadAllText(AssetFiles.PathOf("decks", "index.json")))
        ?? throw new InvalidDataException("decks/index.json is empty");
}
