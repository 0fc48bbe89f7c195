namespace Kestrune.Game.Advice;

/// <summary>
/// Counts of dealer hands for boxes that drew new cards. A box's new cards cannot be in the dealer's hand,
/// so for each set T of unseen cards (as many as the dealer hides, or fewer) it keeps how the hands that
/// hold all of T are spread over the strengths; the hands that avoid the new cards N then follow by
/// inclusion and exclusion: the sum over every T within N of (−1)^|T| times the count for T.
/// <para>
/// Sets of up to two cards keep running counts over all strengths, so their answer is one read; larger
/// sets keep their few hands' strengths sorted, answered by a binary search.
/// </para>
/// </summary>
internal sealed class DealerCounts
{
    private const int NotQualifyingMark = int.MaxValue;
    private const int RunningUpTo = 2;

    private readonly DealerField field;

    // Running counts are kept over the qualifying strengths the position's dealer hands can have, not over
    // all of them: localBelow[x] is the number of those below the strength x.
    private readonly int strengths;
    private readonly int[] localBelow;
    private readonly bool[] present;
    private readonly int hidden;
    private readonly int unseen;

    // running[s][T * (strengths + 1) + x]: qualifying hands holding T with a strength below x.
    private readonly int[][] running;

    // sorted[s][T * bucket[s] + j]: strengths of the hands holding T, ascending, hands without a game last.
    private readonly int[][] sorted;
    private readonly int[] bucket;
    // withoutGame[s][2T] and [2T + 1]: hands holding T without a game that rank no game, and that rank
    // something that does not qualify; side by side, so a final hand's count reads one place per set.
    private readonly int[][] withoutGame;

    public DealerCounts(DealerField field)
    {
        this.field = field;
        int all = field.Table.StrengthCount;
        present = new bool[all + 1];
        for (int index = 0; index < field.Count; index++)
        {
            if (field.Category[index] == DealerField.Qualifying)
                present[field.Strength[index]] = true;
        }
        localBelow = new int[all + 2];
        for (int x = 0; x <= all; x++)
            localBelow[x + 1] = localBelow[x] + (present[x] ? 1 : 0);
        strengths = localBelow[all + 1];
        hidden = field.Hidden;
        unseen = field.Unseen.Length;
        running = new int[hidden + 1][];
        sorted = new int[hidden + 1][];
        bucket = new int[hidden + 1];
        withoutGame = new int[hidden + 1][];
        for (int s = 0; s <= hidden; s++)
        {
            int sets = (int)Binomial.Of(unseen, s);
            bucket[s] = (int)Binomial.Of(unseen - s, hidden - s);
            withoutGame[s] = new int[2 * sets];
            if (s <= RunningUpTo)
            {
                running[s] = new int[sets * (strengths + 1)];
                sorted[s] = [];
            }
            else
            {
                running[s] = [];
                sorted[s] = new int[sets * bucket[s]];
            }
        }
        Fill();
    }

    /// <summary>The memory the counts take, in bytes.</summary>
    public long Bytes
    {
        get
        {
            long bytes = 0;
            for (int s = 0; s <= hidden; s++)
                bytes += 4L * (running[s].Length + sorted[s].Length + withoutGame[s].Length);
            return bytes;
        }
    }

    private void Fill()
    {
        var filled = new int[hidden + 1][];
        for (int s = 0; s <= hidden; s++)
            filled[s] = s > RunningUpTo ? new int[withoutGame[s].Length / 2] : [];

        // The hands are counted on all cores. Every hand holds the empty set, so its counts are kept per piece
        // and added once; the larger sets are spread over many counters, which are raised atomically.
        long emptyNoGame = 0, emptyNotQualifying = 0;
        int emptyRunning = running[0].Length;
        var emptyStrengths = new int[emptyRunning];
        object gather = new();
        Parallel.For(0, (field.Count + 4095) / 4096, () => (NoGame: 0L, NotQualifying: 0L, Running: new int[emptyRunning]), (chunk, _, local) =>
        {
            Span<int> subset = stackalloc int[4];
            int end = Math.Min(field.Count, (chunk + 1) * 4096);
            for (int index = chunk * 4096; index < end; index++)
            {
                byte category = field.Category[index];
                int strength = field.Strength[index];
                int offset = index * hidden;
                if (category == DealerField.NoGame)
                    local.NoGame++;
                else if (category == DealerField.NotQualifying)
                    local.NotQualifying++;
                else
                    local.Running[localBelow[strength] + 1]++;
                // Every other subset of the hand's hidden positions, by a bit pattern over them.
                for (int pattern = 1; pattern < 1 << hidden; pattern++)
                {
                    int size = 0;
                    for (int j = 0; j < hidden; j++)
                    {
                        if ((pattern & (1 << j)) != 0)
                            subset[size++] = field.Positions[offset + j];
                    }
                    int set = Binomial.RankSorted(subset[..size]);
                    if (category == DealerField.NoGame)
                        Interlocked.Increment(ref withoutGame[size][2 * set]);
                    else if (category == DealerField.NotQualifying)
                        Interlocked.Increment(ref withoutGame[size][2 * set + 1]);
                    if (size <= RunningUpTo)
                    {
                        if (category == DealerField.Qualifying)
                            Interlocked.Increment(ref running[size][set * (strengths + 1) + localBelow[strength] + 1]);
                    }
                    else
                    {
                        int at = Interlocked.Increment(ref filled[size][set]) - 1;
                        sorted[size][set * bucket[size] + at] = category == DealerField.Qualifying ? strength : NotQualifyingMark;
                    }
                }
            }
            return local;
        }, local =>
        {
            lock (gather)
            {
                emptyNoGame += local.NoGame;
                emptyNotQualifying += local.NotQualifying;
                for (int x = 0; x < emptyRunning; x++)
                    emptyStrengths[x] += local.Running[x];
            }
        });
        withoutGame[0][0] = (int)emptyNoGame;
        withoutGame[0][1] = (int)emptyNotQualifying;
        emptyStrengths.CopyTo(running[0], 0);

        for (int s = 0; s <= Math.Min(hidden, RunningUpTo); s++)
        {
            int[] counts = running[s];
            int sets = withoutGame[s].Length / 2;
            Parallel.For(0, (sets + 63) / 64, block =>
            {
                for (int set = block * 64; set < Math.Min(sets, (block + 1) * 64); set++)
                {
                    int start = set * (strengths + 1);
                    for (int x = 1; x <= strengths; x++)
                        counts[start + x] += counts[start + x - 1];
                }
            });
        }
        for (int s = RunningUpTo + 1; s <= hidden; s++)
        {
            int[] values = sorted[s];
            int size = bucket[s];
            if (size > 1)
            {
                int sets = withoutGame[s].Length / 2;
                Parallel.For(0, (sets + 255) / 256, block =>
                {
                    for (int set = block * 256; set < Math.Min(sets, (block + 1) * 256); set++)
                        Array.Sort(values, set * size, size);
                });
            }
        }
    }

    /// <summary>
    /// How the dealer hands that avoid the new cards fall against a box: hands of lower strength, of equal
    /// strength (when the box has one), all qualifying hands, and the two kinds of hands without a game.
    /// </summary>
    /// <param name="newCards">The new cards' positions among the unseen cards, ascending (at most five).</param>
    public (long Below, long Equal, long Qualifying, long NoGame, long NotQualifying) Count(ReadOnlySpan<int> newCards, int below, bool equal)
    {
        Span<int> sets = stackalloc int[32];
        Span<byte> sizes = stackalloc byte[32];
        int patterns = NewCardSets.Fill(newCards, sets, sizes);
        return Count(sets[..patterns], sizes, below, equal);
    }

    /// <summary>As <see cref="Count(ReadOnlySpan{int}, int, bool)"/>, from the subsets of the new cards (<see cref="NewCardSets"/>).</summary>
    public (long Below, long Equal, long Qualifying, long NoGame, long NotQualifying) Count(ReadOnlySpan<int> sets, ReadOnlySpan<byte> sizes, int below, bool equal)
    {
        long lower = 0, same = 0, qualifying = 0, noGameCount = 0, notQualifyingCount = 0;
        int localBelowValue = localBelow[below];
        bool hit = equal && present[below];
        for (int pattern = 0; pattern < sets.Length; pattern++)
        {
            int size = sizes[pattern];
            if (size > hidden)
                continue;
            int set = sets[pattern];
            int sign = (size & 1) == 0 ? 1 : -1;
            int[] outside = withoutGame[size];
            int none = outside[2 * set], notQualifyingHere = outside[2 * set + 1];
            noGameCount += sign * none;
            notQualifyingCount += sign * notQualifyingHere;
            int all = bucket[size] - none - notQualifyingHere;
            qualifying += sign * all;
            if (size <= RunningUpTo)
            {
                int start = set * (strengths + 1) + localBelowValue;
                int[] counts = running[size];
                int atBelow = counts[start];
                lower += sign * atBelow;
                if (hit)
                    same += sign * (counts[start + 1] - atBelow);
            }
            else
            {
                int[] values = sorted[size];
                int start = set * bucket[size];
                int first = LowerBound(values, start, all, below);
                lower += sign * (first - start);
                if (equal)
                    same += sign * (LowerBound(values, first, all - (first - start), below + 1) - first);
            }
        }
        return (lower, same, qualifying, noGameCount, notQualifyingCount);
    }

    /// <summary>The counts of <see cref="Count"/> for a box below every qualifying hand: no strengths needed.</summary>
    public (long Below, long Equal, long Qualifying, long NoGame, long NotQualifying) CountWithoutStrength(ReadOnlySpan<int> sets, ReadOnlySpan<byte> sizes)
    {
        long qualifying = 0, noGameCount = 0, notQualifyingCount = 0;
        for (int pattern = 0; pattern < sets.Length; pattern++)
        {
            int size = sizes[pattern];
            if (size > hidden)
                continue;
            int set = sets[pattern];
            int sign = (size & 1) == 0 ? 1 : -1;
            int[] outside = withoutGame[size];
            int none = outside[2 * set], notQualifyingHere = outside[2 * set + 1];
            noGameCount += sign * none;
            notQualifyingCount += sign * notQualifyingHere;
            qualifying += sign * (bucket[size] - none - notQualifyingHere);
        }
        return (0, 0, qualifying, noGameCount, notQualifyingCount);
    }

    private static int LowerBound(int[] values, int start, int length, int value)
    {
        int low = start, high = start + length;
        while (low < high)
        {
            int middle = (low + high) >>> 1;
            if (values[middle] < value)
                low = middle + 1;
            else
                high = middle;
        }
        return low;
    }
}
