namespace Kestrune.Account;

/// <summary>What the outbox does after an answer to a batch.</summary>
internal enum ProgressSendVerdict
{
    /// <summary>The server has the batch: it leaves the disk.</summary>
    Confirmed,

    /// <summary>The session has ended: the batch waits for the next sign-in.</summary>
    NeedsSession,

    /// <summary>The server will never take this batch: it is set aside with the answer.</summary>
    Refused,

    /// <summary>No answer, or one that may change: the batch is tried again after a wait.</summary>
    Retry,
}
