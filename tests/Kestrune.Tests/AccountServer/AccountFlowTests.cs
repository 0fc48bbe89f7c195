/*
 * Drives the account endpoints over real HTTP and checks the answers, the cookies, the stored rows
 * and the files on disk. Each test starts its own server, so its user and session counts come from
 * its own requests. Clients from NewClient carry their session cookie from call to call; a test
 * that must present a particular cookie sets the header by hand on a fresh client. A missing
 * session or a wrong password is answered with HTTP 200 and status 0, so the tests look at the
 * status in the body, not just at the code.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Kestrune.AccountServer;
using Microsoft.Data.Sqlite;

namespace Kestrune.Tests.AccountServer;

public class AccountFlowTests
{
    /// <summary>
    /// One client walks through the whole life of an account, and each step relies on the state
    /// left by the one before, so steps cannot be reordered freely. The jar is kept at hand to see
    /// which cookies the client still holds after each change of session.
    /// </summary>
    [Fact]
    public async Task AnAccountLivesThroughRegistrationLoginLogoutAndDeletion()
    {
        await using var server = await TestAccountServer.StartAsync();
        var browser = server.NewClient(out var jar);
        var site = new Uri(server.BaseUrl);

        var token = await browser.GetJsonAsync("/api/token");
        Assert.Equal(1, token.Body.Status());
        var xsrf = token.Response.SetCookie("XSRF-TOKEN");
        // The pattern fixes the length and alphabet of the token and, through the closing "; ",
        // requires at least one attribute after it.
        Assert.Matches("^XSRF-TOKEN=[A-Za-z0-9_-]{43}; ", xsrf);
        Assert.Contains("path=/", xsrf);
        Assert.Contains("samesite=lax", xsrf);

        Assert.False((await browser.GetJsonAsync("/api/status")).Body.GetProperty("loggedIn").GetBoolean());

        var registered = await browser.RegisterAsync("ada@example.com", "correct horse");
        Assert.Equal(200, registered.Code);
        Assert.Equal(1, registered.Body.Status());
        var user = registered.Body.GetProperty("user");
        Assert.Equal("ada@example.com", user.GetProperty("email").GetString());
        Assert.True(user.GetProperty("id").GetInt64() > 0);
        // RegisterAsync sends only an address and a password; names left out come back as empty
        // strings, not as null.
        Assert.Equal("", user.GetProperty("first_name").GetString());
        Assert.Equal("", user.GetProperty("last_name").GetString());

        var session = registered.Response.SetCookie("kestrune_session");
        Assert.Matches("^kestrune_session=[A-Za-z0-9_-]{43}; ", session);
        foreach (var attribute in new[] { "path=/", "samesite=lax", "httponly", "expires=" })
            Assert.Contains(attribute, session);
        // The jar would not send a secure cookie back to this http address, and the logged-in
        // checks below would fail.
        Assert.DoesNotContain("secure", session); // plain http on loopback
        Assert.Single(jar.GetCookies(site), c => c.Name == "kestrune_session");

        Assert.True((await browser.GetJsonAsync("/api/status")).Body.GetProperty("loggedIn").GetBoolean());
        Assert.Equal("ada@example.com", (await browser.GetJsonAsync("/api/user")).Body.GetProperty("user").GetProperty("email").GetString());

        var renamed = await browser.PostAsync("/api/user/update", ("first_name", "Ada"), ("last_name", "Lovelace"));
        Assert.Equal("Ada", renamed.Body.GetProperty("user").GetProperty("first_name").GetString());
        // An update without fields must succeed and keep the stored names, so "Lovelace" from the
        // previous call is still there.
        var unchanged = await browser.GetJsonAsync("/api/user/update");
        Assert.Equal(1, unchanged.Body.Status());
        Assert.Equal("Lovelace", unchanged.Body.GetProperty("user").GetProperty("last_name").GetString());

        // Logout has to end the session on the server and also make the client drop its cookie,
        // which the jar check shows. The second logout therefore arrives without a session and is
        // refused.
        var loggedOut = await browser.GetJsonAsync("/api/logout");
        Assert.Equal(1, loggedOut.Body.Status());
        Assert.DoesNotContain(jar.GetCookies(site), c => c.Name == "kestrune_session");
        Assert.False((await browser.GetJsonAsync("/api/status")).Body.GetProperty("loggedIn").GetBoolean());
        var secondLogout = await browser.GetJsonAsync("/api/logout");
        Assert.Equal((0, "You are not logged in."), (secondLogout.Body.Status(), secondLogout.Body.GetProperty("description").GetString()));
        Assert.Equal(0, (await browser.GetJsonAsync("/api/user")).Body.Status());

        var refused = await browser.LoginAsync("ada@example.com", "wrong horse");
        Assert.Equal((200, 0), (refused.Code, refused.Body.Status()));
        Assert.Equal("These credentials do not match our records.", refused.Body.GetProperty("description").GetString());
        // The address matches in another letter case, and the name set before the logout returns,
        // so it belongs to the user and not to the ended session.
        var login = await browser.LoginAsync("ADA@example.com", "correct horse");
        Assert.Equal(1, login.Body.Status());
        Assert.Equal("Ada", login.Body.GetProperty("user").GetProperty("first_name").GetString());

        // A refused deletion must leave both the account and the session in place: the next call
        // deletes with the same session and would fail otherwise.
        var wrongDelete = await browser.PostAsync("/api/account/delete", ("password", "not it at all"));
        Assert.Equal((0, "The password is incorrect."), (wrongDelete.Body.Status(), wrongDelete.Body.GetProperty("description").GetString()));
        var deleted = await browser.PostAsync("/api/account/delete", ("password", "correct horse"));
        Assert.Equal(1, deleted.Body.Status());
        Assert.DoesNotContain(jar.GetCookies(site), c => c.Name == "kestrune_session");
        // The old credentials no longer work, and the counts show that the session row went
        // together with the user.
        Assert.Equal(0, (await browser.LoginAsync("ada@example.com", "correct horse")).Body.Status());
        Assert.Equal(0, await server.Server.Store.CountUsersAsync());
        Assert.Equal(0, await server.Server.Store.CountSessionsAsync());
    }

    [Fact]
    public async Task RequestsWithoutASessionAreRefusedWithADescription()
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        // These paths are called with GET; deletion is a POST with a password and is checked
        // separately below.
        foreach (var path in new[] { "/api/logout", "/api/user", "/api/user/update" })
        {
            var answer = await client.GetJsonAsync(path);
            Assert.Equal((200, 0, "You are not logged in."), (answer.Code, answer.Body.Status(), answer.Body.GetProperty("description").GetString()));
        }
        var delete = await client.PostAsync("/api/account/delete", ("password", "whatever1"));
        Assert.Equal(0, delete.Body.Status());

        // A made-up cookie opens nothing either.
        client.DefaultRequestHeaders.Add("Cookie", "kestrune_session=" + SessionTokens.NewToken());
        Assert.Equal(0, (await client.GetJsonAsync("/api/user")).Body.Status());
    }

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task ADataFolderTheServerCreatesIsOpenToItsOwnerAlone()
    {
        await using var server = await TestAccountServer.StartAsync();
        // Compares for equality, so the mode must be exactly 0700: one extra bit for group or
        // others fails the test. File.GetUnixFileMode does not work on Windows, hence the platform
        // attribute.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(server.Folder));
    }

    [Fact]
    public async Task TheDatabaseHoldsNeitherPasswordsNorSessionTokensInTheClear()
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        const string password = "plain-text-never-stored";
        var registered = await client.RegisterAsync("hash@example.com", password);
        // Takes the bare token out of "kestrune_session=TOKEN; path=/...": first the part before
        // the semicolon, then what follows the name and the equals sign.
        var token = registered.Response.SetCookie("kestrune_session").Split(';')[0]["kestrune_session=".Length..];

        // In WAL mode recent writes can sit in a separate file beside the database, so the search
        // below reads every file in the folder and not just the main one.
        Assert.Equal("wal", server.Server.Store.JournalMode());
        using (var db = new SqliteConnection($"Data Source={server.Server.Store.DatabasePath}"))
        {
            db.Open();
            using var command = db.CreateCommand();
            command.CommandText = "SELECT token_hash FROM sessions; ";
            // One registration made one session, so the first row is the one that belongs to this
            // token. The hash is taken over the token's text as UTF-8, exactly as it stands in the
            // cookie.
            var stored = (byte[])command.ExecuteScalar()!;
            Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(token)), stored);
        }
        var files = Directory.GetFiles(server.Folder).Select(File.ReadAllBytes).ToList();
        Assert.Contains(files, bytes => bytes.AsSpan().IndexOf("hash@example.com"u8) >= 0); // the search itself works
        Assert.DoesNotContain(files, bytes => bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(password)) >= 0);
        Assert.DoesNotContain(files, bytes => bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(token)) >= 0);
    }

    [Fact]
    public async Task ASessionEndsAtItsExpiry()
    {
        var lifetime = TimeSpan.FromHours(2);
        // The callback builds new options, so it must carry over the given folder and clock.
        // Without the clock, server.Clock.Advance would no longer move the time the server sees.
        await using var server = await TestAccountServer.StartAsync(o => new AccountServerOptions
        {
            DataFolder = o.DataFolder, Clock = o.Clock, SessionLifetime = lifetime,
        });
        var client = server.NewClient();
        await client.RegisterAsync("late@example.com", "password123");

        // Stands at 1:59:59 of a two-hour session: one second before the end it must still work.
        server.Clock.Advance(lifetime - TimeSpan.FromSeconds(1));
        Assert.Equal(1, (await client.GetJsonAsync("/api/user")).Body.Status());

        // Now at 2:00:01, one second past the end. The client still makes its calls as before, and
        // the server must treat them as not logged in.
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.False((await client.GetJsonAsync("/api/status")).Body.GetProperty("loggedIn").GetBoolean());
        Assert.Equal(0, (await client.GetJsonAsync("/api/user")).Body.Status());
        Assert.Equal(0, (await client.GetJsonAsync("/api/logout")).Body.Status());
        Assert.Equal(0, (await client.PostAsync("/api/account/delete", ("password", "password123"))).Body.Status());
        // Expiry ends the session only. The refused deletion left the user in place, and a new
        // login opens a new session.
        Assert.Equal(1, await server.Server.Store.CountUsersAsync());
        Assert.Equal(1, (await client.LoginAsync("late@example.com", "password123")).Body.Status());
    }

    [Fact]
    public async Task ALoginReplacesTheSessionTheClientCameWith()
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        // Keeps the whole "kestrune_session=TOKEN" pair, since it is replayed below as a Cookie
        // header.
        var first = (await client.RegisterAsync("twice@example.com", "password123")).Response.SetCookie("kestrune_session").Split(';')[0];
        // The client sends its registration cookie along with the login. A count of 1 afterwards
        // shows that the old session was removed, not that a second one was added beside it.
        await client.LoginAsync("twice@example.com", "password123");
        Assert.Equal(1, await server.Server.Store.CountSessionsAsync());

        // The first client's jar already holds the new cookie, so only a separate client
        // presenting the old one can show that the old token itself has stopped working.
        var stale = server.NewClient();
        stale.DefaultRequestHeaders.Add("Cookie", first);
        Assert.Equal(0, (await stale.GetJsonAsync("/api/user")).Body.Status());
        Assert.Equal(1, (await client.GetJsonAsync("/api/user")).Body.Status());
    }

    [Fact]
    public async Task AnUnknownPathOrMethodIsNotAnAccountAnswer()
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        // Uses plain GetAsync because GetJsonAsync would try to parse whatever body comes back.
        // The second path exists but not for GET, so it gives 405 where an unknown path gives 404.
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("/api/nothing")).StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await client.GetAsync("/api/register")).StatusCode);
    }

    [Fact]
    public async Task OverHttpsBothCookiesAreMarkedSecure()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // This test starts the server directly instead of through TestAccountServer, so it names
        // its own folder and removes it at the end. The random part keeps parallel runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-accounts-" + Guid.NewGuid().ToString("N"));
        await using var server = await EmbeddedAccountServer.StartAsync(new AccountServerOptions
        {
            DataFolder = folder, HttpsCertificate = certificate,
        });
        // The certificate is self-signed and would fail the normal chain check, so the callback
        // accepts a certificate by its thumbprint: the one made above and no other.
        using var client = new HttpClient(new HttpClientHandler
        {
            UseCookies = false,
            ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == certificate.Thumbprint,
        })
        { BaseAddress = new Uri(server.BaseUrl) };

        Assert.StartsWith("https://127.0.0.1:", server.BaseUrl);
        Assert.Contains("; secure", (await client.GetJsonAsync("/api/token")).Response.SetCookie("XSRF-TOKEN"));
        var session = (await client.RegisterAsync("tls@example.com", "password123")).Response.SetCookie("kestrune_session");
        Assert.Contains("; secure", session);
        Assert.Contains("; httponly", session);
        // The order matters: the server stops using the database, then clearing the pools closes
        // the connections SQLite keeps open, and only then is the folder deleted. On Windows an
        // open file would make the deletion fail.
        await server.StopAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
