namespace Kestrune.AccountServer;

/// <summary>
/// The throttle's counters in this process's memory: enough for one server process (the embedded server,
/// a standalone server without a shared database).
/// </summary>
/// <remarks>
/// The table of counters is bounded: expired counters are swept out whenever the table has doubled since
/// the last sweep (so a sweep costs a constant share per request), and a table full of live counters
/// refuses attempts that would need a new counter rather than grow; such a full table is swept again only
/// now and then. A flood of guesses from many addresses thus costs a fixed amount of memory.
/// </remarks>
public sealed class MemoryThrottleStore : IThrottleStore
{
    public const int DefaultMaxCounters = 100_000;
    private const int SweepThreshold = 10_000;
    private static readonly TimeSpan FullTableRetry = TimeSpan.FromSeconds(30);

    private readonly int maxCounters;
    private readonly Dictionary<string, (DateTimeOffset Start, TimeSpan Window, int Attempts)> counters = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private int nextSweepAt;
    private DateTimeOffset nextFullSweep;

    public MemoryThrottleStore(int maxCounters = DefaultMaxCounters)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxCounters, 2);
        this.maxCounters = maxCounters;
        nextSweepAt = Math.Min(SweepThreshold, maxCounters);
    }

    /// <summary>How many counters the table holds now.</summary>
    internal int CounterCount
    {
        get { lock (gate) return counters.Count; }
    }

    public Task<ThrottleDecision> TryCountAsync(IReadOnlyList<ThrottleLimit> limits, DateTimeOffset now)
    {
        lock (gate) return Task.FromResult(TryCount(limits, now));
    }

    public Task UncountAsync(string key, DateTimeOffset now)
    {
        lock (gate)
        {
            if (counters.TryGetValue(key, out var counter))
            {
                // A key without attempts needs no counter; keeping one per successful client would fill the table.
                if (counter.Attempts > 1 && IsLive(counter, now)) counters[key] = counter with { Attempts = counter.Attempts - 1 };
                else counters.Remove(key);
            }
        }
        return Task.CompletedTask;
    }

    public Task ResetAsync(string key)
    {
        lock (gate) counters.Remove(key);
        return Task.CompletedTask;
    }

    private ThrottleDecision TryCount(IReadOnlyList<ThrottleLimit> limits, DateTimeOffset now)
    {
        var newCounters = limits.Count(limit => !counters.ContainsKey(limit.Key));
        MakeRoom(newCounters, now);
        if (counters.Count + newCounters > maxCounters)
        {
            // Better to turn an attempt away for a while than to let a flood grow the table without end.
            return ThrottleDecision.Wait(nextFullSweep > now ? nextFullSweep - now : TimeSpan.FromSeconds(1));
        }
        var wait = TimeSpan.Zero;
        foreach (var limit in limits)
        {
            var counter = Current(limit, now);
            if (counter.Attempts >= limit.Max && counter.Start + limit.Window - now is var left && left > wait) wait = left;
        }
        if (wait > TimeSpan.Zero) return ThrottleDecision.Wait(wait);
        foreach (var limit in limits)
        {
            var counter = Current(limit, now);
            counters[limit.Key] = counter with { Attempts = counter.Attempts + 1 };
        }
        return ThrottleDecision.Allow;
    }

    private (DateTimeOffset Start, TimeSpan Window, int Attempts) Current(ThrottleLimit limit, DateTimeOffset now) =>
        counters.TryGetValue(limit.Key, out var counter) && IsLive(counter, now) ? counter : (now, limit.Window, 0);

    private void MakeRoom(int newCounters, DateTimeOffset now)
    {
        var wanted = counters.Count + newCounters;
        if (wanted <= nextSweepAt) return;
        if (wanted > maxCounters && now < nextFullSweep) return;
        foreach (var (key, counter) in counters.ToList())
            if (!IsLive(counter, now)) counters.Remove(key);
        nextSweepAt = Math.Min(maxCounters, Math.Max(SweepThreshold, 2 * counters.Count));
        nextFullSweep = now + FullTableRetry;
    }

    private static bool IsLive((DateTimeOffset Start, TimeSpan Window, int Attempts) counter, DateTimeOffset now) =>
        now - counter.Start < counter.Window;
}
