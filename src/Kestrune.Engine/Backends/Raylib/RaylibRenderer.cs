using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kestrune.Engine;

/// <summary>
/// Draws the interface toolkit's frames with Raylib. Coordinates come in window pixels (top left, y down);
/// a supersized screen capture draws the same frame through a zoomed camera, and the renderer picks glyph
/// atlases and curve segments for the real output size so the capture is sharp rather than magnified.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly Stack<PixelRect> clips = new();

    public RaylibRenderer(RaylibFontCache fonts, RaylibTextureCache textures)
    {
        Fonts = fonts;
        Textures = textures;
    }

    public RaylibFontCache Fonts { get; }

    public RaylibTextureCache Textures { get; }

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    /// <summary>Output pixels per window pixel: 1 on screen, the multiple during a supersized capture.</summary>
    public int OutputScale { get; internal set; } = 1;

    public void BeginFrame() => clips.Clear();

    public void EndFrame()
    {
        if (clips.Count != 0)
        {
            clips.Clear();
            Raylib.EndScissorMode();
            throw new InvalidOperationException("The frame ended with clip rectangles still pushed.");
        }
    }

    public void FillRect(PixelRect rect, Color color)
    {
        if (!rect.IsEmpty && color.A > 0f)
        {
            Raylib.DrawRectangleRec(ToRectangle(rect), ToRaylib(color));
        }
    }

    public void FillRoundedRect(PixelRect rect, float radius, Color color)
    {
        if (rect.IsEmpty || color.A <= 0f)
        {
            return;
        }

        var shorter = MathF.Min(rect.Width, rect.Height);
        radius = Math.Clamp(radius, 0f, shorter / 2f);
        if (radius < 0.5f)
        {
            FillRect(rect, color);
            return;
        }

        Raylib.DrawRectangleRounded(ToRectangle(rect), 2f * radius / shorter, CornerSegments(radius), ToRaylib(color));
    }

    public void DrawRectOutline(PixelRect rect, float thickness, Color color)
    {
        if (!rect.IsEmpty && thickness > 0f && color.A > 0f)
        {
            Raylib.DrawRectangleLinesEx(ToRectangle(rect), MathF.Min(thickness, MathF.Min(rect.Width, rect.Height) / 2f), ToRaylib(color));
        }
    }

    public void DrawRoundedRectOutline(PixelRect rect, float radius, float thickness, Color color)
    {
        if (rect.IsEmpty || thickness <= 0f || color.A <= 0f)
        {
            return;
        }

        var shorter = MathF.Min(rect.Width, rect.Height);
        thickness = MathF.Min(thickness, shorter / 2f);
        radius = Math.Clamp(radius, 0f, shorter / 2f);
        if (radius < 0.5f)
        {
            DrawRectOutline(rect, thickness, color);
            return;
        }

        // Raylib strokes a rounded outline outside its rectangle; the toolkit wants it inside, so the stroke
        // runs along the rectangle shrunk by the thickness.
        var inner = rect.Inflate(-thickness);
        var innerRadius = MathF.Max(radius - thickness, 0f);
        var innerShorter = MathF.Min(inner.Width, inner.Height);
        if (inner.IsEmpty || innerShorter <= 0f)
        {
            FillRoundedRect(rect, radius, color);
            return;
        }

        Raylib.DrawRectangleRoundedLinesEx(
            ToRectangle(inner), Math.Min(1f, 2f * innerRadius / innerShorter), CornerSegments(radius), thickness, ToRaylib(color));
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0 || fontSize < 1f || color.A <= 0f)
        {
            return;
        }

        // Glyphs are drawn at their atlas's own size in output pixels, on whole output pixels: that is
        // what keeps bilinear filtering from blurring them. Measuring rounds the size the same way.
        var outputSize = MathF.Round(fontSize * OutputScale);
        var atlasSize = (int)MathF.Min(outputSize, RaylibFontCache.LargestAtlasSize);
        var snapped = new Vector2(Snap(position.X), Snap(position.Y));
        Fonts.Draw(text, snapped, outputSize / OutputScale, atlasSize, OutputScale, ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Fonts.Measure(text, MathF.Round(fontSize));
    }

    public void DrawSprite(Sprite sprite, PixelRect destination, Color tint, float rotationDegrees = 0f)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (destination.IsEmpty || tint.A <= 0f || Textures.Get(sprite.Path) is not { } texture)
        {
            return;
        }

        var source = new Rectangle(0f, 0f, texture.Width, texture.Height);
        var centre = destination.Center;
        var placed = new Rectangle(centre.X, centre.Y, destination.Width, destination.Height);
        var origin = new Vector2(destination.Width / 2f, destination.Height / 2f);
        Raylib.DrawTexturePro(texture, source, placed, origin, rotationDegrees, ToRaylib(tint));
    }

    public void PushClip(PixelRect rect)
    {
        var clip = clips.Count == 0 ? rect : clips.Peek().Intersect(rect);
        clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        clips.Pop();
        if (clips.Count == 0)
        {
            Raylib.EndScissorMode();
        }
        else
        {
            ApplyClip(clips.Peek());
        }
    }

    public void Dispose()
    {
        Textures.Dispose();
        Fonts.Dispose();
    }

    internal static RlColor ToRaylib(Color color) => new(color.RByte, color.GByte, color.BByte, color.AByte);

    private static Rectangle ToRectangle(PixelRect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    /// <summary>Enough segments per corner for a smooth curve at the output size.</summary>
    private int CornerSegments(float radius) => Math.Clamp((int)MathF.Ceiling(radius * OutputScale / 2.5f), 4, 48);

    private float Snap(float value) => MathF.Round(value * OutputScale) / OutputScale;

    private void ApplyClip(PixelRect clip)
    {
        // The scissor works in output pixels, outside the camera's zoom.
        var left = (int)MathF.Round(clip.Left * OutputScale);
        var top = (int)MathF.Round(clip.Top * OutputScale);
        var right = (int)MathF.Round(clip.Right * OutputScale);
        var bottom = (int)MathF.Round(clip.Bottom * OutputScale);
        Raylib.BeginScissorMode(left, top, Math.Max(right - left, 0), Math.Max(bottom - top, 0));
    }
}
