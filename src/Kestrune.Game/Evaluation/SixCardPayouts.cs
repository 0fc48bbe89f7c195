namespace Kestrune.Game.Evaluation;

/// <summary>
/// The winner of every candidate set of <see cref="SixCardLookup"/> under one evaluator's payouts, with the
/// single payouts it was worked out for. Single payouts are read from the rule set at every call, so the
/// evaluator checks them against these before trusting the winners and works the winners out anew when a
/// payout changed. A set whose best payout is shared by two candidates (or is not a number) has no winner:
/// there the order of the cards decides, so the evaluator ranks the subsets itself.
/// </summary>
internal sealed class SixCardPayouts
{
    private readonly float aceKing, pair, twoPairs, threeOfAKind, straight, flush, fullHouse, fourOfAKind, straightFlush, royalFlush;

    /// <summary>The value of each candidate set with double combinations, or null where the order of the cards decides.</summary>
    public readonly DoubleCombination?[] Winners;

    /// <summary>The value of each candidate set without double combinations.</summary>
    public readonly DoubleCombination[] BestSingles;

    public SixCardPayouts(Rules rules, SixCardLookup lookup, Func<HandRank, HandRank, DoubleCombination> combination,
        Func<HandRank, float, DoubleCombination> single)
    {
        aceKing = rules.betForAK;
        pair = rules.betForPair;
        twoPairs = rules.betForTwoPairs;
        threeOfAKind = rules.betForThreeOfAKind;
        straight = rules.betForStraight;
        flush = rules.betForFlush;
        fullHouse = rules.betForFullHouse;
        fourOfAKind = rules.betForFourOfAKind;
        straightFlush = rules.betForStraightFlush;
        royalFlush = rules.betForRoyalFlush;

        var candidates = lookup.Candidates;
        var values = new DoubleCombination[candidates.Length];
        for (int code = 0; code < candidates.Length; code++)
        {
            var (primary, secondary) = candidates[code];
            values[code] = secondary == HandRank.NoGame ? single(primary, PayoutOf(primary)) : combination(primary, secondary);
        }

        Winners = new DoubleCombination?[lookup.Sets.Length];
        BestSingles = new DoubleCombination[lookup.Sets.Length];
        for (int id = 0; id < lookup.Sets.Length; id++)
        {
            Winners[id] = StrictBest(lookup.Sets[id], values);
            HandRank best = lookup.BestSingles[id];
            BestSingles[id] = single(best, PayoutOf(best));
        }
    }

    /// <summary>Whether the rule set's single payouts are still the ones these winners were worked out for.</summary>
    public bool Matches(Rules rules) =>
        Same(rules.betForAK, aceKing) & Same(rules.betForPair, pair) & Same(rules.betForTwoPairs, twoPairs)
        & Same(rules.betForThreeOfAKind, threeOfAKind) & Same(rules.betForStraight, straight) & Same(rules.betForFlush, flush)
        & Same(rules.betForFullHouse, fullHouse) & Same(rules.betForFourOfAKind, fourOfAKind)
        & Same(rules.betForStraightFlush, straightFlush) & Same(rules.betForRoyalFlush, royalFlush);

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>The candidate paying strictly more than every other one of the set, or null when there is none.</summary>
    private static DoubleCombination? StrictBest(uint set, DoubleCombination[] values)
    {
        DoubleCombination? best = null;
        for (uint mask = set; mask != 0; mask &= mask - 1)
        {
            DoubleCombination value = values[System.Numerics.BitOperations.TrailingZeroCount(mask)];
            if (best is null || value.Payout > best.Payout)
                best = value;
        }
        for (uint mask = set; mask != 0; mask &= mask - 1)
        {
            DoubleCombination value = values[System.Numerics.BitOperations.TrailingZeroCount(mask)];
            if (value != best && !(best!.Payout > value.Payout))
                return null;
        }
        return best;
    }

    /// <summary>A single payout as the evaluator reads it, from the payouts taken here.</summary>
    private float PayoutOf(HandRank rank) => rank switch
    {
        HandRank.AceKing => aceKing,
        HandRank.OnePair => pair,
        HandRank.TwoPair => twoPairs,
        HandRank.ThreeOfAKind => threeOfAKind,
        HandRank.Straight => straight,
        HandRank.Flush => flush,
        HandRank.FullHouse => fullHouse,
        HandRank.FourOfAKind => fourOfAKind,
        HandRank.StraightFlush => straightFlush,
        HandRank.RoyalFlush => royalFlush,
        _ => 0f,
    };
}
