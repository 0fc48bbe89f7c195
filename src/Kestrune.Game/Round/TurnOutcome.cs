namespace Kestrune.Game.Round;

/// <summary>What follows a box's move: the same box acts again, the other box acts, or the round is settled.</summary>
public enum TurnOutcome
{
    Kept = 0,
    Passed = 1,
    Settled = 2,
}
