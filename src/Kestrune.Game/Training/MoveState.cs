namespace Kestrune.Game.Training;

/// <summary>The state of one entry of a move list.</summary>
public enum MoveState
{
    None = 0,
    Recommended = 1,
    Your_Move = 2,
}
