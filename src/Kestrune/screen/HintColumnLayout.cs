using System.Numerics;
using Kestrune.Engine;
using Box = (float Left, float Bottom, float Right, float Top);

namespace Kestrune.Screen;

/// <summary>
/// Places the hint box and the move-check popup in the table's right-hand column, between the top bar and
/// the action bar, clear of everything a player reads there: a bought sixth card, the buy-game toggles and
/// the Ante/Buy button. The paytable, which the column holds otherwise, may lie under them. While either is
/// open the turn tag stands on the current box's plaque at the left. Each takes the column's full width
/// where it finds the height; where a sixth card takes the column's left, it narrows to the room right of
/// it; when even that is short, the hint shows its best options and scrolls through the others. An open
/// hint waits behind the popup, no larger than it, until the popup is answered.
/// Layout only: what the boxes show comes from the views.
/// </summary>
public sealed class HintColumnLayout : Component
{
    public UiRect canvasRect = null!;
    public HintBoxView hintView = null!;
    public WrongDecisionPopupView popupView = null!;
    public MovePanel movePanel = null!;

    /// <summary>The panel the column holds while no box is open (the paytable), which the boxes may lie over.</summary>
    public UiRect? underlay;

    /// <summary>What the boxes never cover; each counts while it is shown.</summary>
    public List<UiRect> keepClear = new();

    /// <summary>The column in reference units (y up, origin at the table's centre).</summary>
    public float columnLeft = 420f;
    public float columnRight = 950f;
    public float columnTop = 476f;
    public float columnBottom = -266f;

    /// <summary>The space kept between a box and what it stays clear of.</summary>
    public float gap = 8f;

    /// <summary>A box narrower than this would not hold its texts; it keeps the full width then.</summary>
    public float narrowestWidth = 330f;

    /// <summary>Where the popup stands when it can: centred at this height, beside the boxes.</summary>
    public float popupCentreY = 60f;

    private int? placed;

    protected override void Start()
    {
        hintView.Changed += Refresh;
        hintView.Closed += Refresh;
        popupView.Changed += Refresh;
    }

    protected override void OnDestroy()
    {
        hintView.Changed -= Refresh;
        hintView.Closed -= Refresh;
        popupView.Changed -= Refresh;
    }

    // The turn, a bought card or the buy-game step can change what the column holds while a box is open.
    protected override void LateUpdate() => Arrange(force: false);

    private void Refresh() => Arrange(force: true);

    /// <summary>Places the open boxes again when what they hold or what they must stay clear of changed (or always, when forced).</summary>
    public void Arrange(bool force)
    {
        var hintOpen = hintView.IsOpen;
        var popupOpen = popupView.IsOpen;
        movePanel.SetTagAside(hintOpen || popupOpen);
        if (!hintOpen && !popupOpen)
        {
            placed = null;
            underlay?.Object.SetActive(true);
            return;
        }

        var signature = Signature(hintOpen, popupOpen);
        if (!force && signature == placed)
        {
            return;
        }

        placed = signature;

        // The tag may just have moved and a sixth card just been shown: their rectangles are laid out first.
        var ui = UiSystem.Of(Host);
        ui.Layout();
        var obstacles = Obstacles();
        if (popupOpen)
        {
            // The popup waits for an answer over the column; an open hint waits behind it, no larger, until it closes.
            var (width, top, height) = PlacePopup(obstacles);
            if (hintOpen)
            {
                var box = hintView.hintBox.GetComponent<UiRect>()!;
                var shown = hintView.Measure(width, height).ShownValues;
                Put(box, width, hintView.Arrange(width, shown), top);
            }
        }
        else
        {
            PlaceHint(obstacles);
        }

        // A narrowed box would leave a sliver of the paytable's words beside it; the paytable waits until it closes.
        if (underlay != null)
        {
            var boxes = new List<UiRect>();
            if (hintOpen)
            {
                boxes.Add(hintView.hintBox.GetComponent<UiRect>()!);
            }

            if (popupOpen)
            {
                boxes.Add(popupView.wrongDecisionPopupInternal);
            }

            var left = boxes.Min(b => b.AnchoredPosition.X - (b.Pivot.X * b.SizeDelta.X));
            var underlayLeft = underlay.AnchoredPosition.X - (underlay.Pivot.X * underlay.SizeDelta.X);
            underlay.Object.SetActive(left <= underlayLeft + 0.5f);
        }

        Host.RequestRedraw();
    }

    /// <summary>What the placement depends on, folded into one number: which boxes are open, what is shown and where, the screen's size.</summary>
    private int Signature(bool hintOpen, bool popupOpen)
    {
        var hash = new HashCode();
        hash.Add(hintOpen);
        hash.Add(popupOpen);
        hash.Add(movePanel.TagAside);
        hash.Add(canvasRect.LaidOutSize);
        foreach (var rect in keepClear)
        {
            hash.Add(rect.Object.ActiveInHierarchy);
            hash.Add(rect.AnchoredPosition);
        }

        return hash.ToHashCode();
    }

    /// <summary>The shown rectangles that reach into the column, in reference units, a gap around each.</summary>
    private List<Box> Obstacles()
    {
        var list = new List<Box>();
        foreach (var rect in keepClear)
        {
            if (!rect.Object.ActiveInHierarchy || !rect.IsLaidOut)
            {
                continue;
            }

            var box = ToReference(rect.ScreenRect);
            // The column's edges already keep their distance from what borders it; only what reaches into it counts.
            if (box.Right <= columnLeft || box.Left >= columnRight || box.Top <= columnBottom || box.Bottom >= columnTop)
            {
                continue;
            }

            list.Add((box.Left - gap, box.Bottom - gap, box.Right + gap, box.Top + gap));
        }

        return list;
    }

    private void PlaceHint(List<Box> obstacles)
    {
        var box = hintView.hintBox.GetComponent<UiRect>()!;
        var full = hintView.fullWidth;
        var columnHeight = columnTop - columnBottom;

        // The full width, as high as it can stand (over the paytable).
        var wide = hintView.Measure(full, columnHeight);
        if (wide.ShownValues == hintView.ValueCount && Fit(obstacles, full, wide.Height, columnTop) is { } top)
        {
            Put(box, full, hintView.Arrange(full, wide.ShownValues), top);
            return;
        }

        // Narrowed to the room right of what takes the column's left (a bought sixth card), its whole height.
        var narrow = NarrowWidth(obstacles);
        if (narrow >= narrowestWidth)
        {
            var measured = hintView.Measure(narrow, columnHeight);
            if (measured.ShownValues == hintView.ValueCount && Fit(obstacles, narrow, measured.Height, columnTop) is { } narrowTop)
            {
                Put(box, narrow, hintView.Arrange(narrow, measured.ShownValues), narrowTop);
                return;
            }
        }

        // Short of room either way: the form that shows the most options in its free stretch, the rest counted.
        var best = (Width: full, Shown: -1, Top: columnTop, Room: 0f);
        foreach (var width in narrow >= narrowestWidth ? new[] { full, narrow } : new[] { full })
        {
            foreach (var (low, high) in FreeStretches(obstacles, width))
            {
                var shown = hintView.Measure(width, high - low);
                if (shown.Height <= (high - low) + 0.5f && shown.ShownValues > best.Shown)
                {
                    best = (width, shown.ShownValues, high, high - low);
                }
            }
        }

        if (best.Shown < 0)
        {
            // Not even the recommended moves fit anywhere: the box keeps the column's top at the full width.
            best = (full, 0, columnTop, columnHeight);
        }

        var cap = hintView.Measure(best.Width, best.Room).ShownValues;
        Put(box, best.Width, hintView.Arrange(best.Width, cap), best.Top);
    }

    /// <summary>Places the popup and returns its width, top and height.</summary>
    private (float Width, float Top, float Height) PlacePopup(List<Box> obstacles)
    {
        var panel = popupView.wrongDecisionPopupInternal;
        var full = popupView.fullWidth;
        var wideHeight = popupView.Measure(full);
        if (Fit(obstacles, full, wideHeight, popupCentreY + (wideHeight / 2f)) is { } top)
        {
            return PutCentred(panel, full, popupView.Arrange(full), top);
        }

        var narrow = NarrowWidth(obstacles);
        if (narrow >= narrowestWidth)
        {
            var narrowHeight = popupView.Measure(narrow);
            if (Fit(obstacles, narrow, narrowHeight, popupCentreY + (narrowHeight / 2f)) is { } narrowTop)
            {
                return PutCentred(panel, narrow, popupView.Arrange(narrow), narrowTop);
            }
        }

        // No room clear of everything: the popup keeps its own place at the full width.
        return PutCentred(panel, full, popupView.Arrange(full), popupCentreY + (wideHeight / 2f));
    }

    /// <summary>The width right of everything that takes the column's left, up to the column's right edge.</summary>
    private float NarrowWidth(List<Box> obstacles)
    {
        var left = columnLeft;
        foreach (var o in obstacles)
        {
            // Only what starts in the column's left half narrows the box; what lies further right is passed above or below.
            if (o.Left < columnLeft + ((columnRight - columnLeft) / 2f))
            {
                left = MathF.Max(left, o.Right);
            }
        }

        return columnRight - left;
    }

    /// <summary>
    /// The top of a box of this width and height, right-aligned in the column, clear of every obstacle, as close
    /// to <paramref name="preferredTop"/> as it can stand; null when it fits nowhere.
    /// </summary>
    private float? Fit(List<Box> obstacles, float width, float height, float preferredTop)
    {
        float? bestTop = null;
        foreach (var (low, high) in FreeStretches(obstacles, width))
        {
            if (high - low + 0.5f < height)
            {
                continue;
            }

            var top = Math.Clamp(preferredTop, low + height, high);
            if (bestTop == null || MathF.Abs(top - preferredTop) < MathF.Abs(bestTop.Value - preferredTop))
            {
                bestTop = top;
            }
        }

        return bestTop;
    }

    /// <summary>The stretches of the column's height, from the bottom up, that a box of this width at the column's right has to itself.</summary>
    private List<(float Low, float High)> FreeStretches(List<Box> obstacles, float width)
    {
        var left = columnRight - width;
        var blocked = obstacles
            .Where(o => o.Right > left && o.Left < columnRight)
            .Select(o => (Low: MathF.Max(columnBottom, o.Bottom), High: MathF.Min(columnTop, o.Top)))
            .Where(b => b.High > b.Low)
            .OrderBy(b => b.Low)
            .ToList();
        var stretches = new List<(float, float)>();
        var from = columnBottom;
        foreach (var (low, high) in blocked)
        {
            if (low > from)
            {
                stretches.Add((from, low));
            }

            from = MathF.Max(from, high);
        }

        if (columnTop > from)
        {
            stretches.Add((from, columnTop));
        }

        return stretches;
    }

    /// <summary>Puts a box whose pivot is its top right corner at the column's right edge, its top at <paramref name="top"/>.</summary>
    private void Put(UiRect box, float width, float height, float top)
    {
        box.Pivot = new Vector2(1f, 1f);
        box.SizeDelta = new Vector2(width, height);
        box.AnchoredPosition = new Vector2(columnRight, top);
    }

    /// <summary>Puts a box whose pivot is the middle of its right edge at the column's right edge, its top at <paramref name="top"/>.</summary>
    private (float Width, float Top, float Height) PutCentred(UiRect box, float width, float height, float top)
    {
        box.Pivot = new Vector2(1f, 0.5f);
        box.SizeDelta = new Vector2(width, height);
        box.AnchoredPosition = new Vector2(columnRight, top - (height / 2f));
        return (width, top, height);
    }

    /// <summary>A rectangle of the screen in the table's reference units (origin at the centre, y up).</summary>
    private Box ToReference(PixelRect rect)
    {
        var scale = canvasRect.PixelScale;
        var screen = canvasRect.LaidOutSize * scale;
        var left = (rect.Left - (screen.X / 2f)) / scale.X;
        var right = (rect.Right - (screen.X / 2f)) / scale.X;
        var top = ((screen.Y / 2f) - rect.Top) / scale.Y;
        var bottom = ((screen.Y / 2f) - rect.Bottom) / scale.Y;
        return (left, bottom, right, top);
    }
}
