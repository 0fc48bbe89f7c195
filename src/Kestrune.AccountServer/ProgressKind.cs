namespace Kestrune.AccountServer;

/// <summary>The two kinds of progress records a player's app sends: single decisions and session summaries.</summary>
public enum ProgressKind
{
    Decisions = 0,
    Summaries = 1,
}
