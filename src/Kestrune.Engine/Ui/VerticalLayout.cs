namespace Kestrune.Engine.Ui;

/// <summary>
/// Stacks the shown children of its object from the top down, <see cref="Spacing"/> apart inside
/// <see cref="Padding"/>. It sets the rows' anchors and positions; with <see cref="ControlChildWidth"/>
/// the rows span the width, with <see cref="ControlChildHeight"/> they share the height, otherwise each
/// keeps its own height. With <see cref="FitHeightToRows"/> the object's own height follows its rows.
/// </summary>
public sealed class VerticalLayout : Component
{
    private float spacing;
    private UiPadding padding;
    private bool controlChildWidth = true;
    private bool controlChildHeight;
    private bool fitHeightToRows;
    private HorizontalAlignment childAlignment = HorizontalAlignment.Center;

    // Reused by every layout pass, so laying out costs no allocation.
    private readonly List<UiRect> rows = new();

    public float Spacing
    {
        get => spacing;
        set => Set(ref spacing, value);
    }

    public UiPadding Padding
    {
        get => padding;
        set => Set(ref padding, value);
    }

    public bool ControlChildWidth
    {
        get => controlChildWidth;
        set => Set(ref controlChildWidth, value);
    }

    public bool ControlChildHeight
    {
        get => controlChildHeight;
        set => Set(ref controlChildHeight, value);
    }

    public bool FitHeightToRows
    {
        get => fitHeightToRows;
        set => Set(ref fitHeightToRows, value);
    }

    /// <summary>Where rows narrower than the object sit when the layout does not set their width.</summary>
    public HorizontalAlignment ChildAlignment
    {
        get => childAlignment;
        set => Set(ref childAlignment, value);
    }

    /// <summary>Places the rows; the layout pass calls it before it lays out the object itself.</summary>
    internal void ArrangeRows(UiRect own)
    {
        rows.Clear();
        foreach (var child in Object.Children)
        {
            if (child.ActiveSelf && !child.IsDestroyed && child.GetComponent<UiRect>() is { } rect)
            {
                rows.Add(rect);
            }
        }

        var ownSize = own.Size;
        var shared = rows.Count == 0 ? 0f : (ownSize.Y - padding.Top - padding.Bottom - (spacing * (rows.Count - 1))) / rows.Count;
        var x = childAlignment switch
        {
            HorizontalAlignment.Left => 0f,
            HorizontalAlignment.Right => 1f,
            _ => 0.5f,
        };
        var y = padding.Top;
        foreach (var row in rows)
        {
            var height = controlChildHeight ? MathF.Max(0f, shared) : row.SizeDelta.Y;
            if (controlChildWidth)
            {
                row.AnchorMin = new System.Numerics.Vector2(0f, 1f);
                row.AnchorMax = new System.Numerics.Vector2(1f, 1f);
                row.Pivot = new System.Numerics.Vector2(0.5f, 1f);
                row.SizeDelta = new System.Numerics.Vector2(-(padding.Left + padding.Right), height);
                row.AnchoredPosition = new System.Numerics.Vector2((padding.Left - padding.Right) / 2f, -y);
            }
            else
            {
                row.AnchorMin = new System.Numerics.Vector2(x, 1f);
                row.AnchorMax = new System.Numerics.Vector2(x, 1f);
                row.Pivot = new System.Numerics.Vector2(x, 1f);
                row.SizeDelta = row.SizeDelta with { Y = height };
                var offsetX = childAlignment switch
                {
                    HorizontalAlignment.Left => padding.Left,
                    HorizontalAlignment.Right => -padding.Right,
                    _ => (padding.Left - padding.Right) / 2f,
                };
                row.AnchoredPosition = new System.Numerics.Vector2(offsetX, -y);
            }

            y += height + spacing;
        }

        if (fitHeightToRows)
        {
            var content = rows.Count == 0 ? 0f : y - spacing;
            own.Height = content + padding.Bottom;
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            if (Object != null)
            {
                Host.RequestRedraw();
            }
        }
    }
}
