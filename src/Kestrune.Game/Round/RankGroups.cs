namespace Kestrune.Game.Round;

/// <summary>
/// How hands of one combination are told apart: their rank groups, larger groups first and higher ranks
/// first, the Ace below the Two in a five-high straight. Shared by the round's comparison and the advisor's
/// comparison keys, so that both order hands the same way.
/// </summary>
internal static class RankGroups
{
    /// <summary>
    /// The hand's rank groups as keys (group size × 16 + rank value) in comparison order; answers how many
    /// (at most the room in <paramref name="keys"/>).
    /// </summary>
    public static int Of(IReadOnlyList<Card> hand, bool fiveHigh, Span<int> keys)
    {
        Span<int> counts = stackalloc int[15];
        for (int i = 0; i < hand.Count; i++)
            counts[(int)hand[i].rank]++;

        int groups = 0;
        for (int rank = (int)Rank.Ace; rank >= (int)Rank.Two; rank--)
        {
            if (counts[rank] == 0 || groups == keys.Length)
                continue;
            int value = fiveHigh && rank == (int)Rank.Ace ? 1 : rank;
            int key = counts[rank] * 16 + value;
            int at = groups++;
            while (at > 0 && keys[at - 1] < key)
            {
                keys[at] = keys[at - 1];
                at--;
            }
            keys[at] = key;
        }
        return groups;
    }

    /// <summary>Whether the first group list beats the second, group by group, as far as both have groups.</summary>
    public static bool Stronger(ReadOnlySpan<int> groups, ReadOnlySpan<int> than)
    {
        int shared = Math.Min(groups.Length, than.Length);
        for (int i = 0; i < shared; i++)
        {
            if (groups[i] != than[i])
                return groups[i] > than[i];
        }
        return false;
    }

    /// <summary>
    /// The hand's straight (or straight flush) is Ace-Two-Three-Four-Five: those ranks and no Six to make a
    /// higher one. A straight flush looks at its own suit only, so an off-suit Six beside it changes nothing.
    /// </summary>
    public static bool IsFiveHighStraight(IReadOnlyList<Card> hand, HandRank rank)
    {
        const int wheel = (1 << (int)Rank.Ace) | (1 << (int)Rank.Two) | (1 << (int)Rank.Three) | (1 << (int)Rank.Four) | (1 << (int)Rank.Five);
        const int six = 1 << (int)Rank.Six;
        if (rank is not (HandRank.Straight or HandRank.StraightFlush))
            return false;
        Span<int> ranksBySuit = stackalloc int[4];
        int allRanks = 0;
        for (int i = 0; i < hand.Count; i++)
        {
            ranksBySuit[(int)hand[i].suit] |= 1 << (int)hand[i].rank;
            allRanks |= 1 << (int)hand[i].rank;
        }
        if (rank == HandRank.Straight)
            return (allRanks & wheel) == wheel && (allRanks & six) == 0;
        foreach (int suitRanks in ranksBySuit)
        {
            if ((suitRanks & wheel) == wheel && (suitRanks & six) == 0)
                return true;
        }
        return false;
    }
}
