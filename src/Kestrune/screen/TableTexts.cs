namespace Kestrune.Screen;

/// <summary>Words for the rule set that the table prints (on the cloth, in the paytable).</summary>
public static class TableTexts
{
    /// <summary>The dealer's minimum game in words: "Ace–King or better", "a pair of Fours or better".</summary>
    public static string DealerGame(Rules rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        return rules.dealerPlayMode == Rules.DealerPlayMode.Pair
            ? $"a pair of {HandNames.Plural(rules.dealerPlayModeCombo)} or better"
            : "Ace\u2013King or better";
    }
}
