namespace Kestrune.Screen;

/// <summary>
/// A box's ante, bet and insurance spots on the cloth, each with a chip that shows what is staked there now:
/// the ante from the deal, the bet once the box bets, the insurance stake once it insures. A fold leaves the
/// ante to the dealer; at settlement the chips are taken or paid and the spots are empty again.
/// </summary>
public sealed class StakeSpots : Component
{
    public int boxNumber = 1;
    public SceneObject anteChip = null!;
    public Label anteAmount = null!;
    public SceneObject betChip = null!;
    public Label betAmount = null!;
    public SceneObject insuranceChip = null!;
    public Label insuranceAmount = null!;

    private (float Ante, float Bet, float Insurance)? shown;

    /// <summary>The amounts on the ante, bet and insurance spots now (0 for an empty spot).</summary>
    public (float Ante, float Bet, float Insurance) Staked { get; private set; }

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        Staked = Read();
        if (shown == Staked)
        {
            return;
        }

        shown = Staked;
        Show(anteChip, anteAmount, Staked.Ante);
        Show(betChip, betAmount, Staked.Bet);
        Show(insuranceChip, insuranceAmount, Staked.Insurance);
    }

    private (float, float, float) Read()
    {
        var table = Host.Services.Find<PokerTable>();
        if (table == null || table.roundState is RoundState.None or RoundState.Finished)
        {
            return (0f, 0f, 0f);
        }

        var moves = boxNumber == 1 ? table.box1Moves : table.box2Moves;
        var ante = moves.Contains(Move.Fold) ? 0f : MovePrices.Ante(table.rules);
        var bet = boxNumber == 1 ? table.box1BetAmount : table.box2BetAmount;
        var insurance = boxNumber == 1 ? table.box1InsuranceBet : table.box2InsuranceBet;
        return (ante, bet, insurance);
    }

    private static void Show(SceneObject chip, Label amount, float staked)
    {
        chip.SetActive(staked > 0f);
        amount.Text = staked > 0f ? MoneyText.Plain(staked) : string.Empty;
    }
}
