using System.Collections.Concurrent;

namespace Kestrune.Game.Advice;

/// <summary>
/// Every five-card hand of the deck, ranked once for a rule set: its strength as a dense number in the order
/// in which the table compares hands (equal numbers tie), with the combination, payout and dealer
/// qualification of each strength. Built from the evaluator itself, so it follows its rules exactly.
/// <para>
/// 2,598,960 hands, one 32-bit strength each (about 10 MB), built on all cores in a fraction of a second.
/// </para>
/// </summary>
internal sealed class HandStrengthTable
{
    public const int HandCount = 2_598_960;

    private readonly int[] strengthOfHand = new int[HandCount];
    private readonly long[] keys;

    public readonly Rules Rules;
    public readonly HandEvaluator Evaluator;
    public readonly HandRank[] RankOf;
    public readonly HandRank[] SecondaryOf;
    public readonly float[] PayoutOf;
    public readonly bool[] Qualifies;

    public HandStrengthTable(Rules rules)
    {
        Rules = rules;
        Evaluator = new HandEvaluator(rules);
        var keyOfHand = new long[HandCount];
        var distinct = new ConcurrentDictionary<long, byte>();
        Parallel.For(4, CardIndex.DeckSize, new ParallelOptions { TaskScheduler = TaskScheduler.Current }, e =>
        {
            var hand = new List<Card>(5) { null!, null!, null!, null!, null! };
            var seen = new HashSet<long>();
            for (int d = 3; d < e; d++)
                for (int c = 2; c < d; c++)
                    for (int b = 1; b < c; b++)
                        for (int a = 0; a < b; a++)
                        {
                            hand[0] = CardIndex.CardOf(a);
                            hand[1] = CardIndex.CardOf(b);
                            hand[2] = CardIndex.CardOf(c);
                            hand[3] = CardIndex.CardOf(d);
                            hand[4] = CardIndex.CardOf(e);
                            DoubleCombination combo = Evaluator.EvaluateHand(hand, rules.doubleCombinations);
                            long key = HandKey.Of(hand, combo.PrimaryHand, combo.SecondaryHand, Evaluator);
                            keyOfHand[Binomial.Rank5(a, b, c, d, e)] = key;
                            seen.Add(key);
                        }
            foreach (long key in seen)
                distinct.TryAdd(key, 0);
        });

        keys = distinct.Keys.ToArray();
        Array.Sort(keys);
        RankOf = new HandRank[keys.Length];
        SecondaryOf = new HandRank[keys.Length];
        PayoutOf = new float[keys.Length];
        Qualifies = new bool[keys.Length];
        var filled = new bool[keys.Length];
        Parallel.For(4, CardIndex.DeckSize, new ParallelOptions { TaskScheduler = TaskScheduler.Current }, e =>
        {
            var hand = new List<Card>(5) { null!, null!, null!, null!, null! };
            for (int d = 3; d < e; d++)
                for (int c = 2; c < d; c++)
                    for (int b = 1; b < c; b++)
                        for (int a = 0; a < b; a++)
                        {
                            int index = Binomial.Rank5(a, b, c, d, e);
                            int strength = Array.BinarySearch(keys, keyOfHand[index]);
                            strengthOfHand[index] = strength;
                            if (Volatile.Read(ref filled[strength]))
                                continue;
                            hand[0] = CardIndex.CardOf(a);
                            hand[1] = CardIndex.CardOf(b);
                            hand[2] = CardIndex.CardOf(c);
                            hand[3] = CardIndex.CardOf(d);
                            hand[4] = CardIndex.CardOf(e);
                            // Hands of one strength share combination, payout and qualification, so
                            // whichever thread writes them writes the same values.
                            DoubleCombination combo = Evaluator.EvaluateHand(hand, rules.doubleCombinations);
                            RankOf[strength] = combo.PrimaryHand;
                            SecondaryOf[strength] = combo.SecondaryHand;
                            PayoutOf[strength] = combo.Payout;
                            Qualifies[strength] = Evaluator.DoesDealerQualify(combo.PrimaryHand, hand);
                            Volatile.Write(ref filled[strength], true);
                        }
        });
    }

    /// <summary>The number of different strengths.</summary>
    public int StrengthCount => keys.Length;

    /// <summary>The strength of five different cards given by number, in any order.</summary>
    public int StrengthOf(int a, int b, int c, int d, int e) => strengthOfHand[Binomial.Rank5Unsorted(a, b, c, d, e)];

    /// <summary>
    /// Where a hand's comparison key falls among the five-card strengths: the number of strengths below it,
    /// and whether one of them is equal (for a six-card box there may be none).
    /// </summary>
    public (int Below, bool Equal) Place(long key)
    {
        int found = Array.BinarySearch(keys, key);
        return found >= 0 ? (found, true) : (~found, false);
    }
}
