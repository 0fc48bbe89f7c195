namespace Kestrune.Game.Advice;

/// <summary>
/// The dealer hands that hold a given set of unseen positions: every set of as many positions as the dealer
/// hides that contains it, by colex rank (the index of the hand in <see cref="DealerField"/>). Counting a set's
/// hands from the set's side lets every core fill its own sets, with no counter shared between cores.
/// </summary>
internal static class HandsHolding
{
    /// <summary>Writes the hands' indices to <paramref name="hands"/>, in colex order of the added positions; answers how many.</summary>
    /// <param name="set">The positions, ascending.</param>
    /// <param name="unseen">The number of unseen positions.</param>
    /// <param name="hidden">The number of positions in a hand.</param>
    /// <param name="hands">Room for C(unseen − |set|, hidden − |set|) indices.</param>
    public static int Fill(ReadOnlySpan<int> set, int unseen, int hidden, Span<int> hands)
    {
        int size = set.Length, added = hidden - size;
        if (added < 0)
            return 0;
        Span<int> others = stackalloc int[unseen];
        int outside = 0;
        for (int p = 0, i = 0; p < unseen; p++)
        {
            if (i < size && set[i] == p)
                i++;
            else
                others[outside++] = p;
        }
        if (added > outside)
            return 0;
        Span<int> pick = stackalloc int[Math.Max(added, 1)];
        for (int j = 0; j < added; j++)
            pick[j] = j;
        int count = 0;
        while (true)
        {
            // The hand's positions in ascending order, by merging the set with the added positions.
            long rank = 0;
            for (int i = 0, a = 0, b = 0; i < hidden; i++)
            {
                int next = b >= added || (a < size && set[a] < others[pick[b]]) ? set[a++] : others[pick[b++]];
                rank += Binomial.Of(next, i + 1);
            }
            hands[count++] = (int)rank;
            if (!Binomial.NextColex(pick[..added], outside))
                return count;
        }
    }
}
