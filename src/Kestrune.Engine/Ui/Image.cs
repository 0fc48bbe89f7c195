namespace Kestrune.Engine.Ui;

/// <summary>
/// A panel or a picture: without a <see cref="Sprite"/> it fills its rectangle with <see cref="Color"/>
/// (rounded by <see cref="CornerRadius"/>, with an optional border); with one it draws the picture tinted
/// by <see cref="Color"/>, stretched or, with <see cref="PreserveAspect"/>, fitted and centred.
/// </summary>
public sealed class Image : UiWidget
{
    private Sprite? sprite;
    private Color color = Color.White;
    private bool preserveAspect;
    private float cornerRadius;
    private Color borderColor = Color.Clear;
    private float borderThickness;
    private float rotationDegrees;
    private bool takesPointerInput = true;

    public Sprite? Sprite
    {
        get => sprite;
        set => SetVisual(ref sprite, value);
    }

    /// <summary>The fill colour of a panel, the tint of a picture.</summary>
    public Color Color
    {
        get => color;
        set => SetVisual(ref color, value);
    }

    public bool PreserveAspect
    {
        get => preserveAspect;
        set => SetVisual(ref preserveAspect, value);
    }

    /// <summary>Corner radius of a panel in reference units (pictures are drawn square-cornered).</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set => SetVisual(ref cornerRadius, Math.Max(0f, value));
    }

    public Color BorderColor
    {
        get => borderColor;
        set => SetVisual(ref borderColor, value);
    }

    /// <summary>Border thickness in reference units; 0 draws none.</summary>
    public float BorderThickness
    {
        get => borderThickness;
        set => SetVisual(ref borderThickness, Math.Max(0f, value));
    }

    /// <summary>Turns the picture clockwise around its rectangle's centre.</summary>
    public float RotationDegrees
    {
        get => rotationDegrees;
        set => SetVisual(ref rotationDegrees, value);
    }

    /// <summary>Whether the pointer stops here (a panel shields what lies below it); true by default.</summary>
    public bool BlocksPointer
    {
        get => takesPointerInput;
        set => takesPointerInput = value;
    }

    public override bool TakesPointerInput => takesPointerInput;

    /// <summary>Sizes the rectangle to the picture's natural size in pixels, taken as reference units.</summary>
    public void SetNativeSize()
    {
        if (sprite != null)
        {
            Rect.Size = new System.Numerics.Vector2(sprite.Width, sprite.Height);
        }
    }

    /// <summary>Turns this image into a themed panel: the theme's surface colour, rounded corners and a subtle border.</summary>
    public Image AsPanel(UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        Color = theme.PanelColor;
        CornerRadius = theme.CornerRadius;
        BorderColor = theme.BorderColor;
        BorderThickness = theme.BorderThickness;
        return this;
    }

    protected internal override void Draw(UiDrawContext context)
    {
        var rect = Rect.ScreenRect;
        if (rect.IsEmpty || color.A <= 0f)
        {
            return;
        }

        var renderer = context.Renderer;
        var unit = Rect.PixelScale.Y;
        if (sprite != null)
        {
            renderer.DrawSprite(sprite, preserveAspect ? Fit(rect, sprite) : rect, color, rotationDegrees);
            return;
        }

        var radius = cornerRadius * unit;
        if (radius > 0.5f)
        {
            renderer.FillRoundedRect(rect, radius, color);
        }
        else
        {
            renderer.FillRect(rect, color);
        }

        if (borderThickness > 0f && borderColor.A > 0f)
        {
            var thickness = MathF.Max(1f, borderThickness * unit);
            if (radius > 0.5f)
            {
                renderer.DrawRoundedRectOutline(rect, radius, thickness, borderColor);
            }
            else
            {
                renderer.DrawRectOutline(rect, thickness, borderColor);
            }
        }
    }

    /// <summary>The largest rectangle of the picture's proportions that fits in <paramref name="area"/>, centred.</summary>
    internal static PixelRect Fit(PixelRect area, Sprite picture)
    {
        var pictureRatio = picture.Width / (float)picture.Height;
        var areaRatio = area.Width / area.Height;
        if (pictureRatio > areaRatio)
        {
            var height = area.Width / pictureRatio;
            return new PixelRect(area.X, area.Y + ((area.Height - height) / 2f), area.Width, height);
        }

        var width = area.Height * pictureRatio;
        return new PixelRect(area.X + ((area.Width - width) / 2f), area.Y, width, area.Height);
    }
}
