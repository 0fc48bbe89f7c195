namespace Kestrune.Game.Round;

/// <summary>A box compared with the dealer, from the box's side.</summary>
public enum Verdict
{
    Lose = 0,
    Win = 1,
    Tie = 2,
}
