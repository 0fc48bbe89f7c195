using System.Reflection;
using CsCheck;

namespace Kestrune.Tests.Parsers;

/// <summary>The rule-set reader under random and mutated files: a checked rule set or its message naming the file, nothing else.</summary>
public sealed class RuleSetFileProperties
{
    private static readonly string Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "rules", "default.json"));

    private const string Small = """{ "dealerPlayMode": "Pair", "dealerPlayModeCombo": "Four", "betForTwoPairs": 1.5, "openedDealer": 5, "allowBuy": false }""";

    [Fact]
    public void AnyFileGivesACheckedRuleSetOrItsMessage()
    {
        ParserRun.Bounded(() => InputGen.TextFor(Shipped, Small).Sample(text =>
        {
            Rules rules;
            try
            {
                rules = RulesFile.Parse(text, "rules/random.json");
            }
            catch (InvalidDataException e)
            {
                Assert.StartsWith("rules/random.json: ", e.Message, StringComparison.Ordinal);
                return;
            }

            AssertWithinLimits(rules);
        }, iter: 3000));
    }

    /// <summary>What a loaded rule set promises the table: amounts finite, not negative and within their limits, counts in range, names defined.</summary>
    private static void AssertWithinLimits(Rules rules)
    {
        foreach (FieldInfo field in typeof(Rules).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = field.GetValue(rules)!;
            switch (value)
            {
                case float amount:
                    Assert.True(float.IsFinite(amount) && amount >= 0f && amount <= 1_000_000f, $"{field.Name} = {amount}");
                    break;
                case Enum name:
                    Assert.True(Enum.IsDefined(name.GetType(), name), $"{field.Name} = {name}");
                    break;
            }
        }

        Assert.InRange(rules.openedDealer, 1, 5);
        Assert.InRange(rules.numberOfBoxes, 1, 7);
    }
}
