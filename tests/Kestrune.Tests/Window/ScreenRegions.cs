namespace Kestrune.Tests.Window;

/// <summary>Pixel measures of a captured picture that tell whether an element is drawn where it is said to be.</summary>
public static class ScreenRegions
{
    /// <summary>The mean colour of the pixels inside the rectangle.</summary>
    public static (double R, double G, double B) MeanColour(PngImage image, int x, int y, int width, int height)
    {
        double r = 0, g = 0, b = 0;
        var count = 0;
        for (var row = Math.Max(y, 0); row < Math.Min(y + height, image.Height); row++)
        {
            for (var column = Math.Max(x, 0); column < Math.Min(x + width, image.Width); column++)
            {
                var p = image[column, row];
                (r, g, b, count) = (r + p.R, g + p.G, b + p.B, count + 1);
            }
        }

        return count == 0 ? (0, 0, 0) : (r / count, g / count, b / count);
    }

    /// <summary>
    /// How far the colour just inside the rectangle's edges lies from the colour of a band just outside
    /// them (the sum of the channel differences). A filled element drawn at the rectangle stands out from
    /// its surroundings; the same rectangle moved off the element does not.
    /// </summary>
    public static double EdgeContrast(PngImage image, double x, double y, double width, double height, int band = 4, int gap = 3)
    {
        var (left, top, right, bottom) = ((int)Math.Round(x), (int)Math.Round(y), (int)Math.Round(x + width), (int)Math.Round(y + height));
        var inside = Mean(
            MeanColour(image, left + gap, top + gap, right - left - (2 * gap), band),
            MeanColour(image, left + gap, bottom - gap - band, right - left - (2 * gap), band),
            MeanColour(image, left + gap, top + gap, band, bottom - top - (2 * gap)),
            MeanColour(image, right - gap - band, top + gap, band, bottom - top - (2 * gap)));
        var outside = Mean(
            MeanColour(image, left, top - gap - band, right - left, band),
            MeanColour(image, left, bottom + gap, right - left, band),
            MeanColour(image, left - gap - band, top, band, bottom - top),
            MeanColour(image, right + gap, top, band, bottom - top));
        return Math.Abs(inside.R - outside.R) + Math.Abs(inside.G - outside.G) + Math.Abs(inside.B - outside.B);
    }

    /// <summary>How many pixels inside the rectangle are brighter than <paramref name="threshold"/> (0..255, all channels).</summary>
    public static int BrightPixels(PngImage image, int x, int y, int width, int height, int threshold = 200)
    {
        var count = 0;
        for (var row = Math.Max(y, 0); row < Math.Min(y + height, image.Height); row++)
        {
            for (var column = Math.Max(x, 0); column < Math.Min(x + width, image.Width); column++)
            {
                var p = image[column, row];
                if (p.R > threshold && p.G > threshold && p.B > threshold)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>The mean absolute difference per channel between two pictures of the same size.</summary>
    public static double MeanDifference(PngImage a, PngImage b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
        {
            throw new ArgumentException($"Pictures of {a.Width} x {a.Height} and {b.Width} x {b.Height} cannot be compared.");
        }

        long sum = 0;
        for (var i = 0; i < a.Rgb.Length; i++)
        {
            sum += Math.Abs(a.Rgb[i] - b.Rgb[i]);
        }

        return (double)sum / a.Rgb.Length;
    }

    /// <summary>How many pixels differ between two pictures of the same size by more than <paramref name="threshold"/> in some channel.</summary>
    public static int DifferingPixels(PngImage a, PngImage b, int threshold = 24)
    {
        if (a.Width != b.Width || a.Height != b.Height)
        {
            throw new ArgumentException($"Pictures of {a.Width} x {a.Height} and {b.Width} x {b.Height} cannot be compared.");
        }

        var count = 0;
        for (var i = 0; i < a.Rgb.Length; i += 3)
        {
            if (Math.Abs(a.Rgb[i] - b.Rgb[i]) > threshold || Math.Abs(a.Rgb[i + 1] - b.Rgb[i + 1]) > threshold || Math.Abs(a.Rgb[i + 2] - b.Rgb[i + 2]) > threshold)
            {
                count++;
            }
        }

        return count;
    }

    private static (double R, double G, double B) Mean(params (double R, double G, double B)[] colours) =>
        (colours.Average(c => c.R), colours.Average(c => c.G), colours.Average(c => c.B));
}
