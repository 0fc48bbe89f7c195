using System.Numerics;

namespace Kestrune.Shell;

/// <summary>Comparisons of numbers within a tolerance.</summary>
public static class MathTools
{
    public static bool FastApproximately(float a, float b, float threshold) => MathF.Abs(a - b) <= threshold;

    public static bool FastApproximately(Vector3 a, Vector3 b, float threshold) =>
        FastApproximately(a.X, b.X, threshold) && FastApproximately(a.Y, b.Y, threshold) && FastApproximately(a.Z, b.Z, threshold);

    /// <summary>
    /// Equality up to rounding: the difference is below a millionth of the larger magnitude, or below
    /// eight times the smallest positive float.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
