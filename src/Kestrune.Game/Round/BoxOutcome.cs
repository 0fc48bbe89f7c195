namespace Kestrune.Game.Round;

/// <summary>How a box's round ended, as its result banner reads it.</summary>
public enum BoxOutcome
{
    /// <summary>Not settled yet.</summary>
    None = 0,
    Win = 1,
    Lose = 2,
    Tie = 3,
    Fold = 4,

    /// <summary>The dealer had no game and the box did not buy it one: the box takes the ante.</summary>
    DealerDoesNotQualify = 5,
}
