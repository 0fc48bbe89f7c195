using System.Numerics;

namespace Kestrune.Game.Evaluation;

/// <summary>
/// A six-card box read once: each five-card subset ranked, and the facts about all six cards that decide
/// which second combination a subset is credited with.
/// </summary>
internal struct SixCardHand
{
    private const int AceKingBits = (1 << (int)Rank.Ace) | (1 << (int)Rank.King);

    private FiveOfSixResults subsets;

    /// <summary>The six cards include an Ace and a King.</summary>
    public readonly bool HasAceAndKing;

    /// <summary>The largest number of cards of one rank among the six.</summary>
    public readonly int LargestRankCount;

    /// <summary>The number of ranks held at least twice among the six.</summary>
    public readonly int Pairs;

    /// <summary>Two ranks of three each, or four of one rank and two of another.</summary>
    public readonly bool TwoTripsOrFourAndTwo;

    /// <summary>All six cards share one suit.</summary>
    public readonly bool AllOneSuit;

    public readonly int StraightSubsets;
    public readonly int DistinctStraights;
    public readonly int OneSuitSubsets;
    public readonly int StraightFlushSubsets;

    public SixCardHand(IReadOnlyList<Card> cards)
    {
        Span<int> ranks = stackalloc int[6];
        Span<int> suitBits = stackalloc int[6];
        var all = new RankCounts();
        int allSuits = 0;
        for (int i = 0; i < 6; i++)
        {
            Card card = cards[i];
            ranks[i] = (int)card.rank;
            suitBits[i] = 1 << (int)card.suit;
            all.Add(card.rank);
            allSuits |= suitBits[i];
        }

        HasAceAndKing = (all.AtLeastOnce & AceKingBits) == AceKingBits;
        LargestRankCount = all.AtLeastFourTimes != 0 ? 4 : all.AtLeastThreeTimes != 0 ? 3 : all.AtLeastTwice != 0 ? 2 : 1;
        Pairs = BitOperations.PopCount((uint)all.AtLeastTwice);
        TwoTripsOrFourAndTwo = BitOperations.PopCount((uint)all.AtLeastThreeTimes) == 2
                               || (all.AtLeastFourTimes != 0 && Pairs == 2);
        AllOneSuit = BitOperations.IsPow2(allSuits);

        Span<int> straightRankSets = stackalloc int[6];
        for (int skipped = 0; skipped < 6; skipped++)
        {
            var counts = new RankCounts();
            int suits = 0;
            for (int i = 0; i < 6; i++)
            {
                if (i == skipped)
                    continue;
                counts.Add((Rank)ranks[i]);
                suits |= suitBits[i];
            }
            bool oneSuit = BitOperations.IsPow2(suits);
            bool straight = HandEvaluator.IsStraight(counts);
            subsets[skipped] = new FiveOfSix(HandEvaluator.RankOfFive(counts, oneSuit), (counts.AtLeastOnce & AceKingBits) == AceKingBits);

            if (oneSuit)
                OneSuitSubsets++;
            if (straight)
            {
                if (straightRankSets[..StraightSubsets].IndexOf(counts.AtLeastOnce) < 0)
                    DistinctStraights++;
                straightRankSets[StraightSubsets++] = counts.AtLeastOnce;
                if (oneSuit)
                    StraightFlushSubsets++;
            }
        }
    }

    /// <summary>The subset without the card at position <paramref name="skipped"/> (0 to 5).</summary>
    public readonly FiveOfSix Subset(int skipped) => subsets[skipped];
}
