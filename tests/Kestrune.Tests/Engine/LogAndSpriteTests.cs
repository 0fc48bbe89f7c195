/*
 * Covers the log's capture and file sinks, the debug switch of a component, and the reading of a
 * sprite's size. No game host is needed: the log is called directly, the component is created with
 * new, and the sprites come from files written to the temporary folder. Each test that writes
 * files removes them in a finally block, so a failed assertion leaves none behind.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Engine;

[Collection(HostCollection.Name)]
public sealed class LogAndSpriteTests
{
    [Fact]
    public void ACaptureSeesItsOwnFlowsLinesAndTheLogFileGetsThemToo()
    {
        var path = Path.Combine(Path.GetTempPath(), "kestrune-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            // The file sink is shared by every flow, so other tests' lines may land in it too: look for ours.
            var hello = "hello " + Guid.NewGuid().ToString("N");
            var careful = "careful " + Guid.NewGuid().ToString("N");
            using (var capture = Log.Capture())
            {
                Log.OpenFile(path);
                Log.Info(hello);
                Log.Warning(careful);
                // The file is closed before it is read below, so that both lines have been written
                // out and nothing holds it open.
                Log.CloseFile();
                Assert.Equal(new[] { new LogEntry(LogLevel.Information, hello), new LogEntry(LogLevel.Warning, careful) }, capture.Entries);
            }

            var ours = File.ReadAllLines(path).Where(l => l.Contains(hello) || l.Contains(careful)).ToArray();
            Assert.Equal(2, ours.Length);
            // Only the end of the line is compared, so whatever the sink writes before the level
            // does not matter.
            Assert.EndsWith("[info] " + hello, ours[0]);
            Assert.EndsWith("[warning] " + careful, ours[1]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ComponentDebugLinesAreGatedByTheirSwitch()
    {
        using var capture = Log.Capture();
        var component = new Chatty();
        component.Say("off");
        component.debugLogEnabled = true;
        component.Say("on");
        Assert.Equal(new[] { "on" }, capture.Entries.Select(e => e.Message));
    }

    [Fact]
    public void ASpriteReadsItsNaturalSizeFromThePngHeaderAndRefusesOtherFiles()
    {
        var folder = Directory.CreateTempSubdirectory("kestrune-sprite-").FullName;
        try
        {
            var png = Path.Combine(folder, "card.png");
            File.WriteAllBytes(png, MinimalPngHeader(250, 350));
            var sprite = Sprite.Load(png);
            Assert.Equal((250, 350), (sprite.Width, sprite.Height));
            Assert.Equal("card", sprite.Name);

            // The name ends in .png but the content is text, so the refusal has to come from the
            // bytes and not from the extension.
            var text = Path.Combine(folder, "note.png");
            File.WriteAllText(text, "this is not a picture at all");
            var error = Assert.Throws<InvalidDataException>(() => Sprite.Load(text));
            Assert.Contains("note.png", error.Message);
            // A missing file gives the same exception type as a damaged one, so a caller needs
            // only one catch.
            Assert.Throws<InvalidDataException>(() => Sprite.Load(Path.Combine(folder, "missing.png")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static byte[] MinimalPngHeader(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        // The 16 bytes copied above end where the width begins; the height follows at 20, both
        // big-endian. A width of 250 is stored as 00 00 00 FA. Bytes 24 to 32 stay zero, and
        // Sprite.Load has to accept that.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    private sealed class Chatty : Component
    {
        public void Say(string text) => LogDebug(text);
    }
}
