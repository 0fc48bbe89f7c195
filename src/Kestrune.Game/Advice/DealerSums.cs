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
        : this(field, hands, SetsOf(field, hands), value)
    {
    }

    /// <param name="field">The dealer's hands.</param>
    /// <param name="hands">The hands summed, by index.</param>
    /// <param name="handSets">For the i-th of <paramref name="hands"/>, from i × 2^hidden on, the colex rank of each
    /// subset of its hidden positions, by bit pattern (<see cref="NewCardSets"/>).</param>
    /// <param name="value">The value of a hand.</param>
    public DealerSums(DealerField field, int[] hands, int[] handSets, Func<int, double> value)
    {
        hidden = field.Hidden;
        sums = new double[hidden + 1][];
        for (int s = 0; s <= hidden; s++)
            sums[s] = new double[Binomial.Of(field.Unseen.Length, s)];
        int patterns = 1 << hidden;
        for (int i = 0; i < hands.Length; i++)
        {
            double v = value(hands[i]);
            if (v == 0)
                continue;
            int start = i * patterns;
            for (int pattern = 0; pattern < patterns; pattern++)
                sums[System.Numerics.BitOperations.PopCount((uint)pattern)][handSets[start + pattern]] += v;
        }
    }

    /// <summary>The subsets' colex ranks of each hand's hidden positions, as <see cref="DealerSums(DealerField, int[], int[], Func{int, double})"/> takes them.</summary>
    public static int[] SetsOf(DealerField field, int[] hands)
    {
        int hidden = field.Hidden;
        int patterns = 1 << hidden;
        var handSets = new int[hands.Length * patterns];
        Parallel.For(0, (hands.Length + 4095) / 4096, chunk =>
        {
            Span<int> positions = stackalloc int[Math.Max(hidden, 1)];
            Span<byte> sizes = stackalloc byte[16];
            int end = Math.Min(hands.Length, (chunk + 1) * 4096);
            for (int i = chunk * 4096; i < end; i++)
            {
                for (int j = 0; j < hidden; j++)
                    positions[j] = field.Positions[hands[i] * hidden + j];
                NewCardSets.Fill(positions[..hidden], handSets.AsSpan(i * patterns, patterns), sizes);
            }
        });
        return handSets;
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
