using System.Runtime.InteropServices;

namespace Kestrune.Engine.Backends.Desktop;

/// <summary>
/// Shows part of a frame on an X11 window without swapping the whole frame in: GLX_MESA_copy_sub_buffer
/// copies a rectangle of the back buffer to the window. Under a software renderer showing a frame is the
/// dearest step (a swap pushes every pixel of the window to the X server), so a frame that changed a card's
/// worth of pixels shows just those. Mesa's software and hardware drivers offer the call; where it is missing
/// (Wayland, another driver, another system) the window swaps as usual.
/// </summary>
internal static unsafe class GlxCalls
{
    private const string Extension = "GLX_MESA_copy_sub_buffer";

    private static readonly string[] GlxLibraries = { "libGL.so.1", "libGLX.so.0", "libGL.so" };

    private static bool probed;
    private static IntPtr display;
    private static IntPtr drawable;
    private static delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copySubBuffer;

    /// <summary>
    /// True when the current context's window can show a rectangle of its back buffer. Asked once, with the
    /// window's context current (after the window opened).
    /// </summary>
    public static bool CanCopySubBuffer()
    {
        if (probed)
        {
            return copySubBuffer != null;
        }

        probed = true;
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("KESTRUNE_FULL_SWAP") == "1")
        {
            return false;
        }

        foreach (var name in GlxLibraries)
        {
            if (!NativeLibrary.TryLoad(name, out var library))
            {
                continue;
            }

            if (!NativeLibrary.TryGetExport(library, "glXGetCurrentDisplay", out var getDisplay)
                || !NativeLibrary.TryGetExport(library, "glXGetCurrentDrawable", out var getDrawable)
                || !NativeLibrary.TryGetExport(library, "glXQueryExtensionsString", out var queryExtensions)
                || !NativeLibrary.TryGetExport(library, "glXGetProcAddressARB", out var getProcAddress))
            {
                continue;
            }

            display = ((delegate* unmanaged<IntPtr>)getDisplay)();
            drawable = ((delegate* unmanaged<IntPtr>)getDrawable)();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero)
            {
                return false;
            }

            var extensions = Marshal.PtrToStringAnsi(((delegate* unmanaged<IntPtr, int, IntPtr>)queryExtensions)(display, 0)) ?? string.Empty;
            if (!extensions.Split(' ').Contains(Extension))
            {
                return false;
            }

            var procName = Marshal.StringToHGlobalAnsi("glXCopySubBufferMESA");
            try
            {
                var function = ((delegate* unmanaged<IntPtr, IntPtr>)getProcAddress)(procName);
                copySubBuffer = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)function;
            }
            finally
            {
                Marshal.FreeHGlobal(procName);
            }

            return copySubBuffer != null;
        }

        return false;
    }

    /// <summary>Shows the back buffer's rectangle with lower-left corner (<paramref name="x"/>, <paramref name="y"/>) in the window.</summary>
    public static void CopySubBuffer(int x, int y, int width, int height)
    {
        if (copySubBuffer != null && width > 0 && height > 0)
        {
            copySubBuffer(display, drawable, x, y, width, height);
        }
    }
}
