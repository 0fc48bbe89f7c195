/*
 * Feeds BestPlayCheck.Check hand-made option tables, so the verdict and its message depend on the
 * chosen values and not on a real calculation. Option builds a row, Table ranks the rows and works
 * out their losses, and each test then checks a move against the result.
 */
using Kestrune.Game.Advice;

namespace Kestrune.Tests.Game.Training;

/// <summary>The "Best" level's move check against an option table: the thousandth of a stake, the matching draw, the cost line.</summary>
public sealed class BestPlayCheckTests
{
    /// <summary>
    /// The cards are invented from the positions, as Spades from Two upward: position 0 gives the
    /// Two and position 3 the Five. They only need to match the exchange in number.
    /// </summary>
    private static AdvisedOption Option(Move move, double value, params int[] exchange) =>
        new(move, exchange, exchange.Select(p => new Card(Suit.Spades, Rank.Two + p)).ToList(), value);

    private static AdviceTable Table(params AdvisedOption[] options)
    {
        var sorted = options.OrderByDescending(o => o.Value).ToList();
        // Loss is the distance to the best value, so the top row has 0 and the rows stay sorted
        // from best to worst.
        return new AdviceTable(sorted.Select(o => o with { Loss = sorted[0].Value - o.Value }).ToList(), 0, 0);
    }

    public static TheoryData<double, bool> Margins => new()
    {
        { 0.0, true },
        { 0.0009, true },
        { 0.001, true },
        { 0.0011, false },
        { 0.214, false },
    };

    [Theory]
    [MemberData(nameof(Margins))]
    public void AMoveIsStoppedOnlyWhenItCostsMoreThanAThousandthOfAStake(double loss, bool goesAhead)
    {
        var advice = Table(Option(Move.Draw, 0.5, 0, 3, 4), Option(Move.Bet, 0.5 - loss), Option(Move.Fold, -1));

        var decision = BestPlayCheck.Check(advice, Move.Bet, null);

        Assert.Equal(goesAhead, decision.correct);
        if (!goesAhead)
        {
            // With three decimals a loss of 0.0011 reads as 0.001, though the move is stopped.
            Assert.Equal($"Bet loses {loss.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)} stakes against Draw 3 cards", decision.message);
            Assert.Equal([(Move.Draw, MoveState.Recommended), (Move.Bet, MoveState.Your_Move)], decision.allMoves!.Select(m => (m.move, m.state)));
            Assert.Equal([0, 3, 4], decision.allMoves![0].drawIndices);
            Assert.Null(decision.allMoves[1].drawIndices);
        }
    }

    [Fact]
    public void ADrawIsTheOptionOfTheSamePositionsInAnyOrder()
    {
        var advice = Table(Option(Move.Bet, 0.2), Option(Move.Draw, 0.1, 1, 2), Option(Move.Draw, -0.5, 3));

        // 0.2 - (-0.5) gives 0.700, and 0.2 - 0.1 gives 0.100 for the draw below.
        Assert.Equal("Draw 1 card loses 0.700 stakes against Bet", BestPlayCheck.Check(advice, Move.Draw, [3]).message);
        Assert.Equal("Draw 2 cards loses 0.100 stakes against Bet", BestPlayCheck.Check(advice, Move.Draw, [2, 1]).message);
        // The positions come back in the table's order, not in the order the player marked them.
        Assert.Equal([1, 2], BestPlayCheck.Check(advice, Move.Draw, [2, 1]).allMoves![1].drawIndices);
    }

    [Fact]
    public void AMoveTheTableDoesNotListOrATableWithoutOptionsLetsTheMoveGoAhead()
    {
        Assert.True(BestPlayCheck.Check(Table(Option(Move.Bet, 0.2), Option(Move.Fold, -1)), Move.Insurance, null).correct);
        // No row holds this exchange, so there is no loss to measure and the move passes.
        Assert.True(BestPlayCheck.Check(Table(Option(Move.Bet, 0.2)), Move.Draw, [0, 1, 5]).correct);
        Assert.True(BestPlayCheck.Check(new AdviceTable([], 0, 0), Move.Bet, null).correct);
    }

    [Fact]
    public void TakingTheAnteIsNamedAsThePlayerSeesIt()
    {
        var advice = Table(Option(Move.Buy_Game, 1.61), Option(Move.None, 1.0));

        Assert.Equal("Take the ante loses 0.610 stakes against Buy Game", BestPlayCheck.Check(advice, Move.None, null).message);
    }
}
