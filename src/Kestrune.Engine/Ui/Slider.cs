namespace Kestrune.Engine.Ui;

/// <summary>
/// A horizontal slider over a range: dragging the handle or clicking the track sets the value, Left and
/// Right step it while it has focus, and <see cref="ValueChanged"/> reports every change.
/// </summary>
public sealed class Slider : Selectable
{
    private const float TrackThickness = 8f;
    private const float HandleDiameter = 26f;

    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private Color trackColor = UiTheme.Default.FieldColor;
    private Color fillColor = UiTheme.Default.AccentColor;
    private Color handleColor = UiTheme.Default.TextColor;
    private bool showHandle = true;

    public event Action<float>? ValueChanged;

    public float MinValue
    {
        get => minValue;
        set => SetRange(value, maxValue);
    }

    public float MaxValue
    {
        get => maxValue;
        set => SetRange(minValue, value);
    }

    /// <summary>The value, kept within the range (and whole with <see cref="WholeNumbers"/>); a change raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range, 0 at the minimum and 1 at the maximum.</summary>
    public float NormalizedValue
    {
        get => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;
        set => Value = minValue + ((maxValue - minValue) * Math.Clamp(value, 0f, 1f));
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    /// <summary>How far one arrow key moves the value: 1 for whole numbers, else a tenth of the range.</summary>
    public float KeyStep => wholeNumbers ? 1f : (maxValue - minValue) / 10f;

    public Color TrackColor
    {
        get => trackColor;
        set => SetVisual(ref trackColor, value);
    }

    public Color FillColor
    {
        get => fillColor;
        set => SetVisual(ref fillColor, value);
    }

    public Color HandleColor
    {
        get => handleColor;
        set => SetVisual(ref handleColor, value);
    }

    /// <summary>Off, the slider draws as a bar filling its whole height, with no handle and no dimming when not interactable (a progress bar).</summary>
    public bool ShowHandle
    {
        get => showHandle;
        set => SetVisual(ref showHandle, value);
    }

    /// <summary>Sets the range; a range given backwards is swapped, and the value is kept inside it.</summary>
    public void SetRange(float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max))
        {
            throw new ArgumentOutOfRangeException(nameof(min), "A slider's range needs finite ends.");
        }

        if (max < min)
        {
            (min, max) = (max, min);
        }

        minValue = min;
        maxValue = max;
        Changed();
        Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public override void OnPointerDown(PointerEvent pointer)
    {
        base.OnPointerDown(pointer);
        if (IsPressed)
        {
            SetFromPointer(pointer);
        }
    }

    public override void OnPointerDrag(PointerEvent pointer)
    {
        if (IsPressed)
        {
            SetFromPointer(pointer);
        }
    }

    protected internal override bool OnKeyboard(InputState input)
    {
        if (!IsInteractable)
        {
            return false;
        }

        if (input.WasKeyPressedOrRepeated(Key.Left))
        {
            Value -= KeyStep;
            return true;
        }

        if (input.WasKeyPressedOrRepeated(Key.Right))
        {
            Value += KeyStep;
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

        var unit = Rect.PixelScale.Y;
        var theme = context.Theme;
        var renderer = context.Renderer;
        if (!showHandle)
        {
            DrawBar(renderer, rect, theme);
            return;
        }

        var disabled = !IsInteractable;
        var track = TrackRect(rect, unit);
        var thickness = TrackThickness * unit;
        var bar = new PixelRect(track.X, rect.Y + ((rect.Height - thickness) / 2f), track.Width, thickness);
        renderer.FillRoundedRect(bar, thickness / 2f, trackColor);
        var filled = bar with { Width = bar.Width * NormalizedValue };
        if (filled.Width > 0.5f)
        {
            renderer.FillRoundedRect(filled, thickness / 2f, disabled ? fillColor.WithAlpha(theme.DisabledAlpha) : fillColor);
        }

        var grow = State is SelectionState.Highlighted or SelectionState.Pressed ? 1.12f : 1f;
        var diameter = MathF.Min(rect.Height, HandleDiameter * unit) * grow;
        var centerX = track.X + (track.Width * NormalizedValue);
        var handle = new PixelRect(centerX - (diameter / 2f), rect.Y + ((rect.Height - diameter) / 2f), diameter, diameter);
        renderer.FillRoundedRect(handle, diameter / 2f, disabled ? handleColor.WithAlpha(theme.DisabledAlpha) : handleColor);
        renderer.DrawRoundedRectOutline(handle, diameter / 2f, MathF.Max(1f, theme.BorderThickness * unit), theme.BorderColor);
        DrawFocusRing(context, handle, diameter / 2f);
    }

    private void DrawBar(IRenderer renderer, PixelRect rect, UiTheme theme)
    {
        var radius = rect.Height / 2f;
        renderer.FillRoundedRect(rect, radius, trackColor);
        var filled = rect with { Width = rect.Width * NormalizedValue };
        if (filled.Width >= 1f)
        {
            renderer.FillRoundedRect(filled, MathF.Min(radius, filled.Width / 2f), fillColor);
        }

        renderer.DrawRoundedRectOutline(rect, radius, MathF.Max(1f, theme.BorderThickness * Rect.PixelScale.Y), theme.BorderColor);
    }

    /// <summary>The part of the rectangle the handle's centre travels over: inset by half a handle on each side.</summary>
    private static PixelRect TrackRect(PixelRect rect, float unit)
    {
        var inset = MathF.Min(rect.Width / 2f, HandleDiameter * unit / 2f);
        return new PixelRect(rect.X + inset, rect.Y, rect.Width - (2f * inset), rect.Height);
    }

    private void SetFromPointer(PointerEvent pointer)
    {
        var track = TrackRect(Rect.ScreenRect, Rect.PixelScale.Y);
        if (track.Width <= 0f)
        {
            return;
        }

        NormalizedValue = (pointer.ScreenPosition.X - track.X) / track.Width;
    }

    private void Set(float newValue, bool notify)
    {
        if (float.IsNaN(newValue))
        {
            return;
        }

        var clamped = Math.Clamp(newValue, minValue, maxValue);
        if (wholeNumbers)
        {
            clamped = MathF.Round(clamped);
        }

        if (clamped == value)
        {
            return;
        }

        value = clamped;
        Changed();
        if (notify)
        {
            ValueChanged?.Invoke(value);
        }
    }
}
