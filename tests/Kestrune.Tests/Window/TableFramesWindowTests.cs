namespace Kestrune.Tests.Window;

/// <summary>
/// The table's frames in the real window while its cards move: a moving frame redraws only what changed,
/// over a kept picture of what lies under it, so what the screen shows at rest must be exactly what a
/// fresh render of the same frame draws.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TableFramesWindowTests
{
    [WindowFact]
    public void After_a_deal_two_folds_and_the_settlement_moved_the_screen_shows_exactly_a_fresh_render()
    {
        AppWindowSession.ParkPointer();
        var capturePath = Path.Combine(Path.GetTempPath(), $"kestrune-table-moved-{Guid.NewGuid():N}.png");

        // The capture comes at frame 720, about twelve seconds in: after the cards and chips have come to rest.
        using var app = AppWindowSession.Start(new[] { "--scene", GameSceneBuilder.SceneName, "--capture", capturePath, "--capture-after-frames", "720" });
        try
        {
            app.Element("GameCanvas/Table/Deal");
            app.WaitUntilShown();
            app.PressKey("space");
            app.WaitForUiDump(d => d.Any(e => e.Path == "GameCanvas/Table/MoveButtons/Fold"), TimeSpan.FromSeconds(10));
            Thread.Sleep(1500);
            app.PressKey("f");
            Thread.Sleep(1200);
            app.PressKey("f");
            Thread.Sleep(2500);
            Assert.False(File.Exists(capturePath), "The capture came before the table came to rest; the machine is too slow for this test's timing.");

            app.WaitForFile(capturePath);
            var capture = PngImage.Load(capturePath);
            var screen = app.ScreenPixels();
            var differing = ScreenRegions.DifferingPixels(capture, screen);
            if (differing > 0)
            {
                screen.Save(capturePath + ".screen.png");
                File.Copy(capturePath, capturePath + ".capture.png", overwrite: true);
            }

            Assert.True(differing == 0, $"{differing} pixels of the screen differ from a fresh render (both kept as {capturePath}.screen.png and .capture.png).");
            Assert.Equal(0, app.Close());
        }
        finally
        {
            File.Delete(capturePath);
        }
    }
}
