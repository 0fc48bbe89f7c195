using System.Numerics;

namespace Kestrune.Engine.Ui;

/// <summary>A text element: one or more lines in its rectangle, aligned and (by default) wrapped at its width.</summary>
public sealed class Label : UiWidget
{
    private string text = string.Empty;
    private float fontSize = UiTheme.Default.FontSize;
    private Color color = UiTheme.Default.TextColor;
    private HorizontalAlignment horizontalAlignment = HorizontalAlignment.Left;
    private VerticalAlignment verticalAlignment = VerticalAlignment.Middle;
    private bool wrap = true;
    private bool keepNumbersWithWords;

    private List<string>? cachedLines;
    private (string Text, float Size, float Width, bool Wrap, bool KeepNumbers) cacheKey;

    public string Text
    {
        get => text;
        set => SetVisual(ref text, value ?? string.Empty);
    }

    /// <summary>Font size (the line's height) in reference units.</summary>
    public float FontSize
    {
        get => fontSize;
        set => SetVisual(ref fontSize, Math.Max(1f, value));
    }

    public Color Color
    {
        get => color;
        set => SetVisual(ref color, value);
    }

    public HorizontalAlignment HorizontalAlignment
    {
        get => horizontalAlignment;
        set => SetVisual(ref horizontalAlignment, value);
    }

    public VerticalAlignment VerticalAlignment
    {
        get => verticalAlignment;
        set => SetVisual(ref verticalAlignment, value);
    }

    /// <summary>Breaks lines between words at the rectangle's width; off, lines break only at line feeds.</summary>
    public bool Wrap
    {
        get => wrap;
        set => SetVisual(ref wrap, value);
    }

    /// <summary>When wrapping, a number never starts a line: it stays with the word before it ("Result: -2").</summary>
    public bool KeepNumbersWithWords
    {
        get => keepNumbersWithWords;
        set => SetVisual(ref keepNumbersWithWords, value);
    }

    public override string? DumpText => text;

    /// <summary>Aligns the text in both directions at once.</summary>
    public Label Align(HorizontalAlignment horizontal, VerticalAlignment vertical = VerticalAlignment.Middle)
    {
        HorizontalAlignment = horizontal;
        VerticalAlignment = vertical;
        return this;
    }

    protected internal override void Draw(UiDrawContext context)
    {
        if (text.Length == 0 || color.A <= 0f)
        {
            return;
        }

        var rect = Rect.ScreenRect;
        var pixelSize = fontSize * Rect.PixelScale.Y;
        // A caption dims with the control it names.
        var tint = Object.Parent?.GetComponent<Selectable>() is { IsInteractable: false } ? color.WithAlpha(color.A * context.Theme.DisabledAlpha) : color;
        var lines = LinesFor(context.Renderer, pixelSize, rect.Width);
        DrawLines(context.Renderer, lines, rect, pixelSize, tint, horizontalAlignment, verticalAlignment);
    }

    /// <summary>The size in reference units the text needs when it may be <paramref name="maxWidth"/> wide (0: no wrapping).</summary>
    public System.Numerics.Vector2 PreferredSize(float maxWidth = 0f)
    {
        var renderer = UiSystem.Of(Host).Renderer;
        var lines = TextLayout.BreakLines(text, fontSize, maxWidth, wrap && maxWidth > 0f, keepNumbersWithWords, renderer);
        var width = lines.Count == 0 ? 0f : lines.Max(l => renderer.MeasureText(l, fontSize).X);
        var height = text.Length == 0 ? 0f : (fontSize * TextLayout.LineSpacing * (lines.Count - 1)) + fontSize;
        return new System.Numerics.Vector2(width, height);
    }

    /// <summary>Draws ready-broken lines in a rectangle with the given alignment (shared by widgets that show text).</summary>
    internal static void DrawLines(IRenderer renderer, IReadOnlyList<string> lines, PixelRect rect, float pixelSize, Color color, HorizontalAlignment horizontal, VerticalAlignment vertical)
    {
        var lineHeight = pixelSize * TextLayout.LineSpacing;
        var blockHeight = (lineHeight * (lines.Count - 1)) + pixelSize;
        var y = vertical switch
        {
            VerticalAlignment.Top => rect.Y,
            VerticalAlignment.Bottom => rect.Bottom - blockHeight,
            _ => rect.Y + ((rect.Height - blockHeight) / 2f),
        };

        foreach (var line in lines)
        {
            if (line.Length > 0)
            {
                var width = renderer.MeasureText(line, pixelSize).X;
                var x = horizontal switch
                {
                    HorizontalAlignment.Center => rect.X + ((rect.Width - width) / 2f),
                    HorizontalAlignment.Right => rect.Right - width,
                    _ => rect.X,
                };
                renderer.DrawText(line, new Vector2(MathF.Round(x), MathF.Round(y)), pixelSize, color);
            }

            y += lineHeight;
        }
    }

    private List<string> LinesFor(IRenderer renderer, float pixelSize, float width)
    {
        var key = (text, pixelSize, width, wrap, keepNumbersWithWords);
        if (cachedLines == null || cacheKey != key)
        {
            cachedLines = TextLayout.BreakLines(text, pixelSize, width, wrap, keepNumbersWithWords, renderer);
            cacheKey = key;
        }

        return cachedLines;
    }
}
