using Kestrune.Engine;

namespace Kestrune.Account;

/// <summary>
/// The session cookie: picked out of the answer to a login or registration, sent back as the Cookie
/// header of every later request, and kept in the credential store. Class-wide, like the session itself.
/// The store is not read at start-up: each run begins without a session and the main menu logs in again.
/// </summary>
public static class MyCookie
{
    public const string cookie_key = "kestrune_session";

    private const string HeaderName = "Cookie";
    private const string StoreKey = "Cookie";
    private static Dictionary<string, string>? cookie;

    /// <summary>Where the cookie is kept between runs; the app sets it at start, tests set a temporary one.</summary>
    public static CredentialStore? Credentials { get; set; }

    /// <summary>The request headers that carry the session: empty until a cookie is held, then "Cookie" only.</summary>
    public static Dictionary<string, string> Cookie => cookie ??= new Dictionary<string, string>(StringComparer.Ordinal);

    public static string CookieVal
    {
        get => Cookie.TryGetValue(HeaderName, out var value) ? value : "";
        set => Cookie[HeaderName] = value;
    }

    /// <summary>Takes the session cookie (by its exact name) from the response headers when a piece matches; otherwise nothing changes.</summary>
    public static void ExtractCookie(IEnumerable<KeyValuePair<string, string>>? t, bool store)
    {
        var piece = SetCookiePicker.Pick(t, cookie_key, exactName: true);
        if (piece is null) return;
        CookieVal = piece;
        if (store) StoreCookie();
    }

    /// <summary>Writes the held cookie to the credential store, or removes the stored one when none is held.</summary>
    public static void StoreCookie()
    {
        var credentials = Credentials;
        if (credentials is null)
        {
            Log.Warning("MyCookie: no credential store is set; the session cookie is not kept.");
            return;
        }
        var value = CookieVal;
        if (value.Length > 0) credentials.Set(StoreKey, value);
        else credentials.Remove(StoreKey);
    }

    /// <summary>Forgets the held cookie; later requests carry no Cookie header.</summary>
    public static void ClearCookie() => cookie = null;

    public static void LoadStoredCookie() => CookieVal = Credentials?.Get(StoreKey) ?? "";
}
