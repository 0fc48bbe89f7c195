using SkiaSharp;

namespace Kestrune.Tools.CardArt;

/// <summary>Draws text as outlines placed by their inked bounds, so symbols sit exactly where the layout wants them.</summary>
internal static class Glyphs
{
    private const float ReferenceSize = 200f;

    /// <summary>Draws a symbol scaled to fit <paramref name="height"/> (and at most <paramref name="maxWidth"/>), centred on the point.</summary>
    public static void DrawCentered(SKCanvas canvas, SKTypeface face, string text, float centerX, float centerY, float height, float maxWidth, SKPaint paint, bool upsideDown = false)
    {
        using var path = Outline(face, text);
        var bounds = path.TightBounds;
        var scale = Math.Min(height / bounds.Height, maxWidth / bounds.Width);
        Place(canvas, path, bounds, centerX, centerY, scale, scale, upsideDown, paint);
    }

    /// <summary>
    /// Draws a rank index whose capital height is <paramref name="capHeight"/> whatever its letters, squeezed
    /// sideways when it would be wider than <paramref name="maxWidth"/> (the two digits of a ten).
    /// The index is centred horizontally and vertically on the capital height.
    /// </summary>
    public static void DrawIndex(SKCanvas canvas, SKTypeface face, string text, float centerX, float centerY, float capHeight, float maxWidth, SKPaint paint, bool upsideDown = false)
    {
        using var reference = Outline(face, "H");
        using var path = Outline(face, text);
        var capBounds = reference.TightBounds;
        var bounds = path.TightBounds;
        var scaleY = capHeight / capBounds.Height;
        var scaleX = Math.Min(scaleY, maxWidth / bounds.Width);
        // Centre on the capital band, not the ink, so a Q's tail hangs below like a real index.
        var band = new SKRect(bounds.Left, capBounds.Top, bounds.Right, capBounds.Bottom);
        Place(canvas, path, band, centerX, centerY, scaleX, scaleY, upsideDown, paint);
    }

    private static SKPath Outline(SKTypeface face, string text)
    {
        using var font = new SKFont(face, ReferenceSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
        return font.GetTextPath(text, new SKPoint(0, 0));
    }

    private static void Place(SKCanvas canvas, SKPath path, SKRect box, float centerX, float centerY, float scaleX, float scaleY, bool upsideDown, SKPaint paint)
    {
        canvas.Save();
        canvas.Translate(centerX, centerY);
        if (upsideDown)
        {
            canvas.RotateDegrees(180);
        }

        canvas.Scale(scaleX, scaleY);
        canvas.Translate(-box.MidX, -box.MidY);
        canvas.DrawPath(path, paint);
        canvas.Restore();
    }
}
