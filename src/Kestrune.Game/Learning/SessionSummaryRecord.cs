namespace Kestrune.Game.Learning;

/// <summary>What a table session came to, as the session summary shows it and the account server keeps it.</summary>
public sealed record SessionSummaryRecord
{
    /// <summary>The session's id, the same as the <see cref="DecisionRecord.SessionId"/> of its decisions.</summary>
    public Guid Id { get; init; }

    public string RuleSet { get; init; } = string.Empty;

    public DateTimeOffset StartedAt { get; init; }

    public DateTimeOffset EndedAt { get; init; }

    /// <summary>Deals played in the session.</summary>
    public int Deals { get; init; }

    /// <summary>The session's result in stakes, both boxes together.</summary>
    public double Result { get; init; }

    /// <summary>The session's result in stakes of box 1 and of box 2.</summary>
    public IReadOnlyList<double> ResultPerBox { get; init; } = [];

    /// <summary>Decisions recorded in the session.</summary>
    public int Decisions { get; init; }

    /// <summary>Decisions played at their best (loss 0).</summary>
    public int BestDecisions { get; init; }

    /// <summary>The stakes given up by mistakes, the sum of the decisions' losses.</summary>
    public double StakesGivenUp { get; init; }
}
