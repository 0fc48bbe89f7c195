using System.Runtime.InteropServices;

namespace Kestrune.Engine;

/// <summary>Asks the OpenGL driver behind the window for its limits (Raylib does not pass them on).</summary>
public static class GraphicsLimits
{
    /// <summary>What every OpenGL 3.3 device supports; used when the driver cannot be asked.</summary>
    public const int GuaranteedTextureSize = 4096;

    private const int GlMaxTextureSize = 0x0D33;

    private static readonly string[] OpenGlLibraries =
    {
        "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL",
    };

    private static int? maxTextureSize;

    /// <summary>The largest texture side the device renders into. Needs the window's context to be current.</summary>
    public static unsafe int MaxTextureSize()
    {
        if (maxTextureSize is { } known)
        {
            return known;
        }

        var size = 0;
        foreach (var name in OpenGlLibraries)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glGetIntegerv", out var export))
            {
                ((delegate* unmanaged<int, int*, void>)export)(GlMaxTextureSize, &size);
                break;
            }
        }

        if (size <= 0)
        {
            Log.Warning($"The graphics driver did not report its largest texture size; assuming {GuaranteedTextureSize}.");
            size = GuaranteedTextureSize;
        }

        maxTextureSize = size;
        return size;
    }
}
