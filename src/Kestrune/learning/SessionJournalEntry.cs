using Kestrune.Game.Learning;

namespace Kestrune.Learning;

/// <summary>
/// One line of a live session's journal: what the session has come to so far (its deals and results, the
/// newest line counting), a decision held while it is priced, or the mark that every decision held above it
/// is done with.
/// </summary>
public sealed record SessionJournalEntry
{
    public SessionSummaryRecord? Running { get; init; }

    public DecisionRecord? Held { get; init; }

    public bool Released { get; init; }
}
