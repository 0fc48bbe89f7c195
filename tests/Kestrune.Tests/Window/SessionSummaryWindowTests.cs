namespace Kestrune.Tests.Window;

/// <summary>
/// Ten rounds at the real table with two deliberate mistakes, then the session summary, read back from the
/// UI dump and from the screen: the two mistakes listed first with their costs, and both charts drawn.
/// The deliberate mistakes are folds of three of a kind, dealt by the drill of that kind: no other move of
/// the session can cost as much, so they are the costliest whatever the other deals bring.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SessionSummaryWindowTests
{
    private const string Table = "GameCanvas/Table/";
    private const string Summary = "GameCanvas/SessionSummary/Panel/";

    private static string ShotsFolder => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "window-shots")).FullName;

    [WindowFact]
    public void TenRoundsWithTwoMistakesShowInTheSummaryWithTheirCostsAndCharts()
    {
        using var app = AppWindowSession.Start(new[] { "--scene", GameSceneBuilder.SceneName, "--size", "1600x900" });
        app.Element(Table + "Deal");
        Thread.Sleep(1500);

        for (var deal = 1; deal <= 10; deal++)
        {
            var mistake = deal is 3 or 7;
            if (mistake)
            {
                app.PressKey("k");
                app.Element("GameCanvas/DrillChoice/Panel/ThreeOfAKindInsurance");
                Press(app, "GameCanvas/DrillChoice/Panel/ThreeOfAKindInsurance");
            }
            else
            {
                app.PressKey("space");
            }

            app.WaitForUiDump(d => Text(d, Table + "TotalStatistics/Deals") == deal.ToString(System.Globalization.CultureInfo.InvariantCulture) && Has(d, Table + "Box1Current"));
            Thread.Sleep(900);
            app.PressKey(mistake ? "f" : "b");
            app.WaitForUiDump(d => Has(d, Table + "Box2Current"));
            Thread.Sleep(300);
            app.PressKey("b");
            var settled = app.WaitForUiDump(d => Has(d, Table + "AnteBuyGame/Button") || (Has(d, Table + "DealerStatus/Text") && !Has(d, Table + "Box2Current")));
            if (Has(settled, Table + "AnteBuyGame/Button"))
            {
                // The dealer has no game and a box may buy one: the player takes the ante.
                app.PressKey("a");
                app.WaitForUiDump(d => !Has(d, Table + "AnteBuyGame/Button"));
            }

            Thread.Sleep(900);
            if (mistake)
            {
                app.PressKey("k");
                app.Element("GameCanvas/DrillChoice/Panel/Stop");
                Press(app, "GameCanvas/DrillChoice/Panel/Stop");
                app.WaitForUiDump(d => !Has(d, "GameCanvas/DrillChoice/Panel/Stop"));
            }
        }

        app.PressKey("u");

        // The decisions are priced off the main thread; the open summary takes each one as it is recorded.
        var summary = app.WaitForUiDump(d => Has(d, Summary + "Mistake2/Cost") && int.Parse(Text(d, Summary + "Decisions"), System.Globalization.CultureInfo.InvariantCulture) >= 20,
            TimeSpan.FromSeconds(60));
        Thread.Sleep(600);
        summary = app.WaitForUiDump();
        var shot = app.ScreenPixels();
        shot.Save(Path.Combine(ShotsFolder, "session-summary.png"));

        Assert.Equal("10", Text(summary, Summary + "Deals"));
        var deliberate = new[] { Text(summary, Summary + "Mistake1/Where"), Text(summary, Summary + "Mistake2/Where") };
        Assert.Contains(deliberate, w => w.StartsWith("Deal 3 · Box 1 · ", StringComparison.Ordinal));
        Assert.Contains(deliberate, w => w.StartsWith("Deal 7 · Box 1 · ", StringComparison.Ordinal));
        foreach (var row in new[] { "Mistake1", "Mistake2" })
        {
            Assert.StartsWith("Played Fold · ", Text(summary, Summary + row + "/Moves"), StringComparison.Ordinal);
            Assert.Matches("^\u2212[0-9]+\\.[0-9]{3}$", Text(summary, Summary + row + "/Cost"));
        }

        // The charts are in the picture: the balance's gold line and the red bars of the two deals' losses.
        Assert.True(CountPixels(shot, summary, Summary + "BalanceChart", (r, g, b) => r > 180 && g > 140 && b < 110) > 200, "the balance line is drawn");
        Assert.True(CountPixels(shot, summary, Summary + "GivenUpChart", (r, g, b) => r > 200 && g < 150 && b < 130) > 400, "the given-up bars are drawn");
    }

    private static int CountPixels(PngImage screen, IReadOnlyList<UiDumpElement> dump, string path, Func<byte, byte, byte, bool> wanted)
    {
        var element = dump.First(e => e.Path == path);
        var count = 0;
        for (var y = (int)element.Y; y < (int)(element.Y + element.Height) && y < screen.Height; y++)
        {
            for (var x = (int)element.X; x < (int)(element.X + element.Width) && x < screen.Width; x++)
            {
                var (r, g, b) = screen[x, y];
                if (wanted(r, g, b))
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static bool Has(IReadOnlyList<UiDumpElement> dump, string path) => dump.Any(e => e.Path == path);

    private static string Text(IReadOnlyList<UiDumpElement> dump, string path) =>
        dump.FirstOrDefault(e => e.Path == path)?.Text ?? string.Empty;

    private static void Press(AppWindowSession app, string path)
    {
        app.Click(path);
        Thread.Sleep(150);
    }
}
