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

    /// <summary>
    /// Takes in the values another run collected, as if they had been added here after this run's own
    /// (the pairwise update of Chan, Golub and LeVeque). Merging the same parts in the same order gives
    /// the same figures to the last bit, however the parts were played.
    /// </summary>
    public void Merge(RunningStatistics other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.Count == 0)
            return;
        if (Count == 0)
        {
            (Count, mean, sumOfSquares) = (other.Count, other.mean, other.sumOfSquares);
            return;
        }
        long count = Count + other.Count;
        double delta = other.mean - mean;
        mean += delta * other.Count / count;
        sumOfSquares += other.sumOfSquares + delta * delta * ((double)Count * other.Count / count);
        Count = count;
    }
}
