using System.Numerics;

namespace Kestrune.Engine.Ui;

/// <summary>
/// The base of every control that can be hovered, pressed and focused (buttons, toggles, sliders, text
/// inputs). It keeps the control's state from the pointer, takes focus when pressed, finds its neighbours
/// for keyboard navigation, and gives its subclasses the state to draw.
/// </summary>
public abstract class Selectable : UiWidget, IPointerHoverHandler, IPointerPressHandler
{
    private bool interactable = true;
    private NavigationMode navigation = NavigationMode.Automatic;
    private Selectable? navigateUp;
    private Selectable? navigateDown;

    private bool hovered;
    private bool pressed;

    /// <summary>This control's own switch; <see cref="IsInteractable"/> also asks the groups above it.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (SetVisual(ref interactable, value) && !value)
            {
                pressed = false;
            }
        }
    }

    /// <summary>True when the control reacts: its own switch and every <see cref="InteractableGroup"/> above it allow it.</summary>
    public bool IsInteractable => interactable && Object != null && InteractableGroup.AllowsInteraction(Object);

    public NavigationMode Navigation
    {
        get => navigation;
        set => navigation = value;
    }

    /// <summary>The control above this one when <see cref="Navigation"/> is explicit.</summary>
    public Selectable? NavigateUp
    {
        get => navigateUp;
        set => navigateUp = value;
    }

    /// <summary>The control below this one when <see cref="Navigation"/> is explicit.</summary>
    public Selectable? NavigateDown
    {
        get => navigateDown;
        set => navigateDown = value;
    }

    /// <summary>True when the control can take keyboard focus in the navigation order: shown, enabled, interactable and navigable.</summary>
    public bool CanTakeFocus =>
        Object != null && !IsDestroyed && Enabled && Object.ActiveInHierarchy && IsInteractable && navigation != NavigationMode.None;

    public bool IsHovered => hovered;

    public bool IsPressed => pressed;

    public bool IsFocused => Object != null && ReferenceEquals(UiSystem.Of(Host).Focused, this);

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled
        : pressed && hovered ? SelectionState.Pressed
        : hovered ? SelectionState.Highlighted
        : IsFocused ? SelectionState.Focused
        : SelectionState.Normal;

    public override bool TakesPointerInput => true;

    /// <summary>The control the navigation reaches going up from this one, or null.</summary>
    public Selectable? FindSelectableOnUp() => FindNeighbour(up: true, within: null);

    /// <summary>As <see cref="FindSelectableOnUp()"/>, among the controls under <paramref name="within"/> only (a dialog keeps the focus).</summary>
    public Selectable? FindSelectableOnUp(SceneObject? within) => FindNeighbour(up: true, within);

    /// <summary>As <see cref="FindSelectableOnDown()"/>, among the controls under <paramref name="within"/> only.</summary>
    public Selectable? FindSelectableOnDown(SceneObject? within) => FindNeighbour(up: false, within);

    /// <summary>True when this control's object is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsUnder(SceneObject ancestor)
    {
        for (var current = Object; current != null; current = current.Parent)
        {
            if (ReferenceEquals(current, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The control the navigation reaches going down from this one, or null.</summary>
    public Selectable? FindSelectableOnDown() => FindNeighbour(up: false, within: null);

    /// <summary>Gives this control keyboard focus.</summary>
    public void Focus() => UiSystem.Of(Host).SetFocus(this);

    public virtual void OnPointerEnter(PointerEvent pointer) => SetVisual(ref hovered, true);

    public virtual void OnPointerMove(PointerEvent pointer)
    {
    }

    public virtual void OnPointerExit(PointerEvent pointer) => SetVisual(ref hovered, false);

    public virtual void OnPointerDown(PointerEvent pointer)
    {
        if (pointer.Button != MouseButton.Left || !IsInteractable)
        {
            return;
        }

        SetVisual(ref pressed, true);
        if (CanTakeFocus)
        {
            UiSystem.Of(Host).SetFocus(this, byPointer: true);
        }
    }

    public virtual void OnPointerDrag(PointerEvent pointer)
    {
    }

    public virtual void OnPointerUp(PointerEvent pointer)
    {
        if (pointer.Button == MouseButton.Left)
        {
            SetVisual(ref pressed, false);
        }
    }

    public virtual void OnPointerClick(PointerEvent pointer)
    {
    }

    /// <summary>Handles the frame's keys while focused; returns true when it used a key the interface would otherwise navigate with.</summary>
    protected internal virtual bool OnKeyboard(InputState input) => false;

    protected internal virtual void OnFocus() => Changed();

    protected internal virtual void OnBlur() => Changed();

    protected override void OnEnable()
    {
        base.OnEnable();
        UiSystem.Of(Host).AddSelectable(this);
    }

    protected override void OnDisable()
    {
        hovered = false;
        pressed = false;
        UiSystem.Of(Host).RemoveSelectable(this);
        base.OnDisable();
    }

    /// <summary>The background colour of a filled control in its current state.</summary>
    protected Color StateColor(UiTheme theme) => State switch
    {
        SelectionState.Disabled => theme.ButtonDisabledColor,
        SelectionState.Pressed => theme.ButtonPressedColor,
        SelectionState.Highlighted => theme.ButtonHoverColor,
        _ => theme.ButtonNormalColor,
    };

    /// <summary>Draws the accent ring that marks keyboard focus around <paramref name="rect"/>.</summary>
    protected void DrawFocusRing(UiDrawContext context, PixelRect rect, float radius)
    {
        if (!IsFocused || !IsInteractable || !context.System.FocusVisible)
        {
            return;
        }

        var unit = Rect.PixelScale.Y;
        var thickness = MathF.Max(1f, context.Theme.FocusRingThickness * unit);
        var ring = rect.Inflate(thickness + MathF.Max(1f, unit));
        context.Renderer.DrawRoundedRectOutline(ring, radius + thickness, thickness, context.Theme.AccentColor);
    }

    private Selectable? FindNeighbour(bool up, SceneObject? within)
    {
        if (navigation == NavigationMode.Explicit)
        {
            var next = up ? navigateUp : navigateDown;
            return within == null || next == null || next.IsUnder(within) ? next : null;
        }

        if (navigation == NavigationMode.None || Object == null)
        {
            return null;
        }

        var system = UiSystem.Of(Host);
        system.EnsureLayout();
        var from = Rect.WorldRect;
        var direction = up ? Vector2.UnitY : -Vector2.UnitY;

        // Start at the edge facing the direction, so controls side by side on the same row are not "above".
        var origin = new Vector2(from.X + (from.Width / 2f), up ? from.Y + from.Height : from.Y);
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var candidate in system.Selectables)
        {
            if (ReferenceEquals(candidate, this) || !candidate.CanTakeFocus || (within != null && !candidate.IsUnder(within)))
            {
                continue;
            }

            var rect = candidate.Rect.WorldRect;
            var offset = new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f)) - origin;
            var along = Vector2.Dot(offset, direction);
            if (along <= 0f)
            {
                continue;
            }

            // Prefer what is straight ahead and close: the projection over the squared distance.
            var score = along / offset.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }

        return best;
    }
}
