namespace Kestrune.Account;

/// <summary>A batch waiting in the outbox: its file, its kind ("decisions" or "summaries"), its id, its size, the entries it was made of and the request body to send.</summary>
public sealed record ProgressBatchFile(string Path, string Member, Guid BatchId, int Records, IReadOnlyList<long> Entries, string Body);
