namespace Kestrune.Tests.Window;

/// <summary>
/// A window moved so that a part that was off the screen comes into view: nobody kept those pixels, so the
/// app must draw its frame afresh rather than leave whatever the screen showed there before.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MovedWindowTests
{
    [WindowFact]
    public void A_window_moved_back_onto_the_screen_shows_its_whole_frame()
    {
        AppWindowSession.ParkPointer();
        var capturePath = Path.Combine(Path.GetTempPath(), $"kestrune-moved-{Guid.NewGuid():N}.png");

        // The capture, a fresh render of the whole frame, comes about ten seconds in: after the moves below.
        using var app = AppWindowSession.Start(new[] { "--scene", GameSceneBuilder.SceneName, "--size", "800x600", "--capture", capturePath, "--capture-after-frames", "600" });
        try
        {
            app.WaitUntilShown();

            // Wider than the room right of the window: its right part lies off the screen until it moves left.
            var start = app.Window();
            app.Resize(1920 - start.X + 400, 600);
            Thread.Sleep(500);
            app.MoveWindowTo(0, 0);

            app.WaitForFile(capturePath);
            var capture = PngImage.Load(capturePath);
            Assert.True(ScreenRegions.MeanDifference(capture, app.ScreenPixels()) < 2.0, "the screen shows the app's whole frame after the move");
        }
        finally
        {
            File.Delete(capturePath);
        }
    }
}
