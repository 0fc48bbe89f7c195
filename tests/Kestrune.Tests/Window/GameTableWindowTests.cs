namespace Kestrune.Tests.Window;

/// <summary>
/// A real round at the table in the real window, played with real pointer and key events where the UI dump
/// puts each control: deal, exchange two marked cards, ask for a hint, bet, fold; then the move check with
/// its popup. The screen is read back after each step and kept as PNG files beside the tests.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameTableWindowTests
{
    private const string Table = "GameCanvas/Table/";

    private static string ShotsFolder => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "window-shots")).FullName;

    [WindowFact]
    public void ARoundIsPlayedWithPointerAndKeysOnTheRealTable()
    {
        using var app = AppWindowSession.Start(new[] { "--scene", GameSceneBuilder.SceneName, "--size", "1600x900" });
        app.Element(Table + "Deal");

        // The first frames load the pictures and can take longer than a held click; give them time.
        Thread.Sleep(1500);
        Press(app, Table + "Deal");
        var dealt = app.WaitForUiDump(d => Has(d, Table + "MoveButtons/Bet"));
        Assert.Equal("1", Text(dealt, Table + "TotalStatistics/Deals"));
        Settle();
        dealt = app.WaitForUiDump();
        var dealtShot = Save(app, "dealt");
        Assert.True(Green(dealtShot, dealt, Table + "Dealer/Card1") > 150, "the dealer's first card lies face up");
        Assert.True(Green(dealtShot, dealt, Table + "Dealer/Card2") < 110, "the dealer's other cards lie face down");
        Assert.True(Green(dealtShot, dealt, Table + "Box2/Card1") < 110, "box 2 waits face down");

        Press(app, Table + "Box1/Card1");
        Press(app, Table + "Box1/Card2");
        app.WaitForUiDump(d => d.Any(e => e.Path == Table + "MoveButtons/Draw" && e.Interactable));
        Press(app, Table + "MoveButtons/Draw");
        var drawn = app.WaitForUiDump(d => Has(d, Table + "Box2Current"));
        Settle();
        drawn = app.WaitForUiDump();
        var drawnShot = Save(app, "drawn");
        Assert.True(Green(drawnShot, drawn, Table + "Box1/Card1") < 110, "box 1's new cards wait face down");
        Assert.True(Green(drawnShot, drawn, Table + "Box1/Card3") > 150, "box 1's kept cards stay face up");
        Assert.True(Green(drawnShot, drawn, Table + "Box2/Card1") > 150, "box 2 shows its cards on its turn");
        Assert.True(Green(drawnShot, drawn, Table + "DiscardPile/Slots/Slot2") > 150, "the two exchanged cards lie on the pile");

        app.PressKey("h");
        var hinted = app.WaitForUiDump(d => Has(d, "GameCanvas/HintBox/Result"));
        Assert.StartsWith("Probability No Game: ", Text(hinted, "GameCanvas/HintBox/Result"));
        Settle();
        Save(app, "hint");

        Press(app, Table + "MoveButtons/Bet");
        app.WaitForUiDump(d => Has(d, Table + "Box1Current"));
        Press(app, Table + "MoveButtons/Fold");
        var settled = app.WaitForUiDump(d => Has(d, Table + "DealerStatus/Text"));
        if (Has(settled, Table + "AnteBuyGame/Button"))
        {
            // The dealer has no game and box 2 may buy one: the player declines with the Ante button.
            Press(app, Table + "AnteBuyGame/Button");
            settled = app.WaitForUiDump(d => !Has(d, Table + "AnteBuyGame/Button"));
        }

        Assert.Contains(". Fold: -1. ", Text(settled, Table + "Box1Status/Text"), StringComparison.Ordinal);
        Assert.Matches(@"Result: -?\d+$", Text(settled, Table + "Box2Status/Text"));
        Assert.False(string.IsNullOrEmpty(Text(settled, Table + "DealerStatus/Text")));
        Settle();
        settled = app.WaitForUiDump();
        var settledShot = Save(app, "settled");
        Assert.True(Green(settledShot, settled, Table + "Dealer/Card5") > 150, "the settled round shows the dealer's whole hand");

        // With the move check on, a move against the recommendation waits behind the popup.
        Press(app, Table + "Training/RecommendationOn");
        var popup = PlayUntilThePopupShows(app);
        Assert.StartsWith("Probability No Game: ", Text(popup, "GameCanvas/WrongDecisionPopup/Panel/Result"));
        Assert.Contains(popup, e => e.Text == "Your Move");
        Assert.Contains(popup, e => e.Text == "Recommended");
        Settle();
        Save(app, "popup");

        app.PressKey("n");
        var answered = app.WaitForUiDump(d => !Has(d, "GameCanvas/WrongDecisionPopup/Panel/Yes"));
        Assert.True(Has(answered, Table + "MoveButtons/Bet"), "after No the same box decides again");
    }

    /// <summary>
    /// Deals until a move goes against the recommendation: box 1 bets and, when that was right, box 2 folds.
    /// One of two opposite final moves is always wrong unless the strategy picks exactly it, so a few deals suffice.
    /// </summary>
    private static IReadOnlyList<UiDumpElement> PlayUntilThePopupShows(AppWindowSession app)
    {
        for (var deal = 0; deal < 8; deal++)
        {
            app.PressKey("n");

            // A round left waiting for a bought game is not settled: the table asks before it deals again.
            if (Has(app.WaitForUiDump(d => Has(d, Table + "Box1Current") || Has(d, "GameCanvas/AbandonRound/Panel/Yes")), "GameCanvas/AbandonRound/Panel/Yes"))
            {
                app.PressKey("y");
            }

            app.WaitForUiDump(d => Has(d, Table + "Box1Current"));
            foreach (var (move, box) in new[] { ("Bet", 1), ("Fold", 2) })
            {
                if (!Has(app.WaitForUiDump(), Table + $"Box{box}Current"))
                {
                    break;
                }

                Press(app, Table + "MoveButtons/" + move);
                var after = app.WaitForUiDump(d => Has(d, "GameCanvas/WrongDecisionPopup/Panel/Yes") || !Has(d, Table + $"Box{box}Current"));
                if (Has(after, "GameCanvas/WrongDecisionPopup/Panel/Yes"))
                {
                    return after;
                }
            }
        }

        throw new InvalidOperationException("Eight deals passed without a move against the recommendation.");
    }

    private static bool Has(IReadOnlyList<UiDumpElement> dump, string path) => dump.Any(e => e.Path == path);

    private static string Text(IReadOnlyList<UiDumpElement> dump, string path) =>
        dump.FirstOrDefault(e => e.Path == path)?.Text ?? throw new InvalidOperationException($"No text at {path} in the UI dump.");

    /// <summary>The mean green of an element's middle: high on a white card face, low on a red back or the dark felt.</summary>
    private static double Green(PngImage screen, IReadOnlyList<UiDumpElement> dump, string path)
    {
        var element = dump.First(e => e.Path == path);
        var (left, top) = ((int)(element.X + (element.Width * 0.2)), (int)(element.Y + (element.Height * 0.15)));
        var (width, height) = ((int)(element.Width * 0.6), (int)(element.Height * 0.7));
        long sum = 0;
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                sum += screen[x, y].G;
            }
        }

        return sum / (double)(width * height);
    }

    /// <summary>
    /// Clicks like a player: the button is held about 100 ms and the pointer rests a moment after the
    /// release, so the release is seen over the control it was pressed on before the pointer moves on.
    /// </summary>
    private static void Press(AppWindowSession app, string path)
    {
        app.Click(path);
        Thread.Sleep(150);
    }

    /// <summary>Gives the window a moment to show the frame the dump was written from, the table's motion done (a deal takes about 0.8 s).</summary>
    private static void Settle() => Thread.Sleep(900);

    private static PngImage Save(AppWindowSession app, string name)
    {
        var shot = app.ScreenPixels();
        shot.Save(Path.Combine(ShotsFolder, $"table-{name}.png"));
        return shot;
    }
}
