/*
 * Values a six-card hand with bit masks in two passes. The first pass leaves out each card in
 * turn, ranks the remaining five with RankOfFive and counts the straights, one-suit subsets and
 * straight flushes among them. The second pass hands each rank and those totals to Candidate,
 * which names a second combination or null, and keeps the best payout. Add builds the rank masks
 * that every test reads, and Combination finds the table entry for a pairing.
 */
using System.Numerics;

namespace Kestrune.Tests.Game.Evaluation;

/// <summary>
/// The evaluator's six-card valuation as it stood before the lookup tables, kept here unchanged in what it
/// computes (the six five-card subsets ranked on rank masks, the facts of all six cards, the candidate of each
/// subset and the best by payout with the earliest subset keeping ties), so the fast path can be held against
/// it on every six-card hand. Its payouts come from a <see cref="HandEvaluator"/> of the same rule set: the
/// double combinations' table of the moment it was made and the single payouts read at each call.
/// </summary>
internal sealed class ReferenceSixCardEvaluator
{
    /// <summary>
    /// Masks hold one bit per rank, at the position of the rank's numeric value; 0b111100 in
    /// WheelBits is therefore ranks 2 to 5.
    /// </summary>
    private const int AceKingBits = (1 << (int)Rank.Ace) | (1 << (int)Rank.King);
    private const int RoyalBits = AceKingBits | (1 << (int)Rank.Queen) | (1 << (int)Rank.Jack) | (1 << (int)Rank.Ten);
    private const int WheelBits = (1 << (int)Rank.Ace) | 0b111100;

    private readonly HandEvaluator payouts;

    /// <summary>The double combinations by primary and secondary rank.</summary>
    private readonly DoubleCombination?[] combinations = new DoubleCombination?[11 * 11];

    public ReferenceSixCardEvaluator(HandEvaluator payouts)
    {
        this.payouts = payouts;
        foreach (DoubleCombination entry in payouts.combinationRules.Values)
            combinations[(int)entry.PrimaryHand * 11 + (int)entry.SecondaryHand] = entry;
    }

    /// <summary>The value of six cards, as the evaluator gave it, as primary, secondary and payout.</summary>
    public (HandRank Primary, HandRank Secondary, float Payout) Evaluate(IReadOnlyList<Card> cards, bool allowDoubleCombinations)
    {
        // Exactly the first six cards are read, so the caller must pass at least six.
        Span<HandRank> subsetRanks = stackalloc HandRank[6];
        Span<bool> subsetAceKing = stackalloc bool[6];
        Span<int> ranks = stackalloc int[6];
        Span<int> suitBits = stackalloc int[6];
        int once = 0, twice = 0, thrice = 0, four = 0;
        int allSuits = 0;
        for (int i = 0; i < 6; i++)
        {
            Card card = cards[i];
            ranks[i] = (int)card.rank;
            suitBits[i] = 1 << (int)card.suit;
            Add(ref once, ref twice, ref thrice, ref four, ranks[i]);
            allSuits |= suitBits[i];
        }

        // The masks are cumulative: once holds ranks present at least once, twice at least twice,
        // and so on.
        bool hasAceAndKing = (once & AceKingBits) == AceKingBits;
        int largestRankCount = four != 0 ? 4 : thrice != 0 ? 3 : twice != 0 ? 2 : 1;
        int pairs = BitOperations.PopCount((uint)twice);
        // True for 3-3 and 4-2. A rank held four times is also in twice, so 4-2 shows two bits
        // there.
        bool twoTripsOrFourAndTwo = BitOperations.PopCount((uint)thrice) == 2 || (four != 0 && pairs == 2);
        // A single set bit means that one suit covers all the cards.
        bool allOneSuit = BitOperations.IsPow2(allSuits);

        int straightSubsets = 0, distinctStraights = 0, oneSuitSubsets = 0, straightFlushSubsets = 0;
        Span<int> straightRankSets = stackalloc int[6];
        // Each subset is named by the index of the card it leaves out. The totals are complete
        // only after all six, which is why candidates wait for a second loop.
        for (int skipped = 0; skipped < 6; skipped++)
        {
            int o = 0, t = 0, th = 0, f = 0, suits = 0;
            for (int i = 0; i < 6; i++)
            {
                if (i == skipped)
                    continue;
                Add(ref o, ref t, ref th, ref f, ranks[i]);
                suits |= suitBits[i];
            }
            bool oneSuit = BitOperations.IsPow2(suits);
            bool straight = IsStraight(o, t);
            subsetRanks[skipped] = RankOfFive(o, t, th, f, oneSuit);
            subsetAceKing[skipped] = (o & AceKingBits) == AceKingBits;

            if (oneSuit)
                oneSuitSubsets++;
            if (straight)
            {
                // Only the filled part of the list is searched. For 5 6 7 8 9 9 both straight
                // subsets give the same mask, so straightSubsets ends at 2 and distinctStraights
                // at 1.
                if (straightRankSets[..straightSubsets].IndexOf(o) < 0)
                    distinctStraights++;
                straightRankSets[straightSubsets++] = o;
                if (oneSuit)
                    straightFlushSubsets++;
            }
        }

        if (!allowDoubleCombinations)
        {
            HandRank best = HandRank.NoGame;
            for (int skipped = 5; skipped >= 0; skipped--)
            {
                if (subsetRanks[skipped] > best)
                    best = subsetRanks[skipped];
            }
            return (best, HandRank.NoGame, payouts.CalculatePayout(best));
        }

        (HandRank, HandRank, float) bestEntry = default;
        bool bestIsDouble = false;
        HandRank bestSingle = HandRank.NoGame;
        float bestPayout = 0f;
        bool first = true;
        // Runs from 5 down so that the subset of the first five cards comes first and wins ties.
        // With pair and straight both paying 4, 9H 9S 5H 6H 7H 8D stays a pair because 9 9 5 6 7
        // is met before the straight.
        for (int skipped = 5; skipped >= 0; skipped--)
        {
            HandRank rank = subsetRanks[skipped];
            HandRank? secondary = Candidate(rank, subsetAceKing[skipped], hasAceAndKing, largestRankCount, pairs,
                twoTripsOrFourAndTwo, allOneSuit, straightSubsets, distinctStraights, oneSuitSubsets, straightFlushSubsets);
            DoubleCombination? entry = secondary is { } second ? Combination(rank, second) : null;
            float payout = entry?.Payout ?? payouts.CalculatePayout(rank);
            // The first subset is taken whatever it pays. A NaN payout compares false both ways,
            // so it stays if it came first and never displaces another.
            if (first || payout > bestPayout)
            {
                bestIsDouble = entry != null;
                bestEntry = entry is null ? default : (entry.PrimaryHand, entry.SecondaryHand, entry.Payout);
                bestSingle = rank;
                bestPayout = payout;
                first = false;
            }
        }
        return bestIsDouble ? bestEntry : (bestSingle, HandRank.NoGame, bestPayout);
    }

    /// <summary>The second combination a subset is credited with, or null when it counts as its single rank.</summary>
    private static HandRank? Candidate(HandRank rank, bool subsetAceKing, bool hasAceAndKing, int largestRankCount, int pairs,
        bool twoTripsOrFourAndTwo, bool allOneSuit, int straightSubsets, int distinctStraights, int oneSuitSubsets,
        int straightFlushSubsets)
    {
        switch (rank)
        {
            case HandRank.OnePair:
                return subsetAceKing ? HandRank.AceKing : null;
            case HandRank.TwoPair:
                if (pairs == 3)
                    return HandRank.TwoPair;
                return hasAceAndKing ? HandRank.AceKing : null;
            case HandRank.ThreeOfAKind:
                return subsetAceKing ? HandRank.AceKing : null;
            case HandRank.Straight:
                if (distinctStraights >= 2)
                    return HandRank.Straight;
                return hasAceAndKing ? HandRank.AceKing : null;
            case HandRank.Flush:
                if (allOneSuit)
                    return HandRank.Flush;
                // A subset ranked Flush is not itself a straight, so the straight uses the sixth
                // card, as 9S does in 5H 6H 7H 8H KH 9S.
                if (straightSubsets >= 1)
                    return HandRank.Straight;
                if (largestRankCount >= 2)
                    return HandRank.OnePair;
                return hasAceAndKing ? HandRank.AceKing : null;
            case HandRank.FullHouse:
                if (twoTripsOrFourAndTwo)
                    return HandRank.FullHouse;
                return hasAceAndKing ? HandRank.AceKing : null;
            case HandRank.FourOfAKind:
                // With four of a kind the flag can only mean 4-2: 9 9 9 9 5 5 also holds the full
                // house 9 9 9 5 5.
                if (twoTripsOrFourAndTwo)
                    return HandRank.FullHouse;
                return subsetAceKing ? HandRank.AceKing : null;
            case HandRank.StraightFlush:
                if (straightFlushSubsets >= 2)
                    return HandRank.StraightFlush;
                if (oneSuitSubsets >= 2)
                    return HandRank.Flush;
                // Straights are counted without regard to distinct ranks, so 5H 6H 7H 8H 9H with
                // 9S qualifies.
                if (straightSubsets >= 2)
                    return HandRank.Straight;
                return hasAceAndKing ? HandRank.AceKing : null;
            case HandRank.RoyalFlush:
                if (straightFlushSubsets >= 2)
                    return HandRank.StraightFlush;
                if (oneSuitSubsets >= 2)
                    return HandRank.Flush;
                // There is no ace-king fallback, since a royal flush already uses both cards.
                return straightSubsets >= 2 ? HandRank.Straight : null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Throws when the table lacks a pairing Candidate named, rather than quietly paying the single
    /// rank.
    /// </summary>
    private DoubleCombination Combination(HandRank primary, HandRank secondary) =>
        combinations[(int)primary * 11 + (int)secondary]
        ?? throw new InvalidOperationException($"No double combination {primary} with {secondary}");

    /// <summary>
    /// Works from the highest mask down, so each step reads the mask below before this card changes
    /// it. A second 9 moves only into twice; in the reverse order a single card would fill all four
    /// masks at once.
    /// </summary>
    private static void Add(ref int once, ref int twice, ref int thrice, ref int four, int rank)
    {
        int bit = 1 << rank;
        four |= thrice & bit;
        thrice |= twice & bit;
        twice |= once & bit;
        once |= bit;
    }

    private static HandRank RankOfFive(int once, int twice, int thrice, int four, bool flush)
    {
        bool straight = IsStraight(once, twice);
        if (flush && straight)
            return once == RoyalBits ? HandRank.RoyalFlush : HandRank.StraightFlush;
        if (four != 0)
            return HandRank.FourOfAKind;
        // Ranks held three times are counted here too, so 9 9 9 4 4 gives 2 and is a full house,
        // while 9 9 9 5 4 gives 1.
        int pairedRanks = BitOperations.PopCount((uint)twice);
        if (thrice != 0 && pairedRanks == 2)
            return HandRank.FullHouse;
        if (flush)
            return HandRank.Flush;
        if (straight)
            return HandRank.Straight;
        if (thrice != 0)
            return HandRank.ThreeOfAKind;
        if (pairedRanks == 2)
            return HandRank.TwoPair;
        if (pairedRanks == 1)
            return HandRank.OnePair;
        if ((once & AceKingBits) == AceKingBits)
            return HandRank.AceKing;
        return HandRank.NoGame;
    }

    private static bool IsStraight(int once, int twice)
    {
        if (twice != 0)
            return false;
        // Isolates the lowest set bit; multiplying it by 31 gives five consecutive bits. For 5 to
        // 9 that is 32 * 31 = 992, exactly bits 5 to 9. The ace-low straight has a gap and needs
        // its own mask.
        int lowest = once & -once;
        return once == lowest * 0b11111 || once == WheelBits;
    }
}
