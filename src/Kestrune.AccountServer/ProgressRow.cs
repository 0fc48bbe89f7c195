namespace Kestrune.AccountServer;

/// <summary>
/// One checked progress record as it is stored: its own id, its time, its session and its canonical JSON; a
/// session summary also brings the figures its rule set's statistics add up.
/// </summary>
public sealed record ProgressRow(Guid RecordId, DateTimeOffset At, Guid SessionId, string Body)
{
    public ProgressSummaryFigures? Figures { get; init; }
}
