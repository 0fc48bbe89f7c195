using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrune.Game.Evaluation;

/// <summary>
/// What every six-card hand can be credited with, looked up instead of ranking its six five-card subsets.
/// <para>
/// A subset's candidate (its rank, with the second combination it carries or none) does not depend on the
/// payouts, so each hand has a fixed set of candidates; which one wins is a question of payouts, answered once
/// per evaluator for every set (see <see cref="SixCardPayouts"/>). The set of a hand depends only on its ranks
/// unless five or six cards share a suit, so three small tables hold all hands: one by the multiset of ranks
/// (found by a sum of per-rank keys that differs for every multiset of six), one by the five suited ranks and
/// the odd card's rank, one by the six ranks of a one-suit hand. The tables take about 2.3 MB and are made in
/// a few milliseconds on a worker thread; until then the evaluator ranks the subsets itself.
/// </para>
/// </summary>
internal sealed class SixCardLookup
{
    /// <summary>Count of ranks, Two to Ace.</summary>
    private const int RankCount = 13;

    /// <summary>
    /// One key per rank, by the rank's value (0 to 15): the sums of six keys with no rank more than four times
    /// are all different, so a sum names the multiset. Chosen greedily from the Two up, each the least that
    /// keeps the sums apart; the values no card has carry <see cref="OutsideKey"/>.
    /// </summary>
    private static ReadOnlySpan<int> KeysByRankValue =>
        [OutsideKey, OutsideKey, 0, 1, 5, 22, 98, 422, 1734, 5760, 14270, 37951, 90838, 206930, 436437, OutsideKey];

    /// <summary>Above every sum of six rank keys, and still so when six of it are added.</summary>
    private const int OutsideKey = 1 << 24;

    /// <summary>Each suit's count in a nibble starts at 3, so five or more of a suit set the nibble's top bit.</summary>
    private const int SuitCountStart = 0x3333;
    private const int SuitCountTopBits = 0x8888;

    /// <summary>The shared tables, made once per process in the background.</summary>
    private static readonly Task<SixCardLookup> Building = Task.Run(Build);

    /// <summary>Candidate set by the sum of the rank keys of a hand with at most four cards of a suit.</summary>
    private readonly byte[] byRanks;

    /// <summary>Candidate set by the mask of five suited ranks times 13 plus the odd card's rank.</summary>
    private readonly byte[] byFiveSuited;

    /// <summary>Candidate set by the mask of the six ranks of a one-suit hand.</summary>
    private readonly byte[] bySixSuited;

    /// <summary>The candidates: singles are codes 0 to 10 (the rank), double combinations the codes after.</summary>
    public readonly (HandRank Primary, HandRank Secondary)[] Candidates;

    /// <summary>Each set as a bit mask of candidate codes.</summary>
    public readonly uint[] Sets;

    /// <summary>Each set's best single rank: the value of its hand where double combinations are off.</summary>
    public readonly HandRank[] BestSingles;

    private SixCardLookup(byte[] byRanks, byte[] byFiveSuited, byte[] bySixSuited,
        (HandRank, HandRank)[] candidates, uint[] sets, HandRank[] bestSingles)
    {
        this.byRanks = byRanks;
        this.byFiveSuited = byFiveSuited;
        this.bySixSuited = bySixSuited;
        Candidates = candidates;
        Sets = sets;
        BestSingles = bestSingles;
    }

    /// <summary>The tables once they are made, or null while they are still being made.</summary>
    public static SixCardLookup? IfReady() => Building.IsCompletedSuccessfully ? Building.Result : null;

    /// <summary>Completes when the tables are made (tests and benchmarks wait for it).</summary>
    public static Task<SixCardLookup> WhenReady => Building;

    /// <summary>
    /// The candidate set of six cards, or −1 when a card's rank or suit is outside the deck's
    /// (the evaluator then ranks the subsets as it always did).
    /// </summary>
    public int SetOf(IReadOnlyList<Card> cards)
    {
        // The hands of the round model are lists: read their cards straight from the list's storage.
        if (cards is List<Card> list)
        {
            ReadOnlySpan<Card> span = CollectionsMarshal.AsSpan(list);
            return span.Length == 6 ? SetOf(span[0], span[1], span[2], span[3], span[4], span[5]) : -1;
        }
        return SetOf(cards[0], cards[1], cards[2], cards[3], cards[4], cards[5]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int SetOf(Card c0, Card c1, Card c2, Card c3, Card c4, Card c5)
    {
        int ranks = 0, suits = 0, key = 0, suitCounts = SuitCountStart;
        Read(c0, ref ranks, ref suits, ref key, ref suitCounts);
        Read(c1, ref ranks, ref suits, ref key, ref suitCounts);
        Read(c2, ref ranks, ref suits, ref key, ref suitCounts);
        Read(c3, ref ranks, ref suits, ref key, ref suitCounts);
        Read(c4, ref ranks, ref suits, ref key, ref suitCounts);
        Read(c5, ref ranks, ref suits, ref key, ref suitCounts);
        // A rank or suit beyond four bits or two shows in the OR of them all; Zero, One and 15 in the key.
        if (((uint)ranks > 15) | ((uint)suits > 3) | ((uint)key >= OutsideKey))
            return -1;
        int flush = suitCounts & SuitCountTopBits;
        return flush == 0 ? byRanks[key] : SuitedSetOf(c0, c1, c2, c3, c4, c5, BitOperations.TrailingZeroCount(flush) >> 2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Read(Card card, ref int ranks, ref int suits, ref int key, ref int suitCounts)
    {
        int rank = (int)card.rank;
        int suit = (int)card.suit;
        ranks |= rank;
        suits |= suit;
        key += KeysByRankValue[rank & 15];
        suitCounts += 1 << ((suit & 3) << 2);
    }

    private int SuitedSetOf(Card c0, Card c1, Card c2, Card c3, Card c4, Card c5, int suit)
    {
        int suited = 0, odd = 0;
        Suited(c0, suit, ref suited, ref odd);
        Suited(c1, suit, ref suited, ref odd);
        Suited(c2, suit, ref suited, ref odd);
        Suited(c3, suit, ref suited, ref odd);
        Suited(c4, suit, ref suited, ref odd);
        Suited(c5, suit, ref suited, ref odd);
        return BitOperations.PopCount((uint)suited) == 6 ? bySixSuited[suited] : byFiveSuited[suited * RankCount + odd];
    }

    private static void Suited(Card card, int suit, ref int suited, ref int odd)
    {
        int rank = (int)card.rank - 2;
        if ((int)card.suit == suit)
            suited |= 1 << rank;
        else
            odd = rank;
    }

    /// <summary>
    /// Ranks one hand of every kind the tables tell apart with the evaluator's own subset ranking and files
    /// its candidate set under the hand's index.
    /// </summary>
    internal static SixCardLookup Build()
    {
        var cards = new Card[6];
        for (int i = 0; i < 6; i++)
            cards[i] = new Card(Suit.Clubs, Rank.Two);
        var candidates = new List<(HandRank, HandRank)>();
        for (int rank = 0; rank <= (int)HandRank.RoyalFlush; rank++)
            candidates.Add(((HandRank)rank, HandRank.NoGame));
        var sets = new List<uint>();
        var setIds = new Dictionary<uint, byte>();

        byte SetOfCards()
        {
            var hand = new SixCardHand(cards);
            uint mask = 0;
            for (int skipped = 0; skipped < 6; skipped++)
            {
                FiveOfSix subset = hand.Subset(skipped);
                HandRank secondary = HandEvaluator.SecondaryCombination(subset, hand);
                int code = secondary == HandRank.NoGame ? (int)subset.Rank : candidates.IndexOf((subset.Rank, secondary));
                if (code < 0)
                {
                    code = candidates.Count;
                    candidates.Add((subset.Rank, secondary));
                }
                mask |= 1u << code;
            }
            if (!setIds.TryGetValue(mask, out byte id))
            {
                id = checked((byte)sets.Count);
                setIds.Add(mask, id);
                sets.Add(mask);
            }
            return id;
        }

        void Place(int position, int rank, Suit suit)
        {
            cards[position].rank = (Rank)(rank + 2);
            cards[position].suit = suit;
        }

        // Every multiset of six ranks with at most four of one rank, dealt so that no suit holds five cards:
        // in ascending order the cards take the suits in turn, so a rank's copies have different suits.
        int largestKey = 4 * KeysByRankValue[(int)Rank.Ace] + 2 * KeysByRankValue[(int)Rank.King];
        var byRanks = new byte[largestKey + 1];
        var filled = new bool[largestKey + 1];
        Span<int> counts = stackalloc int[RankCount];
        void Multisets(int rank, int left, Span<int> counts)
        {
            if (rank == RankCount)
            {
                if (left != 0)
                    return;
                int position = 0, key = 0;
                for (int r = 0; r < RankCount; r++)
                {
                    for (int n = 0; n < counts[r]; n++)
                    {
                        Place(position, r, (Suit)(position % 4));
                        position++;
                        key += KeysByRankValue[r + 2];
                    }
                }
                if (filled[key])
                    throw new InvalidOperationException($"Two multisets of ranks share the key {key}");
                filled[key] = true;
                byRanks[key] = SetOfCards();
                return;
            }
            for (int n = 0; n <= Math.Min(4, left); n++)
            {
                counts[rank] = n;
                Multisets(rank + 1, left - n, counts);
            }
            counts[rank] = 0;
        }
        Multisets(0, 6, counts);

        var byFiveSuited = new byte[(1 << RankCount) * RankCount];
        var bySixSuited = new byte[1 << RankCount];
        for (int suited = 0; suited < 1 << RankCount; suited++)
        {
            int size = BitOperations.PopCount((uint)suited);
            if (size is not (5 or 6))
                continue;
            int position = 0;
            for (int r = 0; r < RankCount; r++)
            {
                if ((suited >> r & 1) != 0)
                    Place(position++, r, Suit.Clubs);
            }
            if (size == 6)
            {
                bySixSuited[suited] = SetOfCards();
                continue;
            }
            for (int odd = 0; odd < RankCount; odd++)
            {
                Place(5, odd, Suit.Diamonds);
                byFiveSuited[suited * RankCount + odd] = SetOfCards();
            }
        }

        var bestSingles = new HandRank[sets.Count];
        for (int id = 0; id < sets.Count; id++)
        {
            HandRank best = HandRank.NoGame;
            for (uint mask = sets[id]; mask != 0; mask &= mask - 1)
            {
                HandRank primary = candidates[BitOperations.TrailingZeroCount(mask)].Item1;
                if (primary > best)
                    best = primary;
            }
            bestSingles[id] = best;
        }
        return new SixCardLookup(byRanks, byFiveSuited, bySixSuited, [.. candidates], [.. sets], bestSingles);
    }
}
