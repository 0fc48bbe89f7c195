/*
 * Values five or six cards as primary rank, secondary rank and payout. Evaluate takes the
 * five-card subsets, Single ranks each one from its sorted ranks and rank counts, and a switch
 * pairs that rank with what the whole six-card hand also offers. Entry or Plain attaches the
 * payout, and the highest-paid candidate wins. Payouts, the combination table and the subsets come
 * from HandEvaluator, while ranks and pairings are worked out here.
 */
namespace Kestrune.Tests.Game.Evaluation;

/// <summary>
/// The hand ranking and double-combination rules written the plain way (sorting, counting, enumerating
/// subsets), slow and obvious, to hold the bit-mask evaluator against on many random hands.
/// </summary>
internal sealed class LiteralHandEvaluator(Rules rules)
{
    private readonly HandEvaluator payouts = new(rules);

    /// <summary>
    /// Needs at least five ranks, since the loop compares four neighbouring pairs. Duplicates are
    /// kept, so a pair fails by itself: 9, 9, 8, 7, 6 stops at once because 9 is not 9 + 1.
    /// </summary>
    private static bool IsStraight(IEnumerable<Rank> ranks)
    {
        var set = ranks.Select(r => (int)r).ToList();
        if (new[] { 14, 13, 12, 11, 10 }.All(set.Contains) && set.Count == 5) return true;
        // The ace counts as 14, so A-2-3-4-5 would fail the descending check below and has to be
        // accepted here.
        if (new[] { 14, 2, 3, 4, 5 }.All(set.Contains) && set.Count == 5) return true;
        var sorted = set.OrderByDescending(v => v).ToList();
        for (int i = 0; i < 4; i++)
            if (sorted[i] != sorted[i + 1] + 1) return false;
        return true;
    }

    public HandRank Single(IReadOnlyList<Card> cards)
    {
        if (cards.Count != 5) return HandRank.NoGame;
        var sorted = cards.OrderByDescending(c => (int)c.rank).ToList();
        bool flush = cards.All(c => c.suit == cards[0].suit);
        bool straight = IsStraight(sorted.Select(c => c.rank));
        // Sizes of the rank groups, largest first: 9 9 9 4 4 gives 3, 2 and 9 9 5 5 K gives 2, 2,
        // 1.
        var groups = cards.GroupBy(c => c.rank).Select(g => g.Count()).OrderByDescending(n => n).ToList();
        int c1 = groups[0], c2 = groups.Count > 1 ? groups[1] : 0;
        // The king and ten tests keep the ace-low straight out of the royal flush, as it sorts to
        // A, 5, 4, 3, 2.
        if (flush && straight)
            return sorted[0].rank == Rank.Ace && sorted[1].rank == Rank.King && sorted[4].rank == Rank.Ten ? HandRank.RoyalFlush : HandRank.StraightFlush;
        if (c1 == 4) return HandRank.FourOfAKind;
        if (c1 == 3 && c2 == 2) return HandRank.FullHouse;
        if (flush) return HandRank.Flush;
        if (straight) return HandRank.Straight;
        if (c1 == 3) return HandRank.ThreeOfAKind;
        if (c1 == 2 && c2 == 2) return HandRank.TwoPair;
        if (c1 == 2) return HandRank.OnePair;
        if (sorted[0].rank == Rank.Ace && sorted[1].rank == Rank.King) return HandRank.AceKing;
        return HandRank.NoGame;
    }

    private static bool HasAceKing(IEnumerable<Card> cards) =>
        cards.Any(c => c.rank == Rank.Ace) && cards.Any(c => c.rank == Rank.King);

    /// <summary>
    /// The var pattern matches whatever the lookup gives and only names the entry, so the default
    /// branch is not reached.
    /// </summary>
    private (HandRank, HandRank, float) Entry(string key) =>
        payouts.combinationRules[key] is var e ? (e.PrimaryHand, e.SecondaryHand, e.Payout) : default;

    private (HandRank, HandRank, float) Plain(HandRank r) => (r, HandRank.NoGame, payouts.CalculatePayout(r));

    public (HandRank, HandRank, float) Evaluate(IReadOnlyList<Card> cards, bool allowDouble)
    {
        if (cards.Count is < 5 or > 6) return (HandRank.NoGame, HandRank.NoGame, 0);
        var subsets = HandEvaluator.GetCombinations(cards, 5).ToList();
        // Max compares the enum's numeric values, so HandRank must be declared from weakest to
        // strongest.
        if (!allowDouble)
            return Plain(cards.Count == 5 ? Single(cards) : subsets.Select(Single).Max());
        if (cards.Count == 5)
        {
            HandRank r = Single(cards);
            if (HasAceKing(cards))
            {
                if (r == HandRank.OnePair) return Entry("Pair_AceKing");
                if (r == HandRank.TwoPair) return Entry("TwoPair_AceKing");
                if (r == HandRank.ThreeOfAKind) return Entry("ThreeOfAKind_AceKing");
                if (r == HandRank.FourOfAKind) return Entry("FourOfAKind_AceKing");
            }
            return Plain(r);
        }

        // Facts about all six cards, gathered before the loop because a subset's partner may need
        // the card that subset leaves out.
        bool hasAK6 = HasAceKing(cards);
        var rankCounts = cards.GroupBy(c => c.rank).Select(g => g.Count()).OrderByDescending(n => n).ToList();
        int c1 = rankCounts[0];
        int pairs = rankCounts.Count(n => n >= 2);
        var straights = subsets.Where(s => IsStraight(s.Select(c => c.rank))).ToList();
        // Straights are told apart by ranks alone: 5 6 7 8 9 9 has two straight subsets but one
        // distinct straight, whereas 5 6 7 8 9 10 has two.
        int distinctStraights = straights.Select(s => string.Join(",", s.Select(c => (int)c.rank).OrderBy(v => v))).Distinct().Count();
        var oneSuit = subsets.Where(s => s.All(c => c.suit == s[0].suit)).ToList();
        int straightFlushes = straights.Count(s => s.All(c => c.suit == s[0].suit));
        bool allSix = cards.All(c => c.suit == cards[0].suit);

        (HandRank, HandRank, float) best = default;
        bool first = true;
        foreach (var s in subsets)
        {
            HandRank r = Single(s);
            bool hasAK5 = HasAceKing(s);
            // Within each arm the first matching test wins, so their order decides the pairing.
            // One pair, three and four of a kind need ace and king inside the same five cards
            // (hasAK5); the other ace-king pairings accept them anywhere in the six (hasAK6).
            var candidate = r switch
            {
                HandRank.OnePair => hasAK5 ? Entry("Pair_AceKing") : Plain(r),
                HandRank.TwoPair => pairs == 3 ? Entry("TwoPair_TwoPair") : hasAK6 ? Entry("TwoPair_AceKing") : Plain(r),
                HandRank.ThreeOfAKind => hasAK5 ? Entry("ThreeOfAKind_AceKing") : Plain(r),
                HandRank.Straight => distinctStraights >= 2 ? Entry("Straight_Straight") : hasAK6 ? Entry("Straight_AceKing") : Plain(r),
                HandRank.Flush => allSix ? Entry("Flush_Flush") : straights.Count > 0 ? Entry("Flush_Straight")
                    : c1 >= 2 ? Entry("Flush_Pair") : hasAK6 ? Entry("Flush_AceKing") : Plain(r),
                HandRank.FullHouse => rankCounts.SequenceEqual([3, 3]) || rankCounts.SequenceEqual([4, 2]) ? Entry("FullHouse_FullHouse")
                    : hasAK6 ? Entry("FullHouse_AceKing") : Plain(r),
                HandRank.FourOfAKind => rankCounts.SequenceEqual([4, 2]) ? Entry("FourOfAKind_FullHouse")
                    : hasAK5 ? Entry("FourOfAKind_AceKing") : Plain(r),
                HandRank.StraightFlush => straightFlushes >= 2 ? Entry("StraightFlush_StraightFlush") : oneSuit.Count >= 2 ? Entry("StraightFlush_Flush")
                    : straights.Count >= 2 ? Entry("StraightFlush_Straight") : hasAK6 ? Entry("StraightFlush_AceKing") : Plain(r),
                HandRank.RoyalFlush => straightFlushes >= 2 ? Entry("RoyalFlush_StraightFlush") : oneSuit.Count >= 2 ? Entry("RoyalFlush_Flush")
                    : straights.Count >= 2 ? Entry("RoyalFlush_Straight") : Plain(r),
                _ => Plain(r),
            };
            // The first candidate is taken whatever it pays, even 0. After that only a strictly
            // higher payout replaces it, so on a tie the subset GetCombinations yields first is
            // kept.
            if (first || candidate.Item3 > best.Item3)
            {
                best = candidate;
                first = false;
            }
        }
        return best;
    }
}
