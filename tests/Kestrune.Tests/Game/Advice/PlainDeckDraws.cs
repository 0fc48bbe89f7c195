namespace Kestrune.Tests.Game.Advice;

/// <summary>
/// The slow reference for a draw on the full deck, kept plain but quick enough to run: the enumeration of
/// <see cref="PlainEnumeration"/> (every set of new cards, every dealer completion, every card the dealer could
/// buy with the second attempt, every later choice), with each five-card hand's rank, qualification and
/// comparison number read from a table <see cref="PlainSettlement"/> fills once instead of worked out from
/// lists each time, and each result settled by <see cref="PlainSettlement.Settle"/>.
/// </summary>
internal sealed class PlainDeckDraws
{
    private const int Hands = 2_598_960;

    private static readonly int[,] Choose = MakeChoose();

    private readonly Rules rules;
    private readonly PlainSettlement settle;
    private readonly Card[] cards = new Card[52];
    private readonly HandRank[] rankOf = new HandRank[Hands];
    private readonly bool[] qualifiesOf = new bool[Hands];
    private readonly long[] keyOf = new long[Hands];

    public PlainDeckDraws(Rules rules)
    {
        this.rules = rules;
        settle = new PlainSettlement(rules);
        for (int id = 0; id < 52; id++)
            cards[id] = new Card((Suit)(id / 13), (Rank)(id % 13 + 2));
        Parallel.For(4, 52, e =>
        {
            for (int d = 3; d < e; d++)
                for (int c = 2; c < d; c++)
                    for (int b = 1; b < c; b++)
                        for (int a = 0; a < b; a++)
                        {
                            var hand = new List<Card> { cards[a], cards[b], cards[c], cards[d], cards[e] };
                            int index = Index([a, b, c, d, e]);
                            rankOf[index] = settle.Evaluator.EvaluateSingleHand(hand);
                            qualifiesOf[index] = settle.Evaluator.DoesDealerQualify(rankOf[index], hand);
                            keyOf[index] = settle.Key(hand);
                        }
        });
    }

    public Rules Rules => rules;

    public PlainSettlement Settlement => settle;

    /// <summary>A card by its number (suit × 13 + rank − 2), as the tables number them.</summary>
    public Card CardOf(int id) => cards[id];

    /// <summary>The rank, qualification and comparison number of the five-card hand numbered <paramref name="index"/> (<see cref="Index"/>).</summary>
    public (HandRank Rank, bool Qualifies, long Key) HandAt(int index) => (rankOf[index], qualifiesOf[index], keyOf[index]);

    /// <summary>The value of exchanging the box's cards at <paramref name="positions"/> against the dealer's open card.</summary>
    public double Draw(string box, string open, int[] positions)
    {
        int[] boxIds = Card.ListFromCodes(box).Select(Id).ToArray();
        int[] openIds = Card.ListFromCodes(open).Select(Id).ToArray();
        int[] unseen = Enumerable.Range(0, 52).Where(id => !boxIds.Contains(id) && !openIds.Contains(id)).ToArray();
        float paid = rules.pricePerDraw;
        var sets = PlainEnumeration.Subsets(unseen.Length, positions.Length).ToArray();
        var values = new double[sets.Length];
        Parallel.For(0, sets.Length, s =>
        {
            int[] final = (int[])boxIds.Clone();
            for (int j = 0; j < positions.Length; j++)
                final[positions[j]] = unseen[sets[s][j]];
            int[] rest = unseen.Where((_, i) => !sets[s].Contains(i)).ToArray();
            values[s] = BestFinal(final, openIds, rest, paid);
        });
        return values.Sum() / values.Length;
    }

    private double BestFinal(int[] final, int[] open, int[] rest, float paid)
    {
        var box = final.Select(id => cards[id]).ToList();
        double best = -rules.ante - paid;
        best = Math.Max(best, Final(box, open, rest, false, paid));
        if (settle.InsuranceOpen(box))
            best = Math.Max(best, Final(box, open, rest, true, paid));
        return best;
    }

    /// <summary>The mean result of a final move over every dealer completion from <paramref name="rest"/>.</summary>
    private double Final(List<Card> box, int[] open, int[] rest, bool insured, float paid)
    {
        DoubleCombination combo = settle.Evaluator.EvaluateHand(box, rules.doubleCombinations);
        long boxKey = settle.Key(box);
        bool mayBuy = settle.MayBuy(box, insured);
        int hidden = 5 - open.Length;
        double sum = 0;
        long count = 0;
        var dealer = new int[5];
        var results = new double[rest.Length];
        var left = new int[rest.Length - hidden];
        int[] set = Enumerable.Range(0, hidden).ToArray();
        for (bool more = hidden <= rest.Length; more; more = Next(set, rest.Length))
        {
            open.CopyTo(dealer, 0);
            for (int j = 0; j < hidden; j++)
                dealer[open.Length + j] = rest[set[j]];
            int index = Index(dealer);
            double result = Result(combo, boxKey, index, insured, false, paid);
            if (mayBuy && !qualifiesOf[index])
            {
                for (int i = 0, j = 0, l = 0; i < rest.Length; i++)
                {
                    if (j < hidden && set[j] == i)
                        j++;
                    else
                        left[l++] = rest[i];
                }
                result = Math.Max(result, Bought(combo, boxKey, dealer, left, insured, paid + rules.buyPrice, results));
            }
            sum += result;
            count++;
        }
        return sum / count;
    }

    /// <summary>The dealer gives up its highest (or lowest) card and takes each card left; one more try on the same rank.</summary>
    private double Bought(DoubleCombination combo, long boxKey, int[] dealer, int[] left, bool insured, float paid, double[] results)
    {
        // The card given up goes to the front; the others keep their places (a hand's number ignores the order).
        int replaced = 0;
        for (int j = 1; j < 5; j++)
        {
            if (rules.buyDrawCard == Rules.BuyDrawCard.Big_Card ? RankOf(dealer[j]) > RankOf(dealer[replaced]) : RankOf(dealer[j]) < RankOf(dealer[replaced]))
                replaced = j;
        }
        int givenUp = RankOf(dealer[replaced]);
        int[] kept = [.. dealer[..replaced], .. dealer[(replaced + 1)..]];
        Array.Sort(kept);
        for (int i = 0; i < left.Length; i++)
            results[i] = Result(combo, boxKey, IndexWith(kept, left[i]), insured, true, paid);
        double sum = 0;
        for (int i = 0; i < left.Length; i++)
        {
            if (rules.secondAttemptWhenDrawSameCard && RankOf(left[i]) == givenUp)
            {
                for (int j = 0; j < left.Length; j++)
                {
                    if (j != i)
                        sum += results[j] / (left.Length - 1);
                }
            }
            else
                sum += results[i];
        }
        return sum / left.Length;
    }

    private double Result(DoubleCombination combo, long boxKey, int index, bool insured, bool bought, float paid)
    {
        HandRank rank = rankOf[index];
        Verdict verdict = rank == HandRank.NoGame || boxKey > keyOf[index] ? Verdict.Win : boxKey < keyOf[index] ? Verdict.Lose : Verdict.Tie;
        return settle.Settle(combo, rank, qualifiesOf[index], verdict, insured, bought, paid);
    }

    public static int RankOf(int id) => id % 13 + 2;

    public static int Id(Card card) => (int)card.suit * 13 + (int)card.rank - 2;

    /// <summary>The number of a set of five different cards, in any order: its colex rank.</summary>
    public static int Index(int[] five)
    {
        Span<int> sorted = [five[0], five[1], five[2], five[3], five[4]];
        sorted.Sort();
        return Choose[sorted[0], 1] + Choose[sorted[1], 2] + Choose[sorted[2], 3] + Choose[sorted[3], 4] + Choose[sorted[4], 5];
    }

    /// <summary>The next set of as many indices below <paramref name="n"/> in lexicographic order; false after the last.</summary>
    private static bool Next(int[] set, int n)
    {
        int k = set.Length, slot = k - 1;
        while (slot >= 0 && set[slot] == n - k + slot)
            slot--;
        if (slot < 0)
            return false;
        set[slot]++;
        for (int j = slot + 1; j < k; j++)
            set[j] = set[j - 1] + 1;
        return true;
    }

    /// <summary>The number of four sorted cards with one more card.</summary>
    public static int IndexWith(int[] sorted, int card)
    {
        int index = 0, slot = 1;
        bool placed = false;
        foreach (int held in sorted)
        {
            if (!placed && card < held)
            {
                index += Choose[card, slot++];
                placed = true;
            }
            index += Choose[held, slot++];
        }
        return placed ? index : index + Choose[card, 5];
    }

    private static int[,] MakeChoose()
    {
        var choose = new int[53, 6];
        for (int n = 0; n <= 52; n++)
        {
            choose[n, 0] = 1;
            for (int k = 1; k <= Math.Min(n, 5); k++)
                choose[n, k] = choose[n - 1, k - 1] + (k <= n - 1 ? choose[n - 1, k] : 0);
        }
        return choose;
    }
}
