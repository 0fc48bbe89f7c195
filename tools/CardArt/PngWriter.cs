/*
 * Draws into an in-memory surface through a caller's callback, then encodes the snapshot and
 * writes it to disk; Load reads such files back for composing contact sheets and the icon.
 */
using SkiaSharp;

namespace Kestrune.Tools.CardArt;

/// <summary>Renders a picture off screen and saves it as a well-compressed PNG.</summary>
internal static class PngWriter
{
    /// <summary>
    /// The canvas is valid only during the callback, since the surface is disposed on return.
    /// </summary>
    public static void Render(string path, int width, int height, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info)
            ?? throw new InvalidOperationException($"Could not create a {width} x {height} drawing surface.");
        draw(surface.Canvas);
        surface.Canvas.Flush();
        using var image = surface.Snapshot();
        Save(path, image);
    }

    public static void Save(string path, SKImage image)
    {
        using var pixmap = image.PeekPixels()
            ?? throw new InvalidOperationException("The rendered picture has no readable pixels.");
        // Encoding finishes before the file is created, so a failure here leaves an earlier
        // picture untouched.
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException($"PNG encoding failed for {path}.");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>
    /// The caller owns the returned image and must dispose it.
    /// </summary>
    public static SKImage Load(string path) =>
        SKImage.FromEncodedData(path) ?? throw new InvalidDataException($"{path} is not a readable picture.");
}
