namespace Kestrune.Screen;

/// <summary>
/// Deal and Repeat start a new round at once while no round waits for the player. During a round that is
/// not settled they ask first, since the new deal abandons the round with its stakes unplayed: Y deals;
/// N, Esc or Enter (the focused, safe answer) goes back to the round.
/// </summary>
public sealed class AbandonRoundQuestion : TableQuestion
{
    public GameCanvas screen = null!;

    private bool repeatAsked;

    /// <summary>The Deal button's press.</summary>
    public void OnDealRequested() => Request(repeat: false);

    /// <summary>The Repeat button's press.</summary>
    public void OnRepeatRequested() => Request(repeat: true);

    protected override void Confirmed() => Deal(repeatAsked);

    private void Request(bool repeat)
    {
        var table = Host.Services.Find<PokerTable>();
        var unsettled = table != null && table.roundState is RoundState.InProgress or RoundState.WaitingForBuyGame;
        if (!unsettled)
        {
            Deal(repeat);
            return;
        }

        repeatAsked = repeat;
        Open();
    }

    private void Deal(bool repeat)
    {
        if (repeat)
        {
            screen.OnRepeatButtonClicked();
        }
        else
        {
            screen.OnDealButtonClicked();
        }
    }
}
