/*
 * Checks the hint box on the real game scene, once with hints the game works out for a stacked
 * deal and once with hand-made ones given to ShowHint. The rows are read back from the children of
 * the moves holder as MoveWithStateCell components. Time is stepped by the host, so the ten-second
 * closing is tested without waiting.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Screen;

/// <summary>The hint box and the rows that list moves.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class HintBoxTests : IDisposable
{
    private readonly GameScreenFixture table = new();

    public void Dispose() => table.Dispose();

    private GameCanvas Screen => table.Screen;

    private bool StatisticsShown =>
        Screen.totalStatisticsBox.ActiveSelf && Screen.box1StatisticsBox.ActiveSelf && Screen.box2StatisticsBox.ActiveSelf;

    [Fact]
    public void AHintListsTheRecommendedMovesAndClosesTenSecondsAfterTheLastOne()
    {
        table.Deal("5H 8C 8D QS 3C", "KS 9H 7D 4C 2S", "6D TH QH JS 2H");
        table.Press(Key.H);

        Assert.True(Screen.hintBox.ActiveSelf);
        Assert.True(StatisticsShown, "the balance and the statistics stay in sight beside the hint");
        Assert.StartsWith("Probability No Game: ", Screen.hintBoxResultText.Text);
        var rows = Screen.hintBoxMovesHolder.Object.Children.Select(c => c.GetComponent<MoveWithStateCell>()!).ToList();
        Assert.NotEmpty(rows);
        // In the mask 1 stands for a kept card and 0 for an exchanged one, so this move keeps only
        // the king of KS 9H 7D 4C 2S.
        Assert.Equal("Draw 10000", rows[0].moveText.Text);
        Assert.All(rows, r => Assert.Matches(@"^-?\d+\.\d{3}$", r.valueText.Text));
        // Each row takes 46 units including a gap of 6, and the last has no gap after it: three
        // rows give 132.
        Assert.Equal((46f * rows.Count) - 6f, Screen.hintBoxMovesHolder.SizeDelta.Y);

        table.Host.StepSeconds(6);
        table.Press(Key.H);
        // The second hint must replace the rows, not add to them; destroyed ones are not counted.
        Assert.Equal(rows.Count, Screen.hintBoxMovesHolder.Object.Children.Count(c => !c.IsDestroyed));
        // Twelve seconds have now passed since the first hint but only six since the second. The
        // next 4.5 bring that to 10.5, past the limit.
        table.Host.StepSeconds(6);
        Assert.True(Screen.hintBox.ActiveSelf, "a second hint restarts the ten seconds");

        table.Host.StepSeconds(4.5);
        Assert.False(Screen.hintBox.ActiveSelf);
        Assert.True(StatisticsShown);
    }

    [Fact]
    public void ANewDealClosesAHintAboutTheOldCards()
    {
        table.Deal("5H 8C 8D QS 3C", "KS 9H 7D 4C 2S", "6D TH QH JS 2H");
        table.Press(Key.H);
        table.Press(Key.Space);

        Assert.False(Screen.hintBox.ActiveSelf);
        Assert.True(StatisticsShown);
        // Eleven seconds go beyond the moment when the hint's own close was due.
        table.Host.StepSeconds(11);
        Assert.True(StatisticsShown, "the cancelled close does not run later");
    }

    /// <summary>
    /// Positions count from 0 and set their digit to 0 in any order: 4 and 0 give 01110. Those
    /// outside 0 to 4 are ignored, so 2, 7, -1 gives 11011, and without positions there is no mask.
    /// </summary>
    public static TheoryData<Move, int[]?, string> MoveTexts => new()
    {
        { Move.Draw, new[] { 1, 2, 3, 4 }, "Draw 10000" },
        { Move.Draw, new[] { 0, 3, 4 }, "Draw 01100" },
        { Move.Draw, new[] { 4, 0 }, "Draw 01110" },
        { Move.Draw, new[] { 2, 7, -1 }, "Draw 11011" },
        { Move.Draw, null, "Draw" },
        { Move.Buy_Card, null, "Buy Card" },
        { Move.Buy_Game, null, "Buy Game" },
        { Move.Insurance, null, "Insurance" },
    };

    [Theory]
    [MemberData(nameof(MoveTexts))]
    public void RowsNameTheMoveWithTheMaskOfAnExchange(Move move, int[]? positions, string expected)
    {
        var hint = new Hint(new List<MoveWithDrawIndicesAndState>
        {
            new(move, positions?.ToList(), -2f, MoveState.Recommended),
            new(Move.Bet, null, 1f, MoveState.None),
        }, "Probability No Game: 45.34 %");
        Screen.ShowHint(hint);

        var rows = Screen.hintBoxMovesHolder.Object.Children.Select(c => c.GetComponent<MoveWithStateCell>()!).ToList();
        Assert.Equal((expected, "-2.000", "Recommended"), (rows[0].moveText.Text, rows[0].valueText.Text, rows[0].stateText.Text));
        Assert.Equal(("1.000", string.Empty), (rows[1].valueText.Text, rows[1].stateText.Text));
        // A move with state None has an empty state text and none of the three highlights.
        Assert.False(rows[1].moveSelectedImage.Object.ActiveSelf || rows[1].valueSelectedImage.Object.ActiveSelf || rows[1].moveStateSelectedImage.Object.ActiveSelf);
    }

    [Fact]
    public void AHintWithoutMovesShowsItsLineAndAnEmptyList()
    {
        Screen.ShowHint(new Hint(new List<MoveWithDrawIndicesAndState>(), "Probability No Game: 12.00 %"));

        Assert.True(Screen.hintBox.ActiveSelf);
        Assert.Equal("Probability No Game: 12.00 %", Screen.hintBoxResultText.Text);
        Assert.Empty(Screen.hintBoxMovesHolder.Object.Children);
        // The row formula would give -6 for no rows, so the height has to stop at zero.
        Assert.Equal(0f, Screen.hintBoxMovesHolder.SizeDelta.Y);
    }
}
