using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrune.Engine.Backends.Desktop;

/// <summary>
/// Keeps an X error from ending the process. Xlib's default handler prints the error and exits at once, so
/// a window destroyed by another client (xdotool's windowclose, a window manager killing it) ended the app
/// without its shutdown: nothing saved, the account server not stopped. This handler records the error
/// instead. A window or drawable that no longer exists means our window is gone (the app has only one), and
/// the backend then reports a close request, so the app ends the ordinary way.
/// </summary>
internal static unsafe partial class X11ErrorGuard
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    // Offsets in Xlib's XErrorEvent on 64-bit systems.
    private const int ErrorCodeOffset = 32;
    private const int RequestCodeOffset = 33;

    // Xlib calls the handler with no context of ours, so what it learns is kept here: there is one X
    // connection per process, and the handler runs on the thread that made the failing call.
    private static int windowLost;
    private static int errorCount;
    private static int lastError;

    /// <summary>True once the X server said that the window (or what is drawn into) no longer exists.</summary>
    public static bool IsWindowLost => Volatile.Read(ref windowLost) != 0;

    /// <summary>How many X errors were caught so far.</summary>
    public static int ErrorCount => Volatile.Read(ref errorCount);

    /// <summary>The error and request codes of the last caught X error, for the log.</summary>
    public static (int ErrorCode, int RequestCode) LastError
    {
        get
        {
            var packed = Volatile.Read(ref lastError);
            return (packed & 0xFF, (packed >> 8) & 0xFF);
        }
    }

    /// <summary>Puts the handler in place of Xlib's default; does nothing where there is no X11 (another system, Wayland only).</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        try
        {
            XSetErrorHandler(&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"X errors cannot be caught ({e.Message}); one would end the app at once.");
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        var bytes = (byte*)errorEvent;
        var code = bytes[ErrorCodeOffset];
        Volatile.Write(ref lastError, code | (bytes[RequestCodeOffset] << 8));
        Interlocked.Increment(ref errorCount);
        if (code is BadWindow or BadDrawable)
        {
            Volatile.Write(ref windowLost, 1);
        }

        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
}
