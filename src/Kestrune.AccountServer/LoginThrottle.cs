using System.Security.Cryptography;
using System.Text;

namespace Kestrune.AccountServer;

/// <summary>
/// Limits password guessing and mass registration, with counters kept in an <see cref="IThrottleStore"/>.
/// A password check counts as a failure before the password is verified and is taken back on success, so a
/// burst of parallel guesses cannot slip past the limit.
/// </summary>
/// <remarks>
/// Password checks of a login are counted per account and per client address, except for a client that
/// brings a valid device cookie for the account (<see cref="DeviceCookies"/>): it is counted per device
/// alone, so no number of strangers' guesses, from any address, blocks an owner who logged in from that
/// device before; a stolen device cookie gets its own few guesses and no more. Account deletion is counted
/// per session: a session is only had by someone who knew the password, so strangers' guesses at the
/// account's login never block its owner's deletion. Registrations are counted per client address, whatever
/// their answer, so the "already taken" answer cannot be asked for one address after another.
/// </remarks>
public sealed class LoginThrottle
{
    private readonly IThrottleStore store;
    private readonly TimeProvider clock;
    private readonly ThrottleSettings settings;

    public LoginThrottle(IThrottleStore store, TimeProvider clock, ThrottleSettings settings)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.MaxFailuresPerEmail, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.MaxFailuresPerAddress, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.MaxFailuresPerDevice, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.MaxRegistrationsPerAddress, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(settings.Window, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(settings.RegistrationWindow, TimeSpan.Zero);
        this.store = store;
        this.clock = clock;
        this.settings = settings;
    }

    /// <summary>
    /// Counts one failure: for the device when the client brought a valid device cookie for the account
    /// (<paramref name="device"/> is its device number), otherwise for the account and the address; refuses
    /// (with the time to wait) when a counter is used up. A caller that was allowed must call
    /// <see cref="LoginSucceededAsync"/> or <see cref="LoginNotCheckedAsync"/>, or leave the failure counted.
    /// </summary>
    public Task<ThrottleDecision> TryBeginLoginAsync(string emailKey, string address, string? device = null) =>
        store.TryCountAsync(device is not null
            ? [new ThrottleLimit(DeviceKey(device), settings.MaxFailuresPerDevice, settings.Window)]
            : [
                new ThrottleLimit(AccountKey(emailKey), settings.MaxFailuresPerEmail, settings.Window),
                new ThrottleLimit(AddressKey(address), settings.MaxFailuresPerAddress, settings.Window),
            ], clock.GetUtcNow());

    /// <summary>
    /// The password was right. Without a device cookie the account's count starts over and the address gets its
    /// failure back; with one only the device's count starts over (strangers' guesses stay counted).
    /// </summary>
    public async Task LoginSucceededAsync(string emailKey, string address, string? device = null)
    {
        if (device is not null)
        {
            await store.ResetAsync(DeviceKey(device));
            return;
        }
        await store.ResetAsync(AccountKey(emailKey));
        await store.UncountAsync(AddressKey(address), clock.GetUtcNow());
    }

    /// <summary>The password could not be checked at all (the server was too busy): no counter keeps the failure.</summary>
    public async Task LoginNotCheckedAsync(string emailKey, string address, string? device = null)
    {
        var now = clock.GetUtcNow();
        if (device is not null)
        {
            await store.UncountAsync(DeviceKey(device), now);
            return;
        }
        await store.UncountAsync(AccountKey(emailKey), now);
        await store.UncountAsync(AddressKey(address), now);
    }

    /// <summary>Counts one failed deletion password for the session; the limit is the account's.</summary>
    public Task<ThrottleDecision> TryBeginDeletionAsync(byte[] sessionTokenHash) =>
        store.TryCountAsync([new ThrottleLimit(SessionKey(sessionTokenHash), settings.MaxFailuresPerEmail, settings.Window)],
            clock.GetUtcNow());

    public Task DeletionSucceededAsync(byte[] sessionTokenHash) => store.ResetAsync(SessionKey(sessionTokenHash));

    public Task DeletionNotCheckedAsync(byte[] sessionTokenHash) => store.UncountAsync(SessionKey(sessionTokenHash), clock.GetUtcNow());

    /// <summary>Counts one registration from the address; every attempt counts, accepted or not.</summary>
    public Task<ThrottleDecision> TryBeginRegistrationAsync(string address) =>
        store.TryCountAsync([new ThrottleLimit(RegistrationKey(address), settings.MaxRegistrationsPerAddress, settings.RegistrationWindow)],
            clock.GetUtcNow());

    // E-mail keys are hashed so that an oversized address cannot make a counter's key large.
    private static string AccountKey(string emailKey) => "e:" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(emailKey)));

    private static string AddressKey(string address) => "a:" + address;

    private static string DeviceKey(string device) => "d:" + device;

    private static string RegistrationKey(string address) => "r:" + address;

    private static string SessionKey(byte[] sessionTokenHash) => "s:" + Convert.ToHexString(sessionTokenHash);
}
