namespace Kestrune.Game.Advice;

/// <summary>
/// A hand's comparison key: one number that orders hands as the table's comparison does. First the
/// combination, then the rank groups (larger group first, then higher rank, the Ace low in a five-high
/// straight), as many as a five-card hand of that combination has, then the second combination. A six-card
/// box stands with its best five cards: the strongest five-card subset that makes its combination.
/// </summary>
internal static class HandKey
{
    private const int Wheel = (1 << (int)Rank.Ace) | (1 << (int)Rank.Two) | (1 << (int)Rank.Three) | (1 << (int)Rank.Four) | (1 << (int)Rank.Five);
    private const int Six = 1 << (int)Rank.Six;

    public static long Of(IReadOnlyList<Card> hand, HandRank primary, HandRank secondary, HandEvaluator evaluator)
    {
        Span<int> groups = stackalloc int[6];
        int count = -1;
        if (hand.Count == 6)
        {
            Span<int> candidate = stackalloc int[6];
            var five = new List<Card>(5);
            for (int skipped = 0; skipped < 6; skipped++)
            {
                five.Clear();
                for (int i = 0; i < 6; i++)
                {
                    if (i != skipped)
                        five.Add(hand[i]);
                }
                if (evaluator.EvaluateSingleHand(five) != primary)
                    continue;
                candidate.Clear();
                int made = Groups(five, primary, candidate);
                if (count < 0 || Stronger(candidate[..made], groups[..count]))
                {
                    candidate.CopyTo(groups);
                    count = made;
                }
            }
        }
        if (count < 0)
            count = Groups(hand, primary, groups);

        // The comparison reads only as many groups as the dealer's five cards of the combination have.
        int compared = Math.Min(count, GroupsOfFive(primary));
        long key = (long)primary << 44;
        for (int i = 0; i < compared; i++)
            key |= (long)groups[i] << (36 - 8 * i);
        return key | (long)secondary;
    }

    private static bool Stronger(ReadOnlySpan<int> groups, ReadOnlySpan<int> than)
    {
        int shared = Math.Min(groups.Length, than.Length);
        for (int i = 0; i < shared; i++)
        {
            if (groups[i] != than[i])
                return groups[i] > than[i];
        }
        return false;
    }

    /// <summary>The hand's rank groups as size × 16 + rank, in comparison order; answers how many.</summary>
    private static int Groups(IReadOnlyList<Card> hand, HandRank primary, Span<int> groups)
    {
        bool fiveHigh = IsFiveHighStraight(hand, primary);
        Span<int> counts = stackalloc int[15];
        for (int i = 0; i < hand.Count; i++)
            counts[(int)hand[i].rank]++;
        int count = 0;
        for (int rank = (int)Rank.Ace; rank >= (int)Rank.Two; rank--)
        {
            if (counts[rank] == 0)
                continue;
            int value = fiveHigh && rank == (int)Rank.Ace ? 1 : rank;
            int group = counts[rank] * 16 + value;
            int at = count++;
            while (at > 0 && groups[at - 1] < group)
            {
                groups[at] = groups[at - 1];
                at--;
            }
            groups[at] = group;
        }
        return count;
    }

    /// <summary>The number of rank groups in five cards of a combination.</summary>
    public static int GroupsOfFive(HandRank rank) => rank switch
    {
        HandRank.OnePair => 4,
        HandRank.TwoPair or HandRank.ThreeOfAKind => 3,
        HandRank.FullHouse or HandRank.FourOfAKind => 2,
        _ => 5,
    };

    /// <summary>The straight (or straight flush) is Ace to Five, with no Six of the same run to lift it.</summary>
    private static bool IsFiveHighStraight(IReadOnlyList<Card> hand, HandRank rank)
    {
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
            return (allRanks & Wheel) == Wheel && (allRanks & Six) == 0;
        foreach (int suitRanks in ranksBySuit)
        {
            if ((suitRanks & Wheel) == Wheel && (suitRanks & Six) == 0)
                return true;
        }
        return false;
    }
}
