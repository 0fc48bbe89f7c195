using System.Diagnostics;

namespace Kestrune.Engine.Backends;

/// <summary>
/// Holds a headless app run to real time: each frame waits until its fixed step has passed on the clock,
/// so routines that count seconds behave as in the window and the process does not spin a core.
/// </summary>
public sealed class RealTimePacingHook : IFrameHook
{
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public void BeforeUpdate(GameHost host)
    {
    }

    public void AfterUpdate(GameHost host)
    {
        var wait = host.Time.TotalTime - clock.Elapsed.TotalSeconds;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    public void Render(GameHost host)
    {
    }
}
