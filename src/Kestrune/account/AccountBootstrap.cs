using System.Data.Common;
using Kestrune.AccountServer;
using Kestrune.Engine;

namespace Kestrune.Account;

/// <summary>
/// The account side of app start-up: gives the cookie and token stores their credential store and picks
/// the account server. A server named on the command line wins; otherwise, when the settings ask for the
/// embedded server (use the local URL, none given), it is started in-process on 127.0.0.1 with its
/// database in the data folder, and the settings are pointed at it. Disposing stops that server.
/// </summary>
public sealed class AccountBootstrap : IDisposable
{
    public const string DatabaseFolderName = "accounts";

    private readonly EmbeddedAccountServer? server;

    private AccountBootstrap(EmbeddedAccountServer? server, string? startFailure = null)
    {
        this.server = server;
        StartFailure = startFailure;
    }

    /// <summary>The embedded server's address, or null when none runs.</summary>
    public string? EmbeddedServerUrl => server?.BaseUrl;

    /// <summary>Why the embedded server could not start, or null; the account client reports it to the player.</summary>
    public string? StartFailure { get; }

    public static AccountBootstrap Start(AppSettings settings, string? serverUrl, CredentialStore credentials, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(credentials);
        MyCookie.Credentials = credentials;
        MyToken.Credentials = credentials;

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

    public void Dispose() => server?.Dispose();
}
