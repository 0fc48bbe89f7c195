using System.Runtime.InteropServices;

namespace Kestrune.Engine.Backends.Desktop;

/// <summary>
/// Makes sure a window can be opened before Raylib tries: on Linux, Raylib carries on after its window
/// system failed to start and the process crashes, so the X display is opened once here first.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be opened; otherwise why not, in words for the player.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no X display is set (the DISPLAY environment variable is empty)";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }

        unsafe
        {
            var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                return $"the X display {display} cannot be opened";
            }

            _ = ((delegate* unmanaged<IntPtr, int>)close)(connection);
        }

        return null;
    }
}
