namespace Kestrune.Game.Round;

/// <summary>
/// What a box's moves cost or bring under a rule set, in stake units, as the table charges them at
/// settlement. The table's own arithmetic and the prices printed on the controls both read them here,
/// so the two cannot drift apart.
/// </summary>
public static class MovePrices
{
    /// <summary>One exchange, whatever the number of cards.</summary>
    public static float Draw(Rules rules) => rules.pricePerDraw;

    /// <summary>A sixth card is priced as an exchange.</summary>
    public static float BuyCard(Rules rules) => rules.pricePerDraw;

    /// <summary>The bet a Bet (or the Insurance that goes with one) puts beside the ante.</summary>
    public static float Bet(Rules rules) => rules.bet;

    /// <summary>The ante staked at the deal; a fold leaves it to the dealer.</summary>
    public static float Ante(Rules rules) => rules.ante;

    /// <summary>The insurance stake: the table's share of the bet.</summary>
    public static float InsuranceStake(Rules rules) => rules.bet * InsuranceFactor(rules.maximumInsuranceBetSize);

    /// <summary>Buying the dealer a new card.</summary>
    public static float BuyGame(Rules rules) => rules.buyPrice;

    /// <summary>
    /// What a box that bet is paid when the dealer has no game and the box does not buy one: the ante
    /// (unless an insurance stands in its place), and the ante back where the table returns it.
    /// </summary>
    public static float AnteWhenDealerHasNoGame(Rules rules, bool insured) =>
        (insured ? 0f : rules.ante) + (rules.noAnte ? 0f : rules.ante);

    /// <summary>The most a winning box is paid, in stake units: the rule set's cap times the ante.</summary>
    public static float PayoutCap(Rules rules) => rules.maximumPayout * rules.ante;

    /// <summary>The stake as a share of the bet, in the table's own single-precision factors.</summary>
    private static float InsuranceFactor(InsuranceBetSize size) => size switch
    {
        InsuranceBetSize.ThreeQuarters => 0.75f,
        InsuranceBetSize.TwoThirds => 0.666f,
        InsuranceBetSize.Half => 0.5f,
        InsuranceBetSize.OneThird => 0.333f,
        InsuranceBetSize.Checkout_Half => 0.5f,
        _ => 1f,
    };
}
