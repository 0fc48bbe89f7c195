namespace Kestrune.Tests.Game.Advice;

/// <summary>
/// The slow reference for draws of three and four cards on the full deck, where walking every set of new cards
/// and then every dealer completion (<see cref="PlainDeckDraws"/>) takes too long. It walks the same pairs the
/// other way round: each dealer completion D once, then every set of new cards N that avoids it, settled hand by
/// hand with <see cref="PlainSettlement.Settle"/>; when the dealer has no game, buying it a card is valued over
/// the cards really left (the unseen cards less D and less N), with the second attempt. Nothing is shared with
/// the advisor but the rules.
/// <para>
/// Two shortcuts keep it quick, neither of them an approximation: the sets of new cards are walked in the order
/// of their final hands' comparison numbers, so a dealer's bought hands are split into those the final hand
/// beats, ties and loses to by two pointers that only move up; and the bought hands are summed over the
/// dealer's whole pool first, the box's new cards taken out again one by one.
/// </para>
/// </summary>
internal sealed class PlainLargeDraws(PlainDeckDraws deck)
{
    /// <summary>Dealer completions per piece of work.</summary>
    private const int Chunk = 256;

    /// <summary>A final hand's results against a dealer, by what the dealer's hand is; checked to depend on nothing else.</summary>
    private readonly record struct Results(
        bool MayBuy, float Win, float Tie, float Lose, float TakeNoGame, float TakeNotQualifying,
        float BoughtWin, float BoughtTie, float BoughtLose, float BoughtNotQualifying);

    /// <summary>Every final hand of one exchange, in ascending order of their keys, one array per field so the walks stay quick.</summary>
    private sealed class Finals(int count, int drawn)
    {
        public readonly int Count = count;
        public readonly int Drawn = drawn;
        public readonly int[] NewCards = new int[count * drawn];
        public readonly ulong[] Mask = new ulong[count];
        public readonly long[] Key = new long[count];
        public readonly Results[] Bet = new Results[count];
        public readonly Results[] Insured = new Results[count];
        public readonly bool[] Insurable = new bool[count];
    }

    /// <summary>The value of exchanging the box's cards at <paramref name="positions"/> against the dealer's open card.</summary>
    public double Draw(string box, string open, int[] positions)
    {
        Rules rules = deck.Rules;
        int[] boxIds = Card.ListFromCodes(box).Select(PlainDeckDraws.Id).ToArray();
        int[] openIds = Card.ListFromCodes(open).Select(PlainDeckDraws.Id).ToArray();
        int[] unseen = Enumerable.Range(0, 52).Where(id => !boxIds.Contains(id) && !openIds.Contains(id)).ToArray();
        int hidden = 5 - openIds.Length;
        float paid = rules.pricePerDraw;

        int k = positions.Length;
        var sets = PlainEnumeration.Subsets(unseen.Length, k).ToArray();
        var keys = new long[sets.Length];
        Parallel.For(0, sets.Length, s =>
        {
            var hand = boxIds.Select(deck.CardOf).ToList();
            for (int j = 0; j < k; j++)
                hand[positions[j]] = deck.CardOf(unseen[sets[s][j]]);
            keys[s] = deck.Settlement.Key(hand);
        });
        int[] order = Enumerable.Range(0, sets.Length).OrderBy(s => keys[s]).ToArray();
        var finals = new Finals(sets.Length, k);
        Parallel.For(0, sets.Length, f =>
        {
            int[] set = sets[order[f]];
            var hand = boxIds.Select(deck.CardOf).ToList();
            ulong mask = 0;
            for (int j = 0; j < k; j++)
            {
                hand[positions[j]] = deck.CardOf(unseen[set[j]]);
                mask |= 1UL << set[j];
                finals.NewCards[f * k + j] = set[j];
            }
            finals.Mask[f] = mask;
            finals.Key[f] = keys[order[f]];
            finals.Bet[f] = ResultsOf(hand, finals.Key[f], false, paid);
            finals.Insurable[f] = deck.Settlement.InsuranceOpen(hand);
            if (finals.Insurable[f])
                finals.Insured[f] = ResultsOf(hand, finals.Key[f], true, paid);
        });

        int dealers = (int)Binomial(unseen.Length, hidden);
        var totals = new double[finals.Count * 2];
        var gate = new object();
        Parallel.For(0, (dealers + Chunk - 1) / Chunk, () => new double[finals.Count * 2], (piece, _, sums) =>
        {
            int[] set = FirstSet(piece * Chunk, hidden);
            for (int d = piece * Chunk; d < Math.Min(dealers, (piece + 1) * Chunk); d++)
            {
                AddDealer(unseen, openIds, set, finals, sums);
                NextSet(set, unseen.Length);
            }
            return sums;
        }, sums =>
        {
            lock (gate)
            {
                for (int i = 0; i < totals.Length; i++)
                    totals[i] += sums[i];
            }
        });

        double perFinal = Binomial(unseen.Length - positions.Length, hidden);
        double fold = -rules.ante - paid;
        double total = 0;
        for (int f = 0; f < finals.Count; f++)
        {
            double best = Math.Max(fold, totals[2 * f] / perFinal);
            if (finals.Insurable[f])
                best = Math.Max(best, totals[2 * f + 1] / perFinal);
            total += best;
        }
        return total / finals.Count;
    }

    /// <summary>What a final hand gets against each kind of dealer hand, from the plain settlement.</summary>
    private Results ResultsOf(List<Card> hand, long key, bool insured, float paid)
    {
        PlainSettlement settle = deck.Settlement;
        Rules rules = deck.Rules;
        DoubleCombination combo = settle.Evaluator.EvaluateHand(hand, rules.doubleCombinations);
        var own = (HandRank)(key >> 48);
        float bought = paid + rules.buyPrice;
        // A tie is met only by a dealer of the box's own rank; a win or a loss must not depend on the dealer's
        // rank, nor a dealer without a game on anything but whether it holds no combination at all.
        float Same(bool qualifies, Verdict verdict, bool afterBuying, float cost)
        {
            var values = Enum.GetValues<HandRank>()
                .Where(rank => rank != HandRank.NoGame)
                .Select(rank => settle.Settle(combo, rank, qualifies, verdict, insured, afterBuying, cost))
                .Distinct().ToArray();
            if (values.Length != 1)
                throw new InvalidOperationException($"The settlement of {string.Join(" ", hand)} depends on the dealer's rank: {string.Join(", ", values)}");
            return values[0];
        }
        return new Results(
            settle.MayBuy(hand, insured),
            Same(true, Verdict.Win, false, paid),
            settle.Settle(combo, own, true, Verdict.Tie, insured, false, paid),
            Same(true, Verdict.Lose, false, paid),
            settle.Settle(combo, HandRank.NoGame, false, Verdict.Win, insured, false, paid),
            Same(false, Verdict.Win, false, paid),
            Same(true, Verdict.Win, true, bought),
            settle.Settle(combo, own, true, Verdict.Tie, insured, true, bought),
            Same(true, Verdict.Lose, true, bought),
            NotQualifyingBought(combo, insured, bought));
    }

    /// <summary>A bought hand that still does not qualify, whatever it holds.</summary>
    private float NotQualifyingBought(DoubleCombination combo, bool insured, float cost)
    {
        var values = Enum.GetValues<HandRank>()
            .Select(rank => deck.Settlement.Settle(combo, rank, false, Verdict.Win, insured, true, cost))
            .Distinct().ToArray();
        if (values.Length != 1)
            throw new InvalidOperationException($"A bought hand without a game settles by its rank: {string.Join(", ", values)}");
        return values[0];
    }

    /// <summary>One dealer completion against every set of new cards that avoids it.</summary>
    private void AddDealer(int[] unseen, int[] open, int[] set, Finals finals, double[] sums)
    {
        Rules rules = deck.Rules;
        var dealer = new int[5];
        open.CopyTo(dealer, 0);
        ulong dealerMask = 0;
        for (int j = 0; j < set.Length; j++)
        {
            dealer[open.Length + j] = unseen[set[j]];
            dealerMask |= 1UL << set[j];
        }
        var (rank, qualifies, dealerKey) = deck.HandAt(PlainDeckDraws.Index(dealer));
        if (qualifies)
        {
            if (rank == HandRank.NoGame)
                throw new InvalidOperationException("A dealer without a combination qualifies: the reference does not expect that.");
            for (int f = 0; f < finals.Count; f++)
            {
                if ((finals.Mask[f] & dealerMask) != 0)
                    continue;
                sums[2 * f] += Against(finals.Key[f], dealerKey, finals.Bet[f]);
                if (finals.Insurable[f])
                    sums[2 * f + 1] += Against(finals.Key[f], dealerKey, finals.Insured[f]);
            }
            return;
        }

        bool noGame = rank == HandRank.NoGame;
        if (!rules.allowBuy)
        {
            for (int f = 0; f < finals.Count; f++)
            {
                if ((finals.Mask[f] & dealerMask) != 0)
                    continue;
                sums[2 * f] += Take(finals.Bet[f], noGame);
                if (finals.Insurable[f])
                    sums[2 * f + 1] += Take(finals.Insured[f], noGame);
            }
            return;
        }

        var pool = new Pool(deck, unseen, dealer, dealerMask);
        for (int f = 0; f < finals.Count; f++)
        {
            if ((finals.Mask[f] & dealerMask) != 0)
                continue;
            pool.MoveTo(finals.Key[f]);
            sums[2 * f] += Best(pool, finals, f, finals.Bet[f], noGame);
            if (finals.Insurable[f])
                sums[2 * f + 1] += Best(pool, finals, f, finals.Insured[f], noGame);
        }
    }

    private static float Against(long boxKey, long dealerKey, in Results results) =>
        boxKey > dealerKey ? results.Win : boxKey == dealerKey ? results.Tie : results.Lose;

    private static float Take(in Results results, bool noGame) => noGame ? results.TakeNoGame : results.TakeNotQualifying;

    /// <summary>Taking the dealer's result as it is, or buying it a card when the box may and that is worth more.</summary>
    private double Best(Pool pool, Finals finals, int f, in Results results, bool noGame)
    {
        float take = Take(results, noGame);
        if (!results.MayBuy)
            return take;
        return Math.Max(take, pool.BuyValue(finals, f, results, deck.Rules.secondAttemptWhenDrawSameCard));
    }

    /// <summary>
    /// The cards a dealer without a game could get, each with the hand it then holds: the dealer gives up its
    /// highest card (or its lowest) and takes one of the cards it does not hold, in two groups, cards of the
    /// given-up card's rank and the others.
    /// </summary>
    private sealed class Pool
    {
        private readonly long[][] qualifyingKeys = new long[2][];
        private readonly int[] notQualifying = new int[2];
        private readonly int[] below = new int[2];
        private readonly int[] notAbove = new int[2];

        // By unseen position: the group of the card (−1 for a card the dealer holds), its hand's key and qualification.
        private readonly int[] groupAt;
        private readonly long[] keyAt;
        private readonly bool[] qualifiesAt;

        public Pool(PlainDeckDraws deck, int[] unseen, int[] dealer, ulong dealerMask)
        {
            bool highest = deck.Rules.buyDrawCard == Rules.BuyDrawCard.Big_Card;
            int replaced = 0;
            for (int j = 1; j < 5; j++)
            {
                int rank = PlainDeckDraws.RankOf(dealer[j]), best = PlainDeckDraws.RankOf(dealer[replaced]);
                if (highest ? rank > best : rank < best)
                    replaced = j;
            }
            int givenUp = PlainDeckDraws.RankOf(dealer[replaced]);
            int[] kept = [.. dealer[..replaced], .. dealer[(replaced + 1)..]];
            Array.Sort(kept);
            groupAt = new int[unseen.Length];
            keyAt = new long[unseen.Length];
            qualifiesAt = new bool[unseen.Length];
            var keys = new[] { new List<long>(), new List<long>() };
            for (int u = 0; u < unseen.Length; u++)
            {
                if ((dealerMask & (1UL << u)) != 0)
                {
                    groupAt[u] = -1;
                    continue;
                }
                var (rank, qualifies, key) = deck.HandAt(PlainDeckDraws.IndexWith(kept, unseen[u]));
                if (qualifies && rank == HandRank.NoGame)
                    throw new InvalidOperationException("A bought hand without a combination qualifies: the reference does not expect that.");
                int group = PlainDeckDraws.RankOf(unseen[u]) == givenUp ? 1 : 0;
                groupAt[u] = group;
                keyAt[u] = key;
                qualifiesAt[u] = qualifies;
                if (qualifies)
                    keys[group].Add(key);
                else
                    notQualifying[group]++;
            }
            for (int g = 0; g < 2; g++)
            {
                keys[g].Sort();
                qualifyingKeys[g] = [.. keys[g]];
            }
        }

        /// <summary>Splits the qualifying bought hands at a final hand's key; the keys come in ascending order.</summary>
        public void MoveTo(long boxKey)
        {
            for (int g = 0; g < 2; g++)
            {
                long[] keys = qualifyingKeys[g];
                while (below[g] < keys.Length && keys[below[g]] < boxKey)
                    below[g]++;
                if (notAbove[g] < below[g])
                    notAbove[g] = below[g];
                while (notAbove[g] < keys.Length && keys[notAbove[g]] == boxKey)
                    notAbove[g]++;
            }
        }

        /// <summary>The mean result of buying, over the cards left once the box's new cards are out of the pool.</summary>
        public double BuyValue(Finals finals, int f, in Results results, bool secondAttempt)
        {
            Span<double> sum = stackalloc double[2];
            Span<int> count = stackalloc int[2];
            for (int g = 0; g < 2; g++)
            {
                int q = qualifyingKeys[g].Length;
                sum[g] = below[g] * (double)results.BoughtWin + (notAbove[g] - below[g]) * (double)results.BoughtTie
                         + (q - notAbove[g]) * (double)results.BoughtLose + notQualifying[g] * (double)results.BoughtNotQualifying;
                count[g] = q + notQualifying[g];
            }
            long boxKey = finals.Key[f];
            for (int j = f * finals.Drawn; j < (f + 1) * finals.Drawn; j++)
            {
                int u = finals.NewCards[j];
                int g = groupAt[u];
                sum[g] -= !qualifiesAt[u] ? results.BoughtNotQualifying
                    : boxKey > keyAt[u] ? results.BoughtWin : boxKey == keyAt[u] ? results.BoughtTie : results.BoughtLose;
                count[g]--;
            }
            double other = sum[0], same = sum[1];
            int left = count[0] + count[1], sameRank = count[1];
            if (!secondAttempt || left < 2)
                return (other + same) / left;
            // A first card of the given-up rank is dropped and one of the other cards left taken instead: a card
            // of another rank comes first with 1/m, or second after one of the same rank; a card of the same rank
            // comes only second, after one of the other cards of its rank.
            double m = left;
            return other * (1 / m + sameRank / (m * (m - 1))) + same * ((sameRank - 1) / (m * (m - 1)));
        }
    }

    private static long Binomial(int n, int k)
    {
        long value = 1;
        for (int i = 0; i < k; i++)
            value = value * (n - i) / (i + 1);
        return value;
    }

    /// <summary>The set of <paramref name="size"/> positions at colex rank <paramref name="rank"/>.</summary>
    private static int[] FirstSet(long rank, int size)
    {
        var set = new int[size];
        for (int j = size - 1; j >= 0; j--)
        {
            int top = j;
            while (Binomial(top + 1, j + 1) <= rank)
                top++;
            set[j] = top;
            rank -= Binomial(top, j + 1);
        }
        return set;
    }

    /// <summary>The next set in colex order.</summary>
    private static void NextSet(int[] set, int n)
    {
        int move = 0;
        while (move < set.Length && (move + 1 < set.Length ? set[move] + 1 >= set[move + 1] : set[move] + 1 >= n))
            move++;
        if (move == set.Length)
            return;
        set[move]++;
        for (int j = 0; j < move; j++)
            set[j] = j;
    }
}
