using System.Numerics;

namespace Kestrune.Cards;

/// <summary>
/// A card skin: the pictures of the 52 cards, the card back and how large the discard pile shows them.
/// The cards the table deals carry only suit and rank; the screen looks their faces up here.
/// </summary>
public sealed class CardSkin
{
    /// <summary>The skin's display name from its file; empty for a skin made in code.</summary>
    public string name = "";

    /// <summary>The back of the cards of this skin.</summary>
    public Sprite? cardBack;

    /// <summary>The scale at which the discard pile shows this skin's cards.</summary>
    public Vector3 discardedCardLocalScale = Vector3.One;

    /// <summary>The skin's cards with their faces, in the order of its file (new-deck order for a skin made in code).</summary>
    public List<SkinCard> cards;

    /// <summary>A skin without pictures: every card of a new deck, no face and no back.</summary>
    public CardSkin()
    {
        cards = new List<SkinCard>(52);
        foreach (Suit suit in Enum.GetValues<Suit>())
            foreach (Rank rank in Enum.GetValues<Rank>())
                cards.Add(new SkinCard(suit, rank, null));
    }
}
