using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Kestrune.AccountServer;

/// <summary>
/// The account server running inside another process (the app, a test): bound to 127.0.0.1 on a free
/// port, so nothing outside the machine can reach it.
/// </summary>
public sealed class EmbeddedAccountServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;
    private bool stopped;

    private EmbeddedAccountServer(WebApplication app, string baseUrl, AccountStore store)
    {
        this.app = app;
        BaseUrl = baseUrl;
        Store = store;
    }

    /// <summary>The server's address without a trailing slash, for example http://127.0.0.1:40123.</summary>
    public string BaseUrl { get; }

    internal AccountStore Store { get; }

    public static Task<EmbeddedAccountServer> StartAsync(string dataFolder) =>
        StartAsync(new AccountServerOptions { DataFolder = dataFolder });

    public static async Task<EmbeddedAccountServer> StartAsync(AccountServerOptions options)
    {
        var app = AccountServerHost.Build(options, [], loopbackPort: 0);
        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        var address = addresses?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The embedded account server reports no address.");
        return new EmbeddedAccountServer(app, address.TrimEnd('/'), app.Services.GetRequiredService<AccountStore>());
    }

    public async Task StopAsync()
    {
        if (stopped) return;
        stopped = true;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
