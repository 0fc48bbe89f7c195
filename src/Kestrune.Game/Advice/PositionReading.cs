/*
 * Validates one advice question and turns it into the numbers the valuation works on, throwing
 * InvalidPositionException at the first rule broken. Read is the entry point: it marks the deck
 * and the visible cards as bits of two 64-bit sets, checks the moves and card counts against the
 * rules, then derives the unseen cards and the cost of the moves. The instance is built only after
 * every check has passed, so its holder need not repeat them.
 */
namespace Kestrune.Game.Advice;

/// <summary>
/// A position checked against the rule set and read into card numbers: which cards are unseen, which are the
/// dealer's, what the box has paid and whether it has exchanged, made its final move or folded.
/// </summary>
internal sealed class PositionReading
{
    public required IReadOnlyList<Card> BoxCards { get; init; }
    public required int[] DealerCards { get; init; }
    public required int[] Unseen { get; init; }
    /// <summary>
    /// The price of a draw or a bought sixth card only; a bet or insurance adds nothing here.
    /// </summary>
    public required float MovesCost { get; init; }
    public required bool Exchanged { get; init; }
    /// <summary>
    /// False for a folded box, although a fold also ends its moves; Folded tells that case apart.
    /// </summary>
    public required bool Final { get; init; }
    public required bool Insured { get; init; }
    public required bool Folded { get; init; }

    public static PositionReading Read(Rules rules, AdvicePosition position)
    {
        ArgumentNullException.ThrowIfNull(position.Box);
        ArgumentNullException.ThrowIfNull(position.Dealer);
        // Bit n stands for card number n, so DeckSize must stay below 64: a shift by 64 wraps to a
        // shift by 0 and would leave the full-deck mask empty.
        ulong inPlay = 0;
        if (position.Deck is { } deck)
        {
            // A card listed twice in the deck sets the same bit, so repeats here pass unnoticed,
            // unlike those among the visible cards.
            foreach (Card card in deck)
                inPlay |= 1UL << CardIndex.Of(card);
        }
        else
            inPlay = (1UL << CardIndex.DeckSize) - 1;

        ulong seen = 0;
        // All four lists share the one seen set, so a card repeated across two lists is refused
        // just like one repeated within a list.
        void Take(IReadOnlyList<Card> cards)
        {
            foreach (Card card in cards)
            {
                ulong bit = 1UL << CardIndex.Of(card);
                if ((seen & bit) != 0)
                    throw new InvalidPositionException($"The card {CardText(card)} is given twice.");
                if ((inPlay & bit) == 0)
                    throw new InvalidPositionException($"The card {CardText(card)} is not in the deck.");
                seen |= bit;
            }
        }
        Take(position.Box);
        Take(position.Dealer);
        Take(position.OtherBox);
        Take(position.Seen);

        IReadOnlyList<Move> moves = position.MadeMoves;
        bool drew = moves.Contains(Move.Draw);
        // Six cards prove the purchase even when the move is not listed.
        bool boughtCard = moves.Contains(Move.Buy_Card) || position.Box.Count == 6;
        // A fold counts as final here, so it too requires all five dealer cards.
        bool final = moves.Contains(Move.Bet) || moves.Contains(Move.Insurance) || moves.Contains(Move.Fold);
        if (position.Box.Count is not (5 or 6))
            throw new InvalidPositionException($"A box holds 5 cards, or 6 after buying a sixth card; this one holds {position.Box.Count}.");
        if (position.Box.Count == 6 && !rules.allowedToBuySixthCard)
            throw new InvalidPositionException("The rule set does not allow a sixth card, so a box cannot hold 6 cards.");
        if (moves.Contains(Move.Buy_Card) && position.Box.Count != 6)
            throw new InvalidPositionException("A box that bought a sixth card holds 6 cards.");
        if (drew && boughtCard)
            throw new InvalidPositionException("A box exchanges once: it either draws or buys a sixth card.");
        if (moves.Contains(Move.Buy_Game))
            throw new InvalidPositionException("The box has bought the dealer a game already; nothing is left to decide.");
        if (moves.Contains(Move.Insurance) && !rules.allowInsurance)
            throw new InvalidPositionException("The rule set does not allow insurance.");

        if (final)
        {
            if (position.Dealer.Count != 5)
                throw new InvalidPositionException($"After the box's final move the dealer's hand is revealed: give its 5 cards, not {position.Dealer.Count}.");
        }
        else if (position.Dealer.Count != rules.openedDealer)
        {
            throw new InvalidPositionException($"The rule set shows {rules.openedDealer} of the dealer's cards; {position.Dealer.Count} given.");
        }
        if (position.OtherBox.Count is not (0 or 5 or 6))
            throw new InvalidPositionException($"The other box holds 5 or 6 cards; {position.OtherBox.Count} given.");

        var unseen = new List<int>();
        // Walking the numbers upwards leaves Unseen in ascending order.
        for (int id = 0; id < CardIndex.DeckSize; id++)
        {
            if ((inPlay & (1UL << id)) != 0 && (seen & (1UL << id)) == 0)
                unseen.Add(id);
        }
        int hidden = 5 - position.Dealer.Count;
        // The dealer's hidden cards, a card it may buy, and five new cards while the box may still exchange.
        bool mayExchange = !final && !drew && !boughtCard;
        // With one dealer card open and an exchange still possible, 4 + 1 + 5 = 10 unseen cards
        // are needed; after the exchange, 5 are enough.
        if (unseen.Count < hidden + 1 + (mayExchange ? 5 : 0))
            throw new InvalidPositionException($"Only {unseen.Count} cards are left unseen; the dealer and the exchanges need more.");

        float cost = 0f;
        foreach (Move move in moves)
        {
            if (move is Move.Draw or Move.Buy_Card)
                cost += rules.pricePerDraw;
        }
        // The loop has already charged a listed Buy_Card, so only a purchase inferred from six
        // cards is added: either way a sixth card costs pricePerDraw once.
        if (boughtCard && !moves.Contains(Move.Buy_Card))
            cost += rules.pricePerDraw;

        return new PositionReading
        {
            BoxCards = position.Box.Select(card => CardIndex.CardOf(CardIndex.Of(card))).ToList(),
            DealerCards = position.Dealer.Select(CardIndex.Of).ToArray(),
            Unseen = unseen.ToArray(),
            MovesCost = cost,
            Exchanged = drew || boughtCard,
            Final = final && !moves.Contains(Move.Fold),
            Insured = moves.Contains(Move.Insurance),
            Folded = moves.Contains(Move.Fold),
        };
    }

    /// <summary>A card as the player writes it: rank then suit, as in "TH".</summary>
    public static string CardText(Card card) => $"{Card.RankCode(card.rank)}{Card.SuitCode(card.suit)}";
}
