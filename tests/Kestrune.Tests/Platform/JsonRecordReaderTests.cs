/*
 * Runs the same texts through two JsonRecordReader instances, one working by reflection and one
 * built on ShoeContext, and expects equal results from both. Theory rows carry a kind string,
 * which Reader turns into the instance to use. BadShoes supplies the failing texts, and two
 * further theories cover a good read and filling an existing Shoe. The last two tests use the
 * generated reader alone, for a type its context does not list and for input that holds no record.
 */
using System.Text.Json.Serialization;

namespace Kestrune.Tests.Platform;

/// <summary>The record reader gives the same records and the same field-naming messages whether the metadata
/// comes from reflection or from a source-generated context.</summary>
public sealed partial class JsonRecordReaderTests
{
    /// <summary>
    /// The numbers run from 0 to 3 without a gap, so a card with no suit is Clubs, 2 reads as
    /// Hearts, and 9 is refused as undefined.
    /// </summary>
    public enum Suit { Clubs = 0, Diamonds = 1, Hearts = 2, Spades = 3 }

    public sealed class CardEntry
    {
        public Suit suit;
        public int rank;
    }

    /// <summary>
    /// The initial values differ from the type defaults (1, "shoe", empty collections), so a member
    /// left alone can be told from one reset to zero or null.
    /// </summary>
    public sealed class Shoe
    {
        public List<CardEntry> cards = new();
        public float stake = 1f;
        public int? limit;
        public string name = "shoe";
        public Dictionary<string, int> counts = new();
    }

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(Shoe))]
    internal sealed partial class ShoeContext : JsonSerializerContext;

    /// <summary>
    /// The context sets IncludeFields because System.Text.Json skips fields by default, and Shoe
    /// and CardEntry have nothing but fields. Without it the generated metadata would offer no
    /// members to fill.
    /// </summary>
    private static readonly JsonRecordReader Generated = new(ShoeContext.Default);

    public static TheoryData<string, string, string> BadShoes()
    {
        // The enum rows are strict on purpose: Enum.TryParse alone would accept "2" and "Clubs,
        // Hearts", yet only an exact name or a defined number may pass. The 1e39 rows exceed the
        // largest float, about 3.4e38, and must be refused rather than become infinity.
        var cases = new (string Text, string Error)[]
        {
            ("{\"cards\":[{\"suit\":\"Clubs\"},{\"suit\":\"Hearts\"},{\"suit\":\"Spades\"},{\"suit\":\"Stars\"}]}",
                "cards[3].suit: expected one of Clubs, Diamonds, Hearts, Spades but found \"Stars\""),
            ("{\"cards\":[{\"suit\":\"hearts\"}]}", "cards[0].suit: expected one of Clubs, Diamonds, Hearts, Spades but found \"hearts\""),
            ("{\"cards\":[{\"suit\":\"2\"}]}", "cards[0].suit: expected one of Clubs, Diamonds, Hearts, Spades but found \"2\""),
            ("{\"cards\":[{\"suit\":\"Clubs, Hearts\"}]}", "cards[0].suit: expected one of Clubs, Diamonds, Hearts, Spades but found \"Clubs, Hearts\""),
            ("{\"cards\":[{\"suit\":9}]}", "cards[0].suit: expected one of Clubs, Diamonds, Hearts, Spades but found 9"),
            ("{\"cards\":[{\"suit\":null}]}", "cards[0].suit: expected a value of type Suit but found null"),
            ("{\"cards\":[{\"rank\":\"Ace\"}]}", "cards[0].rank: expected a whole number in the range of Int32 but found \"Ace\""),
            ("{\"cards\":[{},5]}", "cards[1]: expected an object"),
            ("{\"cards\":{}}", "cards: expected a list"),
            ("{\"stake\":\"5\"}", "stake: expected a number but found \"5\""),
            ("{\"stake\":1e39}", "stake: expected a number but found 1e39"),
            ("{\"stake\":-1e39}", "stake: expected a number but found -1e39"),
            ("{\"limit\":true}", "limit: expected a whole number in the range of Int32 but found true"),
            ("{\"name\":[\"a\"]}", "name: expected a string but found a list"),
            ("{\"counts\":{\"odd key\":\"x\"}}", "counts.odd key: expected a whole number in the range of Int32 but found \"x\""),
            ("{\"counts\":[]}", "counts: expected an object"),
            ("[{\"stake\":1}]", "expected an object"),
        };
        var data = new TheoryData<string, string, string>();
        foreach (var (text, error) in cases)
        {
            // Each text is added once per reader, so a failing row shows which of the two differs.
            data.Add("reflection", text, error);
            data.Add("generated", text, error);
        }
        return data;
    }

    /// <summary>
    /// Only the exact word "generated" picks the context; any other string means reflection, so the
    /// rows must spell it the same way.
    /// </summary>
    private static JsonRecordReader Reader(string kind) => kind == "generated" ? Generated : JsonRecordReader.ByReflection;

    [Theory]
    [MemberData(nameof(BadShoes))]
    public void ABadFieldNamesItsPathWhatItTakesAndWhatTheDataHolds(string kind, string text, string expectedError)
    {
        Assert.False(Reader(kind).TryRead<Shoe>(text, out var shoe, out var error));
        Assert.Null(shoe);
        Assert.Equal(expectedError, error);
    }

    [Theory]
    [InlineData("reflection")]
    [InlineData("generated")]
    public void AGoodShoeReadsByExactNamesAndEnumNamesOrDefinedNumbers(string kind)
    {
        // Mixes an enum name with an enum number, leaves out one rank, gives null to the nullable
        // limit, and adds a wrongly cased "Name" and an unknown "extra" that must both be ignored.
        const string text = "{\"cards\":[{\"suit\":\"Spades\",\"rank\":14},{\"suit\":2}],\"stake\":2.5,\"limit\":null," +
                            "\"Name\":\"wrong case\",\"counts\":{\"b\":2,\"a\":1},\"extra\":[1]}";
        Assert.True(Reader(kind).TryRead<Shoe>(text, out var shoe, out var error), error);
        // The second card gives no rank, so it keeps 0.
        Assert.Equal(new[] { (Suit.Spades, 14), (Suit.Hearts, 0) }, shoe.cards.Select(c => (c.suit, c.rank)));
        Assert.Equal(2.5f, shoe.stake);
        Assert.Null(shoe.limit);
        Assert.Equal("shoe", shoe.name);
        Assert.Equal(new[] { "b", "a" }, shoe.counts.Keys);
    }

    [Theory]
    [InlineData("reflection")]
    [InlineData("generated")]
    public void FillingNamesTheFieldAndChangesNothingUntilEveryMemberReads(string kind)
    {
        // These values differ from both the initial ones and those in the texts, so a reset and an
        // overwrite would each show.
        var shoe = new Shoe { stake = 3f, name = "kept" };
        // A good name and a good first card come before the bad suit, so a reader that wrote as it
        // went would leave traces of both.
        var bad = JsonReader.Parse("{\"name\":\"new\",\"cards\":[{\"suit\":\"Hearts\"},{\"suit\":\"Stars\"}]}");
        Assert.False(Reader(kind).TryFill(bad, shoe, out var error));
        Assert.Equal("cards[1].suit: expected one of Clubs, Diamonds, Hearts, Spades but found \"Stars\"", error);
        // The count of 0 shows that the Hearts card, read before the failure, did not reach the
        // shoe.
        Assert.Equal(("kept", 3f, 0), (shoe.name, shoe.stake, shoe.cards.Count));

        Assert.True(Reader(kind).TryFill(JsonReader.Parse("{\"name\":\"new\",\"limit\":4}"), shoe, out error), error);
        // The second text does not mention stake, so it is still 3.
        Assert.Equal(("new", 3f, 4), (shoe.name, shoe.stake, shoe.limit));
    }

    [Fact]
    public void ARecordTheContextDoesNotListIsAFaultOfTheProgramNotABadFile()
    {
        // HashSet<Suit> is not reachable from Shoe, so the context has no metadata for it. "[]"
        // would be a valid set, which leaves the missing type as the cause; it throws, while bad
        // data returns false.
        var refused = Assert.Throws<NotSupportedException>(() => Generated.TryRead<HashSet<Suit>>("[]", out _, out _));
        Assert.Contains("HashSet", refused.Message);
    }

    [Fact]
    public void NothingOrNullIsNoRecord()
    {
        // Three ways to have no record, each with its own message: no value at all, a JSON null,
        // and text that does not parse.
        Assert.False(Generated.TryRead<Shoe>(JsonValue.Undefined, out _, out var error));
        Assert.Equal("expected an object", error);
        // The text null is valid JSON, yet the read returns false, so a caller who gets true need
        // not check the record for null.
        Assert.False(Generated.TryRead<Shoe>("null", out _, out error));
        Assert.Equal("the value cannot be read as Shoe", error);
        Assert.False(Generated.TryRead<Shoe>("{\"stake\":", out _, out error));
        Assert.StartsWith("the text is not valid JSON at line 1", error);
    }
}
