namespace Kestrune.Game.Round;

/// <summary>The insurance stake as a share of the bet.</summary>
public enum InsuranceBetSize
{
    Full = 0,
    ThreeQuarters = 1,
    TwoThirds = 2,
    Half = 3,
    OneThird = 4,
    Checkout_Half = 5,
}
