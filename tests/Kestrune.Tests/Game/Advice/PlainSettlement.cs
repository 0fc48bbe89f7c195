namespace Kestrune.Tests.Game.Advice;

/// <summary>
/// A box's settled result written out plainly from the table's rules, for the advisor's slow reference:
/// payout against the dealer, minus the moves' prices, plus the insurance. Held against the table's own
/// settlement by <see cref="PlainSettlementTests"/>.
/// </summary>
internal sealed class PlainSettlement(Rules rules)
{
    public readonly HandEvaluator Evaluator = new(rules);

    public Rules Rules => rules;

    /// <param name="box">The box's final cards.</param>
    /// <param name="dealer">The dealer's five cards at settlement.</param>
    /// <param name="insured">The final move was an insurance (with the half checkout, a fold with insurance).</param>
    /// <param name="bought">The box bought the dealer a game, and <paramref name="dealer"/> is the hand after it.</param>
    /// <param name="cost">The prices of the box's moves, the bought game included.</param>
    public float Total(List<Card> box, List<Card> dealer, bool insured, bool bought, float cost)
    {
        DoubleCombination combo = Evaluator.EvaluateHand(box, rules.doubleCombinations);
        HandRank dealerRank = Evaluator.EvaluateSingleHand(dealer);
        bool qualifies = Evaluator.DoesDealerQualify(dealerRank, dealer);
        Verdict verdict = qualifies ? Compare(box, combo.PrimaryHand, dealer, dealerRank) : Verdict.Win;
        return Settle(combo, dealerRank, qualifies, verdict, insured, bought, cost);
    }

    /// <summary>
    /// <see cref="Total"/> from what it reads of the two hands: the box's combination, the dealer's rank and
    /// qualification, and how the box compares with the dealer (read only when the dealer qualifies).
    /// </summary>
    public float Settle(DoubleCombination combo, HandRank dealerRank, bool qualifies, Verdict verdict, bool insured, bool bought, float cost)
    {
        float stake = insured ? rules.bet * Factor(rules.maximumInsuranceBetSize) : 0f;
        bool folded = insured && rules.maximumInsuranceBetSize == InsuranceBetSize.Checkout_Half;

        float payout;
        float winnings = rules.bet * combo.Payout + (rules.noAnte ? 0f : rules.ante);
        if (folded)
            payout = -rules.ante;
        else if (qualifies)
        {
            if (verdict == Verdict.Lose)
                payout = -(rules.ante + rules.bet);
            else if (verdict == Verdict.Win)
                payout = winnings;
            else if (combo.PrimaryHand == HandRank.AceKing && dealerRank == HandRank.AceKing)
            {
                payout = rules.aceKingAgainstAceKing switch
                {
                    Rules.AceKingAgainstAceKing.Win => winnings,
                    Rules.AceKingAgainstAceKing.Stay => 0f,
                    _ => -rules.bet,
                };
            }
            else
                payout = 0f;
        }
        else
            payout = (stake > 0f ? 0f : rules.ante) + (rules.noAnte ? 0f : rules.ante);
        float cap = rules.maximumPayout * rules.ante;
        if (payout > 0f && payout > cap)
            payout = cap;

        float insurance = 0f;
        if (stake > 0f)
        {
            float won = Evaluator.CalculatePayout(combo.PrimaryHand) * stake;
            insurance = bought || dealerRank == HandRank.NoGame ? won : -won;
        }
        return payout - cost + insurance;
    }

    /// <summary>The box may buy the dealer a game: three of a kind or better, or two pairs with a second combination.</summary>
    public bool MayBuy(List<Card> box, bool insured)
    {
        if (!rules.allowBuy || (insured && rules.maximumInsuranceBetSize == InsuranceBetSize.Checkout_Half))
            return false;
        DoubleCombination combo = Evaluator.EvaluateHand(box, rules.doubleCombinations);
        return combo.PrimaryHand >= HandRank.ThreeOfAKind || (combo.PrimaryHand == HandRank.TwoPair && combo.SecondaryHand != HandRank.NoGame);
    }

    public bool Qualifies(List<Card> dealer) => Evaluator.DoesDealerQualify(Evaluator.EvaluateSingleHand(dealer), dealer);

    public bool InsuranceOpen(List<Card> box)
    {
        if (!rules.allowInsurance)
            return false;
        DoubleCombination combo = Evaluator.EvaluateHand(box, rules.doubleCombinations);
        return combo.PrimaryHand >= rules.insuranceHandRank || combo.SecondaryHand >= rules.insuranceHandRank;
    }

    private static float Factor(InsuranceBetSize size) => size switch
    {
        InsuranceBetSize.ThreeQuarters => 0.75f,
        InsuranceBetSize.TwoThirds => 0.666f,
        InsuranceBetSize.Half or InsuranceBetSize.Checkout_Half => 0.5f,
        InsuranceBetSize.OneThird => 0.333f,
        _ => 1f,
    };

    /// <summary>
    /// Rank first; equal ranks walk the rank groups (larger first, then higher, the Ace low in a five-high
    /// straight) as far as both hands have groups, then the second combinations. A six-card box stands with
    /// the strongest five of its cards that make its combination.
    /// </summary>
    private Verdict Compare(List<Card> box, HandRank boxRank, List<Card> dealer, HandRank dealerRank)
    {
        if (dealerRank == HandRank.NoGame || boxRank > dealerRank)
            return Verdict.Win;
        if (boxRank < dealerRank)
            return Verdict.Lose;
        List<(int Size, int Rank)> mine = box.Count == 6 ? BestFive(box, boxRank) : Groups(box, boxRank);
        List<(int Size, int Rank)> theirs = Groups(dealer, boxRank);
        for (int i = 0; i < Math.Min(mine.Count, theirs.Count); i++)
        {
            if (mine[i] != theirs[i])
                return mine[i].Size > theirs[i].Size || (mine[i].Size == theirs[i].Size && mine[i].Rank > theirs[i].Rank) ? Verdict.Win : Verdict.Lose;
        }
        HandRank boxSecond = Evaluator.EvaluateHand(box, rules.doubleCombinations).SecondaryHand;
        HandRank dealerSecond = Evaluator.EvaluateHand(dealer, rules.doubleCombinations).SecondaryHand;
        return boxSecond > dealerSecond ? Verdict.Win : boxSecond < dealerSecond ? Verdict.Lose : Verdict.Tie;
    }

    /// <summary>
    /// A five-card hand's place in the comparison of <see cref="Compare"/> as one number: its rank, its rank
    /// groups in order, then its second combination; two hands of a qualifying dealer and a five-card box
    /// compare as their numbers do.
    /// </summary>
    public long Key(List<Card> five)
    {
        HandRank rank = Evaluator.EvaluateSingleHand(five);
        long key = (long)rank;
        List<(int Size, int Rank)> groups = Groups(five, rank);
        for (int i = 0; i < 5; i++)
            key = key << 8 | (i < groups.Count ? (long)(groups[i].Size << 4 | groups[i].Rank) : 0);
        return key << 8 | (long)Evaluator.EvaluateHand(five, rules.doubleCombinations).SecondaryHand;
    }

    private List<(int Size, int Rank)> BestFive(List<Card> six, HandRank rank)
    {
        List<(int Size, int Rank)>? best = null;
        for (int skipped = 0; skipped < 6; skipped++)
        {
            var five = six.Where((_, i) => i != skipped).ToList();
            if (Evaluator.EvaluateSingleHand(five) != rank)
                continue;
            var groups = Groups(five, rank);
            if (best == null || Beats(groups, best))
                best = groups;
        }
        return best ?? Groups(six, rank);
    }

    private static bool Beats(List<(int Size, int Rank)> a, List<(int Size, int Rank)> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            if (a[i] != b[i])
                return a[i].Size > b[i].Size || (a[i].Size == b[i].Size && a[i].Rank > b[i].Rank);
        }
        return false;
    }

    private static List<(int Size, int Rank)> Groups(List<Card> hand, HandRank rank)
    {
        bool fiveHigh = false;
        if (rank is HandRank.Straight or HandRank.StraightFlush)
        {
            // The run Ace to Five with no Six of the same run (in one suit for a straight flush).
            IEnumerable<IEnumerable<Card>> runs = rank == HandRank.Straight ? [hand] : hand.GroupBy(card => card.suit);
            fiveHigh = runs.Any(cards =>
            {
                var ranks = cards.Select(card => card.rank).ToHashSet();
                return new[] { Rank.Ace, Rank.Two, Rank.Three, Rank.Four, Rank.Five }.All(ranks.Contains) && !ranks.Contains(Rank.Six);
            });
        }
        return hand.GroupBy(card => card.rank)
            .Select(group => (Size: group.Count(), Rank: fiveHigh && group.Key == Rank.Ace ? 1 : (int)group.Key))
            .OrderByDescending(group => group.Size).ThenByDescending(group => group.Rank)
            .ToList();
    }
}
