namespace Kestrune.Game.Advice;

/// <summary>
/// A value per dealer hand, summed for the hands that avoid a box's new cards: for every set T of unseen
/// positions it keeps the sum over the hands that hold all of T, and the hands avoiding the new cards N
/// follow by inclusion and exclusion, as in <see cref="DealerCounts"/>.
/// </summary>
internal sealed class DealerSums
{
    private readonly double[][] sums;
    private readonly int hidden;

    public DealerSums(DealerField field, int[] hands, Func<int, double> value)
    {
        hidden = field.Hidden;
        sums = new double[hidden + 1][];
        for (int s = 0; s <= hidden; s++)
            sums[s] = new double[Binomial.Of(field.Unseen.Length, s)];
        Span<int> subset = stackalloc int[4];
        foreach (int index in hands)
        {
            double v = value(index);
            if (v == 0)
                continue;
            int offset = index * hidden;
            for (int pattern = 0; pattern < 1 << hidden; pattern++)
            {
                int size = 0;
                for (int j = 0; j < hidden; j++)
                {
                    if ((pattern & (1 << j)) != 0)
                        subset[size++] = field.Positions[offset + j];
                }
                sums[size][Binomial.RankSorted(subset[..size])] += v;
            }
        }
    }

    /// <summary>The sum over the hands that avoid the new cards, given by their positions among the unseen cards, ascending.</summary>
    public double Sum(ReadOnlySpan<int> newCards)
    {
        double total = 0;
        int k = newCards.Length;
        Span<int> subset = stackalloc int[5];
        for (int pattern = 0; pattern < 1 << k; pattern++)
        {
            int size = 0;
            for (int j = 0; j < k; j++)
            {
                if ((pattern & (1 << j)) != 0)
                    subset[size++] = newCards[j];
            }
            if (size > hidden)
                continue;
            double part = sums[size][Binomial.RankSorted(subset[..size])];
            total += (size & 1) == 0 ? part : -part;
        }
        return total;
    }
}
