namespace Kestrune.Screen;

/// <summary>
/// The buy-game step explained with the controls it has: a line says that the dealer does not qualify and
/// what each choice means, and the Ante/Buy button says under its label what pressing it does with its
/// amount ("Take ante +1", "Buy Game −1", or both when the boxes choose differently).
/// </summary>
public sealed class BuyGameGuide : Component
{
    public Toggle box1BuyGameToggle = null!;
    public Toggle box2BuyGameToggle = null!;
    public Label anteBuyPriceText = null!;
    public SceneObject explanation = null!;
    public Label explanationText = null!;

    private PokerTable? table;
    private (bool Waiting, bool Box1On, bool Box2On, bool Box1May, bool Box2May)? shown;

    protected override void Start()
    {
        table = Host.Services.Find<PokerTable>();
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        var waiting = table != null && table.roundState == RoundState.WaitingForBuyGame;
        var now = (waiting, box1BuyGameToggle.IsOn, box2BuyGameToggle.IsOn, table?.box1BuyGameAvailable ?? false, table?.box2BuyGameAvailable ?? false);
        if (shown == now)
        {
            return;
        }

        shown = now;
        explanation.SetActive(waiting);
        if (!waiting)
        {
            return;
        }

        var rules = table!.rules;
        var box1Buys = table.box1BuyGameAvailable && box1BuyGameToggle.IsOn;
        var box2Buys = table.box2BuyGameAvailable && box2BuyGameToggle.IsOn;
        var takers = new List<int>(2);
        if (table.box1BuyGameAvailable && !box1Buys)
        {
            takers.Add(1);
        }

        if (table.box2BuyGameAvailable && !box2Buys)
        {
            takers.Add(2);
        }

        var parts = new List<string>(2);
        if (takers.Count > 0)
        {
            parts.Add("Take ante " + MoneyText.Gain(AnteFor(takers[0])));
        }

        if (box1Buys || box2Buys)
        {
            parts.Add("Buy Game " + MoneyText.Cost(MovePrices.BuyGame(rules)));
        }

        anteBuyPriceText.Text = string.Join(" · ", parts);
        explanationText.Text = Explanation(rules, AnteFor(takers.Count > 0 ? takers[0] : 1));
    }

    /// <summary>What a box that takes the ante is paid: the table's own amount for a dealer without a game.</summary>
    private float AnteFor(int boxNumber)
    {
        var insured = (boxNumber == 1 ? table!.box1InsuranceBet : table!.box2InsuranceBet) > 0f;
        return MovePrices.AnteWhenDealerHasNoGame(table.rules, insured);
    }

    public static string Explanation(Rules rules, float ante)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var card = rules.buyDrawCard == Rules.BuyDrawCard.Big_Card ? "highest" : "lowest";
        return $"The dealer does not qualify. Take the ante: the box is paid {MoneyText.Gain(ante)}. "
            + $"Or buy the dealer a game for {MoneyText.Plain(MovePrices.BuyGame(rules))}: the dealer changes its {card} card "
            + "and the box plays on against the new hand. Mark a box's toggle (1, 2), then press the button (A).";
    }
}
