/*
 * Checks the JSON list of on-screen elements that the UI system writes to disk, first through a
 * host that loads a scene and steps frames, then by calling the writer directly with a path it
 * cannot use. The first test builds its scene in code and draws with a headless renderer, so the
 * expected pixels can be worked out by hand. Both tests work on temporary files and remove them in
 * a finally block.
 */
using System.Numerics;
using System.Text.Json;
using Kestrune.Engine;

namespace Kestrune.Tests.Ui;

[Collection(Kestrune.Tests.Engine.HostCollection.Name)]
public class UiDumpTests
{
    [Fact]
    public void After_a_scene_load_the_dump_lists_the_visible_elements_with_pixels_text_and_interactability()
    {
        var folder = Directory.CreateTempSubdirectory("kestrune-dump-");
        try
        {
            var path = Path.Combine(folder.FullName, "ui.json");
            using var host = new GameHost(new HeadlessBackend());
            host.Services.Set<IRenderer>(new HeadlessRenderer(1280, 720));
            UiSystem.Of(host).DumpPath = path;
            host.Scenes.Register("menu", scene =>
            {
                var canvas = UiBuilder.AddCanvas(scene, "Canvas", matchWidthOrHeight: 1f);
                var deal = UiBuilder.AddButton(canvas.Object, "Deal", "Deal");
                deal.Rect.Place(UiAnchor.Center, new Vector2(0, 105), new Vector2(240, 64));
                deal.Interactable = false;
                // Switched off at once, so it must be missing from the dump; the exact list
                // compared below would show it as a fourth path.
                UiBuilder.AddLabel(canvas.Object, "Hidden", "secret panel").Object.SetActive(false);
            });

            host.Scenes.LoadScene("menu");
            host.StepFrames(1);

            using var json = JsonDocument.Parse(File.ReadAllText(path));
            var entries = json.RootElement.EnumerateArray().ToList();
            Assert.Equal(new[] { "Canvas", "Canvas/Deal", "Canvas/Deal/Text" }, entries.Select(e => e.GetProperty("path").GetString()));
            var deal = entries[1];
            Assert.Equal("Button", deal.GetProperty("widget").GetString());
            Assert.False(deal.GetProperty("interactable").GetBoolean());

            // 1280 x 720 is two thirds of the reference: a 240 x 64 button at y 105 above the centre.
            var rect = deal.GetProperty("rect");
            // The scale is 720 / 1080 = 2/3, so the width 240 becomes 160 and the left edge is 640
            // - 80 = 560. The top edge is 360 - 70 - 21.3 = 268.7: the offset of 105 counts
            // upwards, the dump's y downwards.
            Assert.Equal(560, rect.GetProperty("x").GetDouble(), 1);
            Assert.Equal(360 - 70 - 21.3, rect.GetProperty("y").GetDouble(), 1);
            Assert.Equal(160, rect.GetProperty("width").GetDouble(), 1);
            Assert.Equal("Deal", entries[2].GetProperty("text").GetString());

            // A change that is shown reaches the dump within its refresh period.
            host.Scenes.ActiveScene!.FindObject("Canvas/Deal/Text")!.GetComponent<Label>()!.Text = "Deal again";
            host.StepSeconds(UiSystem.DumpRefreshSeconds + 0.05);
            Assert.Contains("\"Deal again\"", File.ReadAllText(path), StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_dump_that_cannot_be_written_is_a_warning_not_a_crash()
    {
        using var cap = Log.Capture();
        // A file stands where the path below needs a folder, so the write fails whatever rights
        // the user has.
        var blocker = Path.GetTempFileName();
        try
        {
            Assert.False(UiDump.Write(Path.Combine(blocker, "ui.json"), new List<UiDumpEntry>()));
            Assert.Contains(cap.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("UI dump", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
