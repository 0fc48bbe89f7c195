using System.Runtime.InteropServices;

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

    /// <summary>
    /// True for a deck that is shuffled as it is dealt: <see cref="Shuffle"/> only starts the deal again, and
    /// each card drawn is picked at random among those not yet drawn (the same forward Fisher–Yates, one step
    /// per card), so a round pays only for the cards it deals. After <see cref="Reset"/> such a deck deals
    /// afresh rather than repeating; the simulator, which never repeats a deal, deals from one.
    /// </summary>
    public readonly bool shuffledAsDealt;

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

    /// <summary>A new deck that shuffles with the given source, all at once or as it is dealt (<see cref="shuffledAsDealt"/>).</summary>
    public Deck(Random random, bool shuffledAsDealt)
        : this(random)
    {
        this.shuffledAsDealt = shuffledAsDealt;
    }

    /// <summary>Starts the deal again from the top, so the next draws repeat the previous deal card for card.</summary>
    public void Reset()
    {
        index = 0;
    }

    /// <summary>Puts the cards in a new random order (forward Fisher–Yates) and starts the deal from the top.</summary>
    public void Shuffle()
    {
        if (shuffledAsDealt)
        {
            index = 0;
            return;
        }

        // The list's own storage, so that each swap is two plain stores (the simulator shuffles millions of times).
        Span<Card> order = CollectionsMarshal.AsSpan(cards);
        int n = order.Length;
        for (int i = 0; i < n; i++)
        {
            int j = i + random.Next(n - i);
            (order[i], order[j]) = (order[j], order[i]);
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
        if (shuffledAsDealt)
            PickCardFor(index);
        return cards[index++];
    }

    /// <summary>One step of the shuffle for a deck shuffled as dealt: a random card not yet drawn comes to <paramref name="position"/>.</summary>
    private void PickCardFor(int position)
    {
        int j = position + random.Next(cards.Count - position);
        (cards[position], cards[j]) = (cards[j], cards[position]);
    }

    /// <summary>The next <paramref name="count"/> cards in a new list holding the deck's own card objects.</summary>
    public List<Card> DrawCards(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (index + count > cards.Count)
            throw new InvalidOperationException("Not enough cards left in the deck");
        if (shuffledAsDealt)
        {
            for (int i = 0; i < count; i++)
                PickCardFor(index + i);
        }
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
        {
            if (shuffledAsDealt)
                PickCardFor(index);
            into.Add(cards[index++]);
        }
    }
}
