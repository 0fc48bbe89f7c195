namespace Kestrune.Game.Learning;

/// <summary>What one deal of a session brought each box, in stakes; an abandoned deal brought both nothing.</summary>
public readonly record struct DealResult(int Deal, double Box1, double Box2)
{
    /// <summary>Both boxes together.</summary>
    public double Total => Box1 + Box2;
}
