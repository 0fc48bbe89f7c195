namespace Kestrune.Engine.Backends;

/// <summary>
/// Which part of the screen a new frame changes, found by comparing its draw calls with the previous
/// frame's. Calls that match from the start and from the end are the same picture; whatever lies between
/// (moved, recoloured, added or removed calls, old and new) is the damage. Redrawing only that rectangle,
/// and keeping the rest of the last frame, is what makes a small animation cheap under a software renderer.
/// </summary>
public static class FrameDamage
{
    /// <summary>The most rectangles a frame's damage is kept in; more are merged into the nearest ones.</summary>
    public const int MaxRegions = 8;

    /// <summary>
    /// The rectangle to redraw, in whole pixels within the screen, or null when both frames draw the same:
    /// the bounds of <see cref="Regions"/>.
    /// </summary>
    public static PixelRect? Between(IReadOnlyList<DrawCall> previous, IReadOnlyList<DrawCall> current, int screenWidth, int screenHeight)
    {
        PixelRect? sum = null;
        foreach (var region in Regions(previous, current, screenWidth, screenHeight))
        {
            sum = Union(sum, region);
        }

        return sum;
    }

    /// <summary>
    /// The rectangles to redraw (at most <paramref name="maxRegions"/>, in whole pixels within the screen),
    /// none when both frames draw the same. Calls that match from the start and from the end are the same
    /// picture; between them, a call drawn in both frames in the same order is the same picture too, so
    /// only the calls that came, went or changed are damage: cards sliding apart across the table give a
    /// rectangle each rather than one that spans the table. When the calls both frames share are drawn in
    /// another order (a picture brought to the front), everything between is damage.
    /// </summary>
    /// <param name="joinBelowPixels">
    /// What showing one more rectangle costs, as a number of pixels: two rectangles are drawn as one while
    /// their joint bounds add fewer pixels than this. Each rectangle shown is a round trip to the window
    /// system, so far-apart changes stay apart and neighbouring ones are joined.
    /// </param>
    public static IReadOnlyList<PixelRect> Regions(IReadOnlyList<DrawCall> previous, IReadOnlyList<DrawCall> current, int screenWidth, int screenHeight, int maxRegions = MaxRegions, float joinBelowPixels = 0f)
    {
        ArgumentNullException.ThrowIfNull(previous);
        ArgumentNullException.ThrowIfNull(current);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxRegions, 1);
        var shorter = Math.Min(previous.Count, current.Count);
        var prefix = 0;
        while (prefix < shorter && previous[prefix].Equals(current[prefix]))
        {
            prefix++;
        }

        var suffix = 0;
        while (suffix < shorter - prefix && previous[previous.Count - 1 - suffix].Equals(current[current.Count - 1 - suffix]))
        {
            suffix++;
        }

        var oldEnd = previous.Count - suffix;
        var newEnd = current.Count - suffix;
        var rects = new List<PixelRect>();
        if (!AddChangedCalls(previous, prefix, oldEnd, current, prefix, newEnd, rects))
        {
            rects.Clear();
            for (var i = prefix; i < oldEnd; i++)
            {
                Add(rects, Bounds(previous[i]));
            }

            for (var i = prefix; i < newEnd; i++)
            {
                Add(rects, Bounds(current[i]));
            }
        }

        var screen = new PixelRect(0f, 0f, screenWidth, screenHeight);
        var regions = new List<PixelRect>(rects.Count);
        foreach (var rect in Merge(rects, maxRegions, joinBelowPixels))
        {
            var left = Math.Max(MathF.Floor(rect.Left), 0f);
            var top = Math.Max(MathF.Floor(rect.Top), 0f);
            var right = Math.Min(MathF.Ceiling(rect.Right), screen.Width);
            var bottom = Math.Min(MathF.Ceiling(rect.Bottom), screen.Height);
            if (right > left && bottom > top)
            {
                regions.Add(new PixelRect(left, top, right - left, bottom - top));
            }
        }

        // Rounding out to whole pixels can make neighbours overlap; overlapping ones are drawn as one.
        return Merge(regions, maxRegions, joinBelowPixels);
    }

    /// <summary>
    /// The pixels a call can touch: its rectangle (for a turned picture, the circle around it), with room
    /// for smoothed edges and, for text, for accents and tails beyond the line box; never beyond its clip.
    /// </summary>
    public static PixelRect Bounds(DrawCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var rect = call.Rect;
        if (call.Kind == DrawCallKind.Sprite && call.RotationDegrees % 360f != 0f)
        {
            var radius = MathF.Sqrt((rect.Width * rect.Width) + (rect.Height * rect.Height)) / 2f;
            var centre = rect.Center;
            rect = new PixelRect(centre.X - radius, centre.Y - radius, 2f * radius, 2f * radius);
        }

        var margin = call.Kind == DrawCallKind.Text ? 2f + (call.FontSize * 0.3f) : 2f;
        return rect.Inflate(margin).Intersect(call.Clip);
    }

    /// <summary>
    /// Adds the bounds of the calls that only one frame draws between the matching ends; false when the
    /// calls both draw are not in the same order, so that the two frames cannot be told apart call by call.
    /// </summary>
    private static bool AddChangedCalls(IReadOnlyList<DrawCall> previous, int oldStart, int oldEnd, IReadOnlyList<DrawCall> current, int newStart, int newEnd, List<PixelRect> rects)
    {
        var inCurrent = new Dictionary<DrawCall, int>();
        for (var i = newStart; i < newEnd; i++)
        {
            inCurrent[current[i]] = inCurrent.GetValueOrDefault(current[i]) + 1;
        }

        var shared = new List<DrawCall>();
        var sharedCount = new Dictionary<DrawCall, int>();
        for (var i = oldStart; i < oldEnd; i++)
        {
            var call = previous[i];
            if (inCurrent.TryGetValue(call, out var left) && left > 0)
            {
                inCurrent[call] = left - 1;
                shared.Add(call);
                sharedCount[call] = sharedCount.GetValueOrDefault(call) + 1;
            }
            else
            {
                Add(rects, Bounds(call));
            }
        }

        var next = 0;
        for (var i = newStart; i < newEnd; i++)
        {
            var call = current[i];
            if (sharedCount.TryGetValue(call, out var left) && left > 0)
            {
                sharedCount[call] = left - 1;
                if (!shared[next++].Equals(call))
                {
                    return false;
                }
            }
            else
            {
                Add(rects, Bounds(call));
            }
        }

        return true;
    }

    private static void Add(List<PixelRect> rects, PixelRect rect)
    {
        if (!rect.IsEmpty)
        {
            rects.Add(rect);
        }
    }

    /// <summary>
    /// Joins rectangles that overlap or touch, then, while there are more than <paramref name="maxRegions"/>
    /// or two whose joint bounds add fewer than <paramref name="joinBelowPixels"/> pixels, the two that add
    /// the least. Many small changes (a frame's first draw, a panel whose texts all changed) are first
    /// gathered on a coarse grid, so that choosing pairs stays quick; each rectangle keeps its own bounds
    /// rather than growing into the bounds of them all.
    /// </summary>
    private static List<PixelRect> Merge(List<PixelRect> rects, int maxRegions, float joinBelowPixels)
    {
        var merged = JoinTouching(rects);
        for (var cell = 16f; merged.Count > MostPaired; cell *= 2f)
        {
            var snapped = new List<PixelRect>(merged.Count);
            foreach (var rect in merged)
            {
                snapped.Add(SnapOut(rect, cell));
            }

            merged = JoinTouching(snapped);
        }

        while (merged.Count > 1)
        {
            var (bestA, bestB, bestCost) = (-1, -1, float.MaxValue);
            for (var a = 0; a < merged.Count; a++)
            {
                for (var b = a + 1; b < merged.Count; b++)
                {
                    var joint = Union(merged[a], merged[b])!.Value;
                    var cost = Touch(merged[a], merged[b]) ? float.MinValue : Area(joint) - Area(merged[a]) - Area(merged[b]);
                    if (cost < bestCost)
                    {
                        (bestA, bestB, bestCost) = (a, b, cost);
                    }
                }
            }

            if (bestCost != float.MinValue && merged.Count <= maxRegions && bestCost >= joinBelowPixels)
            {
                break;
            }

            merged[bestA] = Union(merged[bestA], merged[bestB])!.Value;
            merged.RemoveAt(bestB);
        }

        return merged;
    }

    /// <summary>The most rectangles whose pairs are weighed one by one; more are first gathered on a grid.</summary>
    private const int MostPaired = 48;

    /// <summary>The rectangles with every group that overlaps or touches joined into its bounds.</summary>
    private static List<PixelRect> JoinTouching(List<PixelRect> rects)
    {
        var joined = new List<PixelRect>(rects.Count);
        foreach (var rect in rects)
        {
            var grown = rect;
            for (var i = joined.Count - 1; i >= 0; i--)
            {
                if (Touch(joined[i], grown))
                {
                    // The grown rectangle may now touch ones already passed over: look at them all again.
                    grown = Union(grown, joined[i])!.Value;
                    joined.RemoveAt(i);
                    i = joined.Count;
                }
            }

            joined.Add(grown);
        }

        return joined;
    }

    private static PixelRect SnapOut(PixelRect rect, float cell)
    {
        var left = MathF.Floor(rect.Left / cell) * cell;
        var top = MathF.Floor(rect.Top / cell) * cell;
        return new PixelRect(left, top, (MathF.Ceiling(rect.Right / cell) * cell) - left, (MathF.Ceiling(rect.Bottom / cell) * cell) - top);
    }

    private static bool Touch(PixelRect a, PixelRect b) =>
        a.Left <= b.Right && b.Left <= a.Right && a.Top <= b.Bottom && b.Top <= a.Bottom;

    private static float Area(PixelRect rect) => rect.Width * rect.Height;

    private static PixelRect? Union(PixelRect? sum, PixelRect next)
    {
        if (next.IsEmpty)
        {
            return sum;
        }

        if (sum is not { } known)
        {
            return next;
        }

        var left = MathF.Min(known.Left, next.Left);
        var top = MathF.Min(known.Top, next.Top);
        return new PixelRect(left, top, MathF.Max(known.Right, next.Right) - left, MathF.Max(known.Bottom, next.Bottom) - top);
    }
}
