namespace Kestrune.Game.Advice;

/// <summary>
/// Cards as small numbers for the advisor's counting: suit × 13 + rank − 2, so 0 is the Two of Clubs and 51
/// the Ace of Spades (the order of a new deck). Sets of cards are 52-bit masks of those numbers.
/// </summary>
internal static class CardIndex
{
    public const int DeckSize = 52;

    private static readonly Card[] Cards = MakeCards();

    public static int Of(Card card) => (int)card.suit * 13 + (int)card.rank - 2;

    public static int RankOf(int id) => id % 13 + 2;

    /// <summary>A shared card object for the number; the advisor only reads it.</summary>
    public static Card CardOf(int id) => Cards[id];

    private static Card[] MakeCards()
    {
        var cards = new Card[DeckSize];
        for (int id = 0; id < DeckSize; id++)
            cards[id] = new Card((Suit)(id / 13), (Rank)(id % 13 + 2));
        return cards;
    }
}
