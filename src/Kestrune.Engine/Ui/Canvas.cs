using System.Numerics;

namespace Kestrune.Engine.Ui;

/// <summary>
/// The root of an interface tree: it covers the whole screen, scales its subtree by the <see cref="UiScaler"/>
/// on the same object (one pixel per unit without one) and draws above canvases of a lower
/// <see cref="SortOrder"/>. A canvas inside another canvas's tree is part of that tree.
/// </summary>
public sealed class Canvas : Component
{
    private int sortOrder;

    /// <summary>Canvases draw in ascending order, so a higher one lies on top and takes the pointer first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder != value)
            {
                sortOrder = value;
                if (Object != null)
                {
                    Host.RequestRedraw();
                }
            }
        }
    }

    /// <summary>True when no ancestor holds a canvas, so this one roots a tree of its own.</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = Object.Parent; p != null; p = p.Parent)
            {
                if (p.GetComponent<Canvas>() != null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public UiRect Rect => Object.GetComponent<UiRect>() ?? Object.AddComponent<UiRect>();

    public UiScaler? Scaler => Object.GetComponent<UiScaler>();

    /// <summary>The displayed size of the drawing surface in pixels (the screen's size).</summary>
    public Vector2 PixelSize
    {
        get
        {
            var renderer = UiSystem.Of(Host).Renderer;
            return new Vector2(renderer.ScreenWidth, renderer.ScreenHeight);
        }
    }

    /// <summary>Pixels per reference unit.</summary>
    public float ScaleFactor => Scaler?.ScaleFactorFor(PixelSize) ?? 1f;

    /// <summary>The screen's size in reference units.</summary>
    public Vector2 ReferenceSize => PixelSize / ScaleFactor;

    protected override void Awake()
    {
        _ = Rect;
    }

    protected override void OnEnable() => UiSystem.Of(Host).AddCanvas(this);

    protected override void OnDisable() => UiSystem.Of(Host).RemoveCanvas(this);
}
