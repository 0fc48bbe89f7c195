namespace Kestrune.Tests.Window;

/// <summary>
/// A window destroyed by another program sends no close request; the X server only answers the app's next
/// call with an error. The app must still end the ordinary way, with its shutdown and exit code 0.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DestroyedWindowTests
{
    [WindowFact]
    public void A_window_destroyed_from_outside_ends_the_app_cleanly()
    {
        using var app = AppWindowSession.Start(new[] { "--scene", GameSceneBuilder.SceneName, "--size", "1280x720" });
        app.WaitUntilShown();

        Assert.Equal(0, app.DestroyWindow());
        Assert.Contains("The window was destroyed from outside", app.Output, StringComparison.Ordinal);
    }
}
