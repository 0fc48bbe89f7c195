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
        Span<int> positions = stackalloc int[Math.Max(hidden, 1)];
        Span<int> sets = stackalloc int[16];
        Span<byte> sizes = stackalloc byte[16];
        foreach (int index in hands)
        {
            double v = value(index);
            if (v == 0)
                continue;
            for (int j = 0; j < hidden; j++)
                positions[j] = field.Positions[index * hidden + j];
            int patterns = NewCardSets.Fill(positions[..hidden], sets, sizes);
            for (int pattern = 0; pattern < patterns; pattern++)
                sums[sizes[pattern]][sets[pattern]] += v;
        }
    }

    /// <summary>The sum over the hands that avoid the new cards, given by their positions among the unseen cards, ascending.</summary>
    public double Sum(ReadOnlySpan<int> newCards)
    {
        Span<int> sets = stackalloc int[32];
        Span<byte> sizes = stackalloc byte[32];
        int patterns = NewCardSets.Fill(newCards, sets, sizes);
        return Sum(sets[..patterns], sizes);
    }

    /// <summary>As <see cref="Sum(ReadOnlySpan{int})"/>, from the subsets of the new cards (<see cref="NewCardSets"/>).</summary>
    public double Sum(ReadOnlySpan<int> sets, ReadOnlySpan<byte> sizes)
    {
        double total = 0;
        for (int pattern = 0; pattern < sets.Length; pattern++)
        {
            int size = sizes[pattern];
            if (size > hidden)
                continue;
            double part = sums[size][sets[pattern]];
            total += (size & 1) == 0 ? part : -part;
        }
        return total;
    }
}
