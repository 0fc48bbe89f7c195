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
    private readonly int[][] noGame;
    private readonly int[][] notQualifying;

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
        noGame = new int[hidden + 1][];
        notQualifying = new int[hidden + 1][];
        for (int s = 0; s <= hidden; s++)
        {
            int sets = (int)Binomial.Of(unseen, s);
            bucket[s] = (int)Binomial.Of(unseen - s, hidden - s);
            noGame[s] = new int[sets];
            notQualifying[s] = new int[sets];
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
                bytes += 4L * (running[s].Length + sorted[s].Length + noGame[s].Length + notQualifying[s].Length);
            return bytes;
        }
    }

    private void Fill()
    {
        var filled = new int[hidden + 1][];
        for (int s = 0; s <= hidden; s++)
            filled[s] = s > RunningUpTo ? new int[noGame[s].Length] : [];

        Span<int> subset = stackalloc int[4];
        for (int index = 0; index < field.Count; index++)
        {
            byte category = field.Category[index];
            int strength = field.Strength[index];
            int offset = index * hidden;
            // Every subset of the hand's hidden positions, by a bit pattern over them.
            for (int pattern = 0; pattern < 1 << hidden; pattern++)
            {
                int size = 0;
                for (int j = 0; j < hidden; j++)
                {
                    if ((pattern & (1 << j)) != 0)
                        subset[size++] = field.Positions[offset + j];
                }
                int set = Binomial.RankSorted(subset[..size]);
                if (category == DealerField.NoGame)
                    noGame[size][set]++;
                else if (category == DealerField.NotQualifying)
                    notQualifying[size][set]++;
                if (size <= RunningUpTo)
                {
                    if (category == DealerField.Qualifying)
                        running[size][set * (strengths + 1) + localBelow[strength] + 1]++;
                }
                else
                {
                    sorted[size][set * bucket[size] + filled[size][set]++] =
                        category == DealerField.Qualifying ? strength : NotQualifyingMark;
                }
            }
        }

        for (int s = 0; s <= Math.Min(hidden, RunningUpTo); s++)
        {
            int[] counts = running[s];
            int sets = noGame[s].Length;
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
                int sets = noGame[s].Length;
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
        long lower = 0, same = 0, qualifying = 0, noGameCount = 0, notQualifyingCount = 0;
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
            int set = Binomial.RankSorted(subset[..size]);
            int sign = (size & 1) == 0 ? 1 : -1;
            noGameCount += sign * noGame[size][set];
            notQualifyingCount += sign * notQualifying[size][set];
            int all = bucket[size] - noGame[size][set] - notQualifying[size][set];
            qualifying += sign * all;
            if (size <= RunningUpTo)
            {
                int start = set * (strengths + 1);
                int[] counts = running[size];
                int atBelow = counts[start + localBelow[below]];
                lower += sign * atBelow;
                if (equal && present[below])
                    same += sign * (counts[start + localBelow[below] + 1] - atBelow);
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
    public (long Below, long Equal, long Qualifying, long NoGame, long NotQualifying) CountWithoutStrength(ReadOnlySpan<int> newCards)
    {
        long qualifying = 0, noGameCount = 0, notQualifyingCount = 0;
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
            int set = Binomial.RankSorted(subset[..size]);
            int sign = (size & 1) == 0 ? 1 : -1;
            noGameCount += sign * noGame[size][set];
            notQualifyingCount += sign * notQualifying[size][set];
            qualifying += sign * (bucket[size] - noGame[size][set] - notQualifying[size][set]);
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
