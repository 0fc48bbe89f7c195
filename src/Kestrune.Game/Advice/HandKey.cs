namespace Kestrune.Game.Advice;

/// <summary>
/// A hand's comparison key: one number that orders hands as the table's comparison does. First the
/// combination, then the rank groups (larger group first, then higher rank, the Ace low in a five-high
/// straight), as many as a five-card hand of that combination has, then the second combination. A six-card
/// box stands with its best five cards: the strongest five-card subset that makes its combination.
/// </summary>
internal static class HandKey
{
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
                if (count < 0 || RankGroups.Stronger(candidate[..made], groups[..count]))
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

    /// <summary>The hand's rank groups in comparison order, as the round compares them; answers how many.</summary>
    private static int Groups(IReadOnlyList<Card> hand, HandRank primary, Span<int> groups) =>
        RankGroups.Of(hand, RankGroups.IsFiveHighStraight(hand, primary), groups);

    /// <summary>The number of rank groups in five cards of a combination.</summary>
    public static int GroupsOfFive(HandRank rank) => rank switch
    {
        HandRank.OnePair => 4,
        HandRank.TwoPair or HandRank.ThreeOfAKind => 3,
        HandRank.FullHouse or HandRank.FourOfAKind => 2,
        _ => 5,
    };
}
