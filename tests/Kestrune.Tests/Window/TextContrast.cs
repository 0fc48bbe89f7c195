namespace Kestrune.Tests.Window;

/// <summary>How far a text of the UI dump stands out from its background in a capture of the real window.</summary>
public static class TextContrast
{
    /// <summary>The contrast ratio of a text in the capture, read as far in from its edges as <see cref="InsetFor"/> says.</summary>
    public static double? Of(PngImage shot, UiDumpElement element, IReadOnlyList<UiDumpElement> dump) => Of(shot, element, InsetFor(element, dump));

    /// <summary>
    /// The contrast ratio of a text in the capture: the background is the most common shade in the element's
    /// rectangle, the text its pixel farthest from it in luminance. The rectangle is taken 3 pixels in from its
    /// edges, so that the border of a button the text fills is not read as the text. None for an element
    /// outside the window.
    /// </summary>
    public static double? Of(PngImage shot, UiDumpElement element, int inset)
    {
        var (left, top) = ((int)Math.Max(0, element.X + inset), (int)Math.Max(0, element.Y + inset));
        var (right, bottom) = ((int)Math.Min(shot.Width, element.X + element.Width - inset), (int)Math.Min(shot.Height, element.Y + element.Height - inset));
        if (right - left < 4 || bottom - top < 4)
        {
            return null;
        }

        var counts = new Dictionary<int, int>();
        var luminances = new List<double>((right - left) * (bottom - top));
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var (r, g, b) = shot[x, y];
                var key = (r >> 3 << 10) | (g >> 3 << 5) | (b >> 3);
                counts[key] = counts.GetValueOrDefault(key) + 1;
                luminances.Add(Luminance(r, g, b));
            }
        }

        var common = counts.MaxBy(c => c.Value).Key;
        var background = Luminance((byte)((common >> 10) << 3), (byte)(((common >> 5) & 31) << 3), (byte)((common & 31) << 3));
        var text = luminances.MaxBy(l => Math.Abs(l - background));
        return (Math.Max(text, background) + 0.05) / (Math.Min(text, background) + 0.05);
    }

    /// <summary>
    /// How far in from its edges a text is read: 3 pixels when its rectangle reaches the edge of the control it
    /// belongs to (whose border is not the text), none when it lies wholly inside it, so that a thin letter at
    /// the edge of its own rectangle (the key "I") is read at all.
    /// </summary>
    public static int InsetFor(UiDumpElement element, IReadOnlyList<UiDumpElement> dump)
    {
        const int border = 3;
        var cut = element.Path.LastIndexOf('/');
        var parent = cut > 0 ? dump.FirstOrDefault(e => e.Path == element.Path[..cut]) : null;
        if (parent is null)
        {
            return border;
        }

        var inside = element.X - parent.X >= border && element.Y - parent.Y >= border &&
            parent.X + parent.Width - (element.X + element.Width) >= border &&
            parent.Y + parent.Height - (element.Y + element.Height) >= border;
        return inside ? 0 : border;
    }

    private static double Luminance(byte r, byte g, byte b) => (0.2126 * Linear(r)) + (0.7152 * Linear(g)) + (0.0722 * Linear(b));

    private static double Linear(byte channel)
    {
        var c = channel / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }
}
