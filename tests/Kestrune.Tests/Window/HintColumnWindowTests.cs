namespace Kestrune.Tests.Window;

/// <summary>
/// The hint box and the popup beside a bought sixth card in the real window at the default 1280 × 720: box 1
/// buys its sixth card, box 2 asks for the hint and then plays against it with the move check on. Each time
/// the sixth card, the "YOUR TURN" tag and box 2's cards stay in sight, where the UI dump puts them and in the
/// captured pixels. The screens are kept as PNG files beside the tests.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HintColumnWindowTests
{
    private const string Table = "GameCanvas/Table/";
    private const string HintBox = "GameCanvas/HintBox";
    private const string Popup = "GameCanvas/WrongDecisionPopup/Panel";

    private static readonly string[] InSight =
    [
        Table + "Box1/Card6", Table + "TurnTag", Table + "Box2/Card5", Table + "Box1/Card5", Table + "Dealer/Card5",
        Table + "TotalStatistics", Table + "AccuracyPanel", Table + "MoveButtons/Hint",
    ];

    private static string ShotsFolder => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "window-shots")).FullName;

    [WindowFact]
    public void BesideABoughtSixthCardTheHintAndThePopupLeaveTheCardsAndTheTagInSight()
    {
        using var app = AppWindowSession.Start(new[] { "--scene", GameSceneBuilder.SceneName, "--size", "1280x720" });
        app.Element(Table + "Deal");
        Thread.Sleep(1500);
        app.PressKey("space");
        app.WaitForUiDump(d => Has(d, Table + "MoveButtons/BuyCard"));
        Thread.Sleep(900);

        // Box 1 buys a sixth card, which lies face down beside its five; box 2 has the turn and asks for the hint.
        app.PressKey("c");
        app.WaitForUiDump(d => Has(d, Table + "Box1/Card6") && Has(d, Table + "Box2Current"));
        Thread.Sleep(900);
        app.PressKey("h");
        var hinted = app.WaitForUiDump(d => d.Any(e => e.Path.StartsWith(HintBox + "/Values/Column1/", StringComparison.Ordinal) && e.Path.EndsWith("/Value", StringComparison.Ordinal)), TimeSpan.FromSeconds(20));
        Thread.Sleep(900);
        hinted = app.WaitForUiDump();
        var hintShot = Save(app, "hint-sixth-card");
        AssertInSight(hintShot, hinted, HintBox);

        // With the move check on, a move other than the first recommendation stops behind the popup.
        var recommended = hinted.First(e => e.Path.StartsWith(HintBox + "/Moves/", StringComparison.Ordinal) && e.Path.EndsWith("/Move/Text", StringComparison.Ordinal)).Text;
        app.PressKey("l");
        Thread.Sleep(300);
        app.PressKey(recommended == "Fold" ? "b" : "f");
        var popup = app.WaitForUiDump(d => Has(d, Popup + "/Yes"));
        Thread.Sleep(900);
        popup = app.WaitForUiDump();
        var popupShot = Save(app, "popup-sixth-card");
        Assert.Contains(popup, e => e.Text == "Your Move");
        AssertInSight(popupShot, popup, Popup);
    }

    /// <summary>The box opened covers none of what stays in sight, and each of those is drawn where the dump puts it.</summary>
    private static void AssertInSight(PngImage shot, IReadOnlyList<UiDumpElement> dump, string opened)
    {
        var over = dump.First(e => e.Path == opened);
        foreach (var path in InSight)
        {
            var element = dump.FirstOrDefault(e => e.Path == path) ?? throw new InvalidOperationException($"{path} is not shown.");
            var apart = element.X >= over.X + over.Width || over.X >= element.X + element.Width
                || element.Y >= over.Y + over.Height || over.Y >= element.Y + element.Height;
            Assert.True(apart, $"{opened} ({over.X}, {over.Y}, {over.Width} x {over.Height}) covers {path} ({element.X}, {element.Y}, {element.Width} x {element.Height})");
        }

        // The sixth card's back and the gold tag stand out from what surrounds them in the picture itself.
        foreach (var path in new[] { Table + "Box1/Card6", Table + "TurnTag" })
        {
            var element = dump.First(e => e.Path == path);
            var contrast = ScreenRegions.EdgeContrast(shot, element.X, element.Y, element.Width, element.Height);
            Assert.True(contrast > 60, $"{path} does not stand out in the picture (edge contrast {contrast:F0})");
        }
    }

    private static bool Has(IReadOnlyList<UiDumpElement> dump, string path) => dump.Any(e => e.Path == path);

    private static PngImage Save(AppWindowSession app, string name)
    {
        var shot = app.ScreenPixels();
        shot.Save(Path.Combine(ShotsFolder, $"table-{name}.png"));
        return shot;
    }
}
