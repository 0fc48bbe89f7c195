namespace Kestrune.Game.Advice;

/// <summary>
/// The advisor's position of a box at the table: what the player sees of the round now, as the table
/// shows it. The dealer shows its open cards while the round is played and all five once the round waits
/// for a buy-game decision; box 2 lies face down until box 1 is done with it (unless every box is open from
/// the deal); box 1's freshly exchanged cards and its bought sixth card stay face down while box 2 has the
/// turn, and box 2's bought sixth card stays face down while box 1 has the turn; a folded box's cards lie
/// on the discard pile. A card that lies face down is unseen for the other box.
/// <para>
/// The cards are copies, so the position can be valued on another thread while the round goes on.
/// Before the first deal the position holds no cards, which the advisor refuses as it refuses any
/// position it cannot value.
/// </para>
/// </summary>
public static class RoundPositions
{
    /// <summary>The position of box <paramref name="box"/> (1 or 2) as the player sees the round now.</summary>
    public static AdvicePosition For(PokerRound round, int box)
    {
        ArgumentNullException.ThrowIfNull(round);
        if (box is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(box), box, "A table has box 1 and box 2.");
        Box own = box == 1 ? round.box1 : round.box2;
        Box other = box == 1 ? round.box2 : round.box1;

        bool revealed = round.roundState is RoundState.WaitingForBuyGame or RoundState.Finished;
        int openDealer = revealed ? round.dealerHand.Count : Math.Min(round.rules.openedDealer, round.dealerHand.Count);
        List<Card> dealer = Copies(round.dealerHand.Take(openDealer));
        List<Card> ownCards = Copies(own.hand);

        List<Card> otherBox = [];
        var seenOfOther = new List<Card>();
        if (other.moves.Contains(Move.Fold))
            seenOfOther.AddRange(other.hand); // on the pile (a bought sixth card was seen before the fold)
        else if (other.number == 1 || IsBox2Shown(round))
        {
            List<int> faceDown = other.number == 1 ? Box1FaceDownPositions(round) : Box2FaceDownPositions(round);
            if (faceDown.Count == 0)
                otherBox = Copies(other.hand);
            else
                seenOfOther.AddRange(other.hand.Where((_, position) => !faceDown.Contains(position)));
        }

        // The pile and the other box's partly shown cards, each card once, apart from those given elsewhere.
        var given = new HashSet<(Suit, Rank)>(ownCards.Concat(dealer).Concat(otherBox).Select(Key));
        var seen = new List<Card>();
        foreach (Card card in round.discardedCards.Concat(seenOfOther))
        {
            if (given.Add(Key(card)))
                seen.Add(new Card(card.suit, card.rank));
        }

        return new AdvicePosition(ownCards, dealer)
        {
            OtherBox = otherBox,
            Seen = seen,
            MadeMoves = own.moves.ToList(),
        };
    }

    /// <summary>Box 2 is face up once every box is open from the deal, once it has moved, or while it has the turn.</summary>
    public static bool IsBox2Shown(PokerRound round)
    {
        ArgumentNullException.ThrowIfNull(round);
        return round.rules.allBoxesOpenedAtOnce || round.box2.moves.Count > 0 || round.currentBox == 2
            || round.roundState is RoundState.WaitingForBuyGame or RoundState.Finished;
    }

    /// <summary>
    /// The positions of box 1 that lie face down while box 2 has the turn: the cards box 1 has just drawn, or
    /// the sixth card it has just bought, until box 1 has the turn again.
    /// </summary>
    public static List<int> Box1FaceDownPositions(PokerRound round)
    {
        ArgumentNullException.ThrowIfNull(round);
        var positions = new List<int>();
        if (round.roundState != RoundState.InProgress || round.currentBox != 2)
            return positions;
        Box box1 = round.box1;
        if (box1.LastMove == Move.Draw)
            positions.AddRange(box1.exchangedPositions);
        else if (box1.LastMove == Move.Buy_Card && box1.hand.Count == 6)
            positions.Add(5);
        return positions;
    }

    /// <summary>
    /// The positions of box 2 that lie face down while box 1 has the turn: the sixth card box 2 has just
    /// bought, until box 2 has the turn again. Box 2's exchanged cards are shown as they arrive.
    /// </summary>
    public static List<int> Box2FaceDownPositions(PokerRound round)
    {
        ArgumentNullException.ThrowIfNull(round);
        var positions = new List<int>();
        if (round.roundState != RoundState.InProgress || round.currentBox != 1)
            return positions;
        Box box2 = round.box2;
        if (box2.LastMove == Move.Buy_Card && box2.hand.Count == 6)
            positions.Add(5);
        return positions;
    }

    private static List<Card> Copies(IEnumerable<Card> cards) => cards.Select(card => new Card(card.suit, card.rank)).ToList();

    private static (Suit, Rank) Key(Card card) => (card.suit, card.rank);
}
