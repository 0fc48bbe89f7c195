namespace Kestrune.Tests.Window;

/// <summary>
/// One whole round with the table's motion on, in the real window at the default 1280 × 720, played with real
/// clicks where the UI dump puts each control: the deal, an exchange of two marked cards, a hint, box 2's bet, box 1's
/// bet with the dealer's reveal, and the settlement. The screen is kept at each step, once while the cards
/// still move and once when they have come to rest, as PNG files beside the tests (window-shots/round-*.png).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TableRoundWindowTests
{
    private const string Table = "GameCanvas/Table/";

    private static string ShotsFolder => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "window-shots")).FullName;

    [WindowFact]
    public void AWholeRoundWithMotionShowsEachStepOnTheScreen()
    {
        using var app = AppWindowSession.Start(new[] { "--scene", GameSceneBuilder.SceneName });
        app.Element(Table + "Deal");
        Thread.Sleep(1500);
        Save(app, "waiting");

        app.Click(Table + "Deal");
        Thread.Sleep(150);
        Save(app, "1-deal-moving");
        try
        {
            app.WaitForUiDump(d => Has(d, Table + "MoveButtons/Bet"), TimeSpan.FromSeconds(10));
        }
        catch (TimeoutException)
        {
            // The table's very first frames (its pictures and text sizes) can outlast a held click on a busy
            // machine; a player would click again.
            app.Click(Table + "Deal");
        }

        var dealt = AtRest(app, d => Has(d, Table + "MoveButtons/Bet"));
        var dealtShot = Save(app, "1-dealt");
        Assert.True(Green(dealtShot, dealt, Table + "Box1/Card5") > 150, "box 1's last card has arrived face up");
        Assert.True(Green(dealtShot, dealt, Table + "Box2/Card5") < 110, "box 2's last card has arrived face down");
        Assert.True(Red(dealtShot, dealt, Table + "Box1Stakes/Ante/Chip") > 120, "box 1's ante chip lies on its spot");

        app.Click(Table + "Box1/Card1");
        Thread.Sleep(150);
        app.Click(Table + "Box1/Card2");
        AtRest(app, d => d.Any(e => e.Path == Table + "MoveButtons/Draw" && e.Interactable));
        Save(app, "2-marked");
        app.Click(Table + "MoveButtons/Draw");
        Thread.Sleep(100);
        Save(app, "2-exchange-moving");
        var exchanged = AtRest(app, d => Has(d, Table + "Box2Current"));
        var exchangedShot = Save(app, "2-exchanged");
        Assert.True(Green(exchangedShot, exchanged, Table + "DiscardPile/Slots/Slot2") > 150, "the two exchanged cards lie on the pile");
        Assert.True(Green(exchangedShot, exchanged, Table + "Box2/Card1") > 150, "box 2 shows its cards on its turn");

        app.PressKey("h");
        var hinted = AtRest(app, d => Has(d, "GameCanvas/HintBox/Result"));
        Save(app, "2-hint");
        Assert.StartsWith("Probability No Game: ", hinted.First(e => e.Path == "GameCanvas/HintBox/Result").Text, StringComparison.Ordinal);

        app.Click(Table + "MoveButtons/Bet");
        var bet = AtRest(app, d => Has(d, Table + "Box1Current"));
        var betShot = Save(app, "3-bet");
        Assert.True(Red(betShot, bet, Table + "Box2Stakes/Bet/Chip") > 120, "box 2's bet chip lies on its spot");

        app.Click(Table + "MoveButtons/Bet");
        Thread.Sleep(100);
        Save(app, "4-reveal-moving");
        var settled = app.WaitForUiDump(d => Has(d, Table + "DealerStatus/Text"));
        if (Has(settled, Table + "AnteBuyGame/Button"))
        {
            // The dealer has no game: the player takes the ante rather than buying the dealer a card.
            Save(app, "4-buy-game");
            app.Click(Table + "AnteBuyGame/Button");
            settled = app.WaitForUiDump(d => !Has(d, Table + "AnteBuyGame/Button"));
        }

        Thread.Sleep(900);
        settled = app.WaitForUiDump();
        var settledShot = Save(app, "5-settled");
        Assert.True(Green(settledShot, settled, Table + "Dealer/Card5") > 150, "the dealer's whole hand is turned over");
        Assert.True(Has(settled, Table + "Box1Result/Text") && Has(settled, Table + "Box2Result/Text"), "each box shows its verdict");
        Assert.False(Has(settled, Table + "Box1Stakes/Bet/Chip"), "the chips have left the cloth");
    }

    private static IReadOnlyList<UiDumpElement> AtRest(AppWindowSession app, Func<IReadOnlyList<UiDumpElement>, bool> until)
    {
        app.WaitForUiDump(until);
        AppWindowSession.ParkPointer();

        // The table's motion (a deal takes about 0.8 s) comes to rest, and the dump is read again.
        Thread.Sleep(900);
        return app.WaitForUiDump();
    }

    private static bool Has(IReadOnlyList<UiDumpElement> dump, string path) => dump.Any(e => e.Path == path);

    private static double Green(PngImage screen, IReadOnlyList<UiDumpElement> dump, string path) => Mean(screen, dump, path, p => p.G);

    private static double Red(PngImage screen, IReadOnlyList<UiDumpElement> dump, string path) => Mean(screen, dump, path, p => p.R);

    /// <summary>The mean of one channel over an element's middle (a white card face is green, a red back or chip is not).</summary>
    private static double Mean(PngImage screen, IReadOnlyList<UiDumpElement> dump, string path, Func<(byte R, byte G, byte B), int> channel)
    {
        var element = dump.FirstOrDefault(e => e.Path == path) ?? throw new InvalidOperationException($"No {path} in the UI dump.");
        var (left, top) = ((int)(element.X + (element.Width * 0.25)), (int)(element.Y + (element.Height * 0.25)));
        var (width, height) = (Math.Max(1, (int)(element.Width * 0.5)), Math.Max(1, (int)(element.Height * 0.5)));
        long sum = 0;
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                sum += channel(screen[x, y]);
            }
        }

        return sum / (double)(width * height);
    }

    private static PngImage Save(AppWindowSession app, string name)
    {
        var shot = app.ScreenPixels();
        shot.Save(Path.Combine(ShotsFolder, $"round-{name}.png"));
        return shot;
    }
}
