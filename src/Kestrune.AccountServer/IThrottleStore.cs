namespace Kestrune.AccountServer;

/// <summary>
/// Where the throttle's counters live: in this process (<see cref="MemoryThrottleStore"/>) or in a database
/// shared by several server processes. A counter counts attempts from the first one in its window; once the
/// window has passed it starts over. The policy (which counters an operation uses) is <see cref="LoginThrottle"/>'s.
/// </summary>
public interface IThrottleStore
{
    /// <summary>
    /// Counts one attempt against all the given counters, or against none: when every counter is below its
    /// limit, each goes up by one and the answer is <see cref="ThrottleDecision.Allow"/>; otherwise nothing
    /// changes and the answer waits until the last full counter's window has passed. Atomic, so parallel
    /// attempts never get more than the limit between them. A store that cannot take another counter may
    /// refuse with a short wait rather than grow without bound.
    /// </summary>
    Task<ThrottleDecision> TryCountAsync(IReadOnlyList<ThrottleLimit> limits, DateTimeOffset now);

    /// <summary>Takes one counted attempt back (it proved not to be a guess); a counter that falls to zero is dropped.</summary>
    Task UncountAsync(string key, DateTimeOffset now);

    /// <summary>Forgets a counter altogether.</summary>
    Task ResetAsync(string key);
}
