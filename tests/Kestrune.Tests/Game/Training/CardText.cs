namespace Kestrune.Tests.Game.Training;

/// <summary>Cards written the way a player reads them: "K♠ 9♥ 10♦ 4♣ A♠" (S, H, D, C stand for the suits too).</summary>
internal static class CardText
{
    public static List<Card> Parse(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(ParseCard).ToList();

    public static Card ParseCard(string token)
    {
        string rankText = token[..^1];
        Rank rank = rankText switch
        {
            "A" => Rank.Ace,
            "K" => Rank.King,
            "Q" => Rank.Queen,
            "J" => Rank.Jack,
            "10" or "T" => Rank.Ten,
            _ => (Rank)int.Parse(rankText),
        };
        Suit suit = token[^1] switch
        {
            '♠' or 'S' => Suit.Spades,
            '♥' or 'H' => Suit.Hearts,
            '♦' or 'D' => Suit.Diamonds,
            '♣' or 'C' => Suit.Clubs,
            _ => throw new FormatException($"No suit in '{token}'"),
        };
        return new Card(suit, rank);
    }

    /// <summary>All 52 cards in new-deck order.</summary>
    public static List<Card> FullDeck()
    {
        var cards = new List<Card>(52);
        for (int suit = 0; suit < 4; suit++)
            for (int rank = 2; rank <= 14; rank++)
                cards.Add(new Card((Suit)suit, (Rank)rank));
        return cards;
    }

    /// <summary>A dealer hand: the open card followed by four cards that none of the given hands holds, taken from the top of a new deck.</summary>
    public static List<Card> DealerWith(string open, params List<Card>[] taken)
    {
        var dealer = new List<Card> { ParseCard(open) };
        foreach (var card in FullDeck())
        {
            if (dealer.Count == 5)
                break;
            bool used = dealer.Any(c => Same(c, card)) || taken.Any(hand => hand.Any(c => Same(c, card)));
            if (!used)
                dealer.Add(card);
        }
        return dealer;
    }

    public static bool Same(Card a, Card b) => a.suit == b.suit && a.rank == b.rank;
}
