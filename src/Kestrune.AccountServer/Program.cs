namespace Kestrune.AccountServer;

/// <summary>
/// The standalone account server:
/// <c>dotnet run --project src/Kestrune.AccountServer -- --urls http://127.0.0.1:5080 --data DIR</c>.
/// The data folder may also come from the environment variable <c>KESTRUNE_ACCOUNTS_DATA</c>;
/// there is no default, so a deployment never writes its database somewhere by accident.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var dataFolder = FindDataFolder(args);
        if (string.IsNullOrWhiteSpace(dataFolder))
        {
            Console.Error.WriteLine("The data folder is not set: start the server with --data DIR.");
            return 2;
        }
        try
        {
            var app = AccountServerHost.Build(new AccountServerOptions { DataFolder = dataFolder, LogToConsole = true }, args);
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

    private static string? FindDataFolder(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data") return i + 1 < args.Length ? args[i + 1] : null;
            if (args[i].StartsWith("--data=", StringComparison.Ordinal)) return args[i]["--data=".Length..];
        }
        return Environment.GetEnvironmentVariable("KESTRUNE_ACCOUNTS_DATA");
    }
}
