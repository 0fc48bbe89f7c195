namespace Kestrune.Engine.Ui;

/// <summary>
/// The base of every visible interface piece: a component on an object with a <see cref="UiRect"/> that
/// draws itself in the placed rectangle. Any change to what it shows asks the host for a redraw.
/// </summary>
public abstract class UiWidget : Component
{
    private UiRect? rect;

    /// <summary>The placement of this widget's object (added when missing).</summary>
    public UiRect Rect
    {
        get
        {
            if (rect == null || rect.IsDestroyed || !ReferenceEquals(rect.Object, Object))
            {
                rect = Object.GetComponent<UiRect>() ?? Object.AddComponent<UiRect>();
            }

            return rect;
        }
    }

    /// <summary>True when the pointer stops at this widget (and at the nearest handler above it) instead of passing through.</summary>
    public virtual bool TakesPointerInput => false;

    /// <summary>The text the UI dump reports for this widget, if it shows one.</summary>
    public virtual string? DumpText => null;

    /// <summary>Draws the widget into <see cref="Rect"/>'s screen rectangle.</summary>
    protected internal abstract void Draw(UiDrawContext context);

    /// <summary>Asks for a redraw: something this widget shows changed.</summary>
    protected void Changed()
    {
        if (Object != null && !Object.IsDestroyed)
        {
            Host.RequestRedraw();
        }
    }

    /// <summary>Sets a field and asks for a redraw when the value differs.</summary>
    protected bool SetVisual<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return false;
        }

        field = value;
        Changed();
        return true;
    }

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();
}
