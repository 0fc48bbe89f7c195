using System.Diagnostics;

namespace Kestrune.Tests.Platform;

/// <summary>
/// A real desktop keyring of the test's own: gnome-keyring's Secret Service on a session bus started by
/// dbus-run-session, its keyrings in a temporary home, unlocked at start. It ends with the test, when its
/// standard input closes (also if the test process dies).
/// </summary>
internal sealed class PrivateKeyring : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);
    private readonly Process process;
    private readonly TempFolder home = new();

    public PrivateKeyring()
    {
        var runtime = Directory.CreateDirectory(Path.Combine(home.Path, "run"));
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(runtime.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var start = new ProcessStartInfo("dbus-run-session")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "--", "sh", "-c", "printf unlock | gnome-keyring-daemon --unlock --components=secrets >/dev/null 2>&1 && echo \"$DBUS_SESSION_BUS_ADDRESS\" && read _" })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["HOME"] = home.Path;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home.Path, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home.Path, "config");
        start.Environment["XDG_RUNTIME_DIR"] = runtime.FullName;
        process = Process.Start(start) ?? throw new InvalidOperationException("dbus-run-session could not be started.");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var address = process.StandardOutput.ReadLineAsync();
        if (!address.Wait(StartLimit) || string.IsNullOrWhiteSpace(address.Result))
        {
            Dispose();
            throw new InvalidOperationException("The private keyring did not start.");
        }

        BusAddress = address.Result!;
    }

    /// <summary>The address of the private session bus on which the keyring answers.</summary>
    public string BusAddress { get; } = string.Empty;

    /// <summary>The programs the keyring needs that are not installed (Debian: dbus-daemon, gnome-keyring).</summary>
    public static IReadOnlyList<string> MissingTools() =>
        new[] { "dbus-run-session", "gnome-keyring-daemon" }.Where(tool => !OnPath(tool)).ToList();

    public void Dispose()
    {
        try
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(5000))
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
        home.Dispose();
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(folder => File.Exists(Path.Combine(folder, tool)));
}
