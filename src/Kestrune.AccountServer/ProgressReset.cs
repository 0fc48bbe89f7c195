namespace Kestrune.AccountServer;

/// <summary>A checked reset of one rule set's statistics: its id, the rule set and the moment the player reset them.</summary>
public sealed record ProgressReset(Guid Id, string RuleSet, DateTimeOffset At);
