/*
 * Turns a short name into a rule set for a test. One name loads a JSON file from the test's output
 * folder; the others start from a new Rules object and change a few fields, so whatever a case
 * does not set keeps its default.
 */
namespace Kestrune.Tests.Game.Advice;

/// <summary>Rule sets that the advisor's tests play under, by name, so that a theory row says which one it uses.</summary>
internal static class AdviceRules
{
    public static Rules Named(string name)
    {
        if (name == "shipped pair mode")
            return RulesFile.Load(Path.Combine(AppContext.BaseDirectory, "assets", "rules", "dealer-qualifies-with-a-pair.json"));
        // A new object is built on each call, so a test that changes its rules does not affect
        // another.
        var rules = new Rules();
        switch (name)
        {
            case "default":
                break;
            case "pair mode":
                rules.dealerPlayMode = Rules.DealerPlayMode.Pair;
                rules.dealerPlayModeCombo = Rank.Four;
                break;
            case "pair of tens":
                rules.dealerPlayMode = Rules.DealerPlayMode.Pair;
                rules.dealerPlayModeCombo = Rank.Ten;
                rules.buyDrawCard = Rules.BuyDrawCard.Small_Card;
                break;
            case "no buying":
                rules.allowBuy = false;
                break;
            case "single combinations":
                rules.doubleCombinations = false;
                rules.noAnte = false;
                rules.aceKingAgainstAceKing = Rules.AceKingAgainstAceKing.Win;
                break;
            case "two-thirds insurance":
                rules.maximumInsuranceBetSize = InsuranceBetSize.TwoThirds;
                rules.insuranceHandRank = HandRank.TwoPair;
                rules.secondAttemptWhenDrawSameCard = false;
                rules.aceKingAgainstAceKing = Rules.AceKingAgainstAceKing.Stay;
                break;
            case "checkout":
                rules.maximumInsuranceBetSize = InsuranceBetSize.Checkout_Half;
                rules.buyPrice = 0.5f;
                rules.pricePerDraw = 0.5f;
                break;
            case "low cap":
                // The cap of 6 is just twice the bet of 3.
                rules.maximumPayout = 6f;
                rules.ante = 2f;
                rules.bet = 3f;
                rules.allowedToDrawCards1 = true;
                break;
            default:
                // A misspelt name in a theory row fails here instead of quietly running under the
                // default rules.
                throw new ArgumentException($"No rule set named {name}");
        }
        return rules;
    }

    /// <summary>
    /// Repeats the eight cases of the switch by hand, so a new case has to be added here too; the
    /// set loaded from the file is not listed.
    /// </summary>
    public static readonly string[] Names =
        ["default", "pair mode", "pair of tens", "no buying", "single combinations", "two-thirds insurance", "checkout", "low cap"];
}
