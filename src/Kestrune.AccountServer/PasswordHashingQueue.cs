namespace Kestrune.AccountServer;

/// <summary>
/// Runs password hashing (a deliberately slow computation) on a fixed number of workers, with a bounded
/// line of waiting requests behind them. Waiting logins go before waiting registrations, and registrations
/// may hold only part of the workers, so a flood of new accounts cannot starve the logins of real users.
/// A request that finds its line full is turned away at once (the caller answers 429 with Retry-After)
/// instead of waiting without end.
/// </summary>
public sealed class PasswordHashingQueue
{
    private readonly int workers;
    private readonly int registrationWorkers;
    private readonly int maxWaitingLogins;
    private readonly int maxWaitingRegistrations;
    private readonly Queue<TaskCompletionSource> waitingLogins = new();
    private readonly Queue<TaskCompletionSource> waitingRegistrations = new();
    private readonly Lock gate = new();
    private int running;
    private int runningRegistrations;

    public PasswordHashingQueue(int workers, int registrationWorkers, int maxWaitingLogins, int maxWaitingRegistrations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(registrationWorkers, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(registrationWorkers, workers);
        ArgumentOutOfRangeException.ThrowIfNegative(maxWaitingLogins);
        ArgumentOutOfRangeException.ThrowIfNegative(maxWaitingRegistrations);
        this.workers = workers;
        this.registrationWorkers = registrationWorkers;
        this.maxWaitingLogins = maxWaitingLogins;
        this.maxWaitingRegistrations = maxWaitingRegistrations;
    }

    /// <summary>How long a turned-away client is asked to wait before it tries again.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(1);

    /// <summary>Runs the hashing when a worker is free; false (and nothing run) when the line for its kind is full.</summary>
    public async Task<(bool Ran, T Result)> TryRunAsync<T>(HashingWork kind, Func<T> hashing)
    {
        TaskCompletionSource? turn;
        lock (gate)
        {
            if (CanStart(kind))
            {
                Start(kind);
                turn = null;
            }
            else
            {
                var line = kind == HashingWork.Login ? waitingLogins : waitingRegistrations;
                if (line.Count >= (kind == HashingWork.Login ? maxWaitingLogins : maxWaitingRegistrations)) return (false, default!);
                turn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                line.Enqueue(turn);
            }
        }
        if (turn is not null) await turn.Task; // the worker that finished has counted this one as running
        try
        {
            return (true, hashing());
        }
        finally
        {
            Finish(kind);
        }
    }

    private bool CanStart(HashingWork kind) =>
        running < workers && (kind == HashingWork.Login ? waitingLogins.Count == 0 : runningRegistrations < registrationWorkers && waitingLogins.Count == 0);

    private void Start(HashingWork kind)
    {
        running++;
        if (kind == HashingWork.Registration) runningRegistrations++;
    }

    private void Finish(HashingWork kind)
    {
        var next = new List<TaskCompletionSource>(1);
        lock (gate)
        {
            running--;
            if (kind == HashingWork.Registration) runningRegistrations--;
            while (running < workers && waitingLogins.TryDequeue(out var login))
            {
                Start(HashingWork.Login);
                next.Add(login);
            }
            while (running < workers && runningRegistrations < registrationWorkers && waitingRegistrations.TryDequeue(out var registration))
            {
                Start(HashingWork.Registration);
                next.Add(registration);
            }
        }
        foreach (var turn in next) turn.SetResult();
    }
}
