using System.Numerics;

namespace Kestrune.Engine.Ui;

/// <summary>
/// A renderer without a screen for tests: it records the draw calls of the last frame and measures text
/// approximately (every character half the font size wide, one line as high as the font size).
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly List<string> preloaded = new();

    /// <summary>The approximate width of one character as a share of the font size.</summary>
    public const float CharacterWidthRatio = 0.5f;

    private readonly List<DrawCall> calls = new();
    private readonly Stack<PixelRect> clips = new();

    public HeadlessRenderer(int screenWidth = 1920, int screenHeight = 1080)
    {
        Resize(screenWidth, screenHeight);
    }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>The draw calls of the frame drawn last (or being drawn).</summary>
    public IReadOnlyList<DrawCall> Calls => calls;

    /// <summary>How many frames were drawn since the renderer was made.</summary>
    public int FramesDrawn { get; private set; }

    public bool InFrame { get; private set; }

    /// <summary>Changes the screen size, as a window resize would.</summary>
    public void Resize(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(screenWidth), "A screen needs a positive width and height.");
        }

        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public void BeginFrame()
    {
        calls.Clear();
        clips.Clear();
        InFrame = true;
    }

    public void EndFrame()
    {
        if (clips.Count != 0)
        {
            throw new InvalidOperationException($"The frame ended with {clips.Count} clip rectangle(s) still pushed.");
        }

        InFrame = false;
        FramesDrawn++;
    }

    public void FillRect(PixelRect rect, Color color) => Record(new DrawCall(DrawCallKind.FillRect, rect, color, CurrentClip));

    public void FillRoundedRect(PixelRect rect, float radius, Color color) =>
        Record(new DrawCall(DrawCallKind.FillRoundedRect, rect, color, CurrentClip) { Radius = radius });

    public void DrawRectOutline(PixelRect rect, float thickness, Color color) =>
        Record(new DrawCall(DrawCallKind.RectOutline, rect, color, CurrentClip) { Thickness = thickness });

    public void DrawRoundedRectOutline(PixelRect rect, float radius, float thickness, Color color) =>
        Record(new DrawCall(DrawCallKind.RoundedRectOutline, rect, color, CurrentClip) { Radius = radius, Thickness = thickness });

    public void DrawSprite(Sprite sprite, PixelRect destination, Color tint, float rotationDegrees = 0f)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        Record(new DrawCall(DrawCallKind.Sprite, destination, tint, CurrentClip) { PicturePath = sprite.Path, Picture = sprite, RotationDegrees = rotationDegrees });
    }

    /// <summary>The pictures asked for ahead of their first draw, in order, each once.</summary>
    public IReadOnlyList<string> Preloaded => preloaded;

    public void Preload(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (!preloaded.Contains(sprite.Path))
        {
            preloaded.Add(sprite.Path);
        }
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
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
        return new Vector2(text.Length * fontSize * CharacterWidthRatio, fontSize);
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

    /// <summary>The texts drawn in the last frame, in drawing order.</summary>
    public IEnumerable<string> DrawnTexts() => calls.Where(c => c.Kind == DrawCallKind.Text).Select(c => c.Text!);

    private PixelRect CurrentClip => clips.Count == 0 ? new PixelRect(0f, 0f, ScreenWidth, ScreenHeight) : clips.Peek();

    private void Record(DrawCall call)
    {
        if (!InFrame)
        {
            throw new InvalidOperationException("Drawing outside BeginFrame/EndFrame.");
        }

        calls.Add(call);
    }
}
