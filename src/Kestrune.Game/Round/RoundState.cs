namespace Kestrune.Game.Round;

/// <summary>Where the table's current round stands.</summary>
public enum RoundState
{
    None = 0,
    InProgress = 1,
    WaitingForBuyGame = 2,
    Finished = 3,
}
