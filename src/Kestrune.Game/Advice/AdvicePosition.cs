namespace Kestrune.Game.Advice;

/// <summary>
/// What the player can see when a box is to decide: its cards, the dealer's open cards (all five once the
/// round waits for a buy-game decision), the other box's cards when they are shown, the discard pile, and
/// the moves the box has made so far. Cards are matched by suit and rank.
/// </summary>
public sealed class AdvicePosition
{
    public AdvicePosition(IReadOnlyList<Card> box, IReadOnlyList<Card> dealer)
    {
        Box = box;
        Dealer = dealer;
    }

    /// <summary>The box's cards in their positions: five, or six after a sixth card was bought.</summary>
    public IReadOnlyList<Card> Box { get; }

    /// <summary>The dealer's cards the player sees.</summary>
    public IReadOnlyList<Card> Dealer { get; }

    /// <summary>The other box's cards when they are shown; empty otherwise.</summary>
    public IReadOnlyList<Card> OtherBox { get; init; } = [];

    /// <summary>Other cards the player has seen, such as the discard pile.</summary>
    public IReadOnlyList<Card> Seen { get; init; } = [];

    /// <summary>The box's moves so far in this round, in order.</summary>
    public IReadOnlyList<Move> MadeMoves { get; init; } = [];

    /// <summary>The cards in play; the full 52-card deck when absent (a smaller deck serves the tests).</summary>
    public IReadOnlyList<Card>? Deck { get; init; }
}
