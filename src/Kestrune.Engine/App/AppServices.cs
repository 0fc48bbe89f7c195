using System.ComponentModel;
using System.Diagnostics;
using System.Reflection;

namespace Kestrune.Engine.App;

/// <summary>
/// What the app asks of the system it runs on: ending, opening an address in the web browser, its version,
/// its data folder and the kind of platform.
/// </summary>
public sealed class AppServices
{
    private static readonly string[] OpenableSchemes = ["http", "https", "mailto"];

    private readonly GameHost host;
    private readonly string? browserLauncher;

    /// <param name="host">The host that <see cref="Quit"/> ends.</param>
    /// <param name="persistentDataFolder">The folder for the app's own files (screenshots, the log).</param>
    /// <param name="version">The version text shown to the player, for example "1.2.0".</param>
    /// <param name="browserLauncher">The program that opens addresses; null for the system's own
    /// (xdg-open on Linux, open on macOS, explorer on Windows).</param>
    public AppServices(GameHost host, string persistentDataFolder, string version, string? browserLauncher = null)
    {
        this.host = host;
        PersistentDataFolder = persistentDataFolder;
        Version = version;
        this.browserLauncher = browserLauncher;
    }

    public string Version { get; }

    public string PersistentDataFolder { get; }

    public PlatformKind Platform => CurrentPlatform();

    /// <summary>Ends the app after the current frame.</summary>
    public void Quit() => host.Quit();

    /// <summary>
    /// Opens an http, https or mailto address in the system's browser or mail program. Any other address is
    /// refused with a warning, so a setting or a server answer cannot make the app open a file or run a
    /// program. The launcher is started directly, never through a shell, with the address as its one argument.
    /// </summary>
    /// <returns>Whether the launcher was started.</returns>
    public bool OpenUrl(string? address)
    {
        if (!TryNormalizeAddress(address, out var normalized))
        {
            Log.Warning($"The address \"{address}\" was not opened: only http, https and mailto addresses are opened.");
            return false;
        }
        var start = new ProcessStartInfo(browserLauncher ?? SystemLauncher()) { UseShellExecute = false };
        start.ArgumentList.Add(normalized);
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"The address \"{normalized}\" could not be opened: {e.Message}");
            return false;
        }
    }

    /// <summary>Accepts absolute http and https addresses with a host, and mailto addresses; returns them
    /// in their escaped form so no blank or control character reaches the launcher.</summary>
    internal static bool TryNormalizeAddress(string? address, out string normalized)
    {
        normalized = "";
        if (string.IsNullOrWhiteSpace(address) || address.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return false;
        if (!OpenableSchemes.Contains(uri.Scheme)) return false;
        if (uri.Scheme != "mailto" && string.IsNullOrEmpty(uri.Host)) return false;
        if (uri.Scheme == "mailto" && uri.AbsoluteUri.Length <= "mailto:".Length) return false;
        normalized = uri.AbsoluteUri;
        return true;
    }

    public static PlatformKind CurrentPlatform()
    {
        if (OperatingSystem.IsBrowser() || OperatingSystem.IsWasi()) return PlatformKind.Web;
        if (OperatingSystem.IsAndroid()) return PlatformKind.Android;
        if (OperatingSystem.IsIOS() || OperatingSystem.IsTvOS()) return PlatformKind.IOS;
        if (OperatingSystem.IsWindows()) return PlatformKind.Windows;
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsMacCatalyst()) return PlatformKind.MacOS;
        if (OperatingSystem.IsLinux()) return PlatformKind.Linux;
        return PlatformKind.Other;
    }

    /// <summary>The version text of an assembly: its informational version without build metadata
    /// ("1.2.0+3f2a..." gives "1.2.0"), else its assembly version.</summary>
    public static string VersionOf(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            var plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    private static string SystemLauncher()
    {
        if (OperatingSystem.IsWindows()) return "explorer.exe";
        if (OperatingSystem.IsMacOS()) return "open";
        return "xdg-open";
    }
}
