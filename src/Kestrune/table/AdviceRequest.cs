using Kestrune.Game.Advice;

namespace Kestrune.Table;

/// <summary>
/// One question to the table's advisor: the position, and, once it is answered on the main thread, the
/// option table or why there is none. A cancelled request is never answered.
/// </summary>
public sealed class AdviceRequest
{
    private readonly CancellationTokenSource cancel = new();

    internal AdviceRequest(AdvicePosition position, bool withExchanges, Action<AdviceRequest>? answered)
    {
        Position = position;
        WithExchanges = withExchanges;
        Answered = answered;
    }

    public AdvicePosition Position { get; }

    /// <summary>False when only the final choices (fold, bet, insurance) and the buy-game choice were asked for.</summary>
    public bool WithExchanges { get; }

    /// <summary>True once the answer (or the failure) has been handed over on the main thread.</summary>
    public bool IsCompleted { get; private set; }

    public bool IsCancelled => cancel.IsCancellationRequested;

    /// <summary>The option table, best first; null until answered and when the position could not be valued.</summary>
    public AdviceTable? Result { get; private set; }

    /// <summary>Why the position could not be valued (a position the advisor refuses, say); null otherwise.</summary>
    public Exception? Error { get; private set; }

    internal Action<AdviceRequest>? Answered { get; }

    internal CancellationToken Token => cancel.Token;

    /// <summary>The answer is no longer wanted: the work stops unless another request waits for the same position.</summary>
    public void Cancel()
    {
        if (!IsCompleted)
        {
            cancel.Cancel();
        }
    }

    internal void Complete(AdviceTable? result, Exception? error)
    {
        Result = result;
        Error = error;
        IsCompleted = true;
    }
}
