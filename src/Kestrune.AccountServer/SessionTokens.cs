using System.Security.Cryptography;

namespace Kestrune.AccountServer;

/// <summary>
/// Session and XSRF tokens: 256 random bits in URL-safe Base64, so they can stand in a cookie unquoted.
/// Only the SHA-256 of a session token is stored; the token itself lives in the client's cookie.
/// </summary>
public static class SessionTokens
{
    public const string SessionCookieName = "kestrune_session";
    public const string XsrfCookieName = "XSRF-TOKEN";

    public static string NewToken()
    {
        Span<byte> bytes = stackalloc byte[32];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    public static byte[] Hash(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));
}
