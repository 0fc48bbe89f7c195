using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kestrune.Engine.Backends.Desktop;

using Color = Kestrune.Engine.Ui.Color;
using DrawCall = Kestrune.Engine.Ui.DrawCall;

/// <summary>
/// Draws the interface toolkit's frames with Raylib. While the host renders, the toolkit's calls are
/// recorded (window pixels, top left, y down); the backend then compares the frame with the last one and
/// has the renderer replay it clipped to the part that changed. A supersized screen capture replays the
/// whole frame through a zoomed camera, and the renderer picks glyph atlases and curve segments for the
/// real output size so the capture is sharp rather than magnified.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly Stack<PixelRect> clips = new();
    private List<DrawCall> recording = new();
    private bool isRecording;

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
            throw new InvalidOperationException("The frame ended with clip rectangles still pushed.");
        }
    }

    public void FillRect(PixelRect rect, Color color) => Record(new DrawCall(DrawCallKind.FillRect, rect, color, CurrentClip));

    public void FillRoundedRect(PixelRect rect, float radius, Color color) =>
        Record(new DrawCall(DrawCallKind.FillRoundedRect, rect, color, CurrentClip) { Radius = radius });

    public void DrawRectOutline(PixelRect rect, float thickness, Color color) =>
        Record(new DrawCall(DrawCallKind.RectOutline, rect, color, CurrentClip) { Thickness = thickness });

    public void DrawRoundedRectOutline(PixelRect rect, float radius, float thickness, Color color) =>
        Record(new DrawCall(DrawCallKind.RoundedRectOutline, rect, color, CurrentClip) { Radius = radius, Thickness = thickness });

    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        var size = MeasureText(text, fontSize);
        Record(new DrawCall(DrawCallKind.Text, new PixelRect(position.X, position.Y, size.X, size.Y), color, CurrentClip)
        {
            Text = text,
            FontSize = fontSize,
        });
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Fonts.Measure(text, MathF.Round(fontSize));
    }

    /// <summary>A picture file is decoded on the thread pool and uploaded a few a frame; one made in memory is uploaded now.</summary>
    public void Preload(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (sprite.Png is null)
        {
            Textures.StartDecoding(sprite.Path);
        }
        else
        {
            Textures.Get(sprite);
        }
    }

    public void DrawSprite(Sprite sprite, PixelRect destination, Color tint, float rotationDegrees = 0f)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        Record(new DrawCall(DrawCallKind.Sprite, destination, tint, CurrentClip) { PicturePath = sprite.Path, Picture = sprite, RotationDegrees = rotationDegrees });
    }

    public void PushClip(PixelRect rect) => clips.Push(clips.Count == 0 ? rect : clips.Peek().Intersect(rect));

    public void PopClip()
    {
        if (clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        clips.Pop();
    }

    public void Dispose()
    {
        Textures.Dispose();
        Fonts.Dispose();
    }

    /// <summary>Starts collecting a frame's calls (the host began rendering).</summary>
    internal void StartRecording()
    {
        recording = new List<DrawCall>();
        clips.Clear();
        isRecording = true;
    }

    /// <summary>The calls of the frame just rendered.</summary>
    internal List<DrawCall> FinishRecording()
    {
        isRecording = false;
        return recording;
    }

    /// <summary>Draws <paramref name="calls"/> into the current target, only inside <paramref name="area"/> (window pixels).</summary>
    internal void Replay(IReadOnlyList<DrawCall> calls, PixelRect area) => Replay(calls, area, 0, calls.Count);

    /// <summary>Draws the calls <paramref name="from"/> up to (not including) <paramref name="to"/> of <paramref name="calls"/>, only inside <paramref name="area"/>.</summary>
    internal void Replay(IReadOnlyList<DrawCall> calls, PixelRect area, int from, int to)
    {
        PixelRect? scissor = null;
        for (var i = from; i < to; i++)
        {
            var call = calls[i];
            var clip = call.Clip.Intersect(area);
            if (clip.IsEmpty || FrameDamage.Bounds(call).Intersect(clip).IsEmpty)
            {
                continue;
            }

            if (scissor != clip)
            {
                ApplyScissor(clip);
                scissor = clip;
            }

            Execute(call);
        }

        if (scissor is not null)
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// True when the first of <paramref name="calls"/> that draws inside <paramref name="area"/> paints all of
    /// it with opaque pixels (a full-window felt, an opaque panel): what lay there before cannot show, so
    /// the area needs no clearing first.
    /// </summary>
    internal bool CoversFirst(IReadOnlyList<DrawCall> calls, PixelRect area)
    {
        foreach (var call in calls)
        {
            var clip = call.Clip.Intersect(area);
            if (clip.IsEmpty || FrameDamage.Bounds(call).Intersect(clip).IsEmpty || call.Rect.IsEmpty || call.Color.A <= 0f)
            {
                continue;
            }

            var opaque = call.Kind switch
            {
                DrawCallKind.FillRect => true,
                DrawCallKind.Sprite => call.RotationDegrees % 360f == 0f && call.Picture is { Png: null } picture && Textures.IsOpaque(picture.Path),
                _ => false,
            };
            return opaque && call.Color.A >= 1f && call.Clip.Intersect(area) == area && call.Rect.Intersect(area) == area;
        }

        return false;
    }

    internal static RlColor ToRaylib(Color color) => new(color.RByte, color.GByte, color.BByte, color.AByte);

    private PixelRect CurrentClip => clips.Count == 0 ? new PixelRect(0f, 0f, ScreenWidth, ScreenHeight) : clips.Peek();

    private void Record(DrawCall call)
    {
        // Drawing is only meaningful while the host renders; calls at other times have nowhere to go.
        if (isRecording)
        {
            recording.Add(call);
        }
    }

    private void Execute(DrawCall call)
    {
        if (call.Rect.IsEmpty || call.Color.A <= 0f)
        {
            return;
        }

        switch (call.Kind)
        {
            case DrawCallKind.FillRect:
                Raylib.DrawRectangleRec(ToRectangle(call.Rect), ToRaylib(call.Color));
                break;
            case DrawCallKind.FillRoundedRect:
                ExecuteRoundedFill(call.Rect, call.Radius, call.Color);
                break;
            case DrawCallKind.RectOutline:
                ExecuteOutline(call.Rect, call.Thickness, call.Color);
                break;
            case DrawCallKind.RoundedRectOutline:
                ExecuteRoundedOutline(call.Rect, call.Radius, call.Thickness, call.Color);
                break;
            case DrawCallKind.Text:
                ExecuteText(call.Text!, call.Rect.Position, call.FontSize, call.Color);
                break;
            case DrawCallKind.Sprite:
                ExecuteSprite(call.Picture!, call.Rect, call.Color, call.RotationDegrees);
                break;
        }
    }

    private void ExecuteRoundedFill(PixelRect rect, float radius, Color color)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        radius = Math.Clamp(radius, 0f, shorter / 2f);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(ToRectangle(rect), ToRaylib(color));
            return;
        }

        Raylib.DrawRectangleRounded(ToRectangle(rect), 2f * radius / shorter, CornerSegments(radius), ToRaylib(color));
    }

    private static void ExecuteOutline(PixelRect rect, float thickness, Color color)
    {
        if (thickness > 0f)
        {
            Raylib.DrawRectangleLinesEx(ToRectangle(rect), MathF.Min(thickness, MathF.Min(rect.Width, rect.Height) / 2f), ToRaylib(color));
        }
    }

    private void ExecuteRoundedOutline(PixelRect rect, float radius, float thickness, Color color)
    {
        if (thickness <= 0f)
        {
            return;
        }

        var shorter = MathF.Min(rect.Width, rect.Height);
        thickness = MathF.Min(thickness, shorter / 2f);
        radius = Math.Clamp(radius, 0f, shorter / 2f);
        if (radius < 0.5f)
        {
            ExecuteOutline(rect, thickness, color);
            return;
        }

        // Raylib strokes a rounded outline outside its rectangle; the toolkit wants it inside, so the stroke
        // runs along the rectangle shrunk by the thickness.
        var inner = rect.Inflate(-thickness);
        var innerShorter = MathF.Min(inner.Width, inner.Height);
        if (inner.IsEmpty || innerShorter <= 0f)
        {
            ExecuteRoundedFill(rect, radius, color);
            return;
        }

        var innerRadius = MathF.Max(radius - thickness, 0f);
        Raylib.DrawRectangleRoundedLinesEx(
            ToRectangle(inner), Math.Min(1f, 2f * innerRadius / innerShorter), CornerSegments(radius), thickness, ToRaylib(color));
    }

    private void ExecuteText(string text, Vector2 position, float fontSize, Color color)
    {
        if (text.Length == 0 || fontSize < 1f)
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

    private void ExecuteSprite(Sprite picture, PixelRect destination, Color tint, float rotationDegrees)
    {
        if (Textures.Get(picture) is not { } texture)
        {
            return;
        }

        var source = new Rectangle(0f, 0f, texture.Width, texture.Height);
        var centre = destination.Center;
        var placed = new Rectangle(centre.X, centre.Y, destination.Width, destination.Height);
        var origin = new Vector2(destination.Width / 2f, destination.Height / 2f);
        Raylib.DrawTexturePro(texture, source, placed, origin, rotationDegrees, ToRaylib(tint));
    }

    private static Rectangle ToRectangle(PixelRect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    /// <summary>Enough segments per corner for a smooth curve at the output size.</summary>
    private int CornerSegments(float radius) => Math.Clamp((int)MathF.Ceiling(radius * OutputScale / 2.5f), 4, 48);

    private float Snap(float value) => MathF.Round(value * OutputScale) / OutputScale;

    private void ApplyScissor(PixelRect clip)
    {
        // The scissor works in output pixels, outside the camera's zoom.
        var left = (int)MathF.Round(clip.Left * OutputScale);
        var top = (int)MathF.Round(clip.Top * OutputScale);
        var right = (int)MathF.Round(clip.Right * OutputScale);
        var bottom = (int)MathF.Round(clip.Bottom * OutputScale);
        Raylib.BeginScissorMode(left, top, Math.Max(right - left, 0), Math.Max(bottom - top, 0));
    }
}
