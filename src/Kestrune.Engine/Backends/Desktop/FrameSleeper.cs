using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kestrune.Engine.Backends.Desktop;

/// <summary>
/// Sleeps until a point on the frame clock, to within a fraction of a millisecond. Thread.Sleep counts whole
/// milliseconds (a wait of 16.6 ms sleeps 16), so frames paced with it drift by up to a millisecond each way
/// and one frame in a few dozen arrives late; on Linux the wait goes to clock_nanosleep with an absolute
/// deadline on the monotonic clock, which wakes on time without spinning. Elsewhere, or where that call is
/// missing, the whole milliseconds are slept and the last fraction is yielded away.
/// </summary>
internal static partial class FrameSleeper
{
    private const int ClockMonotonic = 1;
    private const int TimerAbsoluteTime = 1;
    private const int Interrupted = 4;

    private static bool nativeUsable = OperatingSystem.IsLinux();

    /// <summary>Sleeps <paramref name="seconds"/> from now; nothing for a wait of zero or less.</summary>
    public static void Sleep(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }

        if (nativeUsable && TrySleepNative(seconds))
        {
            return;
        }

        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var whole = (int)(seconds * 1000.0);
        if (whole > 0)
        {
            Thread.Sleep(whole);
        }

        while (Stopwatch.GetTimestamp() < end)
        {
            Thread.Yield();
        }
    }

    private static bool TrySleepNative(double seconds)
    {
        try
        {
            if (clock_gettime(ClockMonotonic, out var now) != 0)
            {
                nativeUsable = false;
                return false;
            }

            var nanoseconds = now.Nanoseconds + (long)(seconds * 1e9);
            var deadline = new TimeSpec { Seconds = now.Seconds + (nanoseconds / 1_000_000_000L), Nanoseconds = nanoseconds % 1_000_000_000L };

            // A signal (the runtime's own, say) wakes the sleep early; with an absolute deadline it simply sleeps on.
            int result;
            do
            {
                result = clock_nanosleep(ClockMonotonic, TimerAbsoluteTime, in deadline, IntPtr.Zero);
            }
            while (result == Interrupted);

            return result == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeUsable = false;
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clockId, out TimeSpec time);

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_nanosleep(int clockId, int flags, in TimeSpec request, IntPtr remaining);
}
