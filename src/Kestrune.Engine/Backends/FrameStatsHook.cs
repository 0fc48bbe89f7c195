using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Engine.Backends;

/// <summary>
/// Logs, every few seconds of wall time, how many frames ran, how many were drawn, how much processor
/// time the process used, the longest and the 99th-percentile gap between two frames (at 60 paced frames
/// a second a gap above 16.7 ms is a frame that arrived late), and, in the window, the 99th percentile and
/// the longest of the frames' own work (input, the app, drawing and showing, without the pacing's sleep), so
/// that a late frame shows whether its work or its wake-up took the time, and the garbage collections of the
/// window with the time they paused the app: the figures behind the window's speed claims, measured where
/// they happen.
/// </summary>
public sealed class FrameStatsHook : IFrameHook
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double intervalSeconds;
    private TimeSpan cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
    private int collectionsAtStart = GC.CollectionCount(0);
    private TimeSpan pauseAtStart = GC.GetTotalPauseDuration();
    private double intervalStart;
    private int frames;
    private int draws;
    private double lastFrameEnd;
    private double longestFrame;
    private readonly List<double> gaps = new(512);
    private readonly List<double> busy = new(512);

    public FrameStatsHook(double intervalSeconds = 5.0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(intervalSeconds, 0.0);
        this.intervalSeconds = intervalSeconds;
    }

    public void BeforeUpdate(GameHost host)
    {
    }

    public void AfterUpdate(GameHost host)
    {
        frames++;
        var now = clock.Elapsed.TotalSeconds;
        longestFrame = Math.Max(longestFrame, now - lastFrameEnd);
        gaps.Add(now - lastFrameEnd);
        lastFrameEnd = now;
        if (host.Backend is Desktop.RaylibBackend window && window.LastFrameBusySeconds > 0)
        {
            busy.Add(window.LastFrameBusySeconds);
        }

        var elapsed = now - intervalStart;
        if (elapsed < intervalSeconds)
        {
            return;
        }

        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var line = string.Create(
            CultureInfo.InvariantCulture,
            $"Frame stats: {frames / elapsed:F1} frames/s, {draws / elapsed:F1} drawn/s, processor {100.0 * (cpu - cpuAtStart).TotalSeconds / elapsed:F1} % of one core over {elapsed:F1} s, longest frame {1000.0 * longestFrame:F0} ms, 99th percentile {1000.0 * Percentile99(gaps):F1} ms");
        if (busy.Count > 0)
        {
            line += string.Create(CultureInfo.InvariantCulture, $"; work per frame 99th percentile {1000.0 * Percentile99(busy):F1} ms, longest {1000.0 * busy.Max():F1} ms");
        }

        // Every collection stops the main thread too: how many there were and how long they held it.
        var collections = GC.CollectionCount(0);
        var pause = GC.GetTotalPauseDuration();
        line += string.Create(CultureInfo.InvariantCulture, $"; {collections - collectionsAtStart} garbage collections pausing {(pause - pauseAtStart).TotalMilliseconds:F1} ms");
        collectionsAtStart = collections;
        pauseAtStart = pause;
        Log.Info(line);
        longestFrame = 0.0;
        gaps.Clear();
        busy.Clear();
        cpuAtStart = cpu;
        intervalStart = now;
        frames = 0;
        draws = 0;
    }

    public void Render(GameHost host) => draws++;

    private static double Percentile99(List<double> values)
    {
        if (values.Count == 0)
        {
            return 0.0;
        }

        values.Sort();
        return values[Math.Min(values.Count - 1, (int)Math.Ceiling(values.Count * 0.99) - 1)];
    }
}
