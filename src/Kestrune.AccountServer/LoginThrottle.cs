using System.Security.Cryptography;
using System.Text;

namespace Kestrune.AccountServer;

/// <summary>
/// Limits password guessing: failed password checks are counted per e-mail address and per client
/// address within a fixed window. A check reserves its failure before the password is verified and
/// gives it back on success, so a burst of parallel guesses cannot slip past the limit.
/// </summary>
public sealed class LoginThrottle
{
    private const int SweepThreshold = 10_000;

    private readonly TimeProvider clock;
    private readonly int maxPerEmail;
    private readonly int maxPerAddress;
    private readonly TimeSpan window;
    private readonly Dictionary<string, (DateTimeOffset Start, int Failures)> counters = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public LoginThrottle(TimeProvider clock, int maxPerEmail, int maxPerAddress, TimeSpan window)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPerEmail, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPerAddress, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(window, TimeSpan.Zero);
        this.clock = clock;
        this.maxPerEmail = maxPerEmail;
        this.maxPerAddress = maxPerAddress;
        this.window = window;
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
            if (counters.Count > SweepThreshold) Sweep(now);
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
            if (counters.TryGetValue(addressSlot, out var byAddress) && byAddress.Failures > 0)
                counters[addressSlot] = byAddress with { Failures = byAddress.Failures - 1 };
        }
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
