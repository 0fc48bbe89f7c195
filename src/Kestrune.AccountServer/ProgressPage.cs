namespace Kestrune.AccountServer;

/// <summary>
/// One page of a player's records in the order they were stored: the canonical JSON of each, and the cursor
/// of the next page (null on the last page).
/// </summary>
public sealed record ProgressPage(IReadOnlyList<string> Bodies, long? Next);
