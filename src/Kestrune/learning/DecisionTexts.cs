using System.Globalization;
using Kestrune.Game.Learning;

namespace Kestrune.Learning;

/// <summary>How the summary and the drills name decisions, moves and costs for a player.</summary>
public static class DecisionTexts
{
    private const string Minus = "\u2212";

    /// <summary>The name of a kind of decision: "Bet or fold", "Draw", "Sixth card", "Insurance", "Buy game".</summary>
    public static string KindName(DecisionKind kind) => kind switch
    {
        DecisionKind.BetOrFold => "Bet or fold",
        DecisionKind.Draw => "Draw",
        DecisionKind.SixthCard => "Sixth card",
        DecisionKind.Insurance => "Insurance",
        DecisionKind.BuyGame => "Buy game",
        _ => kind.ToString(),
    };

    /// <summary>A move as the record names it, with its exchange, in the accuracy panel's words ("Draw 3", "Buy Card").</summary>
    public static string MoveName(string move, int exchanged) => DecisionVerdict.MoveText(move, exchanged);

    /// <summary>What a decision cost, to three decimals with a true minus: "−0.214"; "0" for none.</summary>
    public static string Cost(double loss) =>
        loss <= 0 ? "0" : Minus + loss.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>A share as a percentage with one decimal: "91.7 %"; a dash without decisions.</summary>
    public static string Share(int best, int decisions) =>
        decisions == 0 ? "–" : (100.0 * best / decisions).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    /// <summary>An amount of stakes with its sign and two decimals at most: "+4", "−2.5", "0".</summary>
    public static string Signed(double amount) => MoneyText.Signed((float)Math.Round(amount, 2));
}
