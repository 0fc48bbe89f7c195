namespace Kestrune.Engine.Backends;

/// <summary>The multiple a screen capture is taken at, within what the graphics device can render.</summary>
public static class CaptureScale
{
    /// <summary>
    /// The largest whole multiple, at most <paramref name="requested"/> (and at least 1), whose image of a
    /// <paramref name="width"/> by <paramref name="height"/> screen fits in a texture of
    /// <paramref name="maxTextureSize"/> pixels a side. A screen larger than that is still captured once, at 1.
    /// </summary>
    public static int Allowed(int width, int height, int requested, int maxTextureSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var wanted = Math.Max(requested, 1);
        var fits = Math.Max(maxTextureSize / Math.Max(width, height), 1);
        return Math.Min(wanted, fits);
    }
}
