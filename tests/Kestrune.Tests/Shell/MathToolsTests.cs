/*
 * Pins down the tolerance of MathTools: FastApproximately accepts a difference up to a given
 * threshold, applied to vectors component by component, while Approximately accepts only rounding
 * error.
 */
using System.Numerics;

namespace Kestrune.Tests.Shell;

public sealed class MathToolsTests
{
    /// <summary>
    /// The threshold itself still counts: 1 and 1.5 match at 0.5, while 1.51 does not.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f, 0.5f, true)]
    [InlineData(1f, 1.51f, 0.5f, false)]
    [InlineData(-2f, -2f, 0f, true)]
    public void FastApproximatelyHoldsWithinTheThreshold(float a, float b, float threshold, bool expected)
    {
        Assert.Equal(expected, MathTools.FastApproximately(a, b, threshold));
        Assert.Equal(expected, MathTools.FastApproximately(new Vector3(0, a, 0), new Vector3(0, b, 0), threshold));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheVectorFormNeedsEveryComponentWithinTheThreshold(int component)
    {
        var a = new Vector3(1f, 2f, 3f);
        var far = a;
        far[component] += 0.6f;
        var near = a;
        near[component] += 0.4f;

        Assert.False(MathTools.FastApproximately(a, far, 0.5f));
        Assert.True(MathTools.FastApproximately(a, near, 0.5f));
    }

    [Fact]
    public void ApproximatelyToleratesRoundingOnly()
    {
        Assert.True(MathTools.Approximately(0.9f, 0.9f));
        // Floats near one million lie 0.0625 apart, so this is the neighbouring value. Near zero,
        // a gap of 1e-6 is already too much.
        Assert.True(MathTools.Approximately(1_000_000f, 1_000_000.06f));
        Assert.False(MathTools.Approximately(0.899f, 0.9f));
        Assert.False(MathTools.Approximately(0f, 1e-6f));
    }
}
