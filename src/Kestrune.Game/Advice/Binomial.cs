namespace Kestrune.Game.Advice;

/// <summary>
/// Binomial coefficients and the colex rank of a sorted set: the number of sets of the same size that come
/// before it when sets are ordered by their highest element first. Sets of card numbers and of positions in
/// the unseen cards are stored at their colex rank, so finding one is arithmetic.
/// </summary>
internal static class Binomial
{
    private const int MaxN = 53;
    private const int MaxK = 7;

    private static readonly long[,] Table = MakeTable();

    public static long Of(int n, int k) => n < 0 || k < 0 || k > n ? 0 : k >= MaxK ? Slow(n, k) : Table[n, k];

    public static int Rank5(int a, int b, int c, int d, int e) =>
        (int)(Table[a, 1] + Table[b, 2] + Table[c, 3] + Table[d, 4] + Table[e, 5]);

    /// <summary>The colex rank of five different card numbers given in any order.</summary>
    public static int Rank5Unsorted(int a, int b, int c, int d, int e)
    {
        // A sorting network of nine exchanges puts five values in order.
        if (a > b) (a, b) = (b, a);
        if (d > e) (d, e) = (e, d);
        if (c > e) (c, e) = (e, c);
        if (c > d) (c, d) = (d, c);
        if (b > e) (b, e) = (e, b);
        if (a > d) (a, d) = (d, a);
        if (a > c) (a, c) = (c, a);
        if (b > d) (b, d) = (d, b);
        if (b > c) (b, c) = (c, b);
        return Rank5(a, b, c, d, e);
    }

    /// <summary>The colex rank of a sorted set of up to six numbers.</summary>
    public static int RankSorted(ReadOnlySpan<int> sorted)
    {
        long rank = 0;
        for (int i = 0; i < sorted.Length; i++)
            rank += Table[sorted[i], i + 1];
        return (int)rank;
    }

    /// <summary>The set of <c>slot.Length</c> numbers at colex rank <paramref name="rank"/>, ascending.</summary>
    public static void UnrankColex(long rank, Span<int> slot)
    {
        for (int j = slot.Length - 1; j >= 0; j--)
        {
            int c = j;
            while (Of(c + 1, j + 1) <= rank)
                c++;
            slot[j] = c;
            rank -= Of(c, j + 1);
        }
    }

    /// <summary>
    /// Moves an ascending set of numbers below <paramref name="n"/> to the next one in colex order: the lowest
    /// number that can move up does, and those below it start again from the bottom. False after the last set.
    /// </summary>
    public static bool NextColex(Span<int> slot, int n)
    {
        int k = slot.Length;
        int move = 0;
        while (move < k && (move + 1 < k ? slot[move] + 1 >= slot[move + 1] : slot[move] + 1 >= n))
            move++;
        if (move >= k)
            return false;
        slot[move]++;
        for (int j = 0; j < move; j++)
            slot[j] = j;
        return true;
    }

    private static long[,] MakeTable()
    {
        var table = new long[MaxN + 1, MaxK];
        for (int n = 0; n <= MaxN; n++)
        {
            table[n, 0] = 1;
            for (int k = 1; k < MaxK && k <= n; k++)
                table[n, k] = table[n - 1, k - 1] + (k <= n - 1 ? table[n - 1, k] : 0);
        }
        return table;
    }

    private static long Slow(int n, int k)
    {
        long result = 1;
        for (int i = 1; i <= k; i++)
            result = result * (n - k + i) / i;
        return result;
    }
}
