namespace Kestrune.Screen;

/// <summary>
/// The fixed bar of move buttons below the boxes: it never moves with the turn. Its moves show while a
/// round is played; while the round waits for a buy-game decision only Hint stays, beside the step's
/// explanation, and Hint then speaks of the box that may buy.
/// </summary>
public sealed class ActionBar : Component
{
    public GameCanvas screen = null!;
    public SceneObject bar = null!;
    public Button hintButton = null!;

    private RoundState? shownFor;

    protected override void LateUpdate()
    {
        var table = Host.Services.Find<PokerTable>();
        var state = table?.roundState ?? RoundState.None;
        if (shownFor == state)
        {
            return;
        }

        shownFor = state;
        bar.SetActive(state is RoundState.InProgress or RoundState.WaitingForBuyGame);
        foreach (var child in bar.Children)
        {
            child.SetActive(state == RoundState.InProgress || child == hintButton.Object);
        }
    }

    /// <summary>Hint for the current box; in the buy-game step, for the box that may buy (box 1 first).</summary>
    public void OnHintButtonClicked()
    {
        var table = Host.Services.Find<PokerTable>();
        if (table != null && table.roundState == RoundState.WaitingForBuyGame)
        {
            table.ShowHint(table.box1BuyGameAvailable ? 1 : 2);
            return;
        }

        screen.OnHintButtonClicked();
    }
}
