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
