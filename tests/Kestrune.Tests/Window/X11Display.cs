using System.Runtime.InteropServices;

namespace Kestrune.Tests.Window;

/// <summary>
/// The X display as a window manager sees it, through Xlib: what the screen really shows (the proof that a
/// frame reached it, which the app's own capture, a fresh off-screen render, cannot give), and the close
/// request a window's close button sends.
/// </summary>
public static partial class X11Display
{
    private const int ClientMessage = 33;
    private const int XEventSize = 192;
    private const int ZPixmap = 2;
    private const int XImageDataOffset = 16;
    private const int XImageByteOrderOffset = 24;
    private const int XImageBytesPerLineOffset = 44;
    private const int XImageBitsPerPixelOffset = 48;
    private const int XImageRedMaskOffset = 56;
    private const int XImageGreenMaskOffset = 64;
    private const int XImageBlueMaskOffset = 72;
    private const int XImageDestroyOffset = 96;

    /// <summary>The pixels of the screen rectangle, as the display <paramref name="display"/> shows them.</summary>
    public static unsafe PngImage Grab(string display, int x, int y, int width, int height)
    {
        var connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero)
        {
            throw new InvalidOperationException($"Cannot connect to the X display {display}.");
        }

        try
        {
            var image = XGetImage(connection, XDefaultRootWindow(connection), x, y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
            if (image == IntPtr.Zero)
            {
                throw new InvalidOperationException($"The X server gave no image of {width} x {height} at ({x}, {y}).");
            }

            try
            {
                var bytes = (byte*)image;
                var data = *(byte**)(bytes + XImageDataOffset);
                var littleEndian = *(int*)(bytes + XImageByteOrderOffset) == 0;
                var stride = *(int*)(bytes + XImageBytesPerLineOffset);
                var bitsPerPixel = *(int*)(bytes + XImageBitsPerPixelOffset);
                var masks = (*(ulong*)(bytes + XImageRedMaskOffset), *(ulong*)(bytes + XImageGreenMaskOffset), *(ulong*)(bytes + XImageBlueMaskOffset));
                if (bitsPerPixel != 32)
                {
                    throw new InvalidOperationException($"The X screen has {bitsPerPixel} bits per pixel; window tests expect a 24-bit screen (32 bits per pixel).");
                }

                var rgb = new byte[width * height * 3];
                for (var row = 0; row < height; row++)
                {
                    var line = data + (row * stride);
                    for (var column = 0; column < width; column++)
                    {
                        var p = line + (column * 4);
                        var pixel = littleEndian
                            ? (ulong)(p[0] | (p[1] << 8) | (p[2] << 16) | (p[3] << 24))
                            : (ulong)((p[0] << 24) | (p[1] << 16) | (p[2] << 8) | p[3]);
                        var i = ((row * width) + column) * 3;
                        rgb[i] = Channel(pixel, masks.Item1);
                        rgb[i + 1] = Channel(pixel, masks.Item2);
                        rgb[i + 2] = Channel(pixel, masks.Item3);
                    }
                }

                return new PngImage(width, height, rgb);
            }
            finally
            {
                // XDestroyImage is a macro over the image's own function table.
                var destroy = *(delegate* unmanaged<IntPtr, int>*)((byte*)image + XImageDestroyOffset);
                destroy(image);
            }
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    /// <summary>
    /// Paints the whole screen black, so pixels a closed window left behind cannot pass for a new window's
    /// frame. Does nothing when there is no display to paint (the app will then say why it cannot start).
    /// </summary>
    public static void ClearScreen(string display)
    {
        var connection = string.IsNullOrEmpty(display) ? IntPtr.Zero : XOpenDisplay(display);
        if (connection == IntPtr.Zero)
        {
            return;
        }

        try
        {
            var root = XDefaultRootWindow(connection);
            _ = XSetWindowBackground(connection, root, 0);
            _ = XClearWindow(connection, root);
            _ = XSync(connection, 0);
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    /// <summary>
    /// Asks the window to close the way a window manager does when its close button is pressed: a
    /// WM_DELETE_WINDOW message of the WM_PROTOCOLS kind. (xdotool's windowclose destroys the window instead.)
    /// </summary>
    public static void RequestClose(string display, long window)
    {
        var connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero)
        {
            throw new InvalidOperationException($"Cannot connect to the X display {display}.");
        }

        try
        {
            var protocols = XInternAtom(connection, "WM_PROTOCOLS", 0);
            var deleteWindow = XInternAtom(connection, "WM_DELETE_WINDOW", 0);
            var message = new byte[XEventSize];
            BitConverter.TryWriteBytes(message.AsSpan(0), ClientMessage);
            BitConverter.TryWriteBytes(message.AsSpan(32), window);
            BitConverter.TryWriteBytes(message.AsSpan(40), (long)protocols);
            BitConverter.TryWriteBytes(message.AsSpan(48), 32);
            BitConverter.TryWriteBytes(message.AsSpan(56), (long)deleteWindow);
            if (XSendEvent(connection, (IntPtr)window, 0, 0, message) == 0)
            {
                throw new InvalidOperationException($"The close request could not be sent to window {window}.");
            }

            _ = XFlush(connection);
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    private static byte Channel(ulong pixel, ulong mask)
    {
        if (mask == 0)
        {
            return 0;
        }

        var shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        return (byte)((pixel & mask) >> shift);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, IntPtr window, int propagate, long eventMask, byte[] message);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetWindowBackground(IntPtr display, IntPtr window, ulong pixel);

    [LibraryImport("libX11.so.6")]
    private static partial int XClearWindow(IntPtr display, IntPtr window);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
}
