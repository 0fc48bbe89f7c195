using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Kestrune.Engine.Core;

/// <summary>
/// Times the parts of every frame, for finding what a long frame spent its time on: with the environment
/// variable <c>KESTRUNE_FRAME_PARTS=MS</c> each frame whose work took at least MS milliseconds logs one line
/// with its parts (the hooks, the components' start and update with the dearest of them, the routines,
/// drawing, the scene loads and the window's end of the frame), the garbage collections and their pauses, and
/// the methods the JIT compiled during it. Without the variable the host never makes one.
/// </summary>
public sealed class FrameParts
{
    /// <summary>The environment variable that turns the timing on, with the least frame time logged.</summary>
    public const string Variable = "KESTRUNE_FRAME_PARTS";

    private readonly double thresholdSeconds;
    private readonly List<(string Part, double Seconds)> parts = new(16);
    private readonly List<(string What, double Seconds)> dearest = new(8);
    private long mark;
    private long frameStart;
    private int gen0;
    private int gen1;
    private int gen2;
    private TimeSpan pause;
    private long jitMethods;
    private TimeSpan jitTime;
    private TimeSpan jitHere;
    private long contention;
    private int frame;

    public FrameParts(double thresholdMilliseconds)
    {
        thresholdSeconds = thresholdMilliseconds / 1000.0;
    }

    /// <summary>The timing the variable asks for, or null when it is not set (or not a number).</summary>
    public static FrameParts? FromEnvironment() => Parse(Environment.GetEnvironmentVariable(Variable));

    /// <summary>The timing a value of the variable asks for: a number of milliseconds, 0 or more; null for anything else.</summary>
    public static FrameParts? Parse(string? value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var milliseconds) && milliseconds >= 0 && double.IsFinite(milliseconds)
            ? new FrameParts(milliseconds)
            : null;

    /// <summary>Starts timing a frame.</summary>
    public void Begin()
    {
        parts.Clear();
        dearest.Clear();
        frame++;
        gen0 = GC.CollectionCount(0);
        gen1 = GC.CollectionCount(1);
        gen2 = GC.CollectionCount(2);
        pause = GC.GetTotalPauseDuration();
        jitMethods = JitInfo.GetCompiledMethodCount();
        jitTime = JitInfo.GetCompilationTime();
        jitHere = JitInfo.GetCompilationTime(currentThread: true);
        contention = Monitor.LockContentionCount;
        frameStart = mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the part that ran since the last mark.</summary>
    public void Part(string name)
    {
        var now = Stopwatch.GetTimestamp();
        parts.Add((name, Stopwatch.GetElapsedTime(mark, now).TotalSeconds));
        mark = now;
    }

    /// <summary>A timestamp to pass to <see cref="Piece"/>.</summary>
    public static long Now() => Stopwatch.GetTimestamp();

    /// <summary>Remembers one piece of a part (a component's start) when it is among the dearest of the frame.</summary>
    public void Piece(string what, long started)
    {
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (seconds < 0.0005)
        {
            return;
        }

        dearest.Add((what, seconds));
        if (dearest.Count > 6)
        {
            dearest.Sort((a, b) => b.Seconds.CompareTo(a.Seconds));
            dearest.RemoveAt(dearest.Count - 1);
        }
    }

    /// <summary>
    /// Ends the frame's timing; <paramref name="busySeconds"/> is the frame's whole work as the window measured
    /// it (0 when the backend does not), so that its end of the frame (showing it, reading events) is counted too.
    /// </summary>
    public void End(double busySeconds)
    {
        var measured = Stopwatch.GetElapsedTime(frameStart, mark).TotalSeconds;
        var total = Math.Max(measured, busySeconds);
        if (total < thresholdSeconds)
        {
            return;
        }

        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"Frame {frame} (clock {(double)frameStart / Stopwatch.Frequency:F4} s) worked {1000 * total:F1} ms:");
        foreach (var (part, seconds) in parts)
        {
            line.Append(CultureInfo.InvariantCulture, $" {part} {1000 * seconds:F1},");
        }

        if (busySeconds > measured)
        {
            line.Append(CultureInfo.InvariantCulture, $" window's end {1000 * (busySeconds - measured):F1},");
        }

        var collections = (GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
        line.Append(CultureInfo.InvariantCulture, $" GC {collections.Item1}/{collections.Item2}/{collections.Item3} pausing {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F1} ms,");
        line.Append(CultureInfo.InvariantCulture, $" JIT {JitInfo.GetCompiledMethodCount() - jitMethods} methods (from {jitMethods}) {(JitInfo.GetCompilationTime() - jitTime).TotalMilliseconds:F1} ms ({(JitInfo.GetCompilationTime(currentThread: true) - jitHere).TotalMilliseconds:F1} on this thread),");
        line.Append(CultureInfo.InvariantCulture, $" lock waits {Monitor.LockContentionCount - contention}");
        if (dearest.Count > 0)
        {
            dearest.Sort((a, b) => b.Seconds.CompareTo(a.Seconds));
            line.Append("; dearest:");
            foreach (var (what, seconds) in dearest)
            {
                line.Append(CultureInfo.InvariantCulture, $" {what} {1000 * seconds:F1}");
            }
        }

        Log.Info(line.ToString());
    }
}
