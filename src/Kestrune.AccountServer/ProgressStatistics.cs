namespace Kestrune.AccountServer;

/// <summary>
/// The statistics an account keeps for one rule set, as the table shows them between visits: the deals and the
/// balance of each box (and their sum), added up from the session summaries stored since the last reset.
/// </summary>
public sealed record ProgressStatistics(string RuleSet, long Sessions, long Deals, double Result, double Box1, double Box2, DateTimeOffset? ResetAt);
