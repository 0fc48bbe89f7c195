/*
 * Walks the shell's screens outside the game itself: the disclaimer, the splash, the loading scene
 * with its bar and tips, and the ways back to the main menu. Each test that needs a shell opens a
 * ShellRig at a named scene, feeds it input or calls LoadingManager, steps frames and reads the
 * scene name and labels. StepUntil covers transitions whose length in frames is not fixed by the
 * test. The failure tests share one expectation: an error is logged or shown, and where a scene
 * fails to build the player ends in the menu.
 */
using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Shell;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests depend on that, because
/// they read and change managers through static Instance properties.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class FlowScreenTests
{
    [Fact]
    public void TheDisclaimerCountsDownFromSixtyAndThenOpensTheSplash()
    {
        using var rig = new ShellRig().Open("disclaimer");
        var timer = rig.Find<Label>("DisclaimerCanvas/Card/TimerText");
        Assert.Equal("60", timer.Text);

        rig.Host.StepSeconds(30f);
        Assert.Equal("30", timer.Text);
        Assert.Equal("disclaimer", rig.Scene.Name);

        // Frame by frame to the end: the whole seconds only go down, and never below zero.
        var shown = new List<string>();
        // The cap of 3000 frames ends the loop if the countdown hangs; the scene check after it
        // then fails instead of the test running forever.
        while (rig.Scene.Name == "disclaimer" && shown.Count < 3000)
        {
            // Read before the step, so the last entry is what the label showed while the
            // disclaimer was still the current scene.
            shown.Add(timer.Text);
            rig.Host.StepFrames(1);
        }

        Assert.Equal("splash", rig.Scene.Name);
        var seconds = shown.Select(t => int.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Equal to its own descending sort means the list never rises. Repeats pass, as in 30, 29,
        // 29, 28, while 28, 29 fails.
        Assert.Equal(seconds.OrderByDescending(s => s), seconds);
        // This looks at the raw text because "-0" would parse to 0 and slip through the order
        // check.
        Assert.DoesNotContain(shown, t => t.StartsWith('-'));
        Assert.Equal("0", shown[^1]);
    }

    /// <summary>
    /// The values pin rounding to the nearest second, 59.98 to 60 and 30.2 to 30, and the floor
    /// below it: -0.7 would round to -1 but has to read 0.
    /// </summary>
    [Theory]
    [InlineData(59.98f, "60")]
    [InlineData(30.2f, "30")]
    [InlineData(0.4f, "0")]
    [InlineData(-0.01f, "0")]
    [InlineData(-0.7f, "0")]
    public void TheCountdownShowsWholeSecondsAndStopsAtZero(float remaining, string shown) =>
        Assert.Equal(shown, DisclaimerCanvas.RemainingText(remaining));

    /// <summary>
    /// The key is an arbitrary letter and the click lands near a corner, so neither depends on
    /// hitting a particular control.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AKeyOrAClickSkipsTheDisclaimerAtOnce(bool key)
    {
        using var rig = new ShellRig().Open("disclaimer");
        if (key)
        {
            rig.Input.TapKey(Key.Q);
        }
        else
        {
            rig.Input.Click(new System.Numerics.Vector2(50f, 50f));
        }

        // TapKey and Click only queue input here; the frames let the disclaimer see it and the
        // scene change. A countdown running out cannot explain the change after two frames.
        rig.Host.StepFrames(2);
        Assert.Equal("splash", rig.Scene.Name);
    }

    [Fact]
    public void TheLaunchOrderReachesTheMenuWithEveryServiceAlive()
    {
        using var rig = new ShellRig().Open("disclaimer");
        rig.Press(Key.Space);
        Assert.Equal("splash", rig.Scene.Name);

        rig.StepUntil(() => rig.Scene.Name == "loading", "the loading scene");
        // The slider is looked up once, while the loading scene is current, and belongs to that
        // scene.
        var bar = rig.Find<Slider>("LoadingCanvas/ProgressBar");
        var shown = new List<float>();
        // The wait condition doubles as a sampler: at every check it records the bar, then answers
        // whether the menu is up.
        rig.StepUntil(
            () =>
            {
                // Without this test the bar of a scene already left would be sampled too.
                if (rig.Scene.Name == "loading")
                {
                    shown.Add(bar.Value);
                }

                return rig.Scene.Name == "mainMenu";
            },
            "the main menu");

        // The bar moved in steps and never went past the point where a single load waits for activation.
        Assert.Contains(shown, v => v > 0f && v < LoadingCanvas.SingleLoadReadyProgress);
        // Both ends are allowed, so a bar resting exactly on the ready mark passes.
        Assert.All(shown, v => Assert.InRange(v, 0f, LoadingCanvas.SingleLoadReadyProgress));

        rig.Host.StepFrames(1);
        Assert.NotNull(LoadingManager.Instance);
        Assert.NotNull(GameManager.Instance);
        Assert.NotNull(TheConnector.Instance);
        Assert.NotNull(CommonCanvas.Instance);
        Assert.NotNull(OptionsManager.Instance);
        Assert.NotNull(MusicManager.Instance);
        Assert.NotNull(SoundManager.Instance);
        Assert.NotNull(DeckManager.Instance);
        // The shared overlay lives in the persistent scene, so a copy added by a later scene of
        // the launch would pile up there and fail this check.
        Assert.Single(rig.Host.Scenes.PersistentScene.FindComponents<CommonCanvas>());
        Assert.Equal(MainMenuState.LOGIN, MainMenuCanvas.Instance!.mainMenuState);
    }

    [Fact]
    public void TipsRotateByTheirDurationAndAnEmptyListShowsNone()
    {
        using var rig = new ShellRig().Open("stage");

        // The canvas's own load adds a scene beside this one, so the tips keep running here.
        LoadingManager.Instance!.sceneName = "stage";
        LoadingManager.Instance.sceneMode = LoadSceneMode.Additive;
        var loading = rig.Scene.CreateObject("Tips");
        var text = UiBuilder.AddLabel(loading, "Text", "old");
        loading.AddComponent<LoadingCanvas>(l =>
        {
            l.hintsAndTipsText = text;
            // The fixed seed makes the picks repeatable. With another seed one of the two tips
            // might not turn up in the twelve seconds below.
            l.random = new Random(7);
            l.hintsAndTips = [new HintAndTip { text = "A", durationInSecs = 3 }, new HintAndTip { text = "B", durationInSecs = 3 }];
        });
        rig.Host.StepFrames(1);

        // The tip changes only at the three-second marks (picked at random, so it may stay the same).
        var seen = new List<string>();
        for (var step = 0; step < 12; step++)
        {
            var before = text.Text;
            rig.Host.StepSeconds(1f);
            // Steps count from 0, so steps 2, 5, 8 and 11 end at seconds 3, 6, 9 and 12, where a
            // change is allowed. In the other steps the text must stay as it was.
            if (step % 3 != 2)
            {
                Assert.Equal(before, text.Text);
            }

            seen.Add(text.Text);
        }

        Assert.Contains("A", seen);
        Assert.Contains("B", seen);

        var empty = rig.Scene.CreateObject("NoTips");
        var emptyText = UiBuilder.AddLabel(empty, "Text", "old");
        // No tips are assigned here. The label starts as "old", so the check below proves that the
        // component itself cleared it.
        empty.AddComponent<LoadingCanvas>(l => l.hintsAndTipsText = emptyText);
        rig.Host.StepFrames(1);
        Assert.Equal(string.Empty, emptyText.Text);
    }

    /// <summary>
    /// Zero and negative durations must neither freeze the first tip nor stall the frame in an
    /// endless run of picks.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void ATipWithoutAPositiveDurationMakesWayAfterOneFrame(int durationInSecs)
    {
        using var rig = new ShellRig().Open("stage");
        LoadingManager.Instance!.sceneName = "stage";
        LoadingManager.Instance.sceneMode = LoadSceneMode.Additive;
        var loading = rig.Scene.CreateObject("Tips");
        var text = UiBuilder.AddLabel(loading, "Text", "old");
        loading.AddComponent<LoadingCanvas>(l =>
        {
            l.hintsAndTipsText = text;
            l.random = new Random(3);
            l.hintsAndTips = [new HintAndTip { text = "A", durationInSecs = durationInSecs }, new HintAndTip { text = "B", durationInSecs = durationInSecs }];
        });

        // A new pick every frame: over a few dozen frames both tips show, and the text changes from one frame to the next.
        var shown = new List<string>();
        for (var frame = 0; frame < 40; frame++)
        {
            rig.Host.StepFrames(1);
            shown.Add(text.Text);
        }

        Assert.Contains("A", shown);
        Assert.Contains("B", shown);
        // Forty frames give 39 neighbouring pairs. A random pick between two tips changes in about
        // half of them, so five is a low bar that a stuck tip still misses.
        Assert.True(shown.Zip(shown.Skip(1)).Count(p => p.First != p.Second) >= 5);
    }

    [Fact]
    public void AnUnknownTargetLeavesTheLoadingSceneWithAnError()
    {
        using var rig = new ShellRig().Open("stage");
        // The capture opens before the load is asked for, so the error is caught whichever of the
        // next frames logs it.
        using var log = Log.Capture();
        LoadingManager.Instance!.LoadSceneAsync("nowhere", LoadSceneMode.Single, false);
        rig.Host.StepFrames(3);

        Assert.Equal("loading", rig.Scene.Name);
        Assert.True(log.Contains(LogLevel.Error, "\"nowhere\" cannot be loaded"));
    }

    [Theory]
    [InlineData("""{ "betForRoyalFlush": "a lot" }""", "field 'betForRoyalFlush' must be a number")]
    [InlineData("""{ "ante": 1,""", "not valid JSON")]
    public void ATableWhoseRuleSetIsDamagedAfterTheStartShowsItsErrorAndReturnsToTheMenu(string rulesText, string problem)
    {
        using var folder = new Kestrune.Tests.Platform.TempFolder();
        var rulesPath = folder.File("rules.json");
        File.WriteAllText(rulesPath, rulesText);
        // The rule set choice is registered before the shell starts, so the table opened later
        // reads the damaged file.
        using var rig = new ShellRig(beforeStart: r => r.Host.Services.Set(new TableRulesChoice(rulesPath))).Open("mainMenu");

        rig.Menu.StartGame();
        rig.StepUntil(() => rig.IsShown("CommonCanvas/ErrorPanel"), "the error panel");
        rig.StepUntil(() => MainMenuCanvas.Instance?.mainMenuState == MainMenuState.LOGIN, "the main menu's login panel");

        // Read after the return to the menu, which shows that the message outlives the change of
        // scene.
        var shown = rig.Overlay.errorText!.Text;
        Assert.StartsWith("The table could not be opened: " + rulesPath + ": ", shown, StringComparison.Ordinal);
        Assert.Contains(problem, shown, StringComparison.Ordinal);
        Assert.True(rig.IsShown("CommonCanvas/ErrorPanel"));
        Assert.Equal(MainMenuState.LOGIN, rig.Menu.mainMenuState);

        // The menu works on: a second try fails the same way instead of hanging on the loading screen.
        rig.Overlay.ToggleError(false);
        // The first error panel is closed beforehand, because the wait below would otherwise be
        // met at once by the old panel over the menu.
        rig.Menu.StartGame();
        rig.StepUntil(() => rig.IsShown("CommonCanvas/ErrorPanel") && rig.Scene.Name == "mainMenu", "the second error");
    }

    [Fact]
    public void AnySceneThatCannotBeBuiltShowsItsErrorAndLeadsBackToTheMenu()
    {
        // The builder throws when the scene is opened, not when it is registered. The exception's
        // message reappears after the scene's name in the text checked below.
        using var rig = new ShellRig(beforeStart: r => r.Host.Scenes.Register("broken", scene => throw new InvalidDataException("broken.json: field 'x' is damaged"))).Open("stage");

        LoadingManager.Instance!.LoadSceneAsync("broken", LoadSceneMode.Single, false);
        rig.StepUntil(() => rig.IsShown("CommonCanvas/ErrorPanel"), "the error panel");
        Assert.Equal("The scene \"broken\" could not be opened: broken.json: field 'x' is damaged", rig.Overlay.errorText!.Text);
        rig.StepUntil(() => rig.Scene.Name == "mainMenu", "the main menu");
    }

    [Fact]
    public void TheStageSceneLeadsBackToTheMenu()
    {
        using var rig = new ShellRig().Open("stage");
        rig.Click(rig.Find<Button>("StageCanvas/BackButton"));
        rig.StepUntil(() => rig.Scene.Name == "mainMenu", "the main menu");
    }

    [Fact]
    public void TheLoadingSceneOpenedWithoutATargetGoesToTheMenu()
    {
        // Nothing names a target scene before this opening, so the loading scene has to fall back
        // to the menu by itself.
        using var rig = new ShellRig().Open("loading");
        rig.StepUntil(() => rig.Scene.Name == "mainMenu", "the main menu");
    }
}
