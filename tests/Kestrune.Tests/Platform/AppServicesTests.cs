/*
 * Checks AppServices: opening addresses, quitting through the host, and reporting version, data
 * folder and platform. On Unix systems the address tests pass in a small shell script as the
 * launcher. The script writes down the arguments it received, and the tests compare that record
 * with the expected address. The launcher runs as a separate process, so a test that expects a
 * record polls for the file, and one that expects none waits briefly before looking.
 */
using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Platform;

[Collection(HostCollection.Name)]
public sealed class AppServicesTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly GameHost host = new(new HeadlessBackend());

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>A stand-in for xdg-open that writes the number of its arguments and each argument to a file.</summary>
    private string RecordingLauncher(string record)
    {
        var script = folder.File("launcher.sh");
        // The script writes to a ".part" file and renames it at the end. The rename makes the
        // record appear in one step, so WaitForRecord, which only looks for the file's existence,
        // can't read a half-written one.
        File.WriteAllText(script, "#!/bin/sh\n{ echo \"$#\"; for a in \"$@\"; do echo \"$a\"; done; } > \"" + record + ".part\"\nmv \"" + record + ".part\" \"" + record + "\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    private static string[] WaitForRecord(string record)
    {
        // After ten seconds the loop gives up. If the record is still missing, ReadAllLines throws
        // and the test fails instead of hanging.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(record) && DateTime.UtcNow < deadline) Thread.Sleep(10);
        return File.ReadAllLines(record);
    }

    [Theory]
    [InlineData("https://example.com/reset-password", "https://example.com/reset-password")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.COM/Path", "https://example.com/Path")]
    [InlineData("mailto:support@example.com?subject=Hi there", "mailto:support@example.com?subject=Hi%20there")]
    [InlineData("https://example.com/a b?q=$(touch pwned);rm -rf x", "https://example.com/a%20b?q=$(touch%20pwned);rm%20-rf%20x")]
    public void OpensWebAndMailAddressesWithTheAddressAsTheOnlyArgument(string address, string passed)
    {
        // The recording launcher is a "#!/bin/sh" script, which Windows can't start, so these
        // cases end here on that platform.
        if (OperatingSystem.IsWindows()) return;
        var record = folder.File("record.txt");
        var services = new AppServices(host, folder.Path, "1.2.0", RecordingLauncher(record));
        using var log = Log.Capture();

        Assert.True(services.OpenUrl(address));

        // The first line is the argument count. An address split at its space would give "2" or
        // more here, so the "1" shows that "a b?q=..." arrived as one escaped argument.
        Assert.Equal(new[] { "1", passed }, WaitForRecord(record));
        Assert.Empty(log.Entries);
        Assert.False(File.Exists(folder.File("pwned")));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("C:\\Windows\\System32\\calc.exe")]
    [InlineData("example.com")]
    [InlineData("https://")]
    [InlineData("mailto:")]
    [InlineData("https://example.com/\nsecond line")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void RefusesAnyOtherAddressWithAWarning(string? address)
    {
        var record = folder.File("record.txt");
        var services = new AppServices(host, folder.Path, "1.2.0", OperatingSystem.IsWindows() ? "none" : RecordingLauncher(record));
        using var log = Log.Capture();

        Assert.False(services.OpenUrl(address));

        Assert.True(log.Contains(LogLevel.Warning, "only http, https and mailto addresses are opened"));
        // A launcher started by mistake would write its record a moment later, so checking at once
        // could miss it.
        Thread.Sleep(50);
        Assert.False(File.Exists(record));
    }

    [Fact]
    public void AMissingLauncherIsAWarningNotACrash()
    {
        // The path lies in the temporary folder but is never created, so the address passes the
        // scheme check and the failure comes from starting the process.
        var services = new AppServices(host, folder.Path, "1.2.0", folder.File("no-such-launcher"));
        using var log = Log.Capture();
        Assert.False(services.OpenUrl("https://example.com/"));
        Assert.True(log.Contains(LogLevel.Warning, "could not be opened"));
    }

    [Fact]
    public void QuitsThroughTheHostAndReportsVersionFolderAndPlatform()
    {
        var services = new AppServices(host, folder.Path, "1.2.0");
        Assert.False(host.QuitRequested);
        services.Quit();
        Assert.True(host.QuitRequested);

        Assert.Equal("1.2.0", services.Version);
        Assert.Equal(folder.Path, services.PersistentDataFolder);
        var expected = OperatingSystem.IsLinux() ? PlatformKind.Linux
            : OperatingSystem.IsMacOS() ? PlatformKind.MacOS
            : OperatingSystem.IsWindows() ? PlatformKind.Windows : PlatformKind.Other;
        Assert.Equal(expected, services.Platform);

        var version = AppServices.VersionOf(typeof(AppServices).Assembly);
        Assert.DoesNotContain("+", version);
        // ToString(3) gives major.minor.build. StartsWith leaves room for a suffix after these
        // numbers, while the check above rules out build metadata, which begins with "+".
        Assert.StartsWith(typeof(AppServices).Assembly.GetName().Version!.ToString(3), version);
    }
}
