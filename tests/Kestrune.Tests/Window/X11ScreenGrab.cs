/*
 * Copies a rectangle of the X root window into a PngImage with three bytes per pixel, so a test
 * can look at what the display shows. Grab opens its own connection on each call, has Xlib fetch
 * the rectangle, and reads the native XImage through raw byte offsets. Channel then cuts each
 * colour out of a pixel with the image's own masks. No state is kept between calls: the nested
 * finally blocks release the image first and then the connection, also when a check throws.
 */
using System.Runtime.InteropServices;

namespace Kestrune.Tests.Window;

/// <summary>
/// Reads what the X server really shows, through Xlib: the proof that a frame reached the screen, which
/// the app's own capture (a fresh off-screen render) cannot give.
/// </summary>
public static partial class X11ScreenGrab
{
    private const int ZPixmap = 2;
    /// <summary>
    /// These byte offsets follow Xlib's XImage struct where pointers and unsigned long take 8
    /// bytes. Four 4-byte ints come first, so the data pointer sits at 16; 4 bytes of padding
    /// follow the bits per pixel, which puts the red mask at 56 and not at 52.
    /// </summary>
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
            // The root window covers the whole screen, so x and y are screen coordinates; the mask
            // of all ones asks for every plane.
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
                // The loop below steps 4 bytes per pixel, so another pixel size would be misread.
                if (bitsPerPixel != 32)
                {
                    throw new InvalidOperationException($"The X screen has {bitsPerPixel} bits per pixel; window tests expect a 24-bit screen (32 bits per pixel).");
                }

                var rgb = new byte[width * height * 3];
                for (var row = 0; row < height; row++)
                {
                    // Rows are found by the image's own stride, since a row may be padded beyond
                    // width * 4 bytes.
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
                // This frees the pixel data along with the struct, so it has to come after the
                // loop has copied the colours into rgb.
                destroy(image);
            }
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

        // The mask's lowest set bit gives the shift: mask 0xFF0000 shifts by 16, so pixel 0x336699
        // yields 0x33.
        var shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        return (byte)((pixel & mask) >> shift);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
}
