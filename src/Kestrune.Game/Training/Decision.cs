namespace Kestrune.Game.Training;

/// <summary>The answer of the move check: whether the chosen move may go ahead, and why not.</summary>
public sealed class Decision
{
    public bool correct;

    /// <summary>The recommended moves, then the player's move when it was wrong; null when the table answers by itself.</summary>
    public List<MoveWithDrawIndicesAndState>? allMoves;

    /// <summary>The no-game probability line.</summary>
    public string message;

    public Decision()
    {
        correct = false;
        allMoves = new List<MoveWithDrawIndicesAndState>();
        message = string.Empty;
    }

    public Decision(bool correct, List<MoveWithDrawIndicesAndState>? allMoves, string message)
    {
        this.correct = correct;
        this.allMoves = allMoves;
        this.message = message;
    }
}
