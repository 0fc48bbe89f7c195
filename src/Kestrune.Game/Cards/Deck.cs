namespace Kestrune.Game.Cards;

/// <summary>
/// A 52-card deck the table deals from.
/// Dealing never removes or copies a card; <see cref="index"/> only marks how far the deal has come.
/// </summary>
public sealed class Deck
{
    /// <summary>Position in <see cref="cards"/> of the next card to draw.</summary>
    public int index;

    /// <summary>The deck's cards in deck order.</summary>
    public List<Card> cards;

    /// <summary>The source of the shuffles; lives as long as the deck.</summary>
    private readonly Random random;

    /// <summary>A new deck in new-deck order, shuffled by a source seeded differently every run.</summary>
    public Deck() : this(new Random())
    {
    }

    /// <summary>A new deck that shuffles with the given source, for repeatable simulations.</summary>
    public Deck(Random random)
    {
        this.random = random;
        cards = new List<Card>(52);
        foreach (Suit suit in Enum.GetValues<Suit>())
            foreach (Rank rank in Enum.GetValues<Rank>())
                cards.Add(new Card(suit, rank));
    }

    /// <summary>Starts the deal again from the top, so the next draws repeat the previous deal card for card.</summary>
    public void Reset()
    {
        index = 0;
    }

    /// <summary>Puts the cards in a new random order (forward Fisher–Yates) and starts the deal from the top.</summary>
    public void Shuffle()
    {
        int n = cards.Count;
        for (int i = 0; i < n; i++)
        {
            int j = i + random.Next(n - i);
            (cards[i], cards[j]) = (cards[j], cards[i]);
        }
        index = 0;
    }

    /// <summary>Restores new-deck order (by suit, then by rank) and starts the deal from the top.</summary>
    public void OrderDeck()
    {
        cards.Sort(static (a, b) =>
        {
            int bySuit = a.suit.CompareTo(b.suit);
            return bySuit != 0 ? bySuit : a.rank.CompareTo(b.rank);
        });
        index = 0;
    }

    public Card DrawCard()
    {
        if (index >= cards.Count)
            throw new InvalidOperationException("No cards left in the deck");
        return cards[index++];
    }

    /// <summary>The next <paramref name="count"/> cards in a new list holding the deck's own card objects.</summary>
    public List<Card> DrawCards(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (index + count > cards.Count)
            throw new InvalidOperationException("Not enough cards left in the deck");
        List<Card> drawn = cards.GetRange(index, count);
        index += count;
        return drawn;
    }

    /// <summary>Replaces the contents of <paramref name="into"/> with the next <paramref name="count"/> cards, without a new list.</summary>
    public void DrawCards(int count, List<Card> into)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentNullException.ThrowIfNull(into);
        if (index + count > cards.Count)
            throw new InvalidOperationException("Not enough cards left in the deck");
        into.Clear();
        for (int i = 0; i < count; i++)
            into.Add(cards[index++]);
    }
}
