namespace Kestrune.Tests.Window;

/// <summary>
/// A click in the real window whose release comes together with the pointer moving away: the window reports
/// only the latest pointer position, so the release must still count where the button was let go.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PointerReleaseWindowTests
{
    private const string Table = "GameCanvas/Table/";

    [WindowFact]
    public void A_click_released_while_the_pointer_moves_away_still_presses_the_button()
    {
        using var app = AppWindowSession.Start(new[] { "--scene", GameSceneBuilder.SceneName, "--size", "1600x900" });
        var (x, y) = app.Element(Table + "Deal").Centre;

        // The first frames load the pictures; let them pass so the press is seen on a settled frame.
        Thread.Sleep(1500);
        app.PressAt(x, y);
        Thread.Sleep(150);
        app.ReleaseAndMoveTo(20, 20);

        var dealt = app.WaitForUiDump(d => d.Any(e => e.Path == Table + "MoveButtons/Bet"), TimeSpan.FromSeconds(5));
        Assert.Equal("1", dealt.Single(e => e.Path == Table + "TotalStatistics/Deals").Text);
    }
}
