namespace Kestrune.Game.Training;

/// <summary>How a hand stands to a straight when one card is missing.</summary>
public enum StraightType
{
    /// <summary>Not one card away from a straight.</summary>
    None = 0,

    /// <summary>Four consecutive ranks that only the rank just below them completes.</summary>
    Left_Side = 1,

    /// <summary>Four ranks inside a span of five with one rank missing between them.</summary>
    Middle = 2,

    /// <summary>Four consecutive ranks that only the rank just above them completes.</summary>
    Right_Side = 3,

    /// <summary>Four consecutive ranks open at both ends, and Ace-2-3-4.</summary>
    Both_Sides = 4,
}
