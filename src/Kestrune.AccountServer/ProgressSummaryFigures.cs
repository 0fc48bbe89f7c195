namespace Kestrune.AccountServer;

/// <summary>What one session summary adds to its rule set's statistics: its deals, its result and the result of each box.</summary>
public sealed record ProgressSummaryFigures(string RuleSet, int Deals, double Result, double Box1, double Box2);
