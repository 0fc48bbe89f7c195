namespace Kestrune.Screen;

/// <summary>
/// Deal is the table's primary button only while no round waits for the player; during a round the moves
/// come first and Deal steps back to a secondary look (it still deals, after asking).
/// </summary>
public sealed class DealButtonLook : Component
{
    public Button dealButton = null!;
    public ButtonLook primary = null!;
    public ButtonLook secondary = null!;

    private bool? shownAsPrimary;

    /// <summary>True while Deal wears the primary look.</summary>
    public bool IsPrimary => shownAsPrimary ?? true;

    protected override void LateUpdate()
    {
        var table = Host.Services.Find<PokerTable>();
        var roundOpen = table != null && table.roundState is RoundState.InProgress or RoundState.WaitingForBuyGame;
        if (shownAsPrimary == !roundOpen)
        {
            return;
        }

        shownAsPrimary = !roundOpen;
        (roundOpen ? secondary : primary).Apply(dealButton);
    }
}
