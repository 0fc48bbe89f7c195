namespace Kestrune.Game.Training;

/// <summary>One entry of a move list: a recommended move, or the player's own move held against it.</summary>
public sealed class MoveWithDrawIndicesAndState
{
    public Move move;

    /// <summary>For <see cref="Move.Draw"/>: the 0-based box positions to exchange, ascending; null for every other move.</summary>
    public List<int>? drawIndices;

    /// <summary>1 for a recommended move, -1 for a recommended fold; the player's wrong move gets -1 (fold) or -2.</summary>
    public float value;

    public MoveState state;

    public MoveWithDrawIndicesAndState()
    {
        move = Move.None;
        drawIndices = new List<int>();
        value = 0f;
        state = MoveState.None;
    }

    public MoveWithDrawIndicesAndState(Move move, List<int>? drawIndices, float value, MoveState state)
    {
        this.move = move;
        this.drawIndices = drawIndices;
        this.value = value;
        this.state = state;
    }

    public override string ToString() =>
        drawIndices is { Count: > 0 } && move == Move.Draw
            ? $"{move} {string.Join(", ", drawIndices)} ({state})"
            : $"{move} ({state})";
}
