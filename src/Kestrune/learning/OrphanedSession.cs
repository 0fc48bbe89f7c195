using Kestrune.Game.Learning;

namespace Kestrune.Learning;

/// <summary>
/// A table session whose app stopped without ending it (killed, or the machine lost power), taken over from
/// its journal: what it had come to, and the decisions it still held that are not in the log.
/// </summary>
/// <param name="Running">The newest figures the session kept; null when it kept none before it stopped.</param>
/// <param name="Summarized">Whether its summary is stored already (the app stopped after it, or ended the session before its last decisions were priced).</param>
public sealed record OrphanedSession(string Profile, string RuleSet, Guid Id, SessionSummaryRecord? Running, IReadOnlyList<DecisionRecord> Held, bool Summarized);
