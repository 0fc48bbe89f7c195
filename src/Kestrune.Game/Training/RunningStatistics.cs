namespace Kestrune.Game.Training;

/// <summary>
/// Mean and spread of a stream of results, kept in one pass (Welford's method) so that a million rounds
/// need no storage and lose no precision to large sums.
/// </summary>
public sealed class RunningStatistics
{
    /// <summary>The two-sided 95% quantile of the normal distribution; with thousands of rounds the mean is normal enough.</summary>
    private const double Z95 = 1.959963984540054;

    private double mean;
    private double sumOfSquares;

    public long Count { get; private set; }

    public double Mean => mean;

    /// <summary>The sample variance; 0 until there are two values.</summary>
    public double Variance => Count > 1 ? sumOfSquares / (Count - 1) : 0d;

    /// <summary>Half the width of the 95% confidence interval of the mean.</summary>
    public double HalfWidth95 => Count > 1 ? Z95 * Math.Sqrt(Variance / Count) : 0d;

    public void Add(double value)
    {
        Count++;
        double delta = value - mean;
        mean += delta / Count;
        sumOfSquares += delta * (value - mean);
    }
}
