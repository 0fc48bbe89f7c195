/*
 * Checks how the session cookie and the request token are picked out of Set-Cookie headers, held
 * in memory and written to a credential store in a temporary folder. MyCookie and MyToken are
 * static, so the constructor attaches the store and empties both, and Dispose undoes this before
 * the folder goes. Extraction fills memory and, when asked, the store. Clearing empties memory
 * only, and storing an empty value removes the key.
 */
using Kestrune.Engine;
using Kestrune.Tests.Engine;
using Kestrune.Tests.Platform;

namespace Kestrune.Tests.Account;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which the static holders need: a test
/// running beside this one could swap their store or values.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class CookieAndTokenStoreTests : IDisposable
{
    /// <summary>
    /// Put in memory before each pick, so that a miss shows as this value unchanged.
    /// </summary>
    private const string Held = "kestrune_session=held-before";

    private readonly TempFolder folder = new();
    private readonly CredentialStore credentials;

    public CookieAndTokenStoreTests()
    {
        credentials = CredentialStore.InFolder(folder.Path);
        MyCookie.Credentials = credentials;
        MyToken.Credentials = credentials;
        MyCookie.ClearCookie();
        MyToken.Clear();
    }

    public void Dispose()
    {
        MyCookie.ClearCookie();
        MyToken.Clear();
        MyCookie.Credentials = null;
        MyToken.Credentials = null;
        folder.Dispose();
    }

    private static List<KeyValuePair<string, string>> Headers(params (string Name, string Value)[] lines) =>
        lines.Select(l => new KeyValuePair<string, string>(l.Name, l.Value)).ToList();

    /// <summary>
    /// The header name matches in either case. Its value is cut at semicolons without trimming, and
    /// the first piece beginning with kestrune_session= wins. So other=1;kestrune_session=abc
    /// matches, while a blank after the semicolon makes the second piece start with a space and
    /// leaves the held value.
    /// </summary>
    public static TheoryData<string, List<KeyValuePair<string, string>>?, string> SessionCookiePicks => new()
    {
        { "first piece, attributes after it", Headers(("Set-Cookie", "kestrune_session=abc; expires=Tue, 05 Jan 2027 21:01:27 GMT; path=/; httponly")), "kestrune_session=abc" },
        { "header name in another case", Headers(("set-cookie", "kestrune_session=abc; path=/")), "kestrune_session=abc" },
        { "a later piece without a blank", Headers(("Set-Cookie", "other=1;kestrune_session=abc")), "kestrune_session=abc" },
        { "the value is kept as sent", Headers(("Set-Cookie", "kestrune_session= a%20b ;path=/")), "kestrune_session= a%20b " },
        { "the second of two lines", Headers(("Set-Cookie", "XSRF-TOKEN=t; path=/"), ("Set-Cookie", "kestrune_session=s; path=/")), "kestrune_session=s" },
        { "name after a blank", Headers(("Set-Cookie", "other=1; kestrune_session=abc")), Held },
        { "leading blank in the first piece", Headers(("Set-Cookie", " kestrune_session=abc")), Held },
        { "name inside another piece", Headers(("Set-Cookie", "my_kestrune_session=abc; x=kestrune_session")), Held },
        { "the cookie's name in another letter case", Headers(("Set-Cookie", "Kestrune_Session=abc")), Held },
        { "the first of two matching lines", Headers(("Set-Cookie", "kestrune_session=one"), ("SET-COOKIE", "kestrune_session=two")), "kestrune_session=one" },
        { "the first of two matching pieces of one line", Headers(("Set-Cookie", "kestrune_session=one;kestrune_session=two")), "kestrune_session=one" },
        { "an empty piece before the match", Headers(("Set-Cookie", ";;kestrune_session=abc")), "kestrune_session=abc" },
        { "a longer name that begins with the cookie's", Headers(("Set-Cookie", "kestrune_session2=abc; path=/")), Held },
        { "a longer name before the real cookie", Headers(("Set-Cookie", "kestrune_sessionX=1;kestrune_session=abc")), "kestrune_session=abc" },
        { "the name without an equals sign", Headers(("Set-Cookie", "kestrune_session;kestrune_session_old=1")), Held },
        { "an empty value", Headers(("Set-Cookie", "kestrune_session=; path=/")), "kestrune_session=" },
        { "empty header value", Headers(("Set-Cookie", "")), Held },
        { "another header only", Headers(("Cookie", "kestrune_session=abc")), Held },
        { "no headers at all", null, Held },
    };

    [Theory]
    [MemberData(nameof(SessionCookiePicks))]
    public void TheSessionCookieIsTheFirstPieceThatCarriesItsExactName(string why, List<KeyValuePair<string, string>>? headers, string expected)
    {
        MyCookie.CookieVal = Held;
        MyCookie.ExtractCookie(headers, store: true);
        Assert.True(expected == MyCookie.CookieVal, why + ": " + MyCookie.CookieVal);
        // Held was set in memory only, so after a miss the store must still have nothing under the
        // key.
        Assert.Equal(expected == Held ? "" : expected, credentials.Get("Cookie"));
        Assert.Equal([new KeyValuePair<string, string>("Cookie", expected)], MyCookie.Cookie);
    }

    [Fact]
    public void AStoredCookieSurvivesInTheStoreUntilClearAndStoreRemoveIt()
    {
        Assert.Empty(MyCookie.Cookie);
        Assert.Equal("", MyCookie.CookieVal);
        MyCookie.ExtractCookie(Headers(("Set-Cookie", "kestrune_session=abc; path=/")), store: false);
        Assert.False(credentials.HasKey("Cookie"));

        // StoreCookie copies the value in memory to the store, so LoadStoredCookie can bring it
        // back after the clear.
        MyCookie.StoreCookie();
        MyCookie.ClearCookie();
        Assert.Empty(MyCookie.Cookie);
        MyCookie.LoadStoredCookie();
        Assert.Equal("kestrune_session=abc", MyCookie.CookieVal);
        Assert.Equal("kestrune_session=abc", CredentialStore.InFolder(folder.Path).Get("Cookie")); // written to disk

        MyCookie.ClearCookie();
        Assert.Equal("", MyCookie.CookieVal);
        Assert.Empty(MyCookie.Cookie);
        // Clearing alone leaves the stored copy; it is storing while memory is empty that deletes
        // the key, on disk as well.
        MyCookie.StoreCookie();
        Assert.False(credentials.HasKey("Cookie"));
        Assert.False(CredentialStore.InFolder(folder.Path).HasKey("Cookie"));
    }

    /// <summary>
    /// Only the beginning XSRF-TOKEN is compared, without the equals sign, so a longer name passes
    /// here although the session cookie's rows refuse one. A leading blank is a miss in both.
    /// </summary>
    public static TheoryData<string, bool, string> TokenPicks => new()
    {
        { "XSRF-TOKEN=eyJpdiI; expires=Tue, 05 Jan 2027 21:01:27 GMT; path=/; samesite=lax", true, "XSRF-TOKEN=eyJpdiI" },
        { "XSRF-TOKENS=abc; path=/", true, "XSRF-TOKENS=abc" }, // matching is by beginning
        { "kestrune_session=abc; path=/", false, "" },
        { " XSRF-TOKEN=abc", false, "" },
    };

    [Theory]
    [MemberData(nameof(TokenPicks))]
    public void TheTokenIsPickedByTheSameRuleAndStoredUnderToken(string setCookie, bool found, string expected)
    {
        Assert.Equal(found, MyToken.ExtractToken(Headers(("Set-Cookie", setCookie)), store: true));
        Assert.Equal(expected, MyToken.TokenVal);
        Assert.Equal(expected, credentials.Get("Token"));
        // The request header carries the whole name=value piece, not the bare value.
        if (found) Assert.Equal([new KeyValuePair<string, string>("X-XSRF-TOKEN", expected)], MyToken.Token);
    }

    [Fact]
    public void ATokenRequestWithoutSetCookieIsAMissAndKeepsTheToken()
    {
        Assert.True(MyToken.ExtractToken(Headers(("Set-Cookie", "XSRF-TOKEN=first")), store: true));
        // A miss returns false and leaves the earlier token, whether the headers lack Set-Cookie
        // or are null.
        Assert.False(MyToken.ExtractToken(Headers(("Content-Type", "application/json")), store: true));
        Assert.False(MyToken.ExtractToken(null, store: true));
        Assert.Equal("XSRF-TOKEN=first", MyToken.TokenVal);

        MyToken.Clear();
        MyToken.LoadStoredToken();
        Assert.Equal("XSRF-TOKEN=first", MyToken.TokenVal);
        // An empty token makes StoreToken remove the key, as with the cookie.
        MyToken.TokenVal = "";
        MyToken.StoreToken();
        Assert.False(credentials.HasKey("Token"));
    }

    [Fact]
    public void WithoutACredentialStoreTheCookieIsHeldInMemoryWithAWarning()
    {
        // Takes away the store set by the constructor, so store: true has nowhere to write and the
        // value stays in memory only.
        MyCookie.Credentials = null;
        using var log = Log.Capture();
        MyCookie.ExtractCookie(Headers(("Set-Cookie", "kestrune_session=abc")), store: true);
        Assert.Equal("kestrune_session=abc", MyCookie.CookieVal);
        Assert.True(log.Contains(LogLevel.Warning, "MyCookie: no credential store is set; the session cookie is not kept."));
        // No captured entry, the warning included, may reveal the cookie's value.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("abc"));
    }
}
