/*
 * Runs logins, status requests and logouts through a connector rig against a scripted server, and
 * reads the recorded requests to see which cookies were sent. Each reply is queued before the run
 * that uses it. Other cases call MyDeviceCookie directly to check which Set-Cookie lines replace,
 * delete or leave the kept cookie, and how an address becomes a store key. They need the rig too,
 * since it attaches the credential store to the static cookie holders.
 */
using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Account;

/// <summary>The device cookie on the wire (a scripted server) and how it is picked out of Set-Cookie lines.</summary>
[Collection(HostCollection.Name)]
public sealed class DeviceCookieWireTests : IDisposable
{
    private const string Ada = "ada@example.com";
    private const string LoggedInBody = """{"status":1,"user":{"id":7,"first_name":"Ada","last_name":"L","email":"ada@example.com"}}""";
    private const string SessionLine = "kestrune_session=s3ss10n; expires=Tue, 05 Jan 2027 21:01:27 GMT; path=/; samesite=lax; httponly";
    private const string DeviceLine = "kestrune_device=7.dev1ce.1766620000.m4c; expires=Sat, 25 Dec 2027 04:00:00 GMT; path=/; samesite=strict; httponly";
    /// <summary>
    /// What is kept of DeviceLine: name and value up to the first semicolon, without the
    /// attributes.
    /// </summary>
    private const string Device = "kestrune_device=7.dev1ce.1766620000.m4c";
    private const string Held = "kestrune_device=held.before";
    /// <summary>
    /// A marker for the Picks rows, not text for the wire: a row beginning with it is given the
    /// header name in lower case.
    /// </summary>
    private const string LowerCaseHeader = "set-cookie:";

    private readonly ScriptedHttpServer server = new();
    private readonly ConnectorRig rig;

    public DeviceCookieWireTests()
    {
        // The five-second HTTP limit lies below the rig's 20-second wait, so a request left
        // unanswered ends before the rig gives up.
        rig = new ConnectorRig(server.BaseUrl, timeLimit: TimeSpan.FromSeconds(5));
    }

    private TheConnector Connector => rig.Connector;

    public void Dispose()
    {
        rig.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Run returns only when the exchange is over, so the last recorded request is the one just
    /// run.
    /// </summary>
    private RecordedRequest LastRequest() => server.Requests.Last();

    private void Answer(string body, params string[] setCookieLines) =>
        server.Enqueue(ScriptedReply.Ok(body, setCookieLines.Select(line => ("Set-Cookie", line)).ToArray()));

    [Fact]
    public void TheDeviceCookieGoesWithLoginsOnlyAloneOrBesideTheSessionAndOnlyForItsAccount()
    {
        Answer(LoggedInBody, SessionLine, DeviceLine);
        rig.Run(Connector.Login(Ada, "pass"), "OnLoggedIn");
        Assert.Null(LastRequest().Header("Cookie"));
        Assert.Equal(Device, MyDeviceCookie.For(Ada));
        // The address is matched without regard to case or surrounding blanks.
        Assert.Equal(Device, MyDeviceCookie.For(" ADA@example.COM "));

        Answer("""{"status":1,"loggedIn":true}""");
        rig.Run(Connector.GetStatus(), "OnGotStatus");
        Assert.Equal("kestrune_session=s3ss10n", LastRequest().Header("Cookie"));

        Answer(LoggedInBody, SessionLine);
        rig.Run(Connector.Login(Ada, "pass"), "OnLoggedIn");
        Assert.Equal(["Host", "Cookie", "Accept", "Content-Type", "Content-Length"], LastRequest().Headers.Select(h => h.Name));
        Assert.Equal("kestrune_session=s3ss10n; " + Device, LastRequest().Header("Cookie"));
        // An answer without a device cookie leaves the kept one as it was.
        Assert.Equal(Device, MyDeviceCookie.For(Ada));

        Answer("""{"status":1}""");
        rig.Run(Connector.Logout(), "OnLoggedOut");
        Assert.Equal("kestrune_session=s3ss10n", LastRequest().Header("Cookie"));
        Assert.Equal(Device, MyDeviceCookie.For(Ada));

        // A refusal, status 0, must not replace the kept cookie even though it sends one. The
        // request itself carries the device cookie alone, since the logout before it dropped the
        // session.
        Answer("""{"status":0,"description":"These credentials do not match our records."}""", SessionLine, "kestrune_device=from.a.refusal");
        rig.Run(Connector.Login("Ada@Example.com", "wrong"), "OnLoggedIn");
        Assert.Equal(Device, LastRequest().Header("Cookie"));
        Assert.Equal(Device, MyDeviceCookie.For(Ada));

        Answer("""{"status":0}""");
        rig.Run(Connector.Login("bob@example.com", "pass"), "OnLoggedIn");
        // Nothing of Ada's goes out with Bob's login. The null also shows that the session line in
        // the refused answer was not taken up.
        Assert.Null(LastRequest().Header("Cookie"));
    }

    [Fact]
    public void TheDeviceCookieNeverReachesTheLog()
    {
        Connector.debugLogEnabled = true;
        Connector.debugResponse = true;
        Connector.debugResponseHeaders = true;
        using var log = Log.Capture();
        Answer(LoggedInBody, SessionLine, DeviceLine);
        rig.Run(Connector.Login(Ada, "pass"), "OnLoggedIn");
        // The first login only receives the cookie; this one sends it, so both directions pass
        // through the logging.
        Answer(LoggedInBody, SessionLine);
        rig.Run(Connector.Login(Ada, "pass"), "OnLoggedIn");

        // Proves that header logging was on and the value blanked; without it the next check would
        // also pass on an empty log.
        Assert.Contains(log.Entries, e => e.Message == "Request Header key: Cookie value: ");
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("dev1ce", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cookie must be the first piece of its line, unlike the session cookie, which may stand
    /// in a later one. Blanks before the name are dropped, but one before the equals sign spoils
    /// the match. An expected empty string means the kept cookie is deleted, Held that it is left
    /// alone.
    /// </summary>
    public static TheoryData<string, string[], string> Picks => new()
    {
        { "a line of its own, attributes after it", [DeviceLine], Device },
        { "after the session's line", [SessionLine, DeviceLine], Device },
        { "the header's name in lower case", [LowerCaseHeader + DeviceLine], Device },
        { "blanks before the name", ["  kestrune_device=7.a.1.b; path=/"], "kestrune_device=7.a.1.b" },
        { "blanks around the equals sign", ["kestrune_device = 7.a.1.b; path=/"], Held },
        { "the first of two lines", ["kestrune_device=one; path=/", "kestrune_device=two; path=/"], "kestrune_device=one" },
        { "a fresh one replaces the kept one", ["kestrune_device=new.one; max-age=31536000"], "kestrune_device=new.one" },
        { "deleted: an empty value with an expiry in 1970", ["kestrune_device=; expires=Thu, 01 Jan 1970 00:00:00 GMT; path=/; samesite=strict; httponly"], "" },
        { "deleted: an expiry that has passed", ["kestrune_device=old; expires=Mon, 01 Jan 2001 00:00:00 GMT"], "" },
        { "deleted: no time left", ["kestrune_device=old; max-age=0"], "" },
        { "a longer name that begins with the cookie's", ["kestrune_device2=x; path=/"], Held },
        { "the name in another letter case", ["Kestrune_Device=x"], Held },
        { "only an attribute of another cookie", ["kestrune_session=s; kestrune_device=x"], Held },
        { "a value with a blank inside", ["kestrune_device=a b; path=/"], Held },
        { "a value with a control character", ["kestrune_device=a\u0001b"], Held },
        { "a value cut short in its quotes", ["kestrune_device=\"abc; path=/"], Held },
        { "no equals sign", ["kestrune_device; path=/"], Held },
        { "an empty line", [""], Held },
        { "no Set-Cookie line", [], Held },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void TheDeviceCookieIsKeptForgottenOrLeftByItsSetCookieLine(string _, string[] lines, string expected)
    {
        rig.Credentials.Set(MyDeviceCookie.StoreKey(Ada), Held);
        var headers = lines.Select(line => line.StartsWith(LowerCaseHeader, StringComparison.Ordinal)
            ? new KeyValuePair<string, string>("set-cookie", line[LowerCaseHeader.Length..])
            : new KeyValuePair<string, string>("Set-Cookie", line)).ToList();
        // A decoy: a Cookie header with the right name must not be read as Set-Cookie.
        headers.Insert(0, new("Cookie", "kestrune_device=not.a.set.cookie"));

        // The fixed time keeps the expiry rows independent of the real clock: 2001 has passed,
        // while DeviceLine's 25 December 2027 is a year ahead.
        MyDeviceCookie.Extract(headers, Ada, new DateTimeOffset(2026, 12, 25, 4, 0, 0, TimeSpan.Zero));

        Assert.Equal(expected, MyDeviceCookie.For(Ada));
        // Forgetting removes the key instead of storing an empty value under it.
        Assert.Equal(expected.Length > 0, rig.Credentials.HasKey(MyDeviceCookie.StoreKey(Ada)));
    }

    [Fact]
    public void EachAccountHasItsOwnKeyAndNoKeyShowsTheAddress()
    {
        // Spelling variants of one address must give the same key, or a login typed differently
        // would miss its cookie.
        var ada = MyDeviceCookie.StoreKey(Ada);
        Assert.Equal(ada, MyDeviceCookie.StoreKey(" Ada@Example.COM"));
        Assert.NotEqual(ada, MyDeviceCookie.StoreKey("bob@example.com"));
        Assert.DoesNotContain("ada", ada, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("", MyDeviceCookie.For(""));
        Assert.Equal("", MyDeviceCookie.For(null));
    }
}
