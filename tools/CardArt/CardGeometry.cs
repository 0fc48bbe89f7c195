using SkiaSharp;

namespace Kestrune.Tools.CardArt;

/// <summary>The size and outline every card picture shares, so skins are interchangeable at the table.</summary>
internal static class CardGeometry
{
    public const int Width = 250;
    public const int Height = 350;
    public const float CornerRadius = 16f;

    public static SKPoint Center => new(Width / 2f, Height / 2f);

    /// <summary>The card's outline inset by <paramref name="inset"/> pixels, with the corner radius shrunk to match.</summary>
    public static SKRoundRect Outline(float inset = 0.75f)
    {
        var radius = Math.Max(2f, CornerRadius - inset);
        return new SKRoundRect(new SKRect(inset, inset, Width - inset, Height - inset), radius, radius);
    }

    /// <summary>Turns the canvas half a turn about the card's centre, for the mirrored half of a design.</summary>
    public static void RotateHalfTurn(SKCanvas canvas) => canvas.RotateDegrees(180, Width / 2f, Height / 2f);
}
