/*
 * Creates a new paint on each call, so the caller may adjust it further and must dispose it.
 */
using SkiaSharp;

namespace Kestrune.Tools.CardArt;

/// <summary>Antialiased paints, the only kind the art uses.</summary>
internal static class Paints
{
    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    /// <summary>
    /// Round joins keep sharp corners, such as crown points, from spiking.
    /// </summary>
    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = color,
        StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round,
        StrokeCap = SKStrokeCap.Round,
    };
}
