/*
 * Checks which frames leave a timing line in the log and what that line holds. One test steps a
 * headless host through seven frames with a part timer attached, lets a component sleep in the
 * fourth and reads the captured log. The other feeds texts to the parser and looks only at whether
 * a timer comes back.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Engine;

/// <summary>A frame that works past the threshold is logged with its parts and its dearest pieces; quicker ones are not.</summary>
[Collection(HostCollection.Name)]
public sealed class FramePartsTests : IDisposable
{
    private readonly GameHost host = new(new HeadlessBackend());

    public void Dispose() => host.Dispose();

    [Fact]
    public void OnlyTheSlowFrameIsLoggedAndItNamesTheComponentThatTookTheTime()
    {
        SlowComponent? slow = null;
        host.Scenes.Register("one", scene => slow = scene.CreateObject("table").AddComponent<SlowComponent>());
        host.Scenes.LoadScene("one");
        // The 400 ms sleep clears this threshold by 150 ms, and an idle frame would have to take
        // 250 ms to be logged by mistake.
        host.PartTimer = new FrameParts(thresholdMilliseconds: 250);
        using var log = Log.Capture();

        host.StepFrames(3);
        // Three frames have passed, so the sleep falls into the one the log calls "Frame 4".
        slow!.SleepNextUpdate = 400;
        host.StepFrames(1);
        host.StepFrames(3);

        var lines = log.Entries.Where(e => e.Message.Contains(" worked ", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines).Message;
        Assert.StartsWith("Frame 4 ", line, StringComparison.Ordinal);
        Assert.Contains(" updates ", line, StringComparison.Ordinal);
        Assert.Contains("dearest: SlowComponent update ", line, StringComparison.Ordinal);
        Assert.Contains(" GC ", line, StringComparison.Ordinal);
        Assert.Contains(" JIT ", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("soon", false)]
    [InlineData("-5", false)]
    [InlineData("Infinity", false)]
    [InlineData("25", true)]
    [InlineData("0.5", true)]
    public void TheVariableTurnsTheTimingOnOnlyWithAThreshold(string? value, bool on) =>
        Assert.Equal(on, FrameParts.Parse(value) is not null);

    private sealed class SlowComponent : Component
    {
        public int SleepNextUpdate { get; set; }

        protected override void Update()
        {
            if (SleepNextUpdate > 0)
            {
                Thread.Sleep(SleepNextUpdate);
                // Without this reset the three later frames would sleep as well, and the single
                // expected line would become four.
                SleepNextUpdate = 0;
            }
        }
    }
}
