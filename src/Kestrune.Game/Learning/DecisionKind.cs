namespace Kestrune.Game.Learning;

/// <summary>The kind of decision a box made, as the accuracy figures and the drills group them.</summary>
public enum DecisionKind
{
    /// <summary>Bet or fold (or take a further option) on the five cards as dealt or after an exchange.</summary>
    BetOrFold = 0,

    /// <summary>Which cards to exchange, or none.</summary>
    Draw = 1,

    /// <summary>Whether to buy a sixth card.</summary>
    SixthCard = 2,

    /// <summary>Whether to take insurance.</summary>
    Insurance = 3,

    /// <summary>Buy the dealer a game or take the ante, after the dealer's reveal.</summary>
    BuyGame = 4,
}
