using System.Net;
using Kestrune.AccountServer;

namespace Kestrune.Tests.AccountServer;

/// <summary>
/// A real account server on loopback with its database in a temporary folder and a hand-moved clock,
/// plus clients that keep cookies the way a browser does.
/// </summary>
public sealed class TestAccountServer : IAsyncDisposable
{
    private readonly List<HttpClient> clients = [];

    private TestAccountServer(EmbeddedAccountServer server, string folder, ManualClock clock)
    {
        Server = server;
        Folder = folder;
        Clock = clock;
    }

    public EmbeddedAccountServer Server { get; }
    public string Folder { get; }
    public ManualClock Clock { get; }
    public string BaseUrl => Server.BaseUrl;

    public static async Task<TestAccountServer> StartAsync(Func<AccountServerOptions, AccountServerOptions>? adjust = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-accounts-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualClock();
        var options = new AccountServerOptions { DataFolder = folder, Clock = clock };
        if (adjust is not null) options = adjust(options);
        return new TestAccountServer(await EmbeddedAccountServer.StartAsync(options), folder, clock);
    }

    /// <summary>A client with its own cookie jar, as one browser profile.</summary>
    public HttpClient NewClient(out CookieContainer jar)
    {
        jar = new CookieContainer();
        var client = new HttpClient(new HttpClientHandler { CookieContainer = jar, UseCookies = true })
        {
            BaseAddress = new Uri(BaseUrl),
        };
        clients.Add(client);
        return client;
    }

    public HttpClient NewClient() => NewClient(out _);

    /// <summary>
    /// A client with its own cookie jar whose connections come from the given loopback address (any of
    /// 127.0.0.0/8 on Linux), so the server sees another client address.
    /// </summary>
    public HttpClient NewClientFrom(string loopbackAddress, out CookieContainer jar)
    {
        jar = new CookieContainer();
        var client = new HttpClient(LoopbackFrom.Handler(IPAddress.Parse(loopbackAddress), jar)) { BaseAddress = new Uri(BaseUrl) };
        clients.Add(client);
        return client;
    }

    public HttpClient NewClientFrom(string loopbackAddress) => NewClientFrom(loopbackAddress, out _);

    public async ValueTask DisposeAsync()
    {
        foreach (var client in clients) client.Dispose();
        await Server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
