using System.Runtime.InteropServices;

namespace Kestrune.Engine.Backends.Desktop;

/// <summary>
/// The two OpenGL calls the window makes past Raylib, which does not pass them on: the device's largest
/// texture, and a plain copy of an off-screen frame to the screen. Both need the window's context current.
/// </summary>
public static class OpenGlCalls
{
    /// <summary>What every OpenGL 3.3 device supports; used when the driver cannot be asked.</summary>
    public const int GuaranteedTextureSize = 4096;

    private const int GlMaxTextureSize = 0x0D33;
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlFramebuffer = 0x8D40;
    private const uint GlColorBufferBit = 0x4000;
    private const int GlNearest = 0x2600;

    private static readonly string[] OpenGlLibraries =
    {
        "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL",
    };

    private static int? maxTextureSize;
    private static IntPtr? blitFramebuffer;

    /// <summary>The largest texture side the device renders into.</summary>
    public static unsafe int MaxTextureSize()
    {
        if (maxTextureSize is { } known)
        {
            return known;
        }

        var size = 0;
        if (Find("glGetIntegerv") is { } getIntegerv)
        {
            ((delegate* unmanaged<int, int*, void>)getIntegerv)(GlMaxTextureSize, &size);
        }

        if (size <= 0)
        {
            Log.Warning($"The graphics driver did not report its largest texture size; assuming {GuaranteedTextureSize}.");
            size = GuaranteedTextureSize;
        }

        maxTextureSize = size;
        return size;
    }

    /// <summary>
    /// Copies the colour of framebuffer <paramref name="source"/> (an off-screen target of the screen's
    /// size) onto the screen's framebuffer, pixel for pixel, with no shading or blending: under a software
    /// renderer a copy costs a fraction of drawing the frame as a textured rectangle. False when the
    /// driver does not export the call, so the caller draws instead.
    /// </summary>
    public static bool TryCopyToScreen(uint source, int width, int height) => TryCopyToScreen(source, 0, 0, width, height);

    /// <summary>
    /// Copies the rectangle with lower-left corner (<paramref name="x"/>, <paramref name="y"/>) (OpenGL's
    /// window coordinates, y up) of framebuffer <paramref name="source"/> to the same place on the screen's
    /// framebuffer; false when the driver does not export the call.
    /// </summary>
    public static unsafe bool TryCopyToScreen(uint source, int x, int y, int width, int height)
    {
        blitFramebuffer ??= Find("glBlitFramebuffer") ?? IntPtr.Zero;
        if (blitFramebuffer == IntPtr.Zero)
        {
            return false;
        }

        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.BindFramebuffer(GlReadFramebuffer, source);
        Raylib_cs.Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)blitFramebuffer.Value)(
            x, y, x + width, y + height, x, y, x + width, y + height, GlColorBufferBit, GlNearest);
        Raylib_cs.Rlgl.BindFramebuffer(GlFramebuffer, 0);
        return true;
    }

    private static IntPtr? Find(string function)
    {
        foreach (var name in OpenGlLibraries)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, function, out var export))
            {
                return export;
            }
        }

        return null;
    }
}
