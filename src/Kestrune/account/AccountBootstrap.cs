using System.Data.Common;
using Kestrune.AccountServer;
using Kestrune.Engine;

namespace Kestrune.Account;

/// <summary>
/// The account side of app start-up: gives the cookie and token stores their credential store and picks
/// the account server. A server named on the command line wins; otherwise, when the settings ask for the
/// embedded server (use the local URL, none given), it is started in-process on 127.0.0.1 with its
/// database in the data folder, and the settings are pointed at it. Disposing stops that server.
/// <see cref="StartInBackground"/> does the same without holding up the window: the server starts on the
/// thread pool while the first frames are drawn, and the account client waits for it (<see cref="IsReady"/>)
/// before its first exchange.
/// </summary>
public sealed class AccountBootstrap : IDisposable
{
    public const string DatabaseFolderName = "accounts";

    private EmbeddedAccountServer? server;
    private Task<EmbeddedAccountServer>? starting;
    private AppSettings? pendingSettings;
    private string? databaseFolder;

    private AccountBootstrap(EmbeddedAccountServer? server, string? startFailure = null)
    {
        this.server = server;
        StartFailure = startFailure;
    }

    /// <summary>The embedded server's address, or null when none runs (or it is still starting).</summary>
    public string? EmbeddedServerUrl => server?.BaseUrl;

    /// <summary>Why the embedded server could not start, or null; the account client reports it to the player.</summary>
    public string? StartFailure { get; private set; }

    /// <summary>
    /// False while an embedded server started in the background is still on its way; once it has started
    /// (or failed) the settings hold its address (or the failure is logged) and this is true. Main thread only.
    /// </summary>
    public bool IsReady
    {
        get
        {
            if (starting is null) return true;
            if (!starting.IsCompleted) return false;
            Complete();
            return true;
        }
    }

    /// <summary>
    /// As <see cref="Start"/>, but an embedded server is started on the thread pool: the call returns at
    /// once, and <see cref="IsReady"/> turns true when the server answers.
    /// </summary>
    public static AccountBootstrap StartInBackground(AppSettings settings, string? serverUrl, CredentialStore credentials, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(credentials);
        if (serverUrl is not null || !settings.WantsEmbeddedServer) return Start(settings, serverUrl, credentials, dataFolder);

        MyCookie.Credentials = credentials;
        MyToken.Credentials = credentials;
        MyDeviceCookie.Credentials = credentials;
        var databaseFolder = Path.Combine(dataFolder, DatabaseFolderName);
        return new AccountBootstrap(null)
        {
            pendingSettings = settings,
            databaseFolder = databaseFolder,
            starting = Task.Run(() => EmbeddedAccountServer.StartAsync(databaseFolder)),
        };
    }

    /// <summary>Waits, on the main thread, until an embedded server started in the background is up (or has failed).</summary>
    public void WaitUntilReady()
    {
        if (starting is null) return;
        try
        {
            starting.Wait();
        }
        catch (AggregateException)
        {
            // Reported by Complete below.
        }

        Complete();
    }

    private void Complete()
    {
        var done = starting!;
        starting = null;
        if (done.IsCompletedSuccessfully)
        {
            server = done.Result;
            pendingSettings!.UseServer(server.BaseUrl);
            Log.Info("Account server: embedded at " + server.BaseUrl);
            return;
        }

        var e = done.Exception?.GetBaseException();
        Log.Error($"The embedded account server could not start ({e?.Message}); registration and login will fail " +
                  "until a server is given with --server URL or in the settings file.");
        StartFailure = $"{e?.Message} (its database is in {databaseFolder}).";
    }

    public static AccountBootstrap Start(AppSettings settings, string? serverUrl, CredentialStore credentials, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(credentials);
        MyCookie.Credentials = credentials;
        MyToken.Credentials = credentials;
        MyDeviceCookie.Credentials = credentials;

        if (serverUrl is not null)
        {
            settings.UseServer(serverUrl);
            Log.Info("Account server: " + settings.localUrl);
            return new AccountBootstrap(null);
        }
        if (!settings.WantsEmbeddedServer) return new AccountBootstrap(null);

        var databaseFolder = Path.Combine(dataFolder, DatabaseFolderName);
        try
        {
            var embedded = EmbeddedAccountServer.StartAsync(databaseFolder).GetAwaiter().GetResult();
            settings.UseServer(embedded.BaseUrl);
            Log.Info("Account server: embedded at " + embedded.BaseUrl);
            return new AccountBootstrap(embedded);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or DbException)
        {
            Log.Error($"The embedded account server could not start ({e.Message}); registration and login will fail " +
                      "until a server is given with --server URL or in the settings file.");
            return new AccountBootstrap(null, $"{e.Message} (its database is in {databaseFolder}).");
        }
    }

    public void Dispose()
    {
        if (starting is not null)
        {
            WaitUntilReady();
        }

        server?.Dispose();
    }
}
