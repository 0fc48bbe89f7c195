namespace Kestrune.Game.Round;

/// <summary>
/// One of the player's boxes in a round: its cards, the moves it made in order, what it has staked and
/// won, whether it may buy the dealer a game, and its running statistics across rounds.
/// </summary>
public sealed class Box
{
    /// <summary>1 or 2: the box's place at the table, which also decides the turn order.</summary>
    public readonly int number;

    /// <summary>The box's cards: the five dealt positions, then a bought sixth card.</summary>
    public List<Card> hand = new(6);

    /// <summary>The box's moves in the order played.</summary>
    public readonly List<Move> moves = new(8);

    /// <summary>One <see cref="Rules.bet"/> for each Bet or Insurance move of the box.</summary>
    public float betAmount;

    public float insuranceBet;
    public float insuranceResult;
    public bool buyGameAvailable;

    /// <summary>The positions the box's exchange replaced this round, ascending; empty until it draws.</summary>
    public readonly List<int> exchangedPositions = new(5);

    /// <summary>The box's value when it was last settled into its balance; null until then in each round.</summary>
    public DoubleCombination? settledCombination;

    /// <summary>How the box's round ended; None until it is settled (or has folded).</summary>
    public BoxOutcome outcome;

    /// <summary>The box's result of the round: the amount its status line ends with and its balance took.</summary>
    public float roundResult;

    /// <summary>The box's balance across the rounds of one visit of the table.</summary>
    public readonly Statistics statistics = new();

    public Box(int number)
    {
        this.number = number;
    }

    public Move LastMove => moves.Count == 0 ? Move.None : moves[^1];

    /// <summary>A box is finished once its last move is Bet, Fold or Insurance.</summary>
    public bool IsFinished => IsFinalMove(LastMove);

    public static bool IsFinalMove(Move move) => move is Move.Bet or Move.Fold or Move.Insurance;

    /// <summary>Forgets the previous round's moves and stakes; the cards are dealt separately.</summary>
    internal void StartRound()
    {
        moves.Clear();
        exchangedPositions.Clear();
        buyGameAvailable = false;
        insuranceBet = 0f;
        insuranceResult = 0f;
        betAmount = 0f;
        outcome = BoxOutcome.None;
        roundResult = 0f;
    }
}
