/*
 * Starts the app as a separate process with an environment that spoils one of its file locations,
 * then checks the exit code and the captured output. A home or data folder that cannot be used
 * ends the run with code 1 and a single line, while an unusable log file costs only a warning.
 * Each test builds its obstacle in its own temporary folder, so the user's real files stay out of
 * it.
 */
using Kestrune.Tests.Platform;
using Kestrune.Tests.Window;

namespace Kestrune.Tests.Shell;

/// <summary>The real app started where it cannot keep its files: one line that says why, never a stack trace.</summary>
public sealed class StartupFailureTests
{
    // Headless and without a display, so these runs never touch the screen the window tests use.
    private static readonly string[] HeadlessRun = ["--headless", "--quit-after-frames", "3"];

    [Fact]
    public void KestruneHomeNamingAFileEndsWithOneLineAndExitCode1()
    {
        using var folder = new TempFolder();
        var file = folder.File("not-a-folder");
        File.WriteAllText(file, "a file");

        using var app = AppWindowSession.Start(HeadlessRun, new Dictionary<string, string> { ["DISPLAY"] = "", ["KESTRUNE_HOME"] = file });

        Assert.Equal(1, app.WaitForExit());
        Assert.Equal($"KESTRUNE_HOME names the file {file}; it must name a folder (or be unset).", app.Output.Trim());
    }

    /// <summary>
    /// The empty KESTRUNE_HOME leaves the choice to the XDG variables. The data path then runs
    /// through a regular file, so the folder cannot be created, and the message names that file
    /// rather than the "share" path below it.
    /// </summary>
    [Fact]
    public void AHomeWhereTheDataFolderCannotBeCreatedEndsWithOneLineAndExitCode1()
    {
        using var folder = new TempFolder();
        var file = folder.File("home-is-a-file");
        File.WriteAllText(file, "a file");

        using var app = AppWindowSession.Start(HeadlessRun, new Dictionary<string, string>
        {
            ["DISPLAY"] = "",
            ["KESTRUNE_HOME"] = "",
            ["XDG_CONFIG_HOME"] = folder.File("config"),
            ["XDG_DATA_HOME"] = Path.Combine(file, "share"),
        });

        Assert.Equal(1, app.WaitForExit());
        Assert.Equal($"Kestrune cannot create its data folder: {file} is a file, not a folder.", app.Output.Trim());
    }

    [Fact]
    public void ALogFileThatIsAFolderLeavesTheAppRunningWithoutItAndAWarning()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("kestrune.log"));

        using var app = AppWindowSession.Start(HeadlessRun, new Dictionary<string, string> { ["DISPLAY"] = "", ["KESTRUNE_HOME"] = folder.Path });

        Assert.Equal(0, app.WaitForExit());
        Assert.Contains($"[warning] The log file {folder.File("kestrune.log")} cannot be opened (a folder is in its place); the app runs without a log file.", app.Output);
        // A .NET stack trace starts its frames with "   at ", so the two checks together rule out
        // a printed exception.
        Assert.DoesNotContain("Unhandled exception", app.Output);
        Assert.DoesNotContain("   at ", app.Output);
        // Either item proves that the run got past the log failure and stored data.
        Assert.True(File.Exists(folder.File("preferences.json")) || Directory.Exists(folder.File("accounts")), "the app ran on and kept its files");
    }
}
