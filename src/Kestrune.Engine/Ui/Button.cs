namespace Kestrune.Engine.Ui;

/// <summary>
/// A push button: a rounded surface whose colour follows its state (normal, hovered, pressed, disabled)
/// with a focus ring, and a <see cref="Clicked"/> event raised when a press is released over it (or Space
/// is pressed while it has focus). Its caption is a <see cref="Label"/> child.
/// </summary>
public sealed class Button : Selectable
{
    private Color normalColor = UiTheme.Default.ButtonNormalColor;
    private Color hoverColor = UiTheme.Default.ButtonHoverColor;
    private Color pressedColor = UiTheme.Default.ButtonPressedColor;
    private Color disabledColor = UiTheme.Default.ButtonDisabledColor;
    private Color borderColor = UiTheme.Default.BorderColor;
    private float cornerRadius = UiTheme.Default.CornerRadius;
    private bool drawsBackground = true;

    public event Action? Clicked;

    public Color NormalColor
    {
        get => normalColor;
        set => SetVisual(ref normalColor, value);
    }

    public Color HoverColor
    {
        get => hoverColor;
        set => SetVisual(ref hoverColor, value);
    }

    public Color PressedColor
    {
        get => pressedColor;
        set => SetVisual(ref pressedColor, value);
    }

    public Color DisabledColor
    {
        get => disabledColor;
        set => SetVisual(ref disabledColor, value);
    }

    public Color BorderColor
    {
        get => borderColor;
        set => SetVisual(ref borderColor, value);
    }

    public float CornerRadius
    {
        get => cornerRadius;
        set => SetVisual(ref cornerRadius, Math.Max(0f, value));
    }

    /// <summary>Off for a button whose look comes from its children (a picture button): only the focus ring and a hover veil are drawn.</summary>
    public bool DrawsBackground
    {
        get => drawsBackground;
        set => SetVisual(ref drawsBackground, value);
    }

    /// <summary>The caption: the first <see cref="Label"/> in the button's subtree.</summary>
    public Label? Caption => Object.GetComponentInChildren<Label>(includeInactive: true);

    /// <summary>The caption's text (empty without a caption).</summary>
    public string Text
    {
        get => Caption?.Text ?? string.Empty;
        set
        {
            if (Caption is { } caption)
            {
                caption.Text = value;
            }
        }
    }

    /// <summary>Presses the button from code: raises <see cref="Clicked"/> when it is interactable.</summary>
    public void Click()
    {
        if (IsInteractable && Object.ActiveInHierarchy)
        {
            Clicked?.Invoke();
        }
    }

    public override void OnPointerClick(PointerEvent pointer)
    {
        if (pointer.Button == MouseButton.Left)
        {
            Click();
        }
    }

    protected internal override bool OnKeyboard(InputState input)
    {
        if (input.WasKeyPressed(Key.Space))
        {
            Click();
            return true;
        }

        return false;
    }

    protected internal override void Draw(UiDrawContext context)
    {
        var rect = Rect.ScreenRect;
        if (rect.IsEmpty)
        {
            return;
        }

        var radius = cornerRadius * Rect.PixelScale.Y;
        var renderer = context.Renderer;
        if (drawsBackground)
        {
            var fill = State switch
            {
                SelectionState.Disabled => disabledColor,
                SelectionState.Pressed => pressedColor,
                SelectionState.Highlighted => hoverColor,
                _ => normalColor,
            };
            renderer.FillRoundedRect(rect, radius, fill);
            if (borderColor.A > 0f)
            {
                renderer.DrawRoundedRectOutline(rect, radius, MathF.Max(1f, context.Theme.BorderThickness * Rect.PixelScale.Y), borderColor);
            }
        }
        else if (State is SelectionState.Highlighted or SelectionState.Pressed)
        {
            renderer.FillRoundedRect(rect, radius, Color.White.WithAlpha(State == SelectionState.Pressed ? 0.18f : 0.1f));
        }

        DrawFocusRing(context, rect, radius);
    }
}
