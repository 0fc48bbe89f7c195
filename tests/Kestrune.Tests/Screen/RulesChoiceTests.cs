/*
 * Follows a rule set file along its whole way: the command line yields a path, the path goes into
 * the host's services as a TableRulesChoice, and the loaded scene plays by it. The last test
 * starts the real program as a child process, because an exit code and an error stream can only be
 * checked from outside. Rule files are written to a temporary folder that is deleted after each
 * test.
 */
using System.Diagnostics;
using Kestrune.Engine;

namespace Kestrune.Tests.Screen;

/// <summary>Playing the table under another rule set: <c>--rules FILE</c> from the command line to the scene.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class RulesChoiceTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kestrune-rules-choice-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheSceneAsRegisteredPlaysUnderTheChosenRuleSet()
    {
        var path = Path.Combine(folder, "open-table.json");
        // Only one value differs from the default rules. If the quoted text no longer matched the
        // default file, nothing would be replaced and the checks for 3 would fail.
        File.WriteAllText(path, File.ReadAllText(GameSceneBuilder.DefaultRulesPath).Replace("\"openedDealer\": 1", "\"openedDealer\": 3", StringComparison.Ordinal));
        using var host = new GameHost(new HeadlessBackend());
        // The choice is set before the scene is registered and loaded, so it is there when the
        // table is built.
        host.Services.Set(new TableRulesChoice(path));
        SceneCatalog.Register(host.Scenes);
        host.Scenes.LoadScene(GameSceneBuilder.SceneName);
        host.StepFrames(1);

        // The table and the canvas each have a rules field, and both must show the chosen set.
        Assert.Equal(3, PokerTable.Instance!.rules.openedDealer);
        Assert.Equal(3, host.Scenes.ActiveScene!.FindComponents<GameCanvas>().Single().rules.openedDealer);
    }

    [Fact]
    public void TheOptionTakesAFileAndNeedsOne()
    {
        Assert.Equal("my.json", CommandLineOptions.Parse(new[] { "--scene", "gameScene", "--rules", "my.json" }).RulesPath);
        Assert.Null(CommandLineOptions.Parse(new[] { "--scene", "gameScene" }).RulesPath);
        // With nothing after it, the option is an error rather than a silent return to the default
        // rules.
        Assert.Throws<FormatException>(() => CommandLineOptions.Parse(new[] { "--rules" }));
    }

    [Fact]
    public async Task ABadRuleSetEndsTheStartWithItsMessage()
    {
        var path = Path.Combine(folder, "broken.json");
        // Well-formed JSON with text where a number belongs, so it is the value that fails and not
        // the syntax.
        File.WriteAllText(path, "{ \"openedDealer\": \"many\" }");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Kestrune.dll"), "--headless", "--scene", "gameScene", "--rules", path })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["KESTRUNE_HOME"] = folder;
        using var app = Process.Start(start)!;
        // Both streams are read while the process runs; a full pipe would block the child and it
        // would never exit.
        var errors = app.StandardError.ReadToEndAsync();
        _ = app.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await app.WaitForExitAsync(timeout.Token);

        Assert.Equal(2, app.ExitCode);
        var message = await errors;
        // The message has to name the file and the setting, so that a player can find the mistake.
        Assert.Contains("broken.json", message, StringComparison.Ordinal);
        Assert.Contains("openedDealer", message, StringComparison.Ordinal);
    }
}
