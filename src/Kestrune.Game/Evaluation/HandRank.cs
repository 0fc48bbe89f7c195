namespace Kestrune.Game.Evaluation;

/// <summary>The combinations of a five-card hand in ascending order of value.</summary>
public enum HandRank
{
    NoGame = 0,
    AceKing = 1,
    OnePair = 2,
    TwoPair = 3,
    ThreeOfAKind = 4,
    Straight = 5,
    Flush = 6,
    FullHouse = 7,
    FourOfAKind = 8,
    StraightFlush = 9,
    RoyalFlush = 10,
}
