using System.Security.Cryptography;
using System.Text;
using Kestrune.Engine;

namespace Kestrune.Account;

/// <summary>
/// The device cookie: the account server hands it out beside the session at every accepted login or
/// registration, and a login that brings it back is counted against this device's own few guesses instead of
/// the account's, so strangers guessing at the password cannot lock this machine's owner out. One is kept per
/// account in the credential store (so two people sharing the machine both keep theirs), across logouts and
/// restarts; it goes when the account is deleted or when the server deletes it.
/// </summary>
public static class MyDeviceCookie
{
    public const string cookie_key = "kestrune_device";

    private const string StoreKeyPrefix = "Device.";

    /// <summary>Where the device cookies are kept; the app sets it at start, tests set a temporary one.</summary>
    public static CredentialStore? Credentials { get; set; }

    /// <summary>The kept piece ("kestrune_device=…") for the account with this address, or the empty string.</summary>
    public static string For(string? email) =>
        string.IsNullOrWhiteSpace(email) || Credentials is not { } credentials ? "" : credentials.Get(StoreKey(email));

    /// <summary>
    /// Takes the device cookie for the account from an answer's Set-Cookie headers: kept when the server sets
    /// one, forgotten when it deletes it (an empty value, or an expiry that has passed); otherwise nothing changes.
    /// </summary>
    public static void Extract(IEnumerable<KeyValuePair<string, string>>? headers, string? email, DateTimeOffset now)
    {
        if (string.IsNullOrWhiteSpace(email)) return;
        var line = SetCookiePicker.PickLine(headers, cookie_key);
        if (line is null) return;
        var value = line.Value.Value ?? "";
        var deleted = value.Length == 0 || line.MaxAge <= TimeSpan.Zero || line.Expires <= now;
        if (deleted)
        {
            Forget(email);
            return;
        }

        if (Credentials is not { } credentials)
        {
            Log.Warning("MyDeviceCookie: no credential store is set; the device cookie is not kept.");
            return;
        }
        credentials.Set(StoreKey(email), cookie_key + "=" + value);
    }

    /// <summary>Forgets the device cookie of the account with this address, in memory and stored.</summary>
    public static void Forget(string? email)
    {
        if (string.IsNullOrWhiteSpace(email)) return;
        Credentials?.Remove(StoreKey(email));
    }

    /// <summary>
    /// The key of an account's cookie in the credential store. The server knows an account by its address in
    /// lower case; the address itself is hashed, since a keyring shows its items' keys to every program of the session.
    /// </summary>
    internal static string StoreKey(string email) =>
        StoreKeyPrefix + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(email.Trim().ToLowerInvariant())))[..32];
}
