namespace Kestrune.Game.Learning;

/// <summary>
/// The running accuracy of a session: how many decisions, how many at their best, the stakes given up and the
/// last decision. Fed with each priced decision as it is recorded.
/// </summary>
public sealed class SessionAccuracy
{
    public int Decisions { get; private set; }

    /// <summary>Decisions played at their best (loss 0).</summary>
    public int BestDecisions { get; private set; }

    /// <summary>The sum of the decisions' losses, in stakes.</summary>
    public double StakesGivenUp { get; private set; }

    /// <summary>The decision recorded last; null before the first.</summary>
    public DecisionRecord? Last { get; private set; }

    /// <summary>The share of decisions played at their best, 0 to 1; 0 before the first decision.</summary>
    public double BestShare => Decisions == 0 ? 0 : (double)BestDecisions / Decisions;

    public void Add(DecisionRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        Decisions++;
        if (record.Loss <= 0)
            BestDecisions++;
        StakesGivenUp += record.Loss;
        Last = record;
    }
}
