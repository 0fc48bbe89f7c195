namespace Kestrune.Game.Advice;

/// <summary>
/// Counts of dealer hands for boxes that drew new cards. A box's new cards cannot be in the dealer's hand,
/// so for each set T of unseen cards (as many as the dealer hides, or fewer) it keeps how the hands that
/// hold all of T are spread over the strengths; the hands that avoid the new cards N then follow by
/// inclusion and exclusion: the sum over every T within N of (−1)^|T| times the count for T.
/// <para>
/// The empty set and sets of up to two cards keep running counts over all strengths, so their answer is one
/// read; larger sets keep their few hands' strengths sorted, answered by a binary search. Counts and strengths
/// past the empty set are 16-bit, so that the counts of a full deck (about 13 MB) stay in the caches longer.
/// </para>
/// </summary>
internal sealed class DealerCounts
{
    private const ushort NotQualifyingMark = ushort.MaxValue;

    private readonly DealerField field;

    // Running counts are kept over the qualifying strengths the position's dealer hands can have, not over
    // all of them: localBelow[x] is the number of those below the strength x.
    private readonly int strengths;
    private readonly int[] localBelow;
    private readonly bool[] present;
    private readonly int hidden;
    private readonly int unseen;

    // runningAll[x]: qualifying hands with a strength below x; running[s][T * (strengths + 1) + x]: those
    // holding T, for the sets of one or two cards (when their counts fit 16 bits: up to runningUpTo cards).
    private readonly int[] runningAll;
    private readonly ushort[][] running;
    private readonly int runningUpTo;

    // sorted[s][T * bucket[s] + j]: strengths of the hands holding T, ascending, hands without a game last.
    private readonly ushort[][] sorted;
    private readonly int[] bucket;
    // withoutGame[s][2T] and [2T + 1]: hands holding T without a game that rank no game, and that rank
    // something that does not qualify; side by side, so a final hand's count reads one place per set.
    private readonly int[][] withoutGame;

    public DealerCounts(DealerField field)
        : this(field, null)
    {
    }

    /// <param name="field">The dealer's hands.</param>
    /// <param name="rentals">Where the large counts are borrowed from, or null for new arrays.</param>
    public DealerCounts(DealerField field, Rentals? rentals)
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
        if (all >= NotQualifyingMark)
            throw new InvalidOperationException($"{all} strengths do not fit the counts' 16 bits.");
        running = new ushort[hidden + 1][];
        sorted = new ushort[hidden + 1][];
        bucket = new int[hidden + 1];
        withoutGame = new int[hidden + 1][];
        runningUpTo = 0;
        for (int s = 0; s <= hidden; s++)
        {
            int sets = (int)Binomial.Of(unseen, s);
            bucket[s] = (int)Binomial.Of(unseen - s, hidden - s);
            withoutGame[s] = new int[2 * sets];
            if (s == 0)
            {
                runningAll = new int[strengths + 1];
                running[s] = [];
                sorted[s] = [];
            }
            else if (s <= 2 && s == runningUpTo + 1 && bucket[s] <= ushort.MaxValue)
            {
                runningUpTo = s;
                running[s] = Rentals.Rent<ushort>(rentals, sets * (strengths + 1), clear: false);
                sorted[s] = [];
            }
            else
            {
                running[s] = [];
                sorted[s] = Rentals.Rent<ushort>(rentals, sets * bucket[s], clear: false);
            }
        }
        runningAll ??= [];
        Fill();
    }

    private void Fill()
    {
        // The empty set: every hand, counted per piece on all cores and added once.
        long emptyNoGame = 0, emptyNotQualifying = 0;
        int emptyRunning = runningAll.Length;
        object gather = new();
        Parallel.For(0, (field.Count + 4095) / 4096, new ParallelOptions { TaskScheduler = TaskScheduler.Current }, () => (NoGame: 0L, NotQualifying: 0L, Running: new int[emptyRunning]), (chunk, _, local) =>
        {
            int end = Math.Min(field.Count, (chunk + 1) * 4096);
            for (int index = chunk * 4096; index < end; index++)
            {
                byte category = field.Category[index];
                if (category == DealerField.NoGame)
                    local.NoGame++;
                else if (category == DealerField.NotQualifying)
                    local.NotQualifying++;
                else
                    local.Running[localBelow[field.Strength[index]] + 1]++;
            }
            return local;
        }, local =>
        {
            lock (gather)
            {
                emptyNoGame += local.NoGame;
                emptyNotQualifying += local.NotQualifying;
                for (int x = 0; x < emptyRunning; x++)
                    runningAll[x] += local.Running[x];
            }
        });
        withoutGame[0][0] = (int)emptyNoGame;
        withoutGame[0][1] = (int)emptyNotQualifying;
        for (int x = 1; x < emptyRunning; x++)
            runningAll[x] += runningAll[x - 1];

        // Every other set, from its own side: the hands that hold it, counted by the core that owns the set.
        // All sizes in one loop, in pieces of about the same work.
        var pieces = new List<(int Size, int First, int Last)>();
        for (int s = 1; s <= hidden; s++)
        {
            int sets = withoutGame[s].Length / 2;
            int block = Math.Max(1, 16384 / (bucket[s] + (s <= runningUpTo ? strengths : 0)));
            for (int first = 0; first < sets; first += block)
                pieces.Add((s, first, Math.Min(sets, first + block)));
        }
        int most = 0;
        for (int s = 1; s <= hidden; s++)
            most = Math.Max(most, bucket[s]);
        Parallel.For(0, pieces.Count, new ParallelOptions { TaskScheduler = TaskScheduler.Current }, () => new int[most], (p, _, hands) =>
        {
            var (size, first, last) = pieces[p];
            int holding = bucket[size];
            Span<int> set = stackalloc int[size];
            Binomial.UnrankColex(first, set);
            int[] listed = size == hidden - 1 ? field.HoldingAllButOne : [];
            for (int at = first; at < last; at++)
            {
                int count;
                if (listed.Length > 0)
                {
                    listed.AsSpan(at * holding, holding).CopyTo(hands);
                    count = holding;
                }
                else
                    count = HandsHolding.Fill(set, unseen, hidden, hands);
                int none = 0, notQualifyingHere = 0;
                if (size <= runningUpTo)
                {
                    Span<ushort> row = running[size].AsSpan(at * (strengths + 1), strengths + 1);
                    row.Clear();
                    for (int i = 0; i < count; i++)
                    {
                        int index = hands[i];
                        byte category = field.Category[index];
                        if (category == DealerField.NoGame)
                            none++;
                        else if (category == DealerField.NotQualifying)
                            notQualifyingHere++;
                        else
                            row[localBelow[field.Strength[index]] + 1]++;
                    }
                    for (int x = 1; x < row.Length; x++)
                        row[x] += row[x - 1];
                }
                else
                {
                    Span<ushort> values = sorted[size].AsSpan(at * holding, holding);
                    for (int i = 0; i < count; i++)
                    {
                        int index = hands[i];
                        byte category = field.Category[index];
                        if (category == DealerField.NoGame)
                            none++;
                        else if (category == DealerField.NotQualifying)
                            notQualifyingHere++;
                        values[i] = category == DealerField.Qualifying ? (ushort)field.Strength[index] : NotQualifyingMark;
                    }
                    if (count > 1)
                        values.Sort();
                }
                withoutGame[size][2 * at] = none;
                withoutGame[size][2 * at + 1] = notQualifyingHere;
                Binomial.NextColex(set, unseen);
            }
            return hands;
        }, _ => { });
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
            if (size == 0)
            {
                int atBelow = runningAll[localBelowValue];
                lower += atBelow;
                if (hit)
                    same += runningAll[localBelowValue + 1] - atBelow;
            }
            else if (size <= runningUpTo)
            {
                int start = set * (strengths + 1) + localBelowValue;
                ushort[] counts = running[size];
                int atBelow = counts[start];
                lower += sign * atBelow;
                if (hit)
                    same += sign * (counts[start + 1] - atBelow);
            }
            else
            {
                ushort[] values = sorted[size];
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

    private static int LowerBound(ushort[] values, int start, int length, int value)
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
