using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// Moves the keyboard focus with Tab (down) and Shift+Tab (up) through the interface's navigation order,
/// wrapping around at either end. While a dialog of the shared overlay is open, Tab walks that dialog's
/// controls only (a focus left on the scene behind goes to the dialog's first control).
/// </summary>
public sealed class SelectableChecker : Component
{
    private static SelectableChecker? instance;

    /// <summary>The live shared instance, or null; the app itself finds it in the host's service registry.</summary>
    public static SelectableChecker? Instance => SingleInstance.IsLive(instance) ? instance : null;

    /// <summary>The interface's focus and event dispatcher, taken when the component starts.</summary>
    public UiSystem? eventSystem;

    public Selectable? previousSelectable;

    protected override void Awake()
    {
        SingleInstance.TakeIfFree(ref instance, this);
    }

    protected override void Start() => eventSystem = UiSystem.Of(Host);

    protected override void Update()
    {
        var system = eventSystem ?? UiSystem.Of(Host);
        var input = system.Input.State;
        var focused = system.Focused;
        if (focused == null || !input.WasKeyPressed(Key.Tab) || !focused.CanTakeFocus)
        {
            return;
        }

        var dialog = Host.Services.Find<CommonCanvas>()?.TopOpenDialog();
        if (dialog != null && !focused.IsUnder(dialog))
        {
            if (FirstControlOf(dialog) is { } first)
            {
                SetSelectableAndFocus(first, false);
            }

            return;
        }

        // Shift held while Tab goes down moves up, also when Shift went down in an earlier frame.
        var up = input.IsShiftDown || input.WasKeyPressed(Key.LeftShift) || input.WasKeyPressed(Key.RightShift);
        var target = up ? focused.FindSelectableOnUp(dialog) : focused.FindSelectableOnDown(dialog);
        target ??= FarthestFrom(focused, towardTop: !up, dialog);
        if (target != null && !ReferenceEquals(target, focused))
        {
            SetSelectableAndFocus(target, false);
        }
    }

    public void SetSelectableAndFocus(Selectable? next, bool keepPreviousSelectable)
    {
        var system = eventSystem ?? UiSystem.Of(Host);
        var current = system.Focused;
        if (current != null)
        {
            if (keepPreviousSelectable)
            {
                previousSelectable = current;
            }

            if (current.CanTakeFocus)
            {
                system.SendPointerExit(current.Object);
            }
        }

        if (next == null)
        {
            return;
        }

        if (next.CanTakeFocus)
        {
            system.SendPointerEnter(next.Object);
        }

        if (next is TextInput)
        {
            system.SendPointerClick(next.Object);
        }

        system.SetFocus(next);
    }

    public void SetSelectableAndFocusToPrevious()
    {
        if (previousSelectable != null)
        {
            SetSelectableAndFocus(previousSelectable, false);
        }
    }

    /// <summary>Walks the navigation as far as it goes in one direction, for the wrap-around.</summary>
    private static Selectable? FarthestFrom(Selectable start, bool towardTop, SceneObject? within)
    {
        var current = start;
        var visited = new HashSet<Selectable> { start };
        while (true)
        {
            var next = towardTop ? current.FindSelectableOnUp(within) : current.FindSelectableOnDown(within);
            if (next == null || !visited.Add(next))
            {
                return current;
            }

            current = next;
        }
    }

    /// <summary>The dialog's topmost control that can take the focus (the leftmost of a row).</summary>
    private static Selectable? FirstControlOf(SceneObject dialog) =>
        dialog.GetComponentsInChildren<Selectable>()
            .Where(s => s.CanTakeFocus)
            .OrderByDescending(s => s.Rect.WorldRect.Y + s.Rect.WorldRect.Height)
            .ThenBy(s => s.Rect.WorldRect.X)
            .FirstOrDefault();
}
