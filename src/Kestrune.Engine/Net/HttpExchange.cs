namespace Kestrune.Engine.Net;

/// <summary>
/// A request in flight. It runs on the thread pool; a routine waits for it with
/// <c>yield return Wait.ForTask(exchange.Task)</c> (or <c>Wait.Until(() => exchange.IsDone)</c>) and then
/// reads <see cref="Result"/> on the main thread.
/// </summary>
public sealed class HttpExchange
{
    internal HttpExchange(OutgoingRequest request, Task<HttpResult> task)
    {
        Request = request;
        Task = task;
    }

    public OutgoingRequest Request { get; }

    /// <summary>Completes with the result; it never faults.</summary>
    public Task<HttpResult> Task { get; }

    public bool IsDone => Task.IsCompleted;

    /// <summary>The result once <see cref="IsDone"/>; null before.</summary>
    public HttpResult? Result => Task.IsCompletedSuccessfully ? Task.Result : null;
}
