namespace Kestrune.Engine.Core;

/// <summary>
/// Where the app keeps its files: settings and preferences under the config folder; the log, the credential
/// store, screenshots and the embedded server's database under the data folder. The environment variable
/// KESTRUNE_HOME puts all of them into that one folder.
/// </summary>
public static class AppPaths
{
    public const string HomeVariable = "KESTRUNE_HOME";
    private const string AppFolderName = "kestrune";

    public static string ConfigFolder => Ensure(Home() ?? Path.Combine(XdgFolder("XDG_CONFIG_HOME", ".config", Environment.SpecialFolder.ApplicationData), AppFolderName));

    public static string DataFolder => Ensure(Home() ?? Path.Combine(XdgFolder("XDG_DATA_HOME", Path.Combine(".local", "share"), Environment.SpecialFolder.LocalApplicationData), AppFolderName));

    /// <summary>
    /// Why the app cannot keep its files, in one line for the player, or null when both folders exist or
    /// could be created: KESTRUNE_HOME naming a file, or a folder that cannot be created (an unwritable home).
    /// </summary>
    public static string? Problem()
    {
        if (Home() is { } home && File.Exists(home))
        {
            return $"{HomeVariable} names the file {home}; it must name a folder (or be unset).";
        }

        foreach (var (what, folder) in new (string, Func<string>)[] { ("settings", () => ConfigFolder), ("data", () => DataFolder) })
        {
            try
            {
                _ = folder();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return $"Kestrune cannot create its {what} folder: {BlockingFile(e) ?? e.Message}";
            }
        }

        return null;
    }

    /// <summary>"X is a file, not a folder" when a file stands where a folder of the path should be.</summary>
    private static string? BlockingFile(Exception e)
    {
        var quoted = e.Message.Split('\'');
        for (var path = quoted.Length >= 3 ? quoted[1] : null; !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path))
            {
                return path + " is a file, not a folder.";
            }

            if (Directory.Exists(path))
            {
                return null;
            }
        }

        return null;
    }

    /// <summary>The folder the app's shipped assets are read from.</summary>
    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    private static string? Home()
    {
        var home = Environment.GetEnvironmentVariable(HomeVariable);
        return string.IsNullOrWhiteSpace(home) ? null : Path.GetFullPath(home);
    }

    private static string XdgFolder(string variable, string fallbackUnderHome, Environment.SpecialFolder otherSystems)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return Environment.GetFolderPath(otherSystems, Environment.SpecialFolderOption.Create);
        }

        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value))
        {
            return value;
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackUnderHome);
    }

    private static string Ensure(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }
}
