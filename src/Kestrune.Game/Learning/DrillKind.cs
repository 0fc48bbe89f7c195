namespace Kestrune.Game.Learning;

/// <summary>The positions a drill deals to practise; each box of a drill deal holds one.</summary>
public enum DrillKind
{
    /// <summary>One pair, lower than the dealer's open card, an Ace or a King.</summary>
    PairAgainstHighCard = 0,

    /// <summary>No pair, four cards to a flush or to a straight.</summary>
    FourToFlushOrStraight = 1,

    /// <summary>Ace and King with nothing better and no draw to a flush or a straight.</summary>
    AceKing = 2,

    /// <summary>Three of a kind, where the rule set insures three of a kind.</summary>
    ThreeOfAKindInsurance = 3,

    /// <summary>A hand strong enough to buy the dealer a game, against a dealer without one.</summary>
    BuyGame = 4,
}
