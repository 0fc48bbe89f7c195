using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrune.Game.Evaluation;

/// <summary>
/// Ranks and prices the table's hands: five-card combinations, the value of a box's five or six cards with
/// double combinations, the dealer's qualification and the right to insurance. It keeps no state between
/// calls but the combination objects it hands out, which are only ever replaced by equal ones, so the round
/// engine, the training program and the advisor's threads may share one evaluator.
/// <para>
/// Hands are read into bit masks: one bit per rank (bit 2 for a Two up to bit 14 for an Ace) in four
/// layers that say which ranks occur at least once, twice, three and four times, and one bit per suit.
/// Every rule of the ranking is a test on those masks, so ranking needs no sorting and no allocation.
/// </para>
/// <para>
/// Six cards are looked up rather than ranked subset by subset (<see cref="SixCardLookup"/>): the tables give
/// the hand's set of candidates, and the winner of each set under this evaluator's payouts is worked out
/// once (<see cref="SixCardPayouts"/>). Until the shared tables are made, and for the few hands whose value
/// depends on the order of the cards, the subsets are ranked as below.
/// </para>
/// </summary>
public sealed class HandEvaluator
{
    private const int AceKingBits = (1 << (int)Rank.Ace) | (1 << (int)Rank.King);
    private const int RoyalBits = AceKingBits | (1 << (int)Rank.Queen) | (1 << (int)Rank.Jack) | (1 << (int)Rank.Ten);
    private const int WheelBits = (1 << (int)Rank.Ace) | 0b111100; // Ace, Five, Four, Three, Two
    private const int HandRankCount = (int)HandRank.RoyalFlush + 1;

    /// <summary>The table's rule set, read at every call.</summary>
    public readonly Rules rules;

    /// <summary>The 21 double combinations with the payouts the rule set had when this evaluator was made.</summary>
    public readonly IReadOnlyDictionary<string, DoubleCombination> combinationRules;

    /// <summary>The same entries, found by primary and secondary rank without hashing a key.</summary>
    private readonly DoubleCombination?[] combinationsByRanks = new DoubleCombination?[HandRankCount * HandRankCount];

    /// <summary>
    /// The last single combination handed out for each rank. Single payouts are read from the rule set at
    /// every call, so an entry is made anew only when the payout changed; ranking a hand then allocates nothing.
    /// </summary>
    private readonly DoubleCombination?[] singlesByRank = new DoubleCombination?[HandRankCount];

    /// <summary>The shared six-card tables once they are made; until then six cards are ranked subset by subset.</summary>
    private SixCardLookup? sixCardLookup;

    /// <summary>The winners of the six-card tables' candidate sets under the payouts they were worked out for.</summary>
    private volatile SixCardPayouts? sixCardPayouts;

    public HandEvaluator(Rules rules)
    {
        this.rules = rules;
        var table = new Dictionary<string, DoubleCombination>(StringComparer.Ordinal);
        void Add(string key, HandRank primary, HandRank secondary, float payout)
        {
            var entry = new DoubleCombination(primary, secondary, payout);
            table.Add(key, entry);
            combinationsByRanks[(int)primary * HandRankCount + (int)secondary] = entry;
        }

        Add("RoyalFlush_StraightFlush", HandRank.RoyalFlush, HandRank.StraightFlush, rules.betForRoyalFlush + rules.betForStraightFlush);
        Add("RoyalFlush_Flush", HandRank.RoyalFlush, HandRank.Flush, rules.betForRoyalFlush + rules.betForFlush);
        Add("RoyalFlush_Straight", HandRank.RoyalFlush, HandRank.Straight, rules.betForRoyalFlush + rules.betForStraight);
        Add("StraightFlush_StraightFlush", HandRank.StraightFlush, HandRank.StraightFlush, 2 * rules.betForStraightFlush);
        Add("StraightFlush_Flush", HandRank.StraightFlush, HandRank.Flush, rules.betForStraightFlush + rules.betForFlush);
        Add("StraightFlush_Straight", HandRank.StraightFlush, HandRank.Straight, rules.betForStraightFlush + rules.betForStraight);
        Add("StraightFlush_AceKing", HandRank.StraightFlush, HandRank.AceKing, rules.betForStraightFlush + rules.betForAK);
        Add("FourOfAKind_FullHouse", HandRank.FourOfAKind, HandRank.FullHouse, rules.betForFourOfAKind + rules.betForFullHouse);
        Add("FourOfAKind_AceKing", HandRank.FourOfAKind, HandRank.AceKing, rules.betForFourOfAKind + rules.betForAK);
        Add("FullHouse_FullHouse", HandRank.FullHouse, HandRank.FullHouse, 2 * rules.betForFullHouse);
        Add("FullHouse_AceKing", HandRank.FullHouse, HandRank.AceKing, rules.betForFullHouse + rules.betForAK);
        Add("Flush_Flush", HandRank.Flush, HandRank.Flush, 2 * rules.betForFlush);
        Add("Flush_Straight", HandRank.Flush, HandRank.Straight, rules.betForFlush + rules.betForStraight);
        Add("Flush_Pair", HandRank.Flush, HandRank.OnePair, rules.betForFlush + rules.betForPair);
        Add("Flush_AceKing", HandRank.Flush, HandRank.AceKing, rules.betForFlush + rules.betForAK);
        Add("Straight_Straight", HandRank.Straight, HandRank.Straight, 2 * rules.betForStraight);
        Add("Straight_AceKing", HandRank.Straight, HandRank.AceKing, rules.betForStraight + rules.betForAK);
        Add("ThreeOfAKind_AceKing", HandRank.ThreeOfAKind, HandRank.AceKing, rules.betForThreeOfAKind + rules.betForAK);
        Add("TwoPair_TwoPair", HandRank.TwoPair, HandRank.TwoPair, 2 * rules.betForTwoPairs);
        Add("TwoPair_AceKing", HandRank.TwoPair, HandRank.AceKing, rules.betForTwoPairs + rules.betForAK);
        Add("Pair_AceKing", HandRank.OnePair, HandRank.AceKing, rules.betForPair + rules.betForAK);
        combinationRules = table;
        sixCardLookup = SixCardLookup.IfReady();
    }

    /// <summary>The combination of exactly five cards; any other list, or none, is <see cref="HandRank.NoGame"/>.</summary>
    public HandRank EvaluateSingleHand(IReadOnlyList<Card>? cards)
    {
        if (cards is null || cards.Count != 5)
            return HandRank.NoGame;
        return RankOfFiveCards(cards, out _);
    }

    /// <summary>The combination of five cards, read once, with the mask of the ranks they hold.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static HandRank RankOfFiveCards(IReadOnlyList<Card> cards, out int ranks)
    {
        Card c0, c1, c2, c3, c4;
        if (cards is List<Card> list)
        {
            // The usual case: read the list's own array rather than through the interface, card by card.
            ReadOnlySpan<Card> span = CollectionsMarshal.AsSpan(list);
            c0 = span[0];
            c1 = span[1];
            c2 = span[2];
            c3 = span[3];
            c4 = span[4];
        }
        else
        {
            c0 = cards[0];
            c1 = cards[1];
            c2 = cards[2];
            c3 = cards[3];
            c4 = cards[4];
        }
        int suits = (1 << (int)c0.suit) | (1 << (int)c1.suit) | (1 << (int)c2.suit) | (1 << (int)c3.suit) | (1 << (int)c4.suit);
        var counts = new RankCounts();
        counts.Add(c0.rank);
        counts.Add(c1.rank);
        counts.Add(c2.rank);
        counts.Add(c3.rank);
        counts.Add(c4.rank);
        ranks = counts.AtLeastOnce;
        return RankOfFive(counts, BitOperations.IsPow2(suits));
    }

    /// <summary>The payout in bets of one combination, read from the rule set now.</summary>
    public float CalculatePayout(HandRank handType) => handType switch
    {
        HandRank.AceKing => rules.betForAK,
        HandRank.OnePair => rules.betForPair,
        HandRank.TwoPair => rules.betForTwoPairs,
        HandRank.ThreeOfAKind => rules.betForThreeOfAKind,
        HandRank.Straight => rules.betForStraight,
        HandRank.Flush => rules.betForFlush,
        HandRank.FullHouse => rules.betForFullHouse,
        HandRank.FourOfAKind => rules.betForFourOfAKind,
        HandRank.StraightFlush => rules.betForStraightFlush,
        HandRank.RoyalFlush => rules.betForRoyalFlush,
        _ => 0f,
    };

    /// <summary>
    /// The value of a box of five or six cards. Without double combinations a box is worth its single best
    /// five-card combination; with them, a second combination may be counted as the table allows.
    /// </summary>
    public DoubleCombination EvaluateHand(IReadOnlyList<Card>? cards, bool allowDoubleCombinations)
    {
        if (cards is null || cards.Count < 5 || cards.Count > 6)
            return Single(HandRank.NoGame, 0f);
        if (cards.Count == 5)
        {
            // One reading of the cards gives both the combination and whether an Ace and a King are held.
            HandRank rank = RankOfFiveCards(cards, out int ranks);
            if (allowDoubleCombinations && (ranks & AceKingBits) == AceKingBits)
            {
                DoubleCombination? withAceKing = rank switch
                {
                    HandRank.OnePair or HandRank.TwoPair or HandRank.ThreeOfAKind or HandRank.FourOfAKind => Combination(rank, HandRank.AceKing),
                    _ => null,
                };
                if (withAceKing != null)
                    return withAceKing;
            }
            return Single(rank, CalculatePayout(rank));
        }

        if ((sixCardLookup ??= SixCardLookup.IfReady()) is { } lookup)
        {
            int set = lookup.SetOf(cards);
            if (set >= 0)
            {
                SixCardPayouts payouts = SixCardPayoutsFor(lookup);
                DoubleCombination? value = allowDoubleCombinations ? payouts.Winners[set] : payouts.BestSingles[set];
                if (value != null)
                    return value;
            }
        }

        var hand = new SixCardHand(cards);
        if (!allowDoubleCombinations)
        {
            // A bought sixth card must count even where double combinations are off: the box is worth
            // the best single combination among its five-card subsets.
            HandRank best = HandRank.NoGame;
            for (int skipped = 5; skipped >= 0; skipped--)
            {
                HandRank rank = hand.Subset(skipped).Rank;
                if (rank > best)
                    best = rank;
            }
            return Single(best, CalculatePayout(best));
        }
        return EvaluateSixWithDoubleCombinations(hand);
    }

    /// <summary>Whether the dealer's hand makes a game under the table's minimum game.</summary>
    public bool DoesDealerQualify(HandRank dealerRank, IReadOnlyList<Card> dealerHand)
    {
        switch (rules.dealerPlayMode)
        {
            case Rules.DealerPlayMode.AceKing:
                return dealerRank != HandRank.NoGame;
            case Rules.DealerPlayMode.Pair:
                if (dealerRank is HandRank.NoGame or HandRank.AceKing || dealerHand is null)
                    return false;
                var counts = new RankCounts();
                for (int i = 0; i < dealerHand.Count; i++)
                    counts.Add(dealerHand[i].rank);
                // Only repeated ranks count: some rank held twice or more, at or above the lowest allowed pair.
                return counts.AtLeastTwice >> (int)rules.dealerPlayModeCombo != 0;
            default:
                return false;
        }
    }

    /// <summary>Whether a box may take insurance; double combinations always count for this question.</summary>
    public bool IsHandInsuranceValid(IReadOnlyList<Card> playerHand)
    {
        DoubleCombination combo = EvaluateHand(playerHand, true);
        return combo.PrimaryHand >= rules.insuranceHandRank || combo.SecondaryHand >= rules.insuranceHandRank;
    }

    public bool IsRankInsuranceValid(HandRank playerRank) => playerRank >= rules.insuranceHandRank;

    /// <summary>
    /// Developer self-test: runs one hand for each double combination through <see cref="EvaluateHand"/>
    /// and reports a line per case with what was expected and what came out, then a summary line.
    /// <paramref name="report"/> hears each line with whether it tells of a fault. It changes nothing.
    /// </summary>
    public void TestAllDoubleCombinations(Action<string, bool> report)
    {
        ArgumentNullException.ThrowIfNull(report);
        int failures = 0;
        foreach (var (description, codes, primary, secondary) in SelfTestCases)
        {
            List<Card> hand = Card.ListFromCodes(codes);
            DoubleCombination result = EvaluateHand(hand, true);
            bool passed = result.PrimaryHand == primary && result.SecondaryHand == secondary;
            string line = $"{(passed ? "✓" : "✗")} {description}: {string.Join(", ", hand)}; " +
                          $"expected {primary} and {secondary}, got {result}";
            if (!passed)
                failures++;
            report(line, !passed);
        }
        report($"Double combination self-test: {SelfTestCases.Length - failures} of {SelfTestCases.Length} cases passed.", false);
    }

    /// <summary>The k-card subsets of <paramref name="list"/> in lexicographic order of positions, made one at a time.</summary>
    internal static IEnumerable<List<Card>> GetCombinations(IReadOnlyList<Card> list, int k)
    {
        int n = list.Count;
        if (n < k || k < 0)
            yield break;
        int[] positions = new int[k];
        for (int i = 0; i < k; i++)
            positions[i] = i;
        while (true)
        {
            var subset = new List<Card>(k);
            foreach (int position in positions)
                subset.Add(list[position]);
            yield return subset;

            int slot = k - 1;
            while (slot >= 0 && positions[slot] >= n - k + slot)
                slot--;
            if (slot < 0)
                yield break;
            positions[slot]++;
            for (int right = slot + 1; right < k; right++)
                positions[right] = positions[right - 1] + 1;
        }
    }

    internal static readonly (string Description, string Cards, HandRank Primary, HandRank Secondary)[] SelfTestCases =
    [
        ("Royal flush with a straight flush", "AH KH QH JH TH 9H", HandRank.RoyalFlush, HandRank.StraightFlush),
        ("Royal flush with a flush", "AH KH QH JH TH 8H", HandRank.RoyalFlush, HandRank.Flush),
        ("Royal flush with a straight", "AH KH QH JH TH 9S", HandRank.RoyalFlush, HandRank.Straight),
        ("Straight flush with a straight flush", "KH QH JH TH 9H 8H", HandRank.StraightFlush, HandRank.StraightFlush),
        ("Straight flush with a flush", "KH QH JH TH 9H 2H", HandRank.StraightFlush, HandRank.Flush),
        ("Straight flush with a straight", "KH QH JH TH 9H 8S", HandRank.StraightFlush, HandRank.Straight),
        ("Straight flush with Ace-King", "5H 4H 3H 2H AH KS", HandRank.StraightFlush, HandRank.AceKing),
        ("Four of a kind with a full house", "AH AS AD AC 8H 8S", HandRank.FourOfAKind, HandRank.FullHouse),
        ("Four of a kind with Ace-King", "AH AS AD AC KH", HandRank.FourOfAKind, HandRank.AceKing),
        ("Full house with a full house", "AH AS AD 8H 8S 8C", HandRank.FullHouse, HandRank.FullHouse),
        ("Full house with Ace-King", "AH AS AD KH 8S 8C", HandRank.FullHouse, HandRank.AceKing),
        ("Flush with a flush", "KH QH JH 8H 7H 2H", HandRank.Flush, HandRank.Flush),
        ("Flush with a straight", "KH QH JH TS 9H 7H", HandRank.Flush, HandRank.Straight),
        ("Flush with a pair", "KH QH JH 8H 7H 7S", HandRank.Flush, HandRank.OnePair),
        ("Flush with Ace-King", "AS KH QH JH 7H 2H", HandRank.Flush, HandRank.AceKing),
        ("Straight with a straight", "KH QS JD TC 9H 8S", HandRank.Straight, HandRank.Straight),
        ("Straight with Ace-King", "5H 4S 3D 2C AH KS", HandRank.Straight, HandRank.AceKing),
        ("Three of a kind with Ace-King", "AH AS AD KH 2C", HandRank.ThreeOfAKind, HandRank.AceKing),
        ("Two pairs with two pairs", "KH KS 8D 8H 2C 2S", HandRank.TwoPair, HandRank.TwoPair),
        ("Two pairs with Ace-King", "KH KS 8D 8H AC", HandRank.TwoPair, HandRank.AceKing),
        ("Pair with Ace-King", "KH KS AC 8D 5H", HandRank.OnePair, HandRank.AceKing),
    ];

    /// <summary>The combination of one rank alone at the given payout.</summary>
    private DoubleCombination Single(HandRank rank, float payout)
    {
        DoubleCombination? entry = singlesByRank[(int)rank];
        if (entry is null || entry.Payout.CompareTo(payout) != 0)
        {
            entry = new DoubleCombination(rank, HandRank.NoGame, payout);
            singlesByRank[(int)rank] = entry;
        }
        return entry;
    }

    private DoubleCombination Combination(HandRank primary, HandRank secondary) =>
        combinationsByRanks[(int)primary * HandRankCount + (int)secondary]
        ?? throw new InvalidOperationException($"No double combination {primary} with {secondary}");

    /// <summary>
    /// The best candidate among the six five-card subsets, by payout; a later subset replaces the best
    /// so far only with a strictly higher payout.
    /// </summary>
    private DoubleCombination EvaluateSixWithDoubleCombinations(in SixCardHand hand)
    {
        DoubleCombination? bestEntry = null;
        HandRank bestSingle = HandRank.NoGame;
        float bestPayout = 0f;
        bool first = true;
        for (int skipped = 5; skipped >= 0; skipped--)
        {
            FiveOfSix subset = hand.Subset(skipped);
            DoubleCombination? entry = Candidate(subset, hand);
            float payout = entry?.Payout ?? CalculatePayout(subset.Rank);
            if (first || payout > bestPayout)
            {
                bestEntry = entry;
                bestSingle = subset.Rank;
                bestPayout = payout;
                first = false;
            }
        }
        return bestEntry ?? Single(bestSingle, bestPayout);
    }

    /// <summary>The winners of the six-card candidate sets under the rule set's payouts of now.</summary>
    private SixCardPayouts SixCardPayoutsFor(SixCardLookup lookup)
    {
        SixCardPayouts? payouts = sixCardPayouts;
        if (payouts is null || !payouts.Matches(rules))
        {
            payouts = new SixCardPayouts(rules, lookup, Combination, Single);
            sixCardPayouts = payouts;
        }
        return payouts;
    }

    /// <summary>The double combination a subset is credited with, or null when it counts as its single rank.</summary>
    private DoubleCombination? Candidate(in FiveOfSix subset, in SixCardHand facts)
    {
        HandRank secondary = SecondaryCombination(subset, facts);
        return secondary == HandRank.NoGame ? null : Combination(subset.Rank, secondary);
    }

    /// <summary>
    /// The second combination a subset is credited with beside its own rank, or <see cref="HandRank.NoGame"/>
    /// when it counts as its single rank. It depends on the cards alone, never on the payouts.
    /// </summary>
    internal static HandRank SecondaryCombination(in FiveOfSix subset, in SixCardHand facts)
    {
        switch (subset.Rank)
        {
            case HandRank.OnePair:
                return subset.HasAceAndKing ? HandRank.AceKing : HandRank.NoGame;
            case HandRank.TwoPair:
                if (facts.Pairs == 3)
                    return HandRank.TwoPair;
                return facts.HasAceAndKing ? HandRank.AceKing : HandRank.NoGame;
            case HandRank.ThreeOfAKind:
                return subset.HasAceAndKing ? HandRank.AceKing : HandRank.NoGame;
            case HandRank.Straight:
                if (facts.DistinctStraights >= 2)
                    return HandRank.Straight;
                return facts.HasAceAndKing ? HandRank.AceKing : HandRank.NoGame;
            case HandRank.Flush:
                if (facts.AllOneSuit)
                    return HandRank.Flush;
                if (facts.StraightSubsets >= 1)
                    return HandRank.Straight;
                if (facts.LargestRankCount >= 2)
                    return HandRank.OnePair;
                return facts.HasAceAndKing ? HandRank.AceKing : HandRank.NoGame;
            case HandRank.FullHouse:
                if (facts.TwoTripsOrFourAndTwo)
                    return HandRank.FullHouse;
                return facts.HasAceAndKing ? HandRank.AceKing : HandRank.NoGame;
            case HandRank.FourOfAKind:
                if (facts.TwoTripsOrFourAndTwo)
                    return HandRank.FullHouse;
                return subset.HasAceAndKing ? HandRank.AceKing : HandRank.NoGame;
            case HandRank.StraightFlush:
                if (facts.StraightFlushSubsets >= 2)
                    return HandRank.StraightFlush;
                if (facts.OneSuitSubsets >= 2)
                    return HandRank.Flush;
                if (facts.StraightSubsets >= 2)
                    return HandRank.Straight;
                return facts.HasAceAndKing ? HandRank.AceKing : HandRank.NoGame;
            case HandRank.RoyalFlush:
                if (facts.StraightFlushSubsets >= 2)
                    return HandRank.StraightFlush;
                if (facts.OneSuitSubsets >= 2)
                    return HandRank.Flush;
                return facts.StraightSubsets >= 2 ? HandRank.Straight : HandRank.NoGame;
            default:
                return HandRank.NoGame;
        }
    }

    /// <summary>The ranking of five cards from their rank layers and whether they share one suit.</summary>
    internal static HandRank RankOfFive(in RankCounts counts, bool flush)
    {
        bool straight = IsStraight(counts);
        if (flush && straight)
            return counts.AtLeastOnce == RoyalBits ? HandRank.RoyalFlush : HandRank.StraightFlush;
        if (counts.AtLeastFourTimes != 0)
            return HandRank.FourOfAKind;
        int pairedRanks = BitOperations.PopCount((uint)counts.AtLeastTwice);
        if (counts.AtLeastThreeTimes != 0 && pairedRanks == 2)
            return HandRank.FullHouse;
        if (flush)
            return HandRank.Flush;
        if (straight)
            return HandRank.Straight;
        if (counts.AtLeastThreeTimes != 0)
            return HandRank.ThreeOfAKind;
        if (pairedRanks == 2)
            return HandRank.TwoPair;
        if (pairedRanks == 1)
            return HandRank.OnePair;
        if ((counts.AtLeastOnce & AceKingBits) == AceKingBits)
            return HandRank.AceKing;
        return HandRank.NoGame;
    }

    /// <summary>
    /// Five different ranks in a row, or Ace-Two-Three-Four-Five with the Ace below the Two.
    /// Queen-King-Ace-Two-Three is no straight: ranks do not wrap around.
    /// </summary>
    internal static bool IsStraight(in RankCounts counts)
    {
        if (counts.AtLeastTwice != 0)
            return false;
        int ranks = counts.AtLeastOnce;
        int lowest = ranks & -ranks;
        return ranks == lowest * 0b11111 || ranks == WheelBits;
    }
}
