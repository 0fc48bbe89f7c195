/*
 * Checks how RulesFile turns JSON into a Rules object and how it refuses bad input. Good files are
 * compared field by field through reflection, so a field added to Rules is covered without editing
 * those tests. Bad files must raise InvalidDataException with a message that starts with the file
 * name and, where a single field is at fault, names that field. Parse takes the text and a name
 * used in messages, so most cases need no file on disk; Load takes a path.
 */
using System.Reflection;

namespace Kestrune.Tests.Game.Cards;

public class RulesFileTests
{
    /// <summary>
    /// The file is looked up beside the test binaries, so it must be copied to the output folder.
    /// </summary>
    private static string ShippedRulesPath => Path.Combine(AppContext.BaseDirectory, "assets", "rules", "default.json");

    /// <summary>
    /// Public instance fields are the settings a file may hold, and their C# names are also the
    /// JSON names.
    /// </summary>
    private static readonly FieldInfo[] RuleFields = typeof(Rules).GetFields(BindingFlags.Public | BindingFlags.Instance);

    [Fact]
    public void ShippedRuleSetLoadsWithEveryField()
    {
        Rules rules = RulesFile.Load(ShippedRulesPath);

        // The raw JSON is read as well, because a field left out of the file would load quietly
        // with its default and could not be noticed on the Rules object.
        var written = System.Text.Json.JsonDocument.Parse(File.ReadAllText(ShippedRulesPath))
            .RootElement.EnumerateObject().Select(p => p.Name).ToHashSet();
        Assert.Equal(RuleFields.Select(f => f.Name).ToHashSet(), written);
        Assert.Equal(Rules.BuyDrawCard.Big_Card, rules.buyDrawCard);
        Assert.Equal(2.0f, rules.bet);
    }

    [Fact]
    public void FieldsLeftOutKeepTheNewObjectValues()
    {
        Rules rules = RulesFile.Parse("""
            { "dealerPlayMode": "Pair", "dealerPlayModeCombo": "Four", "betForTwoPairs": 1.5,
              "openedDealer": 5, "allowBuy": false, "maximumInsuranceBetSize": "Checkout_Half" }
            """, "pair.json");

        Assert.Equal(Rules.DealerPlayMode.Pair, rules.dealerPlayMode);
        Assert.Equal(Rank.Four, rules.dealerPlayModeCombo);
        Assert.Equal(1.5f, rules.betForTwoPairs);
        Assert.Equal(5, rules.openedDealer);
        Assert.False(rules.allowBuy);
        Assert.Equal(InsuranceBetSize.Checkout_Half, rules.maximumInsuranceBetSize);

        var defaults = new Rules();
        // Must list the same fields as the JSON above; the loop below expects the default in all
        // others.
        string[] written = ["dealerPlayMode", "dealerPlayModeCombo", "betForTwoPairs", "openedDealer", "allowBuy", "maximumInsuranceBetSize"];
        foreach (FieldInfo field in RuleFields.Where(f => !written.Contains(f.Name)))
            Assert.Equal(field.GetValue(defaults), field.GetValue(rules));
    }

    /// <summary>
    /// Each row holds a file's text, the field to blame and the start of the complaint. The
    /// complaint may stop early, as in "must be one of NoGame", because the test looks for it
    /// inside the message.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { """{ "betForFlsh": 5 }""", "betForFlsh", "is not a rule field" },
        { """{ "allowBuy": "yes" }""", "allowBuy", "must be true or false" },
        { """{ "ante": "1" }""", "ante", "must be a number" },
        { """{ "numberOfBoxes": 2.5 }""", "numberOfBoxes", "must be a whole number" },
        { """{ "dealerPlayMode": "Pairs" }""", "dealerPlayMode", "must be one of AceKing, Pair" },
        { """{ "dealerPlayMode": 1 }""", "dealerPlayMode", "must be one of AceKing, Pair" },
        { """{ "insuranceHandRank": "threeofakind" }""", "insuranceHandRank", "must be one of NoGame" },
        { """{ "dealerPlayModeCombo": "1" }""", "dealerPlayModeCombo", "must be one of Two" },
        { """{ "numberOfBoxes": 0 }""", "numberOfBoxes", "must be from 1 to 7, not 0" },
        { """{ "numberOfBoxes": 8 }""", "numberOfBoxes", "must be from 1 to 7, not 8" },
        { """{ "openedDealer": 6 }""", "openedDealer", "must be from 1 to 5, not 6" },
        { """{ "openedDealer": 0 }""", "openedDealer", "must be from 1 to 5, not 0" },
        { """{ "pricePerDraw": -1 }""", "pricePerDraw", "must not be negative" },
        { """{ "buyPrice": -0.5 }""", "buyPrice", "must not be negative" },
        { """{ "betForAK": -1 }""", "betForAK", "must not be negative" },
        { """{ "maximumPayout": -100 }""", "maximumPayout", "must not be negative" },
        { """{ "ante": -1 }""", "ante", "must not be negative" },
        { """{ "bet": -2 }""", "bet", "must not be negative" },
        { """{ "bet": 1e400 }""", "bet", "must be a number" },
        { """{ "bet": 2, "bet": 3 }""", "bet", "appears more than once" },
        { """{ "bet": 1e39 }""", "bet", "must be a number" }, // a double, but beyond single precision
        { """{ "ante": "NaN" }""", "ante", "must be a number" },
        { """{ "ante": "Infinity" }""", "ante", "must be a number" },
        { """{ "ante": null }""", "ante", "must be a number" },
        { """{ "ante": { "value": 1 } }""", "ante", "must be a number" },
        { """{ "numberOfBoxes": 99999999999 }""", "numberOfBoxes", "must be a whole number" },
        { """{ "dealerPlayMode": "\uD800" }""", "dealerPlayMode", "must be one of AceKing, Pair" }, // half a surrogate pair, which the reader cannot turn into text

        // Absurd amounts: finite in single precision, but sums of them run to infinity and NaN.
        { """{ "betForRoyalFlush": 3.4e38 }""", "betForRoyalFlush", "must be at most 10000 (bets), not 3.4E+38" },
        { """{ "betForAK": 10000.5 }""", "betForAK", "must be at most 10000 (bets), not 10000.5" },
        { """{ "bet": 1e20 }""", "bet", "must be at most 10000 (stakes), not 1E+20" },
        { """{ "ante": 20000 }""", "ante", "must be at most 10000 (stakes), not 20000" },
        { """{ "pricePerDraw": 1e6 }""", "pricePerDraw", "must be at most 10000 (stakes), not 1000000" },
        { """{ "buyPrice": 12345.6 }""", "buyPrice", "must be at most 10000 (stakes), not 12345.6" },
        { """{ "maximumPayout": 1e7 }""", "maximumPayout", "must be at most 1000000 (antes), not 10000000" },
    };

    [Fact]
    public void EveryAmountOfTheRuleSetHasAnUpperLimit()
    {
        // Amounts are the float fields; whole numbers such as numberOfBoxes have ranges of their
        // own in BadFiles.
        foreach (FieldInfo field in RuleFields.Where(f => f.FieldType == typeof(float)))
        {
            // 3.4e38 still fits in a float, whose largest value is about 3.403e38, so it passes as
            // a number and has to be stopped by the limit. With two dollar signs, double braces
            // insert a value and single braces are plain JSON.
            var error = Assert.Throws<InvalidDataException>(() => RulesFile.Parse($$"""{ "{{field.Name}}": 3.4e38 }""", "rules/huge.json"));
            Assert.StartsWith($"rules/huge.json: field '{field.Name}' must be at most ", error.Message);
        }
    }

    [Fact]
    public void AmountsUpToTheirLimitsLoad()
    {
        // Limits are inclusive: 10000 loads here, while 10000.5 is refused in BadFiles. Zero is
        // the lower end, shown by buyPrice.
        Rules rules = RulesFile.Parse("""
            { "betForRoyalFlush": 10000, "bet": 10000, "ante": 10000, "pricePerDraw": 10000, "buyPrice": 0,
              "maximumPayout": 1000000 }
            """, "rules/generous.json");

        Assert.Equal((10000f, 10000f, 1000000f), (rules.betForRoyalFlush, rules.bet, rules.maximumPayout));
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFieldFailsNamingTheFileAndTheField(string json, string field, string problem)
    {
        // Assert.Throws accepts this exact exception type, so a JSON or conversion exception that
        // slips through fails the test.
        var error = Assert.Throws<InvalidDataException>(() => RulesFile.Parse(json, "rules/broken.json"));

        Assert.Contains($"rules/broken.json: field '{field}' {problem}", error.Message);
    }

    /// <summary>
    /// These faults concern the text as a whole: a wrong root, a cut-off object, no text, a second
    /// object after the first, and a name holding half a surrogate pair.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "a rule set is a JSON object")]
    [InlineData("{ \"ante\": 1,", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("{ \"ante\": 1 } { \"bet\": 2 }", "not valid JSON")]
    [InlineData("{ \"\\uDC00\": 1 }", "a field name is not valid text")]
    public void FileThatIsNoRuleSetObjectFails(string json, string problem)
    {
        // The message still names the file, but there is no field to name.
        var error = Assert.Throws<InvalidDataException>(() => RulesFile.Parse(json, "rules/broken.json"));

        Assert.StartsWith("rules/broken.json: ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void DeeplyNestedFileFailsAsInvalidJson()
    {
        // The brackets balance, so depth is the only thing wrong with the syntax. The expected
        // message shows that parsing stops there, before the value is judged as a bad number for
        // ante.
        string nested = "{ \"ante\": " + new string('[', 10_000) + new string(']', 10_000) + " }";

        var error = Assert.Throws<InvalidDataException>(() => RulesFile.Parse(nested, "rules/deep.json"));

        Assert.StartsWith("rules/deep.json: not valid JSON", error.Message);
    }

    [Fact]
    public void EveryFaultOfAFileIsReportedAndNothingIsReturned()
    {
        // One good field and two bad ones: both faults must appear in a single message, and the
        // valid ante must not be mentioned.
        var error = Assert.Throws<InvalidDataException>(() =>
            RulesFile.Parse("""{ "ante": 3, "openedDealer": 9, "draw": "Random" }""", "mixed.json"));

        Assert.Contains("field 'openedDealer'", error.Message);
        Assert.Contains("field 'draw'", error.Message);
        Assert.DoesNotContain("'ante'", error.Message);
    }

    [Fact]
    public void MissingFileFailsNamingIt()
    {
        // The fresh GUID makes a file of this name practically impossible.
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-missing-{Guid.NewGuid():N}.json");

        // A missing file is reported with the same exception type as a bad one, so callers have
        // one type to catch.
        var error = Assert.Throws<InvalidDataException>(() => RulesFile.Load(path));

        Assert.StartsWith(path, error.Message);
    }
}
