using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Screen;

[Collection(HostCollection.Name)]
public sealed class TableScreenshotTests
{
    [Fact]
    public void F12TakesAScreenshotAtTheTableAndF11HidesAndShowsItsInterface()
    {
        var folder = Directory.CreateTempSubdirectory("kestrune-table-shots-").FullName;
        try
        {
            using var table = new GameScreenFixture();
            var capture = new HeadlessScreenCapture(table.Host);
            table.Host.Services.Set<IScreenCapture>(capture);
            table.Host.Scenes.ActiveScene!.FindComponents<ScreenshotManager>().Single().screenshotFolder = folder;
            var tableGroup = table.Host.Scenes.ActiveScene!.FindObject("GameCanvas/Table")!;

            table.Press(Key.F12);
            Assert.Single(capture.Captures);
            Assert.StartsWith(Path.Combine(folder, "Screenshot_"), capture.Captures[0].Path, StringComparison.Ordinal);

            table.Press(Key.F11);
            Assert.False(tableGroup.ActiveInHierarchy);
            table.Press(Key.F11);
            Assert.True(tableGroup.ActiveInHierarchy);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
