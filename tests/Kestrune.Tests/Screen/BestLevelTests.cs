using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Advice;

namespace Kestrune.Tests.Screen;

/// <summary>
/// The "Best" recommendation level on the real scene: a move that costs more than a thousandth of a stake
/// against the best option stops behind the popup, which says what it costs.
/// </summary>
[Collection(Engine.HostCollection.Name)]
public sealed class BestLevelTests : IDisposable
{
    // Against an open five the best is to exchange the four cards below the king (positions 1 to 4).
    private const string Dealer = "5H 8C 8D QS 3C";
    private const string KingHigh = "KS 9H 7D 4C 2S";
    private const string Box2 = "6D TH QH JS 2H";
    private const string NoGameDealer = "QH 9D 7C 5S 2D";

    private readonly GameScreenFixture table = new();

    public void Dispose() => table.Dispose();

    private GameCanvas Screen => table.Screen;

    private List<MoveWithStateCell> PopupRows => Screen.wrongDecisionPopupMovesHolder.Object.Children
        .Where(c => !c.IsDestroyed)
        .Select(c => c.GetComponent<MoveWithStateCell>()!)
        .ToList();

    private void StepUntil(Func<bool> condition) => HintValuesTests.StepUntil(table, condition);

    private void ChooseBest()
    {
        table.Press(Key.L, Key.LeftShift);
        Assert.Equal(RecommendationLevel.Best, table.Table.recommendationLevel);
    }

    /// <summary>The box's option table as the table's advisor answered it (the advisor's own tests hold it to a direct count).</summary>
    private AdviceTable Advice(int box) => HintValuesTests.Priced(table, box);

    private static string F3(double value) => value.ToString("F3", CultureInfo.InvariantCulture);

    [Fact]
    public void ShiftLChoosesBestBesideOffAndOnAndLStillSwitchesOffAndOn()
    {
        Assert.True(table.Find<Toggle>("Table/Training/RecommendationOff").IsOn);
        ChooseBest();
        Assert.True(table.Find<Toggle>("Table/Training/RecommendationBest").IsOn);
        Assert.False(table.Find<Toggle>("Table/Training/RecommendationOn").IsOn);
        Assert.Equal(RecommendationLevel.Best, table.Table.trainingProgram.recommendationLevel);

        table.Press(Key.L, Key.LeftShift);
        Assert.Equal(RecommendationLevel.On, table.Table.recommendationLevel);
        table.Press(Key.L, Key.LeftShift);
        table.Press(Key.L);
        Assert.Equal(RecommendationLevel.Off, table.Table.recommendationLevel);

        table.ClickAt(table.Find<Toggle>("Table/Training/RecommendationBest"));
        Assert.Equal(RecommendationLevel.Best, table.Table.recommendationLevel);
    }

    [Fact]
    public void ACostlyMoveStopsWithWhatItCostsAndNoMarksTheBestExchange()
    {
        ChooseBest();
        table.Deal(Dealer, KingHigh, Box2, "AC AD AH AS");

        // The box's options are worked out as its turn begins; once they are there the check answers at once.
        StepUntil(() => table.Host.Services.Get<TableAdvisor>().TryGetCached(RoundPositions.For(table.Table.Round, 1), true, out _));
        table.Click("Bet");

        Assert.True(Screen.IsPopupOpen);
        Assert.Empty(table.Table.box1Moves);
        var advice = Advice(1);
        var best = advice.Best!;
        var bet = advice.Options.Single(o => o.Move == Move.Bet);
        Assert.Equal([1, 2, 3, 4], best.Exchange);
        Assert.Equal($"Bet loses {F3(best.Value - bet.Value)} stakes against Draw 4 cards", Screen.wrongDecisionPopupResultText.Text);
        Assert.Matches(@"^Bet loses 0\.\d{3} stakes against Draw 4 cards$", Screen.wrongDecisionPopupResultText.Text);
        Assert.Equal(
            [("Draw 10000", F3(best.Value), "Recommended"), ("Bet", F3(bet.Value), "Your Move")],
            PopupRows.Select(r => (r.moveText.Text, r.valueText.Text, r.stateText.Text)));

        table.Click("No");

        Assert.False(Screen.IsPopupOpen);
        Assert.Empty(table.Table.box1Moves);
        Assert.Equal([false, true, true, true, true, false], Screen.box1DrawToggles.Select(t => t.IsOn));
        Assert.True(Screen.drawButton.Interactable);

        // The marked exchange is the best option: it goes ahead without a word.
        table.Click("Draw");
        StepUntil(() => !Screen.IsMoveCheckPending);
        Assert.False(Screen.IsPopupOpen);
        Assert.Equal([Move.Draw], table.Table.box1Moves);
    }

    [Fact]
    public void AMoveMadeBeforeTheValuesAreReadyWaitsWithTheTableLockedThenYesPlaysIt()
    {
        ChooseBest();
        table.Deal(Dealer, KingHigh, Box2, "AC AD AH AS");
        table.Click("Fold");

        // The values take longer than the two frames of a click: the move waits, frames going on.
        Assert.True(Screen.IsMoveCheckPending);
        Assert.False(Screen.IsPopupOpen);
        table.Press(Key.B);
        Assert.Empty(table.Table.box1Moves);

        StepUntil(() => Screen.IsPopupOpen);
        var advice = Advice(1);
        var fold = advice.Options.Single(o => o.Move == Move.Fold);
        Assert.Equal($"Fold loses {F3(advice.Best!.Value - fold.Value)} stakes against Draw 4 cards", Screen.wrongDecisionPopupResultText.Text);

        table.Click("Yes");
        Assert.Equal([Move.Fold], table.Table.box1Moves);
        Assert.Equal(2, Screen.currentBox);
    }

    [Fact]
    public void WaitingForABoughtGameTheAnteButtonIsHeldAgainstTheBetterChoiceAndNoSetsTheToggle()
    {
        table.Deal(NoGameDealer, "8C 8D 8H 3S 4C", "2C 3D 6H TS JD");
        table.Click("Bet");
        table.Click("Bet");
        Assert.Equal(RoundState.WaitingForBuyGame, table.Table.roundState);
        ChooseBest();

        var advice = Advice(1);
        Assert.Equal(Move.Buy_Game, advice.Best!.Move);
        var ante = advice.Options.Single(o => o.Move == Move.None);
        table.Click("AnteBuy");
        StepUntil(() => Screen.IsPopupOpen);

        Assert.Equal($"Box 1: Take the ante loses {F3(advice.Best.Value - ante.Value)} stakes against Buy Game", Screen.wrongDecisionPopupResultText.Text);
        Assert.Equal(["Buy Game", "Take the ante"], PopupRows.Select(r => r.moveText.Text));

        table.Click("No");
        Assert.True(Screen.box1BuyGameToggle.IsOn);
        Assert.Equal(RoundState.WaitingForBuyGame, table.Table.roundState);

        table.Click("AnteBuy");
        StepUntil(() => !Screen.IsMoveCheckPending);
        Assert.False(Screen.IsPopupOpen);
        Assert.Equal(RoundState.Finished, table.Table.roundState);
        Assert.Contains(Move.Buy_Game, table.Table.box1Moves);
    }
}
