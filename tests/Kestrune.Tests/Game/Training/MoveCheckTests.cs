/*
 * Checks how TrainingProgram.CheckMove judges a player's move against the program's own advice,
 * and how GetHint reports that advice. ProgramAt supplies a program at a given level, Check fills
 * in the dealer and the other box, and MoveValuationTests.Describe turns the returned moves into
 * short text to compare. In that text the recommendations come first and a wrong choice is added
 * last. The level changes the verdict of CheckMove but not the contents of a hint.
 */
namespace Kestrune.Tests.Game.Training;

public class MoveCheckTests
{
    private const string Box = "K♠ 9♥ 7♦ 4♣ 2♠"; // first recommendation against an open 5: Draw 1, 2, 3, 4

    /// <summary>
    /// Asks about box 1 only, with a fixed hand in box 2. The dealer gets the open card plus four
    /// that neither box holds, so no card occurs twice as long as the box and open card given avoid
    /// each other and box 2. madeMoves lists what box 1 has already done.
    /// </summary>
    private static Decision Check(TrainingProgram program, string box, string open, Move move, List<int>? drawIndices,
        string madeMoves = "")
    {
        var cards = CardText.Parse(box);
        var other = CardText.Parse("2♦ 3♦ 4♦ 5♦ 6♥");
        return program.CheckMove(1, move, CardText.DealerWith(open, cards, other), cards, other, drawIndices,
            MoveValuationTests.Moves(madeMoves), new List<Move>(), RoundState.InProgress);
    }

    /// <summary>
    /// A new program starts at Off, where CheckMove stops nothing, so tests that expect a wrong
    /// move must set the level first.
    /// </summary>
    private static TrainingProgram ProgramAt(RecommendationLevel level)
    {
        var program = MoveValuationTests.Program(MoveValuationTests.TableRules());
        program.SetRecommendationLevel(level);
        return program;
    }

    [Fact]
    public void TheLevelStartsOff()
    {
        Assert.Equal(RecommendationLevel.Off, MoveValuationTests.Program(new Rules()).recommendationLevel);
    }

    /// <summary>
    /// Each row gives the move, its positions, the verdict and the described list. The order of
    /// positions does not matter, but repeats do: 1,2,3,3 has the right count and 1,2,3,4,4 the
    /// right set, and both are wrong. No positions reads "Draw", while an empty list leaves a space
    /// after it.
    /// </summary>
    public static TheoryData<Move, int[]?, bool, string> Choices => new()
    {
        { Move.Draw, new[] { 4, 3, 2, 1 }, true, "Draw 1,2,3,4" },
        { Move.Draw, new[] { 1, 2, 3 }, false, "Draw 1,2,3,4; Draw 1,2,3" },
        { Move.Draw, null, false, "Draw 1,2,3,4; Draw" },
        { Move.Draw, new[] { 1, 2, 3, 3 }, false, "Draw 1,2,3,4; Draw 1,2,3,3" },
        { Move.Draw, new[] { 0, 1, 2, 3 }, false, "Draw 1,2,3,4; Draw 0,1,2,3" },
        { Move.Bet, null, false, "Draw 1,2,3,4; Bet" },
        { Move.Fold, null, false, "Draw 1,2,3,4; Fold" },
        // positions that come with another move are not the player's exchange
        { Move.Bet, new[] { 1, 2 }, false, "Draw 1,2,3,4; Bet" },
        { Move.Fold, new[] { 1, 2, 3, 4 }, false, "Draw 1,2,3,4; Fold" },
        { Move.Draw, new[] { 1, 2, 3, 4, 4 }, false, "Draw 1,2,3,4; Draw 1,2,3,4,4" },
        { Move.Draw, new int[0], false, "Draw 1,2,3,4; Draw " },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void HoldsTheChoiceAgainstTheFirstRecommendation(Move move, int[]? positions, bool correct, string allMoves)
    {
        var decision = Check(ProgramAt(RecommendationLevel.On), Box, "5♥", move, positions?.ToList());

        Assert.Equal(correct, decision.correct);
        Assert.Equal(allMoves, MoveValuationTests.Describe(decision.allMoves!));
        if (!correct)
        {
            // A wrong choice is put after the recommendations as an entry of its own, with a
            // marker value of -1 for Fold and -2 for the other moves tried here.
            var yours = decision.allMoves!.Last();
            Assert.Equal(MoveState.Your_Move, yours.state);
            Assert.Equal(move == Move.Fold ? -1f : -2f, yours.value);
            Assert.All(decision.allMoves!.SkipLast(1), m => Assert.Equal(MoveState.Recommended, m.state));
        }
    }

    [Fact]
    public void AMoveFurtherDownTheListIsStillWrong()
    {
        var rules = MoveValuationTests.TableRules(allowInsurance: true);
        rules.insuranceHandRank = HandRank.OnePair;
        var program = MoveValuationTests.Program(rules);
        program.SetRecommendationLevel(RecommendationLevel.On);

        // Insurance is second in the advice, yet only the first entry counts, so the choice fails
        // and Insurance is listed twice: once as advice, once as the player's move.
        var decision = Check(program, "9♠ 9♥ K♦ 4♣ 2♠", "5♥", Move.Insurance, null, "Draw");

        Assert.False(decision.correct);
        Assert.Equal("Bet; Insurance; Insurance", MoveValuationTests.Describe(decision.allMoves!));
    }

    [Fact]
    public void ABoxAdvisedToBuyASixthCardFailsABet()
    {
        var program = MoveValuationTests.Program(MoveValuationTests.TableRules(allowSixth: false));
        program.SetRecommendationLevel(RecommendationLevel.On);

        var decision = Check(program, "9♠ 10♥ J♦ Q♣ K♠", "5♥", Move.Bet, null);

        Assert.False(decision.correct);
        Assert.Equal("Buy_Card; Bet", MoveValuationTests.Describe(decision.allMoves!));
    }

    // Only the first recommendation counts: a straight is advised to buy a sixth card, and every other choice is wrong.
    [Theory]
    [InlineData(Move.Buy_Card, true)]
    [InlineData(Move.Bet, false)]
    [InlineData(Move.Fold, false)]
    [InlineData(Move.Draw, false)]
    [InlineData(Move.Insurance, false)]
    [InlineData(Move.Buy_Game, false)]
    [InlineData(Move.None, false)]
    public void ABoxAdvisedToBuyASixthCardFailsEveryOtherChoice(Move move, bool correct)
    {
        var positions = move == Move.Draw ? new List<int> { 0, 1 } : null;

        var decision = Check(ProgramAt(RecommendationLevel.On), "9♠ 10♥ J♦ Q♣ K♠", "5♥", move, positions);

        Assert.Equal(correct, decision.correct);
        // The position suffix belongs to the wrong branch alone, because the conditional takes in
        // the whole concatenation; a correct choice is described as plain "Buy_Card".
        Assert.Equal(correct ? "Buy_Card" : $"Buy_Card; {move}" + (positions == null ? "" : " 0,1"),
            MoveValuationTests.Describe(decision.allMoves!));
    }

    [Fact]
    public void WithNothingLeftToRecommendTheMoveGoesAhead()
    {
        // Box 1 has already bet and no advice remains. With no first recommendation to miss, even
        // Fold passes, and the message falls back to the no-game line.
        var decision = Check(ProgramAt(RecommendationLevel.On), "9♠ 9♥ 4♦ 4♣ 2♠", "Q♥", Move.Fold, null, "Bet");

        Assert.True(decision.correct);
        Assert.Empty(decision.allMoves!);
        Assert.StartsWith("Probability No Game: ", decision.message);
    }

    [Fact]
    public void AtLevelOffEveryMoveGoesAheadWithTheNoGameLine()
    {
        // The same Fold with the same cards is wrong at level On, so this shows that the level
        // alone lets it through.
        var decision = Check(ProgramAt(RecommendationLevel.Off), Box, "5♥", Move.Fold, null);

        Assert.True(decision.correct);
        Assert.Empty(decision.allMoves!);
        Assert.StartsWith("Probability No Game: ", decision.message);
    }

    [Fact]
    public void TheMessageShowsTheNoGamePercentageWithTwoDecimals()
    {
        var box1 = CardText.Parse("A♠ K♥ 7♦ 7♣ 3♠");
        var box2 = CardText.Parse("Q♦ J♦ 9♥ 6♣ 5♠");
        // The dealer's whole hand is passed in, yet the figure lies between 0 and 100, so it is a
        // chance worked out over possible hands and not read from these five cards.
        var dealer = CardText.Parse("2♣ 8♦ 8♠ 10♣ J♠");
        var program = ProgramAt(RecommendationLevel.On);

        var decision = program.CheckMove(1, Move.Bet, dealer, box1, box2, null, new List<Move>(), new List<Move>(), RoundState.InProgress);
        var hint = program.GetHint(1, dealer, box1, box2, new List<Move>(), new List<Move>(), RoundState.InProgress);

        Assert.Equal("Probability No Game: 45.34 %", decision.message);
        Assert.Equal("Probability No Game: 45.34 %", hint.message);
    }

    [Fact]
    public void AHintListsTheSameMovesAtEitherLevel()
    {
        var cards = CardText.Parse(Box);
        var other = CardText.Parse("2♦ 3♦ 4♦ 5♦ 6♥");
        var dealer = CardText.DealerWith("5♥", cards, other);
        // Builds a fresh program for each call, so neither level can leave anything behind for the
        // other.
        string HintAt(RecommendationLevel level) => MoveValuationTests.Describe(ProgramAt(level)
            .GetHint(1, dealer, cards, other, new List<Move>(), new List<Move>(), RoundState.InProgress).allMoves);

        Assert.Equal("Draw 1,2,3,4", HintAt(RecommendationLevel.Off));
        Assert.Equal(HintAt(RecommendationLevel.Off), HintAt(RecommendationLevel.On));
    }

    // Whichever box is asked about and at either level, a box 1 of the wrong size fails with the no-game error.
    [Theory]
    [InlineData(2, "K♠ 9♥ 7♦ 4♣", RecommendationLevel.On)]
    [InlineData(1, "K♠ 9♥ 7♦ 4♣", RecommendationLevel.On)]
    [InlineData(1, "K♠ 9♥ 7♦ 4♣ 8♠ 10♣ Q♥", RecommendationLevel.On)]
    [InlineData(1, "K♠ 9♥ 7♦ 4♣", RecommendationLevel.Off)]
    [InlineData(2, "", RecommendationLevel.Off)]
    public void AnInvalidBox1ReachesTheCaller(int boxNumber, string box1Cards, RecommendationLevel level)
    {
        var program = ProgramAt(level);
        // Parse drops empty entries, so the empty string gives a box of no cards; the other cases
        // have four or seven.
        var box1 = CardText.Parse(box1Cards);
        var box2 = CardText.Parse("2♦ 3♦ 4♦ 5♦ 6♥");
        var dealer = CardText.DealerWith("5♥", box1, box2);

        // Box 1 is checked even when box 2 is asked about, and also at level Off, where no move
        // would be stopped.
        var check = Assert.Throws<ArgumentException>(() => program.CheckMove(boxNumber, Move.Bet, dealer, box1, box2, null,
            new List<Move>(), new List<Move>(), RoundState.InProgress));
        var hint = Assert.Throws<ArgumentException>(() => program.GetHint(boxNumber, dealer, box1, box2,
            new List<Move>(), new List<Move>(), RoundState.InProgress));
        // The text must match in full. ArgumentException appends the parameter name to Message
        // when it is given one, so passing a name at the throw would break this.
        Assert.Equal("box1 must have 5 or 6 cards.", check.Message);
        Assert.Equal("box1 must have 5 or 6 cards.", hint.Message);
    }
}
