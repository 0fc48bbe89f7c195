/*
 * Holds one on/off state and keeps three things in step with it: the indicator object, the other
 * toggles of the group and the drawn look. Clicks, Space and the public setters go through Set,
 * which drops changes that alter nothing and lets the group refuse a switch-off, then through
 * Apply, which stores the state and passes it on. The group calls back through SetIsOnFromGroup,
 * which enters Apply directly. Draw only reads the state, so it has no effect on the group or on
 * listeners.
 */
using System.Numerics;

namespace Kestrune.Engine.Ui;

/// <summary>
/// An on/off switch: a click or Space flips it and raises <see cref="ValueChanged"/>. In a
/// <see cref="ToggleGroup"/> turning one on turns the others off. <see cref="OnIndicator"/>, when set, is an
/// object shown only while the toggle is on (a custom check mark).
/// </summary>
public sealed class Toggle : Selectable
{
    /// <summary>
    /// Written only in Apply, so the indicator and the group learn of each change.
    /// </summary>
    private bool isOn;
    private ToggleGroup? group;
    private SceneObject? onIndicator;
    private ToggleLook look = ToggleLook.Checkbox;
    private Color boxColor = UiTheme.Default.FieldColor;
    private Color onColor = UiTheme.Default.AccentColor;

    public event Action<bool>? ValueChanged;

    /// <summary>On or off; setting it raises <see cref="ValueChanged"/> when it changes (and the group allows it).</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// Joining while already on turns the group's other toggles off, and each of them raises its
    /// change; the newcomer's own state stays as it was and raises nothing.
    /// </summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value))
            {
                return;
            }

            group?.Remove(this);
            group = value;
            if (group != null)
            {
                group.Add(this);
                if (isOn)
                {
                    group.TurnedOn(this, notify: true);
                }
            }
        }
    }

    public SceneObject? OnIndicator
    {
        get => onIndicator;
        set
        {
            onIndicator = value;
            onIndicator?.SetActive(isOn);
        }
    }

    public ToggleLook Look
    {
        get => look;
        set => SetVisual(ref look, value);
    }

    public Color BoxColor
    {
        get => boxColor;
        set => SetVisual(ref boxColor, value);
    }

    /// <summary>The colour that shows the on state (the check mark, the frame).</summary>
    public Color OnColor
    {
        get => onColor;
        set => SetVisual(ref onColor, value);
    }

    /// <summary>Sets the state without raising <see cref="ValueChanged"/> (a screen restoring a saved state).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public override void OnPointerClick(PointerEvent pointer)
    {
        if (pointer.Button == MouseButton.Left && IsInteractable)
        {
            // Goes through the property so the group can refuse: clicking the only toggle that is
            // on leaves it on unless AllowSwitchOff is set.
            IsOn = !isOn;
        }
    }

    protected internal override bool OnKeyboard(InputState input)
    {
        if (input.WasKeyPressed(Key.Space))
        {
            if (IsInteractable)
            {
                IsOn = !isOn;
            }

            // Space counts as handled even when the toggle is not interactable and nothing
            // flipped.
            return true;
        }

        return false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Add skips a toggle already in the list, so enabling again makes no duplicate entry.
        group?.Add(this);
        onIndicator?.SetActive(isOn);
    }

    protected override void OnDestroy() => group?.Remove(this);

    /// <summary>
    /// Skips the group's MayTurnOff check, because the group itself decided the change;
    /// SetAllTogglesOff relies on this to turn off the last one.
    /// </summary>
    internal void SetIsOnFromGroup(bool value, bool notify) => Apply(value, notify);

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
        var disabled = !IsInteractable;
        var border = State is SelectionState.Highlighted or SelectionState.Pressed ? theme.AccentColor.WithAlpha(0.8f) : theme.BorderColor.WithAlpha(0.35f);
        switch (look)
        {
            case ToggleLook.Checkbox:
                {
                    // The box is at most 34 reference units and shrinks to fit a lower rectangle.
                    // With a unit of 2 and a height of 88 the side is 68, and the box starts 10
                    // pixels down, centred vertically.
                    var side = MathF.Min(rect.Height, 34f * unit);
                    var box = new PixelRect(rect.X, rect.Y + ((rect.Height - side) / 2f), side, side);
                    var radius = 6f * unit;
                    renderer.FillRoundedRect(box, radius, disabled ? boxColor.WithAlpha(boxColor.A * theme.DisabledAlpha) : boxColor);
                    renderer.DrawRoundedRectOutline(box, radius, MathF.Max(1f, theme.BorderThickness * unit), border);
                    if (isOn)
                    {
                        var mark = box.Inflate(-side * 0.22f);
                        renderer.FillRoundedRect(mark, radius * 0.6f, disabled ? onColor.WithAlpha(theme.DisabledAlpha) : onColor);
                    }

                    DrawFocusRing(context, box, radius);
                    break;
                }

            case ToggleLook.Frame:
                {
                    var radius = theme.CornerRadius * unit;
                    // The on frame takes precedence, so hovering shows its thinner outline only
                    // while the toggle is off.
                    if (isOn)
                    {
                        renderer.DrawRoundedRectOutline(rect.Inflate(2f * unit), radius, MathF.Max(2f, 4f * unit), disabled ? onColor.WithAlpha(theme.DisabledAlpha) : onColor);
                    }
                    else if (State is SelectionState.Highlighted or SelectionState.Pressed)
                    {
                        renderer.DrawRoundedRectOutline(rect.Inflate(2f * unit), radius, MathF.Max(1f, 2f * unit), border);
                    }

                    DrawFocusRing(context, rect.Inflate(2f * unit), radius);
                    break;
                }

            default:
                DrawFocusRing(context, rect, theme.CornerRadius * unit);
                break;
        }
    }

    /// <summary>The checkbox's width in reference units, so a caption can sit to its right.</summary>
    internal static Vector2 CheckboxSize => new(34f, 34f);

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        // Only a switch-off with notice asks the group. A silent one passes even if it leaves no
        // toggle on, so a restored state is applied as given.
        if (!value && group != null && notify && !group.MayTurnOff(this))
        {
            return;
        }

        Apply(value, notify);
    }

    /// <summary>
    /// The order matters. With A on, turning B on stores B first, then the group turns A off and A
    /// raises false, and only then does B raise true. A's listeners therefore already find B on. A
    /// silent change silences A as well.
    /// </summary>
    private void Apply(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        isOn = value;
        onIndicator?.SetActive(value);
        Changed();
        if (value)
        {
            group?.TurnedOn(this, notify);
        }

        if (notify)
        {
            ValueChanged?.Invoke(value);
        }
    }
}
