namespace Kestrune.Game.Learning;

/// <summary>
/// One decision of one box as the decision log keeps it: the position as the player saw it, the move made,
/// the advisor's best option, both values in stakes and the loss. Cards are written as their text, rank then
/// suit ("AS", "TD"), so that a record reads the same in a file, in an export and on the account server.
/// </summary>
public sealed record DecisionRecord
{
    /// <summary>Unique per decision; the account server uses it to store a decision once.</summary>
    public Guid Id { get; init; }

    /// <summary>When the decision was made.</summary>
    public DateTimeOffset At { get; init; }

    /// <summary>The name of the rule set the round was played under.</summary>
    public string RuleSet { get; init; } = string.Empty;

    /// <summary>The table session the decision belongs to.</summary>
    public Guid SessionId { get; init; }

    /// <summary>The deal of the session, counted from 1.</summary>
    public int Deal { get; init; }

    /// <summary>The box, 1 or 2.</summary>
    public int Box { get; init; }

    /// <summary>Whether this decision was dealt by a drill rather than at the table.</summary>
    public bool Drill { get; init; }

    public DecisionKind Kind { get; init; }

    /// <summary>The box's cards in their positions when the decision was made.</summary>
    public IReadOnlyList<string> BoxCards { get; init; } = [];

    /// <summary>The dealer's cards the player saw.</summary>
    public IReadOnlyList<string> DealerCards { get; init; } = [];

    /// <summary>The other box's cards when they were shown; empty otherwise.</summary>
    public IReadOnlyList<string> OtherBoxCards { get; init; } = [];

    /// <summary>The cards on the discard pile.</summary>
    public IReadOnlyList<string> Discards { get; init; } = [];

    /// <summary>The box's moves before this decision, as <c>Move</c> names.</summary>
    public IReadOnlyList<string> EarlierMoves { get; init; } = [];

    /// <summary>The move made, as a <c>Move</c> name ("Take_Ante" for taking the ante in the buy-game step).</summary>
    public string Made { get; init; } = string.Empty;

    /// <summary>The cards the move made exchanged; empty when none.</summary>
    public IReadOnlyList<string> MadeExchange { get; init; } = [];

    /// <summary>The advisor's best option, named as <see cref="Made"/>.</summary>
    public string Best { get; init; } = string.Empty;

    /// <summary>The cards the best option exchanges; empty when none.</summary>
    public IReadOnlyList<string> BestExchange { get; init; } = [];

    /// <summary>The expected result of the move made, in stakes.</summary>
    public double MadeValue { get; init; }

    /// <summary>The expected result of the best option, in stakes.</summary>
    public double BestValue { get; init; }

    /// <summary>Best value less the made value; 0 when the move made is within 0.001 of the best.</summary>
    public double Loss { get; init; }
}
