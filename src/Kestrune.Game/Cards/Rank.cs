namespace Kestrune.Game.Cards;

/// <summary>The rank of a playing card, valued by its face with Jack to Ace as 11 to 14.</summary>
public enum Rank
{
    Two = 2,
    Three = 3,
    Four = 4,
    Five = 5,
    Six = 6,
    Seven = 7,
    Eight = 8,
    Nine = 9,
    Ten = 10,
    Jack = 11,
    Queen = 12,
    King = 13,
    Ace = 14,
}
