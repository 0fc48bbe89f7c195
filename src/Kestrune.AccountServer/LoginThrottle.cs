using System.Security.Cryptography;
using System.Text;

namespace Kestrune.AccountServer;

/// <summary>
/// Limits password guessing: failed password checks are counted per e-mail address and per client
/// address within a fixed window. A check reserves its failure before the password is verified and
/// gives it back on success, so a burst of parallel guesses cannot slip past the limit.
/// </summary>
/// <remarks>
/// The table of counters is bounded: expired counters are swept out whenever the table has doubled since
/// the last sweep (so a sweep costs a constant share per request), and a table full of live counters
/// refuses checks that would need a new counter rather than grow; such a full table is swept again only
/// now and then. A flood of guesses from many addresses thus costs a fixed amount of memory.
/// </remarks>
public sealed class LoginThrottle
{
    public const int DefaultMaxCounters = 100_000;
    private const int SweepThreshold = 10_000;

    private readonly TimeProvider clock;
    private readonly int maxPerEmail;
    private readonly int maxPerAddress;
    private readonly TimeSpan window;
    private readonly int maxCounters;
    private readonly Dictionary<string, (DateTimeOffset Start, int Failures)> counters = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private int nextSweepAt;
    private DateTimeOffset nextFullSweep;

    public LoginThrottle(TimeProvider clock, int maxPerEmail, int maxPerAddress, TimeSpan window, int maxCounters = DefaultMaxCounters)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPerEmail, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPerAddress, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(window, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxCounters, 2);
        this.clock = clock;
        this.maxPerEmail = maxPerEmail;
        this.maxPerAddress = maxPerAddress;
        this.window = window;
        this.maxCounters = maxCounters;
        nextSweepAt = Math.Min(SweepThreshold, maxCounters);
    }

    /// <summary>How many counters the table holds now.</summary>
    internal int CounterCount
    {
        get { lock (gate) return counters.Count; }
    }

    /// <summary>
    /// Reserves one failure for both keys; returns false (and the time to wait) when either is used up.
    /// A caller that got true must call <see cref="Succeeded"/> or leave the failure counted.
    /// </summary>
    public bool TryBegin(string emailKey, string address, out TimeSpan retryAfter)
    {
        var now = clock.GetUtcNow();
        var emailSlot = EmailSlot(emailKey);
        var addressSlot = AddressSlot(address);
        lock (gate)
        {
            MakeRoom(NewCounters(emailSlot, addressSlot), now);
            if (counters.Count + NewCounters(emailSlot, addressSlot) > maxCounters)
            {
                // Better to turn a check away for a while than to let a flood grow the table without end.
                retryAfter = nextFullSweep > now ? nextFullSweep - now : TimeSpan.FromSeconds(1);
                return false;
            }
            var byEmail = Current(emailSlot, now);
            var byAddress = Current(addressSlot, now);
            if (byEmail.Failures >= maxPerEmail || byAddress.Failures >= maxPerAddress)
            {
                var emailWait = byEmail.Failures >= maxPerEmail ? byEmail.Start + window - now : TimeSpan.Zero;
                var addressWait = byAddress.Failures >= maxPerAddress ? byAddress.Start + window - now : TimeSpan.Zero;
                retryAfter = emailWait > addressWait ? emailWait : addressWait;
                return false;
            }
            counters[emailSlot] = byEmail with { Failures = byEmail.Failures + 1 };
            counters[addressSlot] = byAddress with { Failures = byAddress.Failures + 1 };
            retryAfter = TimeSpan.Zero;
            return true;
        }
    }

    /// <summary>The password was right: the e-mail's count starts over and the address gets its reservation back.</summary>
    public void Succeeded(string emailKey, string address)
    {
        var addressSlot = AddressSlot(address);
        lock (gate)
        {
            counters.Remove(EmailSlot(emailKey));
            if (!counters.TryGetValue(addressSlot, out var byAddress)) return;
            // An address without failures needs no counter; keeping one per successful client would fill the table.
            if (byAddress.Failures > 1) counters[addressSlot] = byAddress with { Failures = byAddress.Failures - 1 };
            else counters.Remove(addressSlot);
        }
    }

    private int NewCounters(string emailSlot, string addressSlot) =>
        (counters.ContainsKey(emailSlot) ? 0 : 1) + (counters.ContainsKey(addressSlot) ? 0 : 1);

    private void MakeRoom(int newCounters, DateTimeOffset now)
    {
        var wanted = counters.Count + newCounters;
        if (wanted <= nextSweepAt) return;
        if (wanted > maxCounters && now < nextFullSweep) return;
        Sweep(now);
        nextSweepAt = Math.Min(maxCounters, Math.Max(SweepThreshold, 2 * counters.Count));
        nextFullSweep = now + window / 8;
    }

    private (DateTimeOffset Start, int Failures) Current(string slot, DateTimeOffset now) =>
        counters.TryGetValue(slot, out var counter) && now - counter.Start < window ? counter : (now, 0);

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (slot, counter) in counters.ToList())
            if (now - counter.Start >= window) counters.Remove(slot);
    }

    // E-mail keys are hashed so that an oversized address cannot make a counter's key large.
    private static string EmailSlot(string emailKey) => "e:" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(emailKey)));

    private static string AddressSlot(string address) => "a:" + address;
}
