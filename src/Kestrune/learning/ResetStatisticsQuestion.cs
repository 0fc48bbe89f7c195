namespace Kestrune.Learning;

/// <summary>
/// "Reset statistics" at the table asks first: Y (or Yes) clears the deals and balances kept for this rule set;
/// N, Esc or Enter on the focused, safe answer keeps them. The decision log itself is kept either way.
/// </summary>
public sealed class ResetStatisticsQuestion : TableQuestion
{
    public StatisticsKeeper keeper = null!;

    /// <summary>The Reset statistics button's press.</summary>
    public void Ask() => Open();

    protected override void Confirmed() => keeper.ResetStatistics();
}
