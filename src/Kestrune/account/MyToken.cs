using Kestrune.Engine;

namespace Kestrune.Account;

/// <summary>
/// The XSRF token cookie fetched by the token request, held as a one-entry header map and kept in the
/// credential store. The app does not send it: the account server does not ask a native client for it.
/// </summary>
public static class MyToken
{
    public const string cookie_key = "XSRF-TOKEN";

    private const string HeaderName = "X-XSRF-TOKEN";
    private const string StoreKey = "Token";
    private static Dictionary<string, string>? token;

    /// <summary>Where the token is kept between runs; the app sets it at start, tests set a temporary one.</summary>
    public static CredentialStore? Credentials { get; set; }

    public static Dictionary<string, string> Token => token ??= new Dictionary<string, string>(StringComparer.Ordinal);

    public static string TokenVal
    {
        get => Token.TryGetValue(HeaderName, out var value) ? value : "";
        set => Token[HeaderName] = value;
    }

    /// <summary>Takes the token from the response headers; true when a piece matched (and, with store, was stored).</summary>
    public static bool ExtractToken(IEnumerable<KeyValuePair<string, string>>? t, bool store)
    {
        var piece = SetCookiePicker.Pick(t, cookie_key);
        if (piece is null) return false;
        TokenVal = piece;
        if (store) StoreToken();
        return true;
    }

    public static void StoreToken()
    {
        var credentials = Credentials;
        if (credentials is null)
        {
            Log.Warning("MyToken: no credential store is set; the token is not kept.");
            return;
        }
        var value = TokenVal;
        if (value.Length > 0) credentials.Set(StoreKey, value);
        else credentials.Remove(StoreKey);
    }

    /// <summary>Forgets the held token, so that each test case starts from an empty store.</summary>
    internal static void Clear() => token = null;

    public static void LoadStoredToken() => TokenVal = Credentials?.Get(StoreKey) ?? "";
}
