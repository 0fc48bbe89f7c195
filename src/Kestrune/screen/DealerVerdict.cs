namespace Kestrune.Screen;

/// <summary>
/// Under the dealer's status line, once the dealer's hand is open: the hand by name and whether it makes the
/// dealer's game ("Pair of Kings — qualifies", "Queen high — does not qualify").
/// </summary>
public sealed class DealerVerdict : Component
{
    public Label text = null!;

    private (bool Open, long Hand, HandRank Rank, bool Qualifies)? shown;

    protected override void LateUpdate()
    {
        var table = Host.Services.Find<PokerTable>();
        var open = table != null && table.roundState is RoundState.Finished or RoundState.WaitingForBuyGame && table.dealerHand.Count > 0;
        var now = open ? (true, CardKey.Of(table!.dealerHand), table.dealerRank, table.dealerQualifies) : (false, 0L, HandRank.NoGame, false);
        if (shown == now)
        {
            return;
        }

        shown = now;
        text.Text = open ? Describe(table!) : string.Empty;
    }

    public static string Describe(PokerTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var hand = HandNames.Describe(table.dealerHand, table.dealerRank);
        return hand + (table.dealerQualifies ? " \u2014 qualifies" : " \u2014 does not qualify");
    }
}
