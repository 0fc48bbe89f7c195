using System.Numerics;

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

    /// <summary>The table's motion, which carries the chips away at settlement; without it they simply go.</summary>
    public TableMotion? motion;

    /// <summary>The box's balance panel, where the chips of a winning box go.</summary>
    public UiRect? balancePanel;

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
        var target = ChipsGoTo();
        Show(anteChip, anteAmount, Staked.Ante, target);
        Show(betChip, betAmount, Staked.Bet, target);
        Show(insuranceChip, insuranceAmount, Staked.Insurance, target);
    }

    /// <summary>Where chips leaving the cloth go: to the box's balance when it won, to the dealer otherwise.</summary>
    private Vector2? ChipsGoTo()
    {
        var table = Host.Services.Find<PokerTable>();
        if (motion == null || table == null || table.roundState == RoundState.None)
        {
            return null;
        }

        var result = boxNumber == 1 ? table.box1RoundResult : table.box2RoundResult;
        if (table.roundState == RoundState.Finished && result > 0f && balancePanel != null)
        {
            return balancePanel.ScreenRect.Center;
        }

        return motion.ScreenPoint(new Vector2(0f, 355f));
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

    private void Show(SceneObject chip, Label amount, float staked, Vector2? leavingTo)
    {
        if (staked > 0f)
        {
            chip.SetActive(true);
            amount.Text = MoneyText.Plain(staked);
        }
        else if (leavingTo is { } target && motion != null && chip.ActiveSelf)
        {
            motion.SendChip(chip, target);
        }
        else
        {
            chip.SetActive(false);
        }
    }
}
