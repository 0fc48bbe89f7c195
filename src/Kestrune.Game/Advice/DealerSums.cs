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
        : this(field, null)
    {
        Build(field, [this], [(hands, value)]);
    }

    private DealerSums(DealerField field, Rentals? rentals)
    {
        hidden = field.Hidden;
        sums = new double[hidden + 1][];
        // Only whole hands are written one by one (the hands summed); every smaller set gets its sum.
        for (int s = 0; s <= hidden; s++)
            sums[s] = Rentals.Rent<double>(rentals, (int)Binomial.Of(field.Unseen.Length, s), clear: s == hidden);
    }

    /// <summary>Several sums at once, in one parallel loop per step, so that no core waits for a table another core is still making.</summary>
    /// <param name="field">The dealer's hands.</param>
    /// <param name="specs">For each sum, the hands summed and the value of a hand.</param>
    /// <param name="rentals">Where the sums' arrays are borrowed from, or null for new arrays.</param>
    public static DealerSums[] Many(DealerField field, IReadOnlyList<(int[] Hands, Func<int, double> Value)> specs, Rentals? rentals)
    {
        var made = new DealerSums[specs.Count];
        for (int i = 0; i < made.Length; i++)
            made[i] = new DealerSums(field, rentals);
        Build(field, made, specs);
        return made;
    }

    private static void Build(DealerField field, DealerSums[] made, IReadOnlyList<(int[] Hands, Func<int, double> Value)> specs)
    {
        const int chunk = 4096;
        const int block = 64;
        int hidden = field.Hidden;
        int unseen = field.Unseen.Length;
        // A whole hand is a set of its own (its index is its set's colex rank); every smaller set's sum then
        // follows from the sets one larger: each hand holding T is met once through each of its other positions.
        var pieces = new List<(int Spec, int First)>();
        for (int spec = 0; spec < specs.Count; spec++)
        {
            for (int first = 0; first < specs[spec].Hands.Length; first += chunk)
                pieces.Add((spec, first));
        }
        Parallel.For(0, pieces.Count, new ParallelOptions { TaskScheduler = TaskScheduler.Current }, p =>
        {
            var (spec, first) = pieces[p];
            var (hands, value) = specs[spec];
            double[] whole = made[spec].sums[hidden];
            int end = Math.Min(hands.Length, first + chunk);
            for (int i = first; i < end; i++)
                whole[hands[i]] = value(hands[i]);
        });
        int[] holding = hidden > 0 ? field.HoldingAllButOne : [];
        int per = unseen - hidden + 1;
        for (int s = hidden - 1; s >= 0; s--)
        {
            int size = s;
            int sets = (int)Binomial.Of(unseen, s);
            int blocks = (sets + block - 1) / block;
            double share = hidden - s;
            Parallel.For(0, blocks * made.Length, new ParallelOptions { TaskScheduler = TaskScheduler.Current }, p =>
            {
                double[] larger = made[p / blocks].sums[size + 1], these = made[p / blocks].sums[size];
                Span<int> set = stackalloc int[size];
                int first = p % blocks * block, last = Math.Min(sets, first + block);
                if (size == hidden - 1)
                {
                    // One position short of a hand: its hands are listed by the field.
                    for (int at = first; at < last; at++)
                    {
                        double sum = 0;
                        for (int j = at * per; j < (at + 1) * per; j++)
                            sum += larger[holding[j]];
                        these[at] = sum;
                    }
                    return;
                }
                Binomial.UnrankColex(first, set);
                for (int at = first; at < last; at++)
                {
                    // The rank of T with one more position y: the members above y move up one place.
                    double total = 0;
                    long below = 0;
                    for (int y = 0, i = 0; y < unseen; y++)
                    {
                        if (i < size && set[i] == y)
                        {
                            below += Binomial.Of(y, i + 1);
                            i++;
                            continue;
                        }
                        long rank = below + Binomial.Of(y, i + 1);
                        for (int j = i; j < size; j++)
                            rank += Binomial.Of(set[j], j + 2);
                        total += larger[rank];
                    }
                    these[at] = total / share;
                    Binomial.NextColex(set, unseen);
                }
            });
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
