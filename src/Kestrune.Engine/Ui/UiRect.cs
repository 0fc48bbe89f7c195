using System.Numerics;

namespace Kestrune.Engine.Ui;

/// <summary>
/// The placement of an interface object inside its parent, in reference units with y pointing up.
/// Anchors (0..1 of the parent's rectangle) fix a reference point or, when min and max differ, a stretched
/// area; the pivot (0..1 of this rectangle) is the point placed at <see cref="AnchoredPosition"/> from the
/// anchors and the point <see cref="Scale"/> scales around. <see cref="SizeDelta"/> is the size beyond the
/// stretched area, so with equal anchors it is the size itself.
/// The layout pass (<see cref="UiSystem"/>) turns this into screen pixels; <see cref="ScreenRect"/> and
/// <see cref="WorldRect"/> hold the last result.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector3 scale = Vector3.One;
    private bool clipChildren;

    // Results of the last layout pass.
    private Vector2 worldOrigin;
    private Vector2 worldScale = Vector2.One;
    private Vector2 computedSize;
    private float screenHeight;
    private long layoutVersion = -1;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    /// <summary>Where the pivot sits relative to the anchors' reference point, in reference units (y up).</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value);
    }

    /// <summary>The size beyond the area the anchors stretch over (with equal anchors, the size).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    /// <summary>Scale around the pivot, applied to this object and its subtree (z is kept, not used in 2D).</summary>
    public Vector3 Scale
    {
        get => scale;
        set => Set(ref scale, value);
    }

    /// <summary>When set, children draw and take the pointer only inside this rectangle.</summary>
    public bool ClipChildren
    {
        get => clipChildren;
        set => Set(ref clipChildren, value);
    }

    /// <summary>The rectangle's size in reference units (before scale), from the current anchors and the parent's size; a root canvas covers the screen.</summary>
    public Vector2 Size
    {
        get => Object?.GetComponent<Canvas>() is { IsRoot: true } canvas ? canvas.ReferenceSize : ((anchorMax - anchorMin) * ParentSize()) + sizeDelta;
        set => SizeDelta = value - ((anchorMax - anchorMin) * ParentSize());
    }

    public float Width
    {
        get => Size.X;
        set => Size = new Vector2(value, Size.Y);
    }

    public float Height
    {
        get => Size.Y;
        set => Size = new Vector2(Size.X, value);
    }

    /// <summary>The rectangle in screen pixels, origin at the top left (what renderers and the UI dump use).</summary>
    public PixelRect ScreenRect
    {
        get
        {
            var world = WorldRect;
            return new PixelRect(world.X, screenHeight - world.Y - world.Height, world.Width, world.Height);
        }
    }

    /// <summary>The rectangle in screen pixels with the origin at the bottom left and y up (pointer positions use this frame).</summary>
    public PixelRect WorldRect
    {
        get
        {
            var size = computedSize * worldScale;
            var min = worldOrigin - (pivot * size);
            return new PixelRect(min.X, min.Y, MathF.Abs(size.X), MathF.Abs(size.Y));
        }
    }

    /// <summary>Pixels per reference unit on each axis, after the canvas's scaling and every scale above.</summary>
    public Vector2 PixelScale => worldScale;

    /// <summary>The last layout pass's size in reference units.</summary>
    public Vector2 LaidOutSize => computedSize;

    /// <summary>True once a layout pass has placed this rectangle.</summary>
    public bool IsLaidOut => layoutVersion >= 0;

    /// <summary>Places the rectangle at one anchor point (min = max), keeping its size.</summary>
    public UiRect Anchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        return this;
    }

    /// <summary>Anchors, pivot, position and size in one call: what a scene builder usually sets.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivotPoint ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent with the given insets (reference units) on each side.</summary>
    public UiRect Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>
    /// Where the pivot sits in screen pixels with the origin at the bottom left, as of the last layout pass.
    /// Setting it moves <see cref="AnchoredPosition"/> so the pivot lands there (placing a tooltip at the pointer).
    /// </summary>
    public Vector2 PivotScreenPosition
    {
        get => worldOrigin;
        set
        {
            var parent = Object.Parent?.GetComponent<UiRect>();
            if (parent == null || !parent.IsLaidOut)
            {
                AnchoredPosition = value;
                return;
            }

            var parentMin = parent.LocalMin;
            var parentSize = parent.LaidOutSize;
            var anchorMinPoint = parentMin + (anchorMin * parentSize);
            var anchorMaxPoint = parentMin + (anchorMax * parentSize);
            var reference = anchorMinPoint + ((anchorMaxPoint - anchorMinPoint) * pivot);
            AnchoredPosition = ((value - parent.worldOrigin) / parent.worldScale) - reference;
            worldOrigin = value;
        }
    }

    /// <summary>Converts a point in screen pixels with the origin at the bottom left into this rectangle's reference units, relative to its pivot.</summary>
    public Vector2 WorldToLocal(Vector2 worldPoint) => (worldPoint - worldOrigin) / worldScale;

    /// <summary>
    /// Lays this rectangle out inside a parent whose rectangle, relative to its own pivot, starts at
    /// <paramref name="parentMin"/> with <paramref name="parentSize"/>, and whose pivot sits at
    /// <paramref name="parentOrigin"/> in world pixels with <paramref name="parentScale"/> pixels per unit.
    /// </summary>
    internal void Arrange(Vector2 parentMin, Vector2 parentSize, Vector2 parentOrigin, Vector2 parentScale, float screenHeightPixels, long version)
    {
        var anchorMinPoint = parentMin + (anchorMin * parentSize);
        var anchorMaxPoint = parentMin + (anchorMax * parentSize);
        // A size below zero (a holder sized for no rows) lays out as an empty rectangle, never a flipped one.
        var size = Vector2.Max(anchorMaxPoint - anchorMinPoint + sizeDelta, Vector2.Zero);
        var pivotInParent = anchorMinPoint + ((anchorMaxPoint - anchorMinPoint) * pivot) + anchoredPosition;
        computedSize = size;
        worldOrigin = parentOrigin + (pivotInParent * parentScale);
        worldScale = parentScale * new Vector2(scale.X, scale.Y);
        screenHeight = screenHeightPixels;
        layoutVersion = version;
    }

    /// <summary>Lays out a canvas root: it covers the whole screen, <paramref name="scaleFactor"/> pixels per unit.</summary>
    internal void ArrangeAsRoot(Vector2 screenPixels, float scaleFactor, long version)
    {
        computedSize = screenPixels / scaleFactor;
        worldOrigin = pivot * screenPixels;
        worldScale = new Vector2(scaleFactor, scaleFactor);
        screenHeight = screenPixels.Y;
        layoutVersion = version;
    }

    /// <summary>This rectangle's area relative to its pivot, in its own units (what its children are laid out in).</summary>
    internal Vector2 LocalMin => -(pivot * computedSize);

    internal Vector2 WorldOrigin => worldOrigin;

    protected override void OnEnable() => Host.RequestRedraw();

    protected override void OnDisable() => Host.RequestRedraw();

    private Vector2 ParentSize()
    {
        var canvas = Object.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRoot)
        {
            return Vector2.Zero;
        }

        var parent = Object.Parent?.GetComponent<UiRect>();
        return parent == null ? Vector2.Zero : parent.Size;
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
