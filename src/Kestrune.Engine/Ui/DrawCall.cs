namespace Kestrune.Engine.Ui;

/// <summary>
/// One draw call as the headless renderer saw it: the rectangle it covered (for text, the measured line),
/// its colour or tint, the text or picture path, and the clip rectangle in force.
/// </summary>
public sealed record DrawCall(DrawCallKind Kind, PixelRect Rect, Color Color, PixelRect Clip)
{
    public string? Text { get; init; }

    public float FontSize { get; init; }

    public float Radius { get; init; }

    public float Thickness { get; init; }

    /// <summary>The picture file of a sprite call.</summary>
    public string? PicturePath { get; init; }

    /// <summary>The picture of a sprite call, which carries the PNG of a picture made in memory.</summary>
    public Sprite? Picture { get; init; }

    public float RotationDegrees { get; init; }
}
