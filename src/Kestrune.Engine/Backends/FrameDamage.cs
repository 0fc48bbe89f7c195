namespace Kestrune.Engine.Backends;

/// <summary>
/// Which part of the screen a new frame changes, found by comparing its draw calls with the previous
/// frame's. Calls that match from the start and from the end are the same picture; whatever lies between
/// (moved, recoloured, added or removed calls, old and new) is the damage. Redrawing only that rectangle,
/// and keeping the rest of the last frame, is what makes a small animation cheap under a software renderer.
/// </summary>
public static class FrameDamage
{
    /// <summary>
    /// The rectangle to redraw, in whole pixels within the screen, or null when both frames draw the same.
    /// </summary>
    public static PixelRect? Between(IReadOnlyList<DrawCall> previous, IReadOnlyList<DrawCall> current, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(previous);
        ArgumentNullException.ThrowIfNull(current);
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

        PixelRect? damage = null;
        for (var i = prefix; i < previous.Count - suffix; i++)
        {
            damage = Union(damage, Bounds(previous[i]));
        }

        for (var i = prefix; i < current.Count - suffix; i++)
        {
            damage = Union(damage, Bounds(current[i]));
        }

        if (damage is not { } area)
        {
            return null;
        }

        var left = Math.Max(MathF.Floor(area.Left), 0f);
        var top = Math.Max(MathF.Floor(area.Top), 0f);
        var right = Math.Min(MathF.Ceiling(area.Right), screenWidth);
        var bottom = Math.Min(MathF.Ceiling(area.Bottom), screenHeight);
        return right <= left || bottom <= top ? null : new PixelRect(left, top, right - left, bottom - top);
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
