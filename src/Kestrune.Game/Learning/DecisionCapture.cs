using Kestrune.Game.Advice;

namespace Kestrune.Game.Learning;

/// <summary>
/// Takes down a decision of a box at the moment it is made, before the move changes the round: what the
/// player sees of the round (<see cref="RoundPositions.For"/>: the box's cards, the dealer's shown cards, the
/// other box's face-up cards, the discard pile) and the box's earlier moves, as card texts. Cheap enough for
/// the frame that carries the move out; the pricing comes later.
/// </summary>
public static class DecisionCapture
{
    /// <summary>The decision as taken down; <see cref="DecisionRecord.Best"/> and the values are filled in by the pricing.</summary>
    /// <param name="round">The round before the move.</param>
    /// <param name="box">1 or 2.</param>
    /// <param name="made">The move's name (<see cref="DecisionPricing.TakeAnte"/> for taking the ante).</param>
    /// <param name="exchange">The positions the move exchanges; null or empty when none.</param>
    /// <param name="session">The table session.</param>
    /// <param name="deal">The deal of the session, from 1.</param>
    /// <param name="ruleSet">The name of the rule set in play.</param>
    public static DecisionRecord Capture(PokerRound round, int box, string made, IReadOnlyList<int>? exchange, Guid session, int deal, string ruleSet)
    {
        ArgumentNullException.ThrowIfNull(round);
        ArgumentNullException.ThrowIfNull(made);
        AdvicePosition seen = RoundPositions.For(round, box);
        List<string> pile = Texts(round.discardedCards);

        // The other box whole when it is face up; otherwise the cards of it the player sees (none while it is
        // face down, some while box 1's fresh cards lie face down), apart from the pile.
        List<string> other = seen.OtherBox.Count > 0
            ? Texts(seen.OtherBox)
            : Texts(seen.Seen).Where(card => !pile.Contains(card)).ToList();

        return new DecisionRecord
        {
            Id = Guid.NewGuid(),
            At = DateTimeOffset.UtcNow,
            RuleSet = ruleSet,
            SessionId = session,
            Deal = deal,
            Box = box,
            BoxCards = Texts(seen.Box),
            DealerCards = Texts(seen.Dealer),
            OtherBoxCards = other,
            Discards = pile,
            EarlierMoves = seen.MadeMoves.Select(m => m.ToString()).ToList(),
            Made = made,
            MadeExchange = exchange is { Count: > 0 } ? exchange.Where(p => p >= 0 && p < seen.Box.Count).Select(p => DecisionPricing.CardText(seen.Box[p])).ToList() : [],
            Kind = DecisionPricing.KindOf(made, made),
        };
    }

    private static List<string> Texts(IReadOnlyList<Card> cards)
    {
        var texts = new List<string>(cards.Count);
        for (int i = 0; i < cards.Count; i++)
            texts.Add(DecisionPricing.CardText(cards[i]));
        return texts;
    }
}
