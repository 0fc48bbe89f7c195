/*
 * Covers how the app picks its account server at start. With no address given and default
 * settings, AccountBootstrap runs an embedded server on loopback and writes its address into the
 * settings; an address from the command line or a remote one in the settings means none is
 * started. The tests read the outcome from the returned object, the settings, the database folder
 * and the static MyCookie and MyToken. That static state outlives a test, so Dispose detaches it
 * before the folder goes.
 */
using Kestrune.Engine;
using Kestrune.Tests.Engine;
using Kestrune.Tests.Platform;

namespace Kestrune.Tests.Account;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because MyCookie, MyToken
/// and TheConnector.Instance are static.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class AccountBootstrapTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own folder for database
    /// and credentials.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        MyCookie.Credentials = null;
        MyToken.Credentials = null;
        // Pooled SQLite connections keep the database file open after use, and on Windows an open
        // file would stop the folder from being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    [Fact]
    public async Task ByDefaultTheAppStartsItsOwnServerAndPointsTheSettingsAtIt()
    {
        var settings = new AppSettings();
        var credentials = CredentialStore.InFolder(folder.Path);
        string url;
        // The block form stops the server before the last request below; url is declared outside
        // it so that the stopped address can still be asked.
        using (var accounts = AccountBootstrap.Start(settings, null, credentials, folder.Path))
        {
            url = settings.localUrl;
            Assert.Equal(accounts.EmbeddedServerUrl, url);
            Assert.Matches(@"^http://127\.0\.0\.1:\d+$", url);
            Assert.Same(credentials, MyCookie.Credentials);
            Assert.Same(credentials, MyToken.Credentials);
            using var client = new HttpClient();
            Assert.Equal("""{"status":1,"loggedIn":false}""", await client.GetStringAsync(url + settings.statusUrl));
            Assert.True(File.Exists(Path.Combine(folder.Path, "accounts", "accounts.db")));
        }
        using var after = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => after.GetStringAsync(url + settings.statusUrl));
    }

    [Fact]
    public async Task StartedInTheBackgroundTheServerIsTakenOnceItIsUpAndTheConnectorWaitsForIt()
    {
        var settings = new AppSettings();
        var credentials = CredentialStore.InFolder(folder.Path);
        using var accounts = AccountBootstrap.StartInBackground(settings, null, credentials, folder.Path);
        // The credentials are attached by the time the call returns, whether or not the server is
        // up yet.
        Assert.Same(credentials, MyCookie.Credentials);

        // The connector of a host that knows the pending start asks only once the server is up, at its address.
        using var host = new GameHost(new HeadlessBackend());
        host.Services.Set(accounts);
        // The settings are applied while localUrl may still be empty; the check of baseUrl below
        // shows that the connector takes the address later.
        host.Scenes.Register("s", scene => scene.CreateObject("TheConnector").AddComponent<TheConnector>(c => c.ApplySettings(settings)));
        host.Scenes.LoadScene("s");
        host.StepFrames(1);
        var connector = TheConnector.Instance!;
        bool? answered = null;
        connector.OnGotStatus += (success, _) => answered = success;
        connector.StartRoutine(connector.GetStatus());
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Routines advance as frames run, so the loop steps the host itself and leaves the server
        // real time in between. The limit turns a hang into a failure.
        while (answered is null)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the status answer from the server started in the background");
            host.RunFrame();
            await Task.Delay(5);
        }

        Assert.True(answered);
        Assert.True(accounts.IsReady);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", settings.localUrl);
        Assert.Equal(accounts.EmbeddedServerUrl, settings.localUrl);
        Assert.Equal(settings.localUrl, connector.baseUrl);
        using var client = new HttpClient();
        Assert.Equal("""{"status":1,"loggedIn":false}""", await client.GetStringAsync(settings.localUrl + settings.statusUrl));
    }

    [Fact]
    public void AServerGivenOnTheCommandLineOrInTheSettingsIsUsedAndNoneIsStarted()
    {
        var settings = new AppSettings();
        using (var accounts = AccountBootstrap.Start(settings, "http://accounts.example.org:8080/", CredentialStore.InFolder(folder.Path), folder.Path))
        {
            Assert.Null(accounts.EmbeddedServerUrl);
            // The trailing slash is cut from the given address, because paths that start with a
            // slash are appended to it directly.
            Assert.Equal(("http://accounts.example.org:8080", true), (settings.localUrl, settings.useLocalUrl));
        }

        var remote = new AppSettings { useLocalUrl = false, remoteUrl = "https://accounts.example.org" };
        using (var accounts = AccountBootstrap.Start(remote, null, CredentialStore.InFolder(folder.Path), folder.Path))
        {
            Assert.Null(accounts.EmbeddedServerUrl);
            Assert.Equal(("", false), (remote.localUrl, remote.useLocalUrl));
        }
        // An embedded server would have put accounts.db in this folder, as the first test shows,
        // so its absence covers both cases above.
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "accounts")));
    }

    [Fact]
    public void AStoredSessionCookieAndTokenAreNotTakenUpAtStart()
    {
        // Emptied first, so that the checks below cannot be misled by values another test left in
        // the static state.
        MyCookie.ClearCookie();
        MyToken.Clear();
        var earlier = CredentialStore.InFolder(folder.Path);
        earlier.Set("Cookie", "kestrune_session=from-an-earlier-run");
        earlier.Set("Token", "XSRF-TOKEN=from-an-earlier-run");

        using var accounts = AccountBootstrap.Start(new AppSettings(), "http://127.0.0.1:5080", CredentialStore.InFolder(folder.Path), folder.Path);

        Assert.Empty(MyCookie.Cookie);
        Assert.Equal(("", ""), (MyCookie.CookieVal, MyToken.TokenVal));
        // The stored value can still be read through a second store on the same folder, so the
        // empty cookie above is not the result of a lost entry.
        Assert.Equal("kestrune_session=from-an-earlier-run", MyCookie.Credentials!.Get("Cookie"));
    }

    [Fact]
    public void AnEmbeddedServerThatCannotStartIsAnErrorInTheLogNotACrash()
    {
        // A file that already has the folder's name makes it impossible to create the database
        // folder.
        File.WriteAllText(folder.File("accounts"), "a file where the database folder should be");
        using var log = Log.Capture();
        var settings = new AppSettings();
        using var accounts = AccountBootstrap.Start(settings, null, CredentialStore.InFolder(folder.Path), folder.Path);
        Assert.Null(accounts.EmbeddedServerUrl);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("The embedded account server could not start ("));
        Assert.Equal("", settings.localUrl);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", null)]
    [InlineData("https://accounts.example.org", null)]
    [InlineData("ftp://files.example", "Option --server needs an http or https address, not \"ftp://files.example\".")]
    [InlineData("127.0.0.1:5080", "Option --server needs an http or https address, not \"127.0.0.1:5080\".")]
    public void TheServerOptionTakesOnlyHttpAddresses(string url, string? error)
    {
        // A null error marks an address that must be accepted unchanged; otherwise the whole
        // message is compared.
        if (error is null) Assert.Equal(url, CommandLineOptions.Parse(["--server", url]).ServerUrl);
        else Assert.Equal(error, Assert.Throws<FormatException>(() => CommandLineOptions.Parse(["--server", url])).Message);
    }
}
