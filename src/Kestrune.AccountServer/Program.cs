using System.Data.Common;

namespace Kestrune.AccountServer;

/// <summary>
/// The standalone account server:
/// <c>dotnet run --project src/Kestrune.AccountServer -- --urls http://127.0.0.1:5080 --data DIR</c> (SQLite in DIR) or
/// <c>… --database "Host=…;Database=…;Username=…"</c> (PostgreSQL, shared by every instance started on it).
/// The data folder may also come from <c>KESTRUNE_ACCOUNTS_DATA</c>, the connection string from
/// <c>KESTRUNE_DATABASE</c> and its password from <c>KESTRUNE_DATABASE_PASSWORD</c>; there is no default, so
/// a deployment never writes its database somewhere by accident. <c>--log-format json</c> writes JSON log lines.
/// <c>--allowed-hosts a.example.com,b.example.com</c> (or <c>KESTRUNE_ALLOWED_HOSTS</c>; "*" for any) names the
/// host names it answers for, loopback names by default; <c>--allowed-origins https://a.example.com</c> (or
/// <c>KESTRUNE_ALLOWED_ORIGINS</c>) adds origins besides its own that may send state-changing requests.
/// <c>--trusted-proxies 10.0.0.2,10.0.0.3</c> (or <c>KESTRUNE_TRUSTED_PROXIES</c>) names the reverse proxies whose
/// X-Forwarded-For and X-Forwarded-Proto headers are believed.
/// </summary>
public static class Program
{
    public const string DataVariable = "KESTRUNE_ACCOUNTS_DATA";
    public const string DatabaseVariable = "KESTRUNE_DATABASE";
    public const string PasswordVariable = "KESTRUNE_DATABASE_PASSWORD";

    public static async Task<int> Main(string[] args)
    {
        var database = FindOption(args, "--database", DatabaseVariable);
        var dataFolder = FindOption(args, "--data", DataVariable);
        var logFormat = FindOption(args, "--log-format", null) ?? "text";
        if (string.IsNullOrWhiteSpace(database) && string.IsNullOrWhiteSpace(dataFolder))
        {
            Console.Error.WriteLine("The data folder is not set: start the server with --data DIR (SQLite) or --database CONNECTION (PostgreSQL).");
            return 2;
        }
        if (logFormat is not ("text" or "json"))
        {
            Console.Error.WriteLine("--log-format is text or json.");
            return 2;
        }
        var proxies = new List<System.Net.IPAddress>();
        foreach (var proxy in List(FindOption(args, "--trusted-proxies", "KESTRUNE_TRUSTED_PROXIES") ?? ""))
        {
            if (!System.Net.IPAddress.TryParse(proxy, out var address))
            {
                Console.Error.WriteLine($"--trusted-proxies takes IP addresses; '{proxy}' is none.");
                return 2;
            }
            proxies.Add(address);
        }
        var defaults = new AccountServerOptions();
        var hosts = FindOption(args, "--allowed-hosts", "KESTRUNE_ALLOWED_HOSTS");
        var origins = FindOption(args, "--allowed-origins", "KESTRUNE_ALLOWED_ORIGINS");
        var options = new AccountServerOptions
        {
            DataFolder = string.IsNullOrWhiteSpace(database) ? dataFolder : null,
            Database = string.IsNullOrWhiteSpace(database) ? null : database,
            DatabasePassword = Environment.GetEnvironmentVariable(PasswordVariable),
            LogToConsole = true,
            LogAsJson = logFormat == "json",
            AllowedHosts = string.IsNullOrWhiteSpace(hosts) ? defaults.AllowedHosts : List(hosts),
            AllowedOrigins = string.IsNullOrWhiteSpace(origins) ? defaults.AllowedOrigins : List(origins),
            TrustedProxies = proxies,
        };
        try
        {
            var app = AccountServerHost.Build(options, args);
            await app.RunAsync();
            return 0;
        }
        catch (ArgumentException) when (options.Database is not null)
        {
            // The message could quote a part of the connection string, and that may hold the password.
            Console.Error.WriteLine("The --database setting is not a valid PostgreSQL connection string (Host=…;Database=…;Username=…).");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                                      or DbException or TimeoutException)
        {
            Console.Error.WriteLine($"The account server could not start: {e.Message}");
            return 1;
        }
    }

    /// <summary>The value of <c>--name VALUE</c> or <c>--name=VALUE</c>, else of the environment variable; an option given without a value reads as unset.</summary>
    private static string? FindOption(string[] args, string name, string? environmentVariable)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == name) return i + 1 < args.Length ? args[i + 1] : null;
            if (args[i].StartsWith(name + "=", StringComparison.Ordinal)) return args[i][(name.Length + 1)..];
        }
        return environmentVariable is null ? null : Environment.GetEnvironmentVariable(environmentVariable);
    }

    private static string[] List(string value) =>
        value.Split([',', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
