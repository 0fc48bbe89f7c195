namespace Kestrune.Game.Training;

/// <summary>The answer to the hint button: every recommended move of the box and the no-game line.</summary>
public sealed class Hint
{
    public List<MoveWithDrawIndicesAndState> allMoves;

    public string message;

    public Hint()
    {
        allMoves = new List<MoveWithDrawIndicesAndState>();
        message = string.Empty;
    }

    public Hint(List<MoveWithDrawIndicesAndState> allMoves, string message)
    {
        this.allMoves = allMoves;
        this.message = message;
    }
}
