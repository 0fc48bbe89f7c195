namespace Kestrune.Screen;

/// <summary>
/// Writes on each move control what it costs under the table's rule set: "Bet −2", "Fold −1", "Draw −1",
/// "Buy Card −1", "Insurance −2" (the stake it would take), and on each buy-game toggle
/// "Buy the dealer a game −1".
/// </summary>
public sealed class PriceTags : Component
{
    public Label betCaption = null!;
    public Label foldCaption = null!;
    public Label drawCaption = null!;
    public Label buyCardCaption = null!;
    public Label insuranceCaption = null!;
    public List<Label> buyGameCaptions = new();

    protected override void Start()
    {
        var table = Host.Services.Find<PokerTable>()
            ?? throw new InvalidOperationException("The price tags need the table's round engine (PokerTable) in their scene.");
        var rules = table.rules;
        betCaption.Text = "Bet " + MoneyText.Cost(MovePrices.Bet(rules));
        foldCaption.Text = "Fold " + MoneyText.Cost(MovePrices.Ante(rules));
        drawCaption.Text = "Draw " + MoneyText.Cost(MovePrices.Draw(rules));
        buyCardCaption.Text = "Buy Card " + MoneyText.Cost(MovePrices.BuyCard(rules));
        insuranceCaption.Text = "Insurance " + MoneyText.Cost(MovePrices.InsuranceStake(rules));
        foreach (var caption in buyGameCaptions)
        {
            caption.Text = BuyGameToggleText(rules);
        }
    }

    public static string BuyGameToggleText(Rules rules) => "Buy the dealer a game " + MoneyText.Cost(MovePrices.BuyGame(rules));
}
