namespace Kestrune.Tests.Game.Advice;

/// <summary>
/// The advisor's slow reference: every dealer completion, every draw, every sixth card, every card the
/// dealer could buy and every later choice, dealt out one by one and settled by <see cref="PlainSettlement"/>.
/// </summary>
internal sealed class PlainEnumeration
{
    private readonly PlainSettlement settle;
    private readonly Rules rules;
    private readonly List<Card> box;
    private readonly List<Card> open;
    private readonly List<Card> unseen;
    private readonly float cost;
    private readonly bool insuredAlready;

    public PlainEnumeration(Rules rules, List<Card> box, List<Card> dealer, List<Card> deck, List<Card> seen, float cost = 0f, bool insured = false)
    {
        this.rules = rules;
        settle = new PlainSettlement(rules);
        this.box = box;
        open = dealer;
        this.cost = cost;
        insuredAlready = insured;
        var known = box.Concat(dealer).Concat(seen).Select(Key).ToHashSet();
        unseen = deck.Where(card => !known.Contains(Key(card))).ToList();
    }

    public double Fold() => -rules.ante - cost;

    public double Bet() => Final(box, unseen, false, cost, parallel: true);

    public double Insurance() => Final(box, unseen, true, cost, parallel: true);

    /// <summary>The sixth card: each unseen card, then the best of fold, bet and insurance.</summary>
    public double BuyCard()
    {
        float paid = cost + rules.pricePerDraw;
        return unseen.AsParallel().Select(card =>
        {
            var six = new List<Card>(box) { card };
            var rest = unseen.Where(other => other != card).ToList();
            return BestFinal(six, rest, paid);
        }).Sum() / unseen.Count;
    }

    /// <summary>An exchange of the given positions: every set of new cards, then the best final choice.</summary>
    public double Draw(int[] positions)
    {
        float paid = cost + rules.pricePerDraw;
        var sets = Subsets(unseen.Count, positions.Length).ToList();
        return sets.AsParallel().Select(set =>
        {
            var final = new List<Card>(box);
            for (int j = 0; j < positions.Length; j++)
                final[positions[j]] = unseen[set[j]];
            var rest = unseen.Where((_, i) => !set.Contains(i)).ToList();
            return BestFinal(final, rest, paid);
        }).Sum() / sets.Count;
    }

    /// <summary>The revealed dealer hand without a game: buy it a card (true) or take the result.</summary>
    public double BuyGame(bool buy) => buy
        ? Bought(box, open, unseen, insuredAlready, cost + rules.buyPrice)
        : settle.Total(box, open, insuredAlready, false, cost);

    private double BestFinal(List<Card> final, List<Card> rest, float paid)
    {
        double best = -rules.ante - paid;
        best = Math.Max(best, Final(final, rest, false, paid, parallel: false));
        if (settle.InsuranceOpen(final))
            best = Math.Max(best, Final(final, rest, true, paid, parallel: false));
        return best;
    }

    /// <summary>The mean result of a final move over every dealer completion from <paramref name="rest"/>.</summary>
    private double Final(List<Card> final, List<Card> rest, bool insured, float paid, bool parallel)
    {
        int hidden = 5 - open.Count;
        bool mayBuy = settle.MayBuy(final, insured);
        var sets = Subsets(rest.Count, hidden);
        double Against(int[] set)
        {
            var dealer = new List<Card>(open);
            dealer.AddRange(set.Select(i => rest[i]));
            double result = settle.Total(final, dealer, insured, false, paid);
            if (mayBuy && !settle.Qualifies(dealer))
            {
                var left = rest.Where((_, i) => !set.Contains(i)).ToList();
                result = Math.Max(result, Bought(final, dealer, left, insured, paid + rules.buyPrice));
            }
            return result;
        }
        var results = parallel ? sets.AsParallel().Select(Against).ToList() : sets.Select(Against).ToList();
        return results.Sum() / results.Count;
    }

    /// <summary>The dealer gives up its highest (or lowest) card and takes the next; one more try on the same rank.</summary>
    private double Bought(List<Card> final, List<Card> dealer, List<Card> left, bool insured, float paid)
    {
        var ordered = rules.buyDrawCard == Rules.BuyDrawCard.Big_Card
            ? dealer.OrderByDescending(card => card.rank).ToList()
            : dealer.OrderBy(card => card.rank).ToList();
        double sum = 0;
        foreach (Card first in left)
        {
            if (rules.secondAttemptWhenDrawSameCard && first.rank == ordered[0].rank)
            {
                foreach (Card second in left)
                {
                    if (second == first)
                        continue;
                    var again = new List<Card>(ordered) { [0] = second };
                    sum += (double)settle.Total(final, again, insured, true, paid) / (left.Count - 1);
                }
            }
            else
            {
                var changed = new List<Card>(ordered) { [0] = first };
                sum += settle.Total(final, changed, insured, true, paid);
            }
        }
        return sum / left.Count;
    }

    private static (Suit, Rank) Key(Card card) => (card.suit, card.rank);

    /// <summary>Every set of <paramref name="k"/> indices below <paramref name="n"/>, ascending within a set.</summary>
    public static IEnumerable<int[]> Subsets(int n, int k)
    {
        var set = new int[k];
        for (int i = 0; i < k; i++)
            set[i] = i;
        if (k > n)
            yield break;
        while (true)
        {
            yield return (int[])set.Clone();
            int slot = k - 1;
            while (slot >= 0 && set[slot] == n - k + slot)
                slot--;
            if (slot < 0)
                yield break;
            set[slot]++;
            for (int j = slot + 1; j < k; j++)
                set[j] = set[j - 1] + 1;
        }
    }
}
