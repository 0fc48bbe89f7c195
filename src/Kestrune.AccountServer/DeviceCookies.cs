using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kestrune.AccountServer;

/// <summary>
/// Device cookies: after a successful login or registration the client gets a token, signed with the
/// server's key, that names the account and a random device number. A client that brings a valid one for the
/// account it logs in to is counted per device instead of per account and address, so strangers' guesses
/// never lock out an owner who has logged in from that device before (the scheme OWASP describes).
/// </summary>
/// <remarks>
/// Token: <c>account id . device number . issued (Unix seconds) . HMAC-SHA256 of the three</c>, in URL-safe
/// Base64 where binary, so it stands in a cookie unquoted. Nothing is stored per device; the key is.
/// </remarks>
public sealed class DeviceCookies
{
    public const string CookieName = "kestrune_device";
    private const int MaxTokenLength = 200;

    private readonly byte[] key;
    private readonly TimeProvider clock;

    public DeviceCookies(byte[] key, TimeProvider clock, TimeSpan lifetime)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(key.Length, 32);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(lifetime, TimeSpan.Zero);
        this.key = key;
        this.clock = clock;
        Lifetime = lifetime;
    }

    public TimeSpan Lifetime { get; }

    /// <summary>A new token for the account, on a new device number.</summary>
    public string Issue(long userId)
    {
        var device = SessionTokens.NewToken()[..22]; // 132 random bits
        var issued = clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var body = userId.ToString(CultureInfo.InvariantCulture) + "." + device + "." + issued;
        return body + "." + Mac(body);
    }

    /// <summary>The device number of a token that is signed by this server, unexpired and for this account; otherwise null.</summary>
    public string? DeviceOf(string? token, long userId)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return null;
        var parts = token.Split('.');
        if (parts.Length != 4) return null;
        var body = parts[0] + "." + parts[1] + "." + parts[2];
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Mac(body)), Encoding.ASCII.GetBytes(parts[3]))) return null;
        if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id != userId) return null;
        if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var issued)) return null;
        var age = clock.GetUtcNow() - DateTimeOffset.FromUnixTimeSeconds(Math.Min(issued, DateTimeOffset.MaxValue.ToUnixTimeSeconds()));
        return age >= TimeSpan.Zero && age < Lifetime ? parts[1] : null;
    }

    private string Mac(string body) =>
        Convert.ToBase64String(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(body))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
