namespace Kestrune.Account;

/// <summary>A batch waiting in the outbox: its file, its kind ("decisions", "summaries", or "resets" for a reset of a rule set's statistics, sent alone), its id, its size, the entries it was made of and the request body to send.</summary>
public sealed record ProgressBatchFile(string Path, string Member, Guid BatchId, int Records, IReadOnlyList<long> Entries, string Body);
