namespace Kestrune.Game.Round;

/// <summary>A move of one box in a round, in the order played.</summary>
public enum Move
{
    None = 0,
    Bet = 1,
    Fold = 2,
    Draw = 3,
    Buy_Card = 4,
    Buy_Game = 5,
    Insurance = 6,
}
