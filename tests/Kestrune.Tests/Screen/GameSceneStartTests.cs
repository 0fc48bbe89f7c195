/*
 * Starts the table in the ways the program does and checks the result from outside the screen
 * fixture. Most scene tests build a headless host, register the scenes through SceneCatalog, load
 * the game scene and step a few frames before they use its GameCanvas. Others call the cloth text
 * and the option parser directly, and the last one runs the program as a separate process to see
 * its exit code and error output. Rule files written on the way go into a temporary folder that
 * Dispose deletes.
 */
using System.Diagnostics;
using Kestrune.Engine;

namespace Kestrune.Tests.Screen;

/// <summary>Opening the table: in the background as the loading screen does, and under a rule set chosen with <c>--rules FILE</c>.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class GameSceneStartTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kestrune-rules-choice-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheTableLoadsInTheBackgroundAndPlaysOnceActivated()
    {
        using var host = new GameHost(new HeadlessBackend());
        host.Services.Set<IRenderer>(new HeadlessRenderer());
        SceneCatalog.Register(host.Scenes);
        var load = host.Scenes.LoadSceneAsync(GameSceneBuilder.SceneName, LoadSceneMode.Single);
        var progress = new List<float>();
        // The condition is polled as the host steps and notes the progress each time; more than
        // two distinct values prove that there were steps between start and end.
        Assert.True(host.StepUntil(() =>
        {
            progress.Add(load.Progress);
            return load.IsDone;
        }, maxFrames: 100));

        Assert.True(progress.Distinct().Count() > 2, "the load reports its steps");
        host.StepFrames(2);
        var screen = host.Scenes.ActiveScene!.FindComponents<GameCanvas>().Single();
        screen.OnDealButtonClicked();
        Assert.Equal(RoundState.InProgress, PokerTable.Instance!.roundState);
        var opened = RulesFile.Load(GameSceneBuilder.DefaultRulesPath).openedDealer;
        // The number of open dealer cards is read from the default rules, not written here, and
        // compared with the cards that do not show the back.
        Assert.Equal(opened, screen.dealerCardImages.Count(i => i.Sprite != DeckManager.Instance!.GetCardBack()));
    }

    [Fact]
    public void ASecondVisitToTheTableHearsTheSkinsAndTheFirstOneNoLonger()
    {
        using var host = new GameHost(new HeadlessBackend());
        host.Services.Set<IRenderer>(new HeadlessRenderer());
        SceneCatalog.Register(host.Scenes);
        host.Scenes.LoadScene(GameSceneBuilder.SceneName);
        host.StepFrames(2);
        var skins = DeckManager.Instance!;
        var first = host.Scenes.ActiveScene!.FindComponents<GameCanvas>().Single();
        // Kept so that a later change of skin can be seen to leave the closed table's picture
        // alone.
        var firstPicture = first.dealerCardImages[0].Sprite;

        // Going to another scene destroys the first table, while the DeckManager lives on and is
        // used by the second.
        host.Scenes.LoadScene("stage");
        host.StepFrames(2);
        host.Scenes.LoadScene(GameSceneBuilder.SceneName);
        host.StepFrames(2);
        var second = host.Scenes.ActiveScene!.FindComponents<GameCanvas>().Single();
        second.OnDealButtonClicked();
        using var log = Log.Capture();
        skins.IncreaseSelectedDeckIndex();

        Assert.True(first.IsDestroyed);
        // An unchanged picture on the destroyed canvas shows that it no longer reacts to the skin
        // change.
        Assert.Same(firstPicture, first.dealerCardImages[0].Sprite);
        Assert.Same(skins, DeckManager.Instance);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Same(skins.GetCardSprite(PokerTable.Instance!.playerBox1[0]), second.box1CardImages[0].Sprite);
    }

    [Fact]
    public void TheSceneAsRegisteredPlaysUnderTheChosenRuleSet()
    {
        var path = Path.Combine(folder, "open-table.json");
        // The replacement needs this exact text in the default rules; without a match the copy
        // would keep its value and the checks for 3 would fail.
        File.WriteAllText(path, File.ReadAllText(GameSceneBuilder.DefaultRulesPath).Replace("\"openedDealer\": 1", "\"openedDealer\": 3", StringComparison.Ordinal));
        using var host = new GameHost(new HeadlessBackend());
        // The choice must be among the services before the scene is loaded, since the builder gets
        // no path from this test.
        host.Services.Set(new TableRulesChoice(path));
        SceneCatalog.Register(host.Scenes);
        host.Scenes.LoadScene(GameSceneBuilder.SceneName);
        host.StepFrames(1);

        Assert.Equal(3, PokerTable.Instance!.rules.openedDealer);
        Assert.Equal(3, host.Scenes.ActiveScene!.FindComponents<GameCanvas>().Single().rules.openedDealer);
    }

    /// <summary>
    /// The bet is written without needless decimals, 2 but 2.5. The lowest pair is named only in
    /// Pair mode, so Rank.Two leaves no trace in the first row, and six takes the plural SIXES.
    /// </summary>
    public static TheoryData<Rules.DealerPlayMode, Rank, float, string> ClothTexts => new()
    {
        { Rules.DealerPlayMode.AceKing, Rank.Two, 2f, "ANTE 1 · BET 2 · DEALER QUALIFIES WITH ACE–KING OR BETTER" },
        { Rules.DealerPlayMode.Pair, Rank.Queen, 2.5f, "ANTE 1 · BET 2.5 · DEALER QUALIFIES WITH A PAIR OF QUEENS OR BETTER" },
        { Rules.DealerPlayMode.Pair, Rank.Six, 2f, "ANTE 1 · BET 2 · DEALER QUALIFIES WITH A PAIR OF SIXES OR BETTER" },
    };

    [Theory]
    [MemberData(nameof(ClothTexts))]
    public void TheClothShowsTheStakesAndTheDealersGame(Rules.DealerPlayMode mode, Rank lowestPair, float bet, string expected)
    {
        var rules = new Rules { dealerPlayMode = mode, dealerPlayModeCombo = lowestPair, bet = bet };

        Assert.Equal(expected, GameSceneBuilder.QualifyingText(rules));
    }

    [Fact]
    public void TheOptionTakesAFileAndNeedsOne()
    {
        Assert.Equal("my.json", CommandLineOptions.Parse(new[] { "--scene", "gameScene", "--rules", "my.json" }).RulesPath);
        Assert.Null(CommandLineOptions.Parse(new[] { "--scene", "gameScene" }).RulesPath);
        // Here the option is the last argument, so no file follows it.
        Assert.Throws<FormatException>(() => CommandLineOptions.Parse(new[] { "--rules" }));
    }

    [Fact]
    public async Task ABadRuleSetEndsTheStartWithItsMessage()
    {
        var path = Path.Combine(folder, "broken.json");
        // Well-formed JSON with text where a number belongs, so the failure comes from the field
        // and the message can name it.
        File.WriteAllText(path, "{ \"openedDealer\": \"many\" }");
        // Redirected streams and a changed environment both require UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Kestrune.dll"), "--headless", "--scene", "gameScene", "--rules", path })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["KESTRUNE_HOME"] = folder;
        using var app = Process.Start(start)!;
        // Both streams are read while the program runs; if a pipe filled up unread, the program
        // would block and never exit.
        var errors = app.StandardError.ReadToEndAsync();
        _ = app.StandardOutput.ReadToEndAsync();
        // After 30 seconds the wait is cancelled with an exception, so a program that hangs fails
        // the test instead of stalling the run.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await app.WaitForExitAsync(timeout.Token);

        Assert.Equal(2, app.ExitCode);
        var message = await errors;
        Assert.Contains("broken.json", message, StringComparison.Ordinal);
        Assert.Contains("openedDealer", message, StringComparison.Ordinal);
    }
}
