using System.Diagnostics;
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Advice;

namespace Kestrune.Tests.Screen;

/// <summary>The hint box's values on the real scene: every option with its value, best first, worked out off the main thread.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class HintValuesTests : IDisposable
{
    private const string NoGameDealer = "QH 9D 7C 5S 2D";

    private readonly GameScreenFixture table = new();

    public void Dispose() => table.Dispose();

    private GameCanvas Screen => table.Screen;

    private HintBoxView Hint => Screen.hintBoxView;

    /// <summary>
    /// Steps frames until the condition holds, a frame of 1/60 s every 40 ms of real time: slower than the
    /// running table, so the hint's ten seconds leave the advisor half a minute even on a busy machine.
    /// </summary>
    internal static void StepUntil(GameScreenFixture table, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "no answer within a minute and a half");
            table.Host.StepFrames(1);
            Thread.Sleep(40);
        }
    }

    /// <summary>
    /// The box's option table now: the table's advisor's answer when it has one (its own tests hold it to a
    /// direct count), otherwise counted here.
    /// </summary>
    internal static AdviceTable Priced(GameScreenFixture table, int box)
    {
        var position = RoundPositions.For(table.Table.Round, box);
        return table.Host.Services.Get<TableAdvisor>().TryGetCached(position, true, out var known)
            ? known
            : new BestPlayAdvisor(table.Table.rules).Advise(position);
    }

    private List<(string Option, string Value, bool Best)> Rows() =>
        Hint.ValueRows.Select(r => (r.optionText.Text, r.valueText.Text, r.highlight.Object.ActiveSelf)).ToList();

    [Fact]
    public void TheHintAddsEveryOptionsValueBestFirstAndMarksTheCardsTheBestOneKeeps()
    {
        table.Deal("5H 8C 8D QS 3C", "KS 9H 7D 4C 2S", "6D TH QH JS 2H");
        Screen.OnHintButtonClicked();

        // At once: what the hint always showed, the balance beside it, and the working line for the values.
        Assert.True(Screen.hintBox.ActiveSelf);
        Assert.StartsWith("Probability No Game: ", Screen.hintBoxResultText.Text);
        Assert.Equal("Draw 10000", Screen.hintBoxMovesHolder.Object.Children.First().GetComponent<MoveWithStateCell>()!.moveText.Text);
        Assert.True(Screen.totalStatisticsBox.ActiveInHierarchy && Screen.box1StatisticsBox.ActiveInHierarchy && Screen.box2StatisticsBox.ActiveInHierarchy);
        Assert.Equal(HintBoxView.WorkingText, Hint.valuesCaption!.Text);
        Assert.True(Hint.valuesSection!.Object.ActiveInHierarchy);
        Assert.Empty(Hint.ValueRows);

        StepUntil(table, () => Hint.ValueRows.Any());

        Assert.Equal(HintBoxView.ValuesCaption, Hint.valuesCaption.Text);
        var expected = Priced(table, 1).Options;
        var rows = Rows();
        Assert.Equal(29, rows.Count); // fold, bet, a sixth card and the 26 draws of two to five cards
        Assert.Equal(expected.Select(o => HintBoxView.OptionText(o, table.Table.playerBox1)), rows.Select(r => r.Option));
        Assert.Equal(expected.Select(o => o.Value.ToString("F3", CultureInfo.InvariantCulture)), rows.Select(r => r.Value));
        var values = rows.Select(r => double.Parse(r.Value, CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(values.OrderByDescending(v => v), values);
        Assert.All(rows, r => Assert.Matches(@"^-?\d+\.\d{3}$", r.Value));

        // Exchanging all but the king is best here; it alone is highlighted, and the king is marked as kept.
        Assert.Equal("Draw all but KS", rows[0].Option);
        Assert.Equal([true], rows.Select(r => r.Best).Distinct().Take(1));
        Assert.Single(rows, r => r.Best);
        Assert.Contains(rows, r => r.Option == "Draw 9H 7D 4C");
        Assert.Contains(rows, r => r.Option == "Draw all 5");
        Assert.Contains(rows, r => r.Option == "Bet");
        Assert.Equal([0], Screen.box1View.KeptPositions());
        Assert.Empty(Screen.box2View.KeptPositions());

        // The box grows around the values and stays clear of the move buttons.
        table.Ui.Layout();
        var box = table.Find<UiRect>("HintBox").ScreenRect;
        var lastRow = Hint.ValueRows.Last().Object.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(lastRow.Bottom <= box.Bottom, "the values lie inside the hint box");
        Assert.True(box.Intersect(table.Find<UiRect>("Table/MoveButtons/Bet").ScreenRect).IsEmpty, "the hint box covers the Bet button");

        // When the hint closes the marks go with it.
        table.Host.StepSeconds(HintBoxView.HintBoxSeconds + 0.5);
        Assert.False(Screen.hintBox.ActiveSelf);
        Assert.Empty(Screen.box1View.KeptPositions());
    }

    [Fact]
    public void AHintWhileTheRoundWaitsForABoughtGamePricesBuyingAgainstTakingTheAnte()
    {
        table.Deal(NoGameDealer, "8C 8D 8H 3S 4C", "2C 3D 6H TS JD");
        table.Click("Bet");
        table.Click("Bet");
        Assert.Equal(RoundState.WaitingForBuyGame, table.Table.roundState);

        table.Press(Key.H);
        StepUntil(table, () => Hint.ValueRows.Any());

        var expected = Priced(table, 1).Options;
        Assert.Equal(
            expected.Select(o => ("Box 1: " + (o.Move == Move.Buy_Game ? "Buy Game" : "Take the ante"), o.Value.ToString("F3", CultureInfo.InvariantCulture))),
            Rows().Select(r => (r.Option, r.Value)));
        Assert.Empty(Screen.box1View.KeptPositions());
        Assert.True(Screen.box1Status.ActiveInHierarchy, "the box lines stay in sight");
    }

    [Fact]
    public void AMoveMadeWhileTheHintIsOpenTakesAwayTheMarksOfTheCardsBeforeIt()
    {
        table.Deal("5H 8C 8D QS 3C", "KS 9H 7D 4C 2S", "6D TH QH JS 2H");
        table.Press(Key.H);
        StepUntil(table, () => Screen.box1View.KeptPositions().Count > 0);

        table.Click("Bet");

        Assert.Empty(Screen.box1View.KeptPositions());
        Assert.Empty(Screen.box2View.KeptPositions());
    }

    /// <summary>The hint box's recommended moves as shown, in the hint's own wording.</summary>
    private List<string> RecommendedRows() =>
        Screen.hintBoxMovesHolder.Object.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<MoveWithStateCell>()!.moveText.Text).ToList();

    private List<string> RecommendedFor(int box) =>
        table.Table.Round.GetHint(box).allMoves.Select(m => MoveRows.MoveText(m.move, m.drawIndices)).ToList();

    [Fact]
    public void AnOpenHintFollowsTheTableToTheNextBoxAndToTheSettledRound()
    {
        table.Deal("5H 8C 8D QS 3C", "KS 9H 7D 4C 2S", "6D TH QH JS 2H", "AS");
        table.Press(Key.H);
        StepUntil(table, () => Hint.ValueRows.Any());
        var box1Rows = Rows();

        // Box 1 buys a sixth card: box 2 decides, and the open hint speaks of box 2 from now on.
        table.Click("Buy");
        Assert.Equal(2, Screen.currentBox);
        Assert.True(Screen.hintBox.ActiveSelf);
        Assert.Empty(Screen.box1View.KeptPositions());
        Assert.Equal(RecommendedFor(2), RecommendedRows());
        StepUntil(table, () => Hint.ValueRows.Any());
        var expected = Priced(table, 2).Options;
        Assert.Equal(expected.Select(o => HintBoxView.OptionText(o, table.Table.playerBox2)), Rows().Select(r => r.Option));
        Assert.Equal(expected.Select(o => o.Value.ToString("F3", CultureInfo.InvariantCulture)), Rows().Select(r => r.Value));
        Assert.NotEqual(box1Rows, Rows());
        Assert.NotEmpty(Screen.box2View.KeptPositions());

        // Box 2 bets: box 1 decides again with its sixth card, whose options the hint now values.
        table.Click("Bet");
        Assert.Equal(1, Screen.currentBox);
        Assert.Empty(Screen.box2View.KeptPositions());
        StepUntil(table, () => Hint.ValueRows.Any());
        Assert.Equal(Priced(table, 1).Options.Select(o => HintBoxView.OptionText(o, table.Table.playerBox1)), Rows().Select(r => r.Option));
        Assert.DoesNotContain(Rows(), r => r.Option.StartsWith("Draw", StringComparison.Ordinal));

        // Box 1 bets and the qualifying dealer settles the round: nothing is left to decide, as a hint opened now says.
        table.Click("Bet");
        Assert.Equal(RoundState.Finished, table.Table.roundState);
        table.Host.StepFrames(30);
        Assert.True(Screen.hintBox.ActiveSelf);
        Assert.Equal("No option is left to decide.", Hint.valuesCaption!.Text);
        Assert.Empty(Hint.ValueRows);
        Assert.Equal(RecommendedFor(Screen.currentBox), RecommendedRows());
        Assert.Empty(Screen.box1View.KeptPositions());
    }

    public static TheoryData<string, RoundState, string> MovesBeforeTheValues => new()
    {
        // A qualifying dealer: the two bets settle the round.
        { "5H 8C 8D QS 3C", RoundState.Finished, "No option is left to decide." },

        // A dealer without a game and box 1's three eights: the round waits for box 1 to buy the dealer a game.
        { NoGameDealer, RoundState.WaitingForBuyGame, HintBoxView.ValuesCaption },
    };

    [Theory]
    [MemberData(nameof(MovesBeforeTheValues))]
    public void MovesMadeBeforeTheValuesArriveLeaveNoWorkingLineBehind(string dealer, RoundState after, string caption)
    {
        table.Deal(dealer, "8C 8S 8H 3S 4C", "2C 3D 6H TS JD");
        table.Press(Key.H);
        Assert.Equal(HintBoxView.WorkingText, Hint.valuesCaption!.Text);

        table.Click("Bet");
        table.Click("Bet");
        Assert.Equal(after, table.Table.roundState);

        StepUntil(table, () => Hint.valuesCaption.Text != HintBoxView.WorkingText || !Screen.hintBox.ActiveSelf);
        Assert.True(Screen.hintBox.ActiveSelf, "the hint closed while it still said it was working");
        Assert.Equal(caption, Hint.valuesCaption.Text);
        if (after == RoundState.WaitingForBuyGame)
        {
            Assert.Equal(RecommendedFor(1), RecommendedRows());
            Assert.Equal(
                Priced(table, 1).Options.Select(o => "Box 1: " + (o.Move == Move.Buy_Game ? "Buy Game" : "Take the ante")),
                Rows().Select(r => r.Option));
        }
        else
        {
            Assert.Empty(Hint.ValueRows);
        }
    }

    [Fact]
    public void SortingTheBoxWhileTheHintIsOpenMarksTheKeptCardsInTheirNewPlaces()
    {
        table.Deal("5H 8C 8D QS 3C", "2S 9H 7D 4C KS", "6D TH QH JS 2H");
        table.Press(Key.H);
        StepUntil(table, () => Screen.box1View.KeptPositions().Count > 0);
        Assert.Equal([4], Screen.box1View.KeptPositions());

        table.Click("Sort");
        Assert.Equal("KS", $"{Card.RankCode(table.Table.playerBox1[0].rank)}{Card.SuitCode(table.Table.playerBox1[0].suit)}");
        StepUntil(table, () => Screen.box1View.KeptPositions().Count > 0 && Hint.ValueRows.Any());

        Assert.Equal([0], Screen.box1View.KeptPositions());
        Assert.Equal("Draw all but KS", Rows()[0].Option);
    }
}
