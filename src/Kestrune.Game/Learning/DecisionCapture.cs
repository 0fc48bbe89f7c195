namespace Kestrune.Game.Learning;

/// <summary>
/// Takes down a decision of a box at the moment it is made, before the move changes the round: the box's
/// cards, the dealer's cards the player sees, the other box when it is shown, the discard pile and the box's
/// earlier moves, as card texts. Cheap enough for the frame that carries the move out; the pricing comes later.
/// </summary>
public static class DecisionCapture
{
    /// <summary>The decision as taken down (the other box's cards that lie face down are left out); <see cref="DecisionRecord.Best"/> and the values are filled in by the pricing.</summary>
    /// <param name="round">The round before the move.</param>
    /// <param name="box">1 or 2.</param>
    /// <param name="made">The move's name (<see cref="DecisionPricing.TakeAnte"/> for taking the ante).</param>
    /// <param name="exchange">The positions the move exchanges; null or empty when none.</param>
    /// <param name="session">The table session.</param>
    /// <param name="deal">The deal of the session, from 1.</param>
    /// <param name="ruleSet">The name of the rule set in play.</param>
    /// <param name="otherFaceDown">Positions of the other box that lie face down (box 1's freshly exchanged cards until it acts again).</param>
    public static DecisionRecord Capture(PokerRound round, int box, string made, IReadOnlyList<int>? exchange, Guid session, int deal, string ruleSet,
        IReadOnlyCollection<int>? otherFaceDown = null)
    {
        ArgumentNullException.ThrowIfNull(round);
        ArgumentNullException.ThrowIfNull(made);
        Box own = box == 1 ? round.box1 : round.box2;
        Box other = box == 1 ? round.box2 : round.box1;

        // Until every box has made its final move the dealer shows its open cards only.
        bool revealed = round.roundState is RoundState.WaitingForBuyGame or RoundState.Finished;
        int dealerShown = revealed ? round.dealerHand.Count : Math.Min(round.rules.openedDealer, round.dealerHand.Count);

        return new DecisionRecord
        {
            Id = Guid.NewGuid(),
            At = DateTimeOffset.UtcNow,
            RuleSet = ruleSet,
            SessionId = session,
            Deal = deal,
            Box = box,
            BoxCards = Texts(own.hand, own.hand.Count),
            DealerCards = Texts(round.dealerHand, dealerShown),
            OtherBoxCards = OtherBoxShown(round, box, other) ? FaceUp(other.hand, otherFaceDown) : [],
            Discards = Texts(round.discardedCards, round.discardedCards.Count),
            EarlierMoves = own.moves.Select(m => m.ToString()).ToList(),
            Made = made,
            MadeExchange = exchange is { Count: > 0 } ? exchange.Where(p => p >= 0 && p < own.hand.Count).Select(p => DecisionPricing.CardText(own.hand[p])).ToList() : [],
            Kind = DecisionPricing.KindOf(made, made),
        };
    }

    /// <summary>
    /// Whether the player sees the other box's cards: box 1 always once it has not folded (its cards then lie
    /// on the discard pile); box 2 once it has moved or when every box is open from the deal, or at the buy-game step.
    /// </summary>
    private static bool OtherBoxShown(PokerRound round, int box, Box other)
    {
        if (other.moves.Contains(Move.Fold))
            return false;
        if (box == 2 || round.roundState == RoundState.WaitingForBuyGame)
            return true;
        return round.rules.allBoxesOpenedAtOnce || other.moves.Count > 0;
    }

    private static List<string> FaceUp(List<Card> cards, IReadOnlyCollection<int>? faceDown)
    {
        var texts = new List<string>(cards.Count);
        for (int i = 0; i < cards.Count; i++)
        {
            if (faceDown == null || !faceDown.Contains(i))
                texts.Add(DecisionPricing.CardText(cards[i]));
        }
        return texts;
    }

    private static List<string> Texts(List<Card> cards, int count)
    {
        var texts = new List<string>(count);
        for (int i = 0; i < count; i++)
            texts.Add(DecisionPricing.CardText(cards[i]));
        return texts;
    }
}
