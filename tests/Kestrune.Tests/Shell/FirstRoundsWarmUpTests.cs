using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Shell;

/// <summary>The code of the first rounds is compiled in the background once the first frame is drawn, and never before it.</summary>
[Collection(HostCollection.Name)]
public sealed class FirstRoundsWarmUpTests
{
    [Fact]
    public async Task TheWarmUpWaitsForTheFirstFrameAndThenRunsThroughEveryStep()
    {
        using var host = new GameHost(new HeadlessBackend());
        var warmUp = new FirstRoundsWarmUp();
        host.Hooks.Add(warmUp);
        using var log = Log.Capture();
        Assert.Null(warmUp.Running);

        // The first frame draws; the warm-up starts in the frame after it.
        host.StepFrames(1);
        Assert.Null(warmUp.Running);
        host.StepFrames(1);
        var running = Assert.IsAssignableFrom<Task>(warmUp.Running);

        await running.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("could not be compiled ahead", StringComparison.Ordinal));

        // Later frames start nothing more.
        host.StepFrames(3);
        Assert.Same(running, warmUp.Running);
    }
}
