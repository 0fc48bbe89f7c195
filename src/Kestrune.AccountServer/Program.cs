namespace Kestrune.AccountServer;

/// <summary>
/// The standalone account server:
/// <c>dotnet run --project src/Kestrune.AccountServer -- --urls http://127.0.0.1:5080 --data DIR</c>.
/// The data folder may also come from the environment variable <c>KESTRUNE_ACCOUNTS_DATA</c>;
/// there is no default, so a deployment never writes its database somewhere by accident.
/// <c>--allowed-hosts a.example.com,b.example.com</c> (or <c>KESTRUNE_ALLOWED_HOSTS</c>; "*" for any) names the
/// host names it answers for, loopback names by default; <c>--allowed-origins https://a.example.com</c> (or
/// <c>KESTRUNE_ALLOWED_ORIGINS</c>) adds origins besides its own that may send state-changing requests.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var dataFolder = FindOption(args, "--data", "KESTRUNE_ACCOUNTS_DATA");
        if (string.IsNullOrWhiteSpace(dataFolder))
        {
            Console.Error.WriteLine("The data folder is not set: start the server with --data DIR.");
            return 2;
        }
        try
        {
            var defaults = new AccountServerOptions { DataFolder = dataFolder };
            var hosts = FindOption(args, "--allowed-hosts", "KESTRUNE_ALLOWED_HOSTS");
            var origins = FindOption(args, "--allowed-origins", "KESTRUNE_ALLOWED_ORIGINS");
            var options = new AccountServerOptions
            {
                DataFolder = dataFolder,
                LogToConsole = true,
                AllowedHosts = string.IsNullOrWhiteSpace(hosts) ? defaults.AllowedHosts : List(hosts),
                AllowedOrigins = string.IsNullOrWhiteSpace(origins) ? defaults.AllowedOrigins : List(origins),
            };
            var app = AccountServerHost.Build(options, args);
            await app.RunAsync();
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                                      or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"The account server could not start: {e.Message}");
            return 1;
        }
    }

    private static string? FindOption(string[] args, string name, string environmentVariable)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == name) return i + 1 < args.Length ? args[i + 1] : null;
            if (args[i].StartsWith(name + "=", StringComparison.Ordinal)) return args[i][(name.Length + 1)..];
        }
        return Environment.GetEnvironmentVariable(environmentVariable);
    }

    private static string[] List(string value) =>
        value.Split([',', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
