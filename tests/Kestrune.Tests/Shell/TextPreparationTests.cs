/*
 * Drives the app from the main menu through the loading screen to the table, with a recording text
 * preparer in place of a real one. The preparer notes which sizes were requested and reports ready
 * only when a test says so, which lets a test hold the loading screen for as long as it likes. The
 * tests cover the wait itself, the loading screen's own sizes and the time limit that ends a wait
 * without an answer.
 */
using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Shell;

/// <summary>
/// The loading screen has the table's text sizes prepared before the table takes over, so that neither its
/// first frame nor its first round waits for a glyph atlas.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class TextPreparationTests
{
    private const string GuestButton = "MainMenuCanvas/LoginPanel/GuestButton";

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)]
    public void TheTableWaitsOnTheLoadingScreenForItsTextAndThenDrawsNoSizeItDidNotAskFor(int width, int height)
    {
        var text = new RecordingTextPreparer();
        // The size and the preparer are set in beforeStart because Open builds the first scene,
        // which would otherwise use the rig's default 1920 by 1080.
        using var rig = new ShellRig(beforeStart: r =>
        {
            r.Renderer.Resize(width, height);
            r.Host.Services.Set<ITextPreparer>(text);
        }).Open("mainMenu");
        var drawn = new DrawnTextSizes(rig.Renderer);

        rig.Click(rig.Find<Button>(GuestButton));
        rig.StepUntil(() => text.Requests > 0, "the table's text sizes asked for");

        // Built, but held on the loading screen while its text is not ready.
        rig.Host.StepFrames(30);
        Assert.Equal(LoadingSceneBuilder.SceneName, rig.Scene.Name);
        // One request must cover the whole wait; the 30 frames must not repeat it.
        Assert.Equal(1, text.Requests);

        text.Ready = true;
        // Hooked in only now, so that sizes drawn by the main menu do not count against the
        // table's request.
        rig.Host.Hooks.Add(drawn);
        rig.StepUntil(() => rig.Scene.Name == GameSceneBuilder.SceneName && PokerTable.Instance != null, "the table");
        rig.Host.StepFrames(2);

        // A whole round: the deal, each box's move, the settlement with its banners and statistics.
        rig.Click(rig.Find<Button>("GameCanvas/Table/Deal"));
        rig.Click(rig.Find<Button>("GameCanvas/Table/MoveButtons/Bet"));
        // The cards are not fixed here, so the wait accepts either outcome: box 2 can bet, or the
        // round has already left InProgress. The branch below bets only in the first case.
        rig.StepUntil(() => PokerTable.Instance!.roundState != RoundState.InProgress || rig.Find<Button>("GameCanvas/Table/MoveButtons/Bet").IsInteractable, "box 2's turn or the settlement");
        if (PokerTable.Instance!.roundState == RoundState.InProgress)
        {
            rig.Click(rig.Find<Button>("GameCanvas/Table/MoveButtons/Bet"));
        }

        rig.Host.StepFrames(5);
        Assert.NotEmpty(drawn.Sizes);
        Assert.True(drawn.Sizes.IsSubsetOf(text.Requested), $"drawn {string.Join(",", drawn.Sizes)}; asked {string.Join(",", text.Requested)}");
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)]
    [InlineData(640, 1000)]
    public void TheLoadingScreensTextSizesAreKnownBeforeItIsBuilt(int width, int height)
    {
        using var rig = new ShellRig(beforeStart: r => r.Renderer.Resize(width, height)).Open("mainMenu");

        rig.Click(rig.Find<Button>(GuestButton));
        rig.StepUntil(() => rig.Scene.Name == LoadingSceneBuilder.SceneName, "the loading screen");
        // Hidden texts count too, because shownOnly is false; the precomputed set must equal the
        // built scene's set exactly, with nothing extra.
        Assert.Equal(TextSizes.Of(rig.Scene.RootObjects, shownOnly: false), LoadingSceneBuilder.TextSizesAt(width, height));
    }

    [Fact]
    public void ATableWhoseTextIsNeverReadyTakesOverAfterTheLimit()
    {
        var text = new RecordingTextPreparer();
        using var rig = new ShellRig(beforeStart: r => r.Host.Services.Set<ITextPreparer>(text)).Open("mainMenu");

        rig.Click(rig.Find<Button>(GuestButton));
        rig.StepUntil(() => text.Requests > 0, "the table's text sizes asked for");
        // Stops 0.2 s before the limit, where the loading screen must still stand. The next 0.4 s
        // ends 0.2 s past it, and two more frames let the scene change happen.
        rig.Host.StepSeconds(LoadingCanvas.TextPreparationLimitSeconds - 0.2);
        Assert.Equal(LoadingSceneBuilder.SceneName, rig.Scene.Name);

        rig.Host.StepSeconds(0.4);
        rig.Host.StepFrames(2);
        Assert.Equal(GameSceneBuilder.SceneName, rig.Scene.Name);
    }
}
