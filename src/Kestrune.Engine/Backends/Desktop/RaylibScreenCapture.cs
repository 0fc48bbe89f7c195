using Raylib_cs;

namespace Kestrune.Engine.Backends.Desktop;

/// <summary>
/// Captures the window to PNG: renders a fresh frame into an off-screen target of the capture's size
/// through the host's own render hooks, reads it back and writes it. The screen keeps showing what it
/// showed, and a redraw the host had pending stays pending.
/// </summary>
public sealed class RaylibScreenCapture : IScreenCapture
{
    private readonly RaylibBackend backend;
    private readonly GameHost host;

    public RaylibScreenCapture(RaylibBackend backend, GameHost host)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        this.host = host ?? throw new ArgumentNullException(nameof(host));
    }

    public bool CaptureToPng(string path, int scale = 1)
    {
        if (string.IsNullOrWhiteSpace(path) || !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Log.Error($"Screen capture needs a .png file path, not \"{path}\".");
            return false;
        }

        if (backend.IsRendering)
        {
            Log.Error("Screen capture cannot run while a frame is being drawn.");
            return false;
        }

        var width = backend.Renderer.ScreenWidth;
        var height = backend.Renderer.ScreenHeight;
        var maxTexture = OpenGlCalls.MaxTextureSize();
        var allowed = CaptureScale.Allowed(width, height, scale, maxTexture);
        if (allowed < Math.Max(scale, 1))
        {
            Log.Warning($"Screen capture at {scale} times {width} x {height} exceeds the graphics device's largest texture ({maxTexture} pixels); capturing at {allowed} times.");
        }

        var target = Raylib.LoadRenderTexture(width * allowed, height * allowed);
        if (target.Id == 0 || target.Texture.Id == 0)
        {
            Log.Error($"Screen capture could not create a {width * allowed} x {height * allowed} image.");
            return false;
        }

        try
        {
            var pending = host.RedrawRequested;
            backend.RenderInto(target, allowed);
            try
            {
                host.Render();
            }
            finally
            {
                backend.RenderToScreen();
                if (pending)
                {
                    host.RequestRedraw();
                }
            }

            return Write(target, Path.GetFullPath(path));
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static bool Write(RenderTexture2D target, string path)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // Render targets are stored bottom row first; and blending leaves alpha below 1 where translucent
            // widgets were drawn, which must not make the picture see-through.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (!Raylib.ExportImage(image, path))
            {
                Log.Error($"Screen capture could not be written to {path}.");
                return false;
            }

            Log.Info($"Screen captured to {path} ({image.Width} x {image.Height}).");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screen capture could not be written to {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
