/*
 * Checks how PokerTable passes move checks and hints on to its TrainingProgram, using hands that
 * TableFixture stacks into the deck. Two recommendation levels are involved, the table's own and
 * the program's, and ToggleRecommendationLevel sets both. With the table at Off, CheckMove answers
 * without the program; otherwise the program's level decides whether a wrong move is refused.
 * ShowHint gives its advice at either level.
 */
using Kestrune.Engine;
using Kestrune.Tests.Game.Training;

namespace Kestrune.Tests.Table;

/// <summary>The table's bridge to its training program: the move check, hints and the recommendation level.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class TrainingBridgeTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so levels, subscriptions and dealt cards
    /// don't carry over.
    /// </summary>
    private readonly TableFixture fixture = new();
    private PokerTable Table => fixture.Table;

    public void Dispose() => fixture.Dispose();

    // Against the open 5 the training program's first recommendation for box 1 is Draw 1, 2, 3, 4.
    private void DealTheDrawingBox() => fixture.Deal("5H 8C JD 3S 2H", "KS 9H 7D 4C 2S", "QC JC 8S 6H 3D");

    [Fact]
    public void TheTableStartsItsTrainingProgramOnItsOwnRulesAndEvaluatorAtLevelOff()
    {
        Assert.NotNull(Table.trainingProgram);
        Assert.Same(Table.rules, Table.trainingProgram.rules);
        Assert.Same(Table.handEvaluator, Table.trainingProgram.evaluator);
        Assert.Equal(RecommendationLevel.Off, Table.trainingProgram.recommendationLevel);
    }

    [Fact]
    public void AtTheTablesLevelOffTheTableAnswersByItself()
    {
        DealTheDrawingBox();

        var decision = Table.CheckMove(1, Move.Fold, null);

        Assert.True(decision.correct);
        // A null list marks the table's own answer. The program hands back a list even when it is
        // empty, as the next test shows.
        Assert.Null(decision.allMoves);
        Assert.Equal("", decision.message);
    }

    [Fact]
    public void TheTrainingProgramLetsEveryMoveThroughUntilTheLevelIsToggledOn()
    {
        DealTheDrawingBox();
        Table.recommendationLevel = RecommendationLevel.On; // as a scene could set it, without the toggle

        // Only the table's level is On here, so the call reaches the program, whose level is still
        // Off: the fold passes, with an empty list and a probability message.
        var untoggled = Table.CheckMove(1, Move.Fold, null);
        Assert.True(untoggled.correct);
        Assert.Empty(untoggled.allMoves!);
        Assert.StartsWith("Probability No Game: ", untoggled.message);

        Table.ToggleRecommendationLevel(RecommendationLevel.On);
        Assert.Equal(RecommendationLevel.On, Table.trainingProgram.recommendationLevel);
        var wrong = Table.CheckMove(1, Move.Fold, null);
        Assert.False(wrong.correct);
        // The list holds the recommended draw and then the move under test, which is the entry
        // marked Your_Move.
        Assert.Equal("Draw 1,2,3,4; Fold", MoveValuationTests.Describe(wrong.allMoves!));
        Assert.Equal(MoveState.Your_Move, wrong.allMoves!.Last().state);
        // The same positions in reverse order still count as the recommended draw, so their order
        // plays no part.
        Assert.True(Table.CheckMove(1, Move.Draw, new List<int> { 4, 3, 2, 1 }).correct);

        Table.ToggleRecommendationLevel(RecommendationLevel.Off);
        Assert.Equal(RecommendationLevel.Off, Table.recommendationLevel);
        Assert.Null(Table.CheckMove(1, Move.Fold, null).allMoves);
    }

    // The hint's log line is written whatever the table's diagnostic switch says.
    [Theory]
    [InlineData(RecommendationLevel.Off, true)]
    [InlineData(RecommendationLevel.On, true)]
    [InlineData(RecommendationLevel.Off, false)]
    [InlineData(RecommendationLevel.On, false)]
    public void AHintReachesTheScreenAtEitherLevel(RecommendationLevel level, bool debugLog)
    {
        DealTheDrawingBox();
        Table.ToggleRecommendationLevel(level);
        Table.debugLogEnabled = debugLog;
        var hints = new List<Hint>();
        Table.OnShowHint += hints.Add;
        // Capturing has to start before ShowHint, or its log line would be missed.
        using var log = Log.Capture();

        Table.ShowHint(1);

        var hint = Assert.Single(hints);
        Assert.Equal("Draw 1,2,3,4", MoveValuationTests.Describe(hint.allMoves));
        Assert.StartsWith("Probability No Game: ", hint.message);
        Assert.True(log.Contains(LogLevel.Information, "Showing hint for Box 1"));
    }

    // Logging is all the toggle does, so its line is written whatever the table's diagnostic switch says.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCheckMovesToggleOnlyLogs(bool debugLog)
    {
        Table.debugLogEnabled = debugLog;
        using var log = Log.Capture();

        Table.ToggleCheckMoves(true);
        Table.ToggleCheckMoves(false);

        Assert.True(log.Contains(LogLevel.Information, "Toggle Check Moves: True"));
        Assert.True(log.Contains(LogLevel.Information, "Toggle Check Moves: False"));
        // Both levels are checked, since a change to either could alter what CheckMove answers.
        Assert.Equal(RecommendationLevel.Off, Table.recommendationLevel);
        Assert.Equal(RecommendationLevel.Off, Table.trainingProgram.recommendationLevel);
    }

    [Fact]
    public void ATrainingErrorReachesTheCallerAndRaisesNoHint()
    {
        DealTheDrawingBox();
        // The CheckMove call below needs this: at Off the table would answer by itself and the
        // short hand would go unnoticed.
        Table.ToggleRecommendationLevel(RecommendationLevel.On);
        // Leaves box 1 with four cards. The calls below ask about box 2 and still fail on box 1,
        // so advice for one box needs a complete hand in the other.
        Table.playerBox1.RemoveAt(4);
        int hints = 0;
        Table.OnShowHint += _ => hints++;

        var hintError = Assert.Throws<ArgumentException>(() => Table.ShowHint(2));
        var checkError = Assert.Throws<ArgumentException>(() => Table.CheckMove(2, Move.Bet, null));

        Assert.Equal("box1 must have 5 or 6 cards.", hintError.Message);
        Assert.Equal("box1 must have 5 or 6 cards.", checkError.Message);
        Assert.Equal(0, hints);
    }
}
