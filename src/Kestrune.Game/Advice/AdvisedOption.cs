namespace Kestrune.Game.Advice;

/// <summary>
/// One option of a box with its expected result in stakes. <see cref="Move.None"/> stands for taking the
/// result without buying the dealer a game. For a draw, <see cref="Exchange"/> holds the box positions
/// exchanged (ascending) and <see cref="ExchangeCards"/> those cards.
/// </summary>
public sealed record AdvisedOption(Move Move, IReadOnlyList<int> Exchange, IReadOnlyList<Card> ExchangeCards, double Value)
{
    /// <summary>How much less than the best option this one is expected to bring; 0 for the best.</summary>
    public double Loss { get; init; }

    /// <summary>The positions of the box this option keeps.</summary>
    public IEnumerable<int> Kept(int boxSize) => Enumerable.Range(0, boxSize).Except(Exchange);
}
