
namespace Kestrune.Game.Cards;

/// <summary>
/// A playing card: its suit and rank, nothing about how it looks (the card skins hold the pictures). Cards have no comparison of their own: hands, discard piles and dealt lists hold
/// references to the deck's own card objects, and callers say whether they match by object or by suit and rank.
/// </summary>
public sealed class Card
{
    public Suit suit;
    public Rank rank;

    public Card(Suit suit, Rank rank)
    {
        this.suit = suit;
        this.rank = rank;
    }

    public override string ToString() => $"{rank} of {suit}";

    /// <summary>The short code of a rank as used in card picture names: 2-9, T, J, Q, K, A.</summary>
    internal static char RankCode(Rank rank) => "??23456789TJQKA"[(int)rank];

    /// <summary>The short code of a suit as used in card picture names: C, D, H, S.</summary>
    internal static char SuitCode(Suit suit) => "CDHS"[(int)suit];

    /// <summary>
    /// Makes a card from its two-letter code such as "TH" (Ten of Hearts) or "AS"; the developer
    /// self-test and the tests write hands this way.
    /// </summary>
    internal static Card FromCode(string code)
    {
        if (code.Length != 2)
            throw new FormatException($"A card code has two letters (rank, suit): \"{code}\"");
        int rank = "??23456789TJQKA".IndexOf(char.ToUpperInvariant(code[0]), 2);
        int suit = "CDHS".IndexOf(char.ToUpperInvariant(code[1]));
        if (rank < 2 || suit < 0)
            throw new FormatException($"Unknown card code: \"{code}\"");
        return new Card((Suit)suit, (Rank)rank);
    }

    /// <summary>Makes a list of cards from codes separated by spaces, e.g. "AH KH QH JH TH".</summary>
    internal static List<Card> ListFromCodes(string codes)
    {
        var cards = new List<Card>();
        foreach (string code in codes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            cards.Add(FromCode(code));
        return cards;
    }
}
