namespace Kestrune.Game.Learning;

/// <summary>How the decisions of one kind went: how many, how many at their best, and the stakes the others gave up.</summary>
public sealed record KindAccuracy(DecisionKind Kind, int Decisions, int Best, double StakesGivenUp)
{
    /// <summary>The share played at its best, 0 to 1; 0 when there were none.</summary>
    public double Share => Decisions == 0 ? 0 : (double)Best / Decisions;
}
