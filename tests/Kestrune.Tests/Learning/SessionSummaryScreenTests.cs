/*
 * Plays scripted deals on the game scene and checks the summary that opens with the U key or on
 * leaving the table. PlayTwoDeals settles real rounds, which give the SessionTally its deals. The
 * decisions are added to the tally by hand through Decision, so accuracy and cost are known
 * beforehand. The tests then read the figures back from the labels and pictures under the
 * summary's panel.
 */
using Kestrune.Game.Learning;
using Kestrune.Learning;
using Kestrune.Tests.Screen;

namespace Kestrune.Tests.Learning;

/// <summary>The session summary on the real game scene: its figures for a scripted session, its keys and its charts.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class SessionSummaryScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts at a fresh table
    /// with an empty tally.
    /// </summary>
    private readonly GameScreenFixture table = new();

    public void Dispose() => table.Dispose();

    private SessionSummaryView Summary => table.Host.Scenes.ActiveScene!.FindComponents<SessionSummaryView>().Single();

    private SessionTally Tally => table.Host.Scenes.ActiveScene!.FindComponents<SessionTally>().Single();

    private string Text(string path) => table.Find<Label>("SessionSummary/Panel/" + path).Text;

    /// <summary>
    /// A loss of 0 makes the move count as a best one. The count of cards in bestExchange gives the
    /// number in a text such as "Draw 3", and it is empty for other moves. The box and dealer cards
    /// are the same in every record, so the pictures of a mistake can be checked against one fixed
    /// hand.
    /// </summary>
    private static DecisionRecord Decision(int deal, int box, DecisionKind kind, double loss, string made, string best, string[] bestExchange) => new()
    {
        Id = Guid.NewGuid(),
        Deal = deal,
        Box = box,
        Kind = kind,
        Made = made,
        Best = best,
        BestExchange = bestExchange,
        Loss = loss,
        BoxCards = ["QS", "QD", "7C", "5H", "2S"],
        DealerCards = ["AH"],
    };

    /// <summary>Two settled deals: box 1 folds both (−1 each, the ante), box 2 bets a pair of queens against a dealer without a game.</summary>
    private void PlayTwoDeals()
    {
        for (var i = 0; i < 2; i++)
        {
            // The hands come in the order dealer, box 1, box 2, and the two clicks act for box 1
            // and then box 2. Each deal brings box 1 −1 and box 2 +1, so after both deals the
            // boxes stand at −2 and +2.
            table.Deal("AH 9C 7D 4S 2H", "3C 5D 8H TC JS", "QS QD 7C 5H 3S");
            table.Click("Fold");
            table.Click("Bet");
            Assert.Equal(RoundState.Finished, table.Table.roundState);
        }
    }

    [Fact]
    public void TheSummaryShowsTheSessionsFiguresAndItsCostliestMistakesWithTheirCards()
    {
        PlayTwoDeals();
        var results = Tally.Deals.ToList();
        // Two of the four decisions lose nothing, so the accuracy is 50.0 %, and the cost is 0.214
        // + 0.5 = 0.714. Three are of the kind BetOrFold, two of them right, which gives 66.7 %
        // and a cost of 0.500.
        Tally.Add(Decision(1, 1, DecisionKind.BetOrFold, 0, "Fold", "Fold", []));
        Tally.Add(Decision(1, 2, DecisionKind.Draw, 0.214, "Bet", "Draw", ["7C", "5H", "2S"]));
        Tally.Add(Decision(2, 1, DecisionKind.BetOrFold, 0.5, "Fold", "Bet", []));
        Tally.Add(Decision(2, 2, DecisionKind.BetOrFold, 0, "Bet", "Bet", []));

        table.Press(Key.U);

        Assert.True(Summary.IsOpen);
        var box1 = results.Sum(d => d.Box1);
        var box2 = results.Sum(d => d.Box2);
        Assert.Equal(2, results.Count);
        // The tally is held against the table's own balances, so the two ways of counting the same
        // rounds must agree.
        Assert.Equal(table.Table.box1Statistics.balance, box1, 3);
        Assert.Equal(table.Table.box2Statistics.balance, box2, 3);
        Assert.Equal("2", Text("Deals"));
        Assert.Equal(DecisionTexts.Signed(box1 + box2), Text("Result"));
        Assert.Equal(DecisionTexts.Signed(box1), Text("Box1Result"));
        Assert.Equal(DecisionTexts.Signed(box2), Text("Box2Result"));
        Assert.Equal("4", Text("Decisions"));
        Assert.Equal("50.0 %", Text("Accuracy"));
        Assert.Equal("\u22120.714", Text("GivenUp"));
        Assert.Equal(("3", "66.7 %", "\u22120.500"), (Text("KindBetOrFoldCount"), Text("KindBetOrFoldShare"), Text("KindBetOrFoldCost")));
        Assert.Equal(("1", "0.0 %", "\u22120.214"), (Text("KindDrawCount"), Text("KindDrawShare"), Text("KindDrawCost")));
        // A kind without decisions has no share to work out, so it shows a dash, and its cost is a
        // plain 0 without a minus sign.
        Assert.Equal(("0", "–", "0"), (Text("KindInsuranceCount"), Text("KindInsuranceShare"), Text("KindInsuranceCost")));

        // Mistakes are ordered by loss, not by time: the 0.500 from deal 2 stands before the 0.214
        // from deal 1.
        Assert.Equal("Deal 2 · Box 1 · Bet or fold", Text("Mistake1/Where"));
        Assert.Equal("Played Fold · Bet was best", Text("Mistake1/Moves"));
        Assert.Equal("\u22120.500", Text("Mistake1/Cost"));
        Assert.Equal("Played Bet · Draw 3 was best", Text("Mistake2/Moves"));
        Assert.Equal("\u22120.214", Text("Mistake2/Cost"));
        // Only two decisions lost anything, so the third row is hidden, and the NoMistakes line is
        // hidden because there are some.
        Assert.False(table.Find<Label>("SessionSummary/Panel/Mistake3/Where").Object.ActiveInHierarchy);
        Assert.False(table.Find<Label>("SessionSummary/Panel/NoMistakes").Object.ActiveInHierarchy);

        // The cards are the table's own pictures: the skin's faces, the dealer's open card first.
        Assert.Same(table.Face("AH"), table.Find<Image>("SessionSummary/Panel/Mistake1/Dealer1").Sprite);
        // Decision gives the dealer a single card, so the second dealer picture has nothing to
        // show.
        Assert.False(table.Find<Image>("SessionSummary/Panel/Mistake1/Dealer2").Object.ActiveInHierarchy);
        Assert.Equal(new[] { "QS", "QD", "7C", "5H", "2S" }.Select(table.Face),
            Enumerable.Range(1, 5).Select(i => table.Find<Image>($"SessionSummary/Panel/Mistake1/Box{i}").Sprite));
    }

    [Fact]
    public void TheChartsArePicturesMadeInMemoryAndAreDrawnAgainOnlyWhenTheirFiguresChange()
    {
        PlayTwoDeals();
        table.Press(Key.U);
        var balance = table.Find<Image>("SessionSummary/Panel/BalanceChart").Sprite!;
        var givenUp = table.Find<Image>("SessionSummary/Panel/GivenUpChart").Sprite!;
        Assert.NotNull(balance.Png);
        Assert.NotNull(givenUp.Png);
        Assert.Equal((SessionCharts.Width, SessionCharts.Height), (balance.Width, balance.Height));
        Assert.StartsWith(Sprite.MemoryPrefix, balance.Path, StringComparison.Ordinal);
        // A frame has to be stepped before the renderer's calls can hold the open summary; the
        // comparison by reference shows that the chart's own sprite was drawn.
        table.Host.StepFrames(1);
        Assert.Contains(table.Renderer.Calls, c => c.Kind == DrawCallKind.Sprite && ReferenceEquals(c.Picture, balance));
        Assert.Equal(1, Summary.ChartRenders);

        // Closing and opening again on the same figures keeps the pictures; a new mistake draws them again.
        table.Press(Key.Escape);
        Assert.False(Summary.IsOpen);
        table.Press(Key.U);
        Assert.Equal(1, Summary.ChartRenders);
        Tally.Add(Decision(2, 1, DecisionKind.BetOrFold, 0.5, "Fold", "Bet", []));
        // The summary is open while the decision is added, and the charts are made again without a
        // key or a stepped frame in between.
        Assert.Equal(2, Summary.ChartRenders);
        Assert.NotSame(givenUp, table.Find<Image>("SessionSummary/Panel/GivenUpChart").Sprite);
    }

    [Fact]
    public void LeavingTheTableShowsTheSummaryFirstAndItsEscapeGoesBackToTheTable()
    {
        // Before any deal there is nothing to sum up: the menu button leaves at once (here without a loading
        // manager, so the scene stays).
        table.Click("Table/Back");
        Assert.False(Summary.IsOpen);

        PlayTwoDeals();
        table.Click("Table/Back");
        Assert.True(Summary.IsOpen);
        // The focus moves to LeaveTable, so leaving can be confirmed from the keyboard.
        Assert.Same(table.Find<Button>("SessionSummary/Panel/LeaveTable"), table.Ui.Focused);
        Assert.False(table.Button("Bet").IsInteractable);

        table.Press(Key.Escape);
        Assert.False(Summary.IsOpen);
        Assert.Equal(GameSceneBuilder.SceneName, table.Host.Scenes.ActiveScene!.Name);
        table.Press(Key.Space);
        // The count going from 2 to 3 shows that Space dealt a hand, so the keys belong to the
        // table again once the summary is closed.
        Assert.Equal(3, table.Table.dealerStatistics.deal);
    }

    [Fact]
    public void TheSessionCountsItsOwnDealsAndAnAbandonedDealBringsNothing()
    {
        // Statistics kept from an earlier visit go on counting at the table; the session starts at deal 1.
        table.Table.Round.dealerStatistics.SetDeal(40);
        PlayTwoDeals();
        table.Deal("AH 9C 7D 4S 2H", "3C 5D 8H TC JS", "QS QD 7C 5H 3S");
        table.Click("Fold");
        // Box 2 has not moved yet, so this Deal abandons the third deal and begins a fourth.
        table.Click("Deal");

        Assert.Equal([1, 2, 3, 4], Tally.Deals.Select(d => d.Deal));
        // Box 1 had already folded in the third deal, yet the abandoned deal brings it 0 rather
        // than −1. The fourth is still being played and stands at 0 as well.
        Assert.Equal((0.0, 0.0), (Tally.Deals[2].Box1, Tally.Deals[2].Box2));
        Assert.Equal((0.0, 0.0), (Tally.Deals[3].Box1, Tally.Deals[3].Box2));
        Assert.Equal((-1.0, 1.0), (Tally.Deals[0].Box1, Tally.Deals[0].Box2));
        // The records compare by value: with its number set to 1, the second deal must equal the
        // first, since the cards and moves were the same.
        Assert.Equal(Tally.Deals[0], Tally.Deals[1] with { Deal = 1 });
        // The table goes on from 40 through four deals to 44, while the tally numbers the same
        // deals 1 to 4.
        Assert.Equal(44, table.Table.dealerStatistics.deal);
    }

    [Fact]
    public void TheSummaryKeyWaitsWhileThePopupAsks()
    {
        table.CheckMovesOn();
        // Here box 1 holds the pair of queens, so folding is a poor move and the move check opens
        // its popup.
        table.Deal("AH 9C 7D 4S 2H", "QS QD 7C 5H 3S", "3C 5D 8H TC JS");
        table.Click("Fold");
        Assert.True(table.Screen.IsPopupOpen);
        table.Press(Key.U);
        Assert.False(Summary.IsOpen);
    }
}
