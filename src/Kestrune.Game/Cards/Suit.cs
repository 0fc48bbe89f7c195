namespace Kestrune.Game.Cards;

/// <summary>The suit of a playing card; a new deck walks the suits in value order.</summary>
public enum Suit
{
    Clubs = 0,
    Diamonds = 1,
    Hearts = 2,
    Spades = 3,
}
