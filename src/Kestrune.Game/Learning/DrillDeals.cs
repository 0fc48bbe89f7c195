namespace Kestrune.Game.Learning;

/// <summary>
/// Deals the positions drills practise: a deal whose boxes hold a chosen kind of position, or one that
/// puts a past mistake before the player again. The round model deals them from a deck stacked with
/// <see cref="Stack"/>, as it deals any other round.
/// </summary>
public static class DrillDeals
{
    // Positions are found by drawing at random until one fits: the rarest kind (three of a kind) fits about
    // one hand in fifty, so the bound is never reached by a kind the rule set offers.
    private const int MostAttempts = 200_000;

    /// <summary>Whether the rule set has the decision the drill practises (insurance of three of a kind, buying a game).</summary>
    public static bool IsOffered(DrillKind kind, Rules rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        return kind switch
        {
            DrillKind.ThreeOfAKindInsurance => rules.allowInsurance && rules.insuranceHandRank <= HandRank.ThreeOfAKind,
            DrillKind.BuyGame => rules.allowBuy,
            _ => true,
        };
    }

    /// <summary>A deal whose two boxes each hold a position of <paramref name="kind"/>; the rest is at random.</summary>
    public static DrillDeal Deal(DrillKind kind, Rules rules, Random random)
    {
        ArgumentNullException.ThrowIfNull(rules);
        ArgumentNullException.ThrowIfNull(random);
        if (!IsOffered(kind, rules))
            throw new ArgumentException($"The rule set has no {kind} decision to practise.", nameof(kind));

        var evaluator = new HandEvaluator(rules);
        for (var attempt = 0; attempt < MostAttempts; attempt++)
        {
            var cards = ShuffledDeck(random);
            var dealer = Take(cards, 5);
            if (!DealerFits(kind, dealer, evaluator))
                continue;
            var box1 = TakeFitting(kind, cards, dealer, evaluator, random);
            var box2 = TakeFitting(kind, cards, dealer, evaluator, random);
            if (box1 is null || box2 is null)
                continue;
            return new DrillDeal(dealer, box1, box2, cards);
        }

        throw new InvalidOperationException($"No {kind} position was found in {MostAttempts} deals.");
    }

    /// <summary>
    /// A deal that puts a recorded decision before the player again: box 1 holds the box's first five cards as
    /// they were, the dealer's open cards lead the dealer's hand, the other box's cards are box 2 when they were
    /// seen, and the recorded discards stay out of the deal. A record whose cards do not make such a deal (an
    /// unknown code, a card twice, too few box cards) fails with a <see cref="FormatException"/> naming the fault.
    /// </summary>
    public static DrillDeal FromDecision(DecisionRecord decision, Random random)
    {
        ArgumentNullException.ThrowIfNull(decision);
        ArgumentNullException.ThrowIfNull(random);
        var used = new HashSet<(Suit, Rank)>();
        List<Card> Read(IReadOnlyList<string> codes, string what, int most)
        {
            var read = new List<Card>();
            foreach (var code in codes.Take(most))
            {
                var card = Card.FromCode(code ?? string.Empty);
                if (!used.Add((card.suit, card.rank)))
                    throw new FormatException($"The recorded decision holds {code} twice ({what}).");
                read.Add(card);
            }
            return read;
        }

        if (decision.BoxCards.Count < 5)
            throw new FormatException($"The recorded decision has {decision.BoxCards.Count} box cards; a deal needs five.");
        var box1 = Read(decision.BoxCards, "box", 5);
        var dealer = Read(decision.DealerCards, "dealer", 5);
        var box2 = decision.OtherBoxCards.Count >= 5 ? Read(decision.OtherBoxCards, "other box", 5) : [];
        Read(decision.Discards, "discards", 52);

        var cards = ShuffledDeck(random);
        cards.RemoveAll(c => used.Contains((c.suit, c.rank)));
        dealer.AddRange(Take(cards, 5 - dealer.Count));
        if (box2.Count == 0)
            box2 = Take(cards, 5);

        // The discards go back under the rest, so they are the last cards an exchange could draw.
        var discards = decision.Discards.Select(code => Card.FromCode(code)).ToList();
        cards.AddRange(discards);
        return new DrillDeal(dealer, box1, box2, cards);
    }

    /// <summary>The recorded mistakes worth practising again, costliest first, each position once.</summary>
    public static IReadOnlyList<DecisionRecord> MistakesToPractise(IEnumerable<DecisionRecord> decisions)
    {
        ArgumentNullException.ThrowIfNull(decisions);
        return decisions
            .Where(d => d.Loss > 0 && d.BoxCards.Count >= 5)
            .OrderByDescending(d => d.Loss)
            .DistinctBy(d => string.Join(' ', d.BoxCards.Take(5)) + "|" + string.Join(' ', d.DealerCards))
            .ToList();
    }

    /// <summary>
    /// Puts the deck's own cards in the order of <paramref name="deal"/> and starts the deal from the top, so the
    /// round's next deal from the top (<see cref="PokerRound.CommonForRound"/>) deals it.
    /// </summary>
    public static void Stack(Deck deck, DrillDeal deal)
    {
        ArgumentNullException.ThrowIfNull(deck);
        ArgumentNullException.ThrowIfNull(deal);
        var bySuitAndRank = deck.cards.ToDictionary(c => (c.suit, c.rank));
        var ordered = new List<Card>(deck.cards.Count);
        foreach (var card in deal.Order)
        {
            if (!bySuitAndRank.Remove((card.suit, card.rank), out var own))
                throw new ArgumentException($"The deal holds {card} twice or the deck lacks it.", nameof(deal));
            ordered.Add(own);
        }

        // Cards the deal does not name (never, for a whole deal) keep their places at the bottom.
        ordered.AddRange(deck.cards.Where(c => bySuitAndRank.ContainsKey((c.suit, c.rank))));
        deck.cards.Clear();
        deck.cards.AddRange(ordered);
        deck.index = 0;
    }

    /// <summary>Whether a box holds a position of the kind against this dealer's hand.</summary>
    public static bool Fits(DrillKind kind, IReadOnlyList<Card> box, IReadOnlyList<Card> dealer, HandEvaluator evaluator)
    {
        ArgumentNullException.ThrowIfNull(box);
        ArgumentNullException.ThrowIfNull(dealer);
        ArgumentNullException.ThrowIfNull(evaluator);
        var combo = evaluator.EvaluateHand(box, evaluator.rules.doubleCombinations);
        var draws = TrainingProgram.IsOneCardAwayFromFlush(box) || TrainingProgram.IsOneCardAwayFromStraight(box) != StraightType.None;
        switch (kind)
        {
            case DrillKind.PairAgainstHighCard:
                return combo.PrimaryHand == HandRank.OnePair && combo.SecondaryHand == HandRank.NoGame
                       && dealer.Count > 0 && PairRank(box) < dealer[0].rank && dealer[0].rank >= Rank.King;
            case DrillKind.FourToFlushOrStraight:
                return combo.PrimaryHand is HandRank.NoGame or HandRank.AceKing && draws;
            case DrillKind.AceKing:
                return combo.PrimaryHand == HandRank.AceKing && !draws;
            case DrillKind.ThreeOfAKindInsurance:
                return combo.PrimaryHand == HandRank.ThreeOfAKind;
            case DrillKind.BuyGame:
                return StrongEnoughToBuy(combo) && !evaluator.DoesDealerQualify(evaluator.EvaluateSingleHand(dealer), dealer);
            default:
                return false;
        }
    }

    /// <summary>The hands that may buy the dealer a game: three of a kind and better, or two pairs with a second combination.</summary>
    private static bool StrongEnoughToBuy(DoubleCombination combo) =>
        combo.PrimaryHand >= HandRank.ThreeOfAKind || (combo.PrimaryHand == HandRank.TwoPair && combo.SecondaryHand != HandRank.NoGame);

    private static bool DealerFits(DrillKind kind, List<Card> dealer, HandEvaluator evaluator) => kind switch
    {
        DrillKind.PairAgainstHighCard => dealer[0].rank >= Rank.King,
        DrillKind.BuyGame => !evaluator.DoesDealerQualify(evaluator.EvaluateSingleHand(dealer), dealer),
        _ => true,
    };

    /// <summary>Five cards of the rest that fit, taken out of it; null when none were found in a fair number of draws.</summary>
    private static List<Card>? TakeFitting(DrillKind kind, List<Card> cards, List<Card> dealer, HandEvaluator evaluator, Random random)
    {
        var hand = new List<Card>(5);
        for (var attempt = 0; attempt < 2_000; attempt++)
        {
            // A fresh random five of the rest, moved to the end of the list so that taking them is cheap.
            for (var i = 0; i < 5; i++)
            {
                var j = random.Next(cards.Count - i);
                (cards[j], cards[cards.Count - 1 - i]) = (cards[cards.Count - 1 - i], cards[j]);
            }

            hand.Clear();
            hand.AddRange(cards.GetRange(cards.Count - 5, 5));
            if (Fits(kind, hand, dealer, evaluator))
            {
                cards.RemoveRange(cards.Count - 5, 5);
                return hand;
            }
        }

        return null;
    }

    private static Rank PairRank(IReadOnlyList<Card> box)
    {
        for (var i = 0; i < box.Count; i++)
        {
            for (var j = i + 1; j < box.Count; j++)
            {
                if (box[i].rank == box[j].rank)
                    return box[i].rank;
            }
        }

        return Rank.Two;
    }

    private static List<Card> ShuffledDeck(Random random)
    {
        var cards = new List<Card>(52);
        foreach (var suit in Enum.GetValues<Suit>())
        {
            foreach (var rank in Enum.GetValues<Rank>())
                cards.Add(new Card(suit, rank));
        }

        random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cards));
        return cards;
    }

    private static List<Card> Take(List<Card> cards, int count)
    {
        var taken = cards.GetRange(0, count);
        cards.RemoveRange(0, count);
        return taken;
    }
}
