/*
 * Polls the table in each LateUpdate and rewrites the label only when the settled flag or the
 * result differs from what was last drawn; until the round is finished, a dash replaces the
 * amount.
 */
namespace Kestrune.Screen;

/// <summary>The result of the round just played, both boxes together, beside the table's total balance.</summary>
public sealed class RoundTotalReadout : Component
{
    public Label text = null!;
    public Color winColor = Color.White;
    public Color loseColor = Color.White;
    public Color evenColor = Color.White;

    /// <summary>
    /// Null before the first LateUpdate, so that first comparison differs and the label is drawn
    /// even without a table.
    /// </summary>
    private (bool Settled, float Result)? shown;

    protected override void LateUpdate()
    {
        var table = Host.Services.Find<PokerTable>();
        var now = table != null && table.roundState == RoundState.Finished ? (true, table.RoundResult) : (false, 0f);
        if (shown == now)
        {
            return;
        }

        shown = now;
        if (!now.Item1)
        {
            text.Text = "\u2013";
            text.Color = evenColor;
            return;
        }

        var result = now.Item2;
        text.Text = MoneyText.Signed(result);
        text.Color = result > 0f ? winColor : result < 0f ? loseColor : evenColor;
    }
}
