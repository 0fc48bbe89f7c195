/*
 * Plays rounds through clicks and key presses on a screen fixture, then checks the table's state,
 * the recorded moves and the controls. Deal stacks the dealer's hand, box 1, box 2 and any cards
 * drawn later, so a test can choose whether the round ends at once or waits for a bought game. Box
 * 1 acts first and box 2 next, which is why the same button or key pressed twice usually serves
 * two boxes. xUnit creates the class anew for each test, so no table state carries over.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Screen;

/// <summary>The round that waits for a bought game, and playing the table with the keyboard.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class BuyGameAndKeyboardTests : IDisposable
{
    // The dealer has no game (queen high); boxes with three of a kind may buy the dealer a card.
    private const string NoGameDealer = "QH 9D 7C 4S 2D";
    private const string Trips1 = "8C 8D 8H JC 3S";
    private const string Trips2 = "5C 5D 5H 9C KS";
    /// <summary>
    /// No pair and no ace with king, so a box holding this is not offered a bought game.
    /// </summary>
    private const string Weak = "2C 3D 6H TS JD";

    private readonly GameScreenFixture table = new();

    public void Dispose() => table.Dispose();

    private GameCanvas Screen => table.Screen;

    private string Label => Screen.anteBuyGameButtonText.Text;

    [Fact]
    public void WhenBothBoxesMayBuyTheLabelFollowsTheChoices()
    {
        // The first bet is box 1's and the second box 2's. With both decided and no game in the
        // dealer's hand, the round stops to wait instead of settling.
        table.Deal(NoGameDealer, Trips1, Trips2, "AC");
        table.Click("Bet");
        table.Click("Bet");

        Assert.Equal(RoundState.WaitingForBuyGame, table.Table.roundState);
        Assert.True(Screen.anteBuyGameButton.ActiveSelf);
        Assert.True(Screen.box1BuyGameRectTransform.Object.ActiveSelf && Screen.box2BuyGameRectTransform.Object.ActiveSelf);
        Assert.False(Screen.boxNormalButtons.Object.ActiveSelf);
        Assert.All(Screen.playerButtons, b => Assert.False(b.Interactable));
        Assert.True(Screen.dealerStatus.ActiveSelf && Screen.box1Status.ActiveSelf && Screen.box2Status.ActiveSelf);
        Assert.Equal("Ante", Label);

        // The label compares the choices made with the boxes that may buy: none of two reads
        // "Ante", one of two "Ante / Buy", both "Buy Game".
        table.Click("Box1BuyGame");
        Assert.Equal("Ante / Buy", Label);
        table.Click("Box2BuyGame");
        Assert.Equal("Buy Game", Label);
        // Takes box 1's choice back, so that the settlement below must buy for box 2 alone.
        table.Click("Box1BuyGame");
        Assert.Equal("Ante / Buy", Label);

        table.Click("AnteBuy");
        Assert.Equal(RoundState.Finished, table.Table.roundState);
        Assert.Contains(Move.Buy_Game, table.Table.box2Moves);
        Assert.DoesNotContain(Move.Buy_Game, table.Table.box1Moves);
        Assert.False(Screen.anteBuyGameButton.ActiveSelf);
    }

    [Fact]
    public void WhenOnlyBox2MayBuyItsChoiceAloneMakesABuy()
    {
        table.Deal(NoGameDealer, Weak, Trips2, "AC");
        // Box 1 is out of the purchase, so box 2's single choice already covers every box that may
        // buy and the label skips "Ante / Buy".
        table.Click("Fold");
        table.Click("Bet");

        Assert.False(Screen.box1BuyGameRectTransform.Object.ActiveSelf);
        Assert.True(Screen.box2BuyGameRectTransform.Object.ActiveSelf);
        table.Press(Key.Digit2);
        Assert.Equal("Buy Game", Label);
        table.Press(Key.Digit1); // box 1 may not buy: its key marks no card either
        table.Press(Key.Digit3);
        // In normal play digits mark cards to exchange; while the round waits, neither the two
        // choice keys nor an unused digit may leave a mark.
        Assert.All(Screen.box1DrawToggles.Concat(Screen.box2DrawToggles), t => Assert.False(t.IsOn));
    }

    [Fact]
    public void AnteWithNoChoiceSettlesBothBoxesWithoutABoughtGame()
    {
        table.Deal(NoGameDealer, Trips1, Trips2);
        table.Press(Key.B);
        table.Press(Key.B);
        table.Press(Key.A);

        Assert.Equal(RoundState.Finished, table.Table.roundState);
        Assert.DoesNotContain(Move.Buy_Game, table.Table.box1Moves.Concat(table.Table.box2Moves));
        Assert.Equal("Ante", Label);
    }

    [Fact]
    public void AWholeRoundPlaysFromTheKeyboard()
    {
        // This deal is not stacked, so the checks below must hold for whatever cards come.
        table.Press(Key.Space);
        Assert.Equal(RoundState.InProgress, table.Table.roundState);
        Assert.Equal(1, table.Table.dealerStatistics.deal);

        table.Press(Key.Digit1);
        // Digits and keypad digits count cards from 1, so 1 and 3 mark indexes 0 and 2.
        table.Press(Key.Keypad3);
        Assert.Equal(new[] { true, false, true, false, false, false }, Screen.box1DrawToggles.Select(t => t.IsOn));
        // A second press on 3 removes its mark and 4 adds one, which leaves cards 1 and 4: two
        // discards.
        table.Press(Key.Digit3);
        table.Press(Key.Digit4);
        table.Press(Key.D);
        Assert.Equal(new[] { Move.Draw }, table.Table.box1Moves);
        Assert.Equal(2, table.Table.discardedCards.Count);

        table.Press(Key.S);
        table.Press(Key.B);
        Assert.Equal(new[] { Move.Bet }, table.Table.box2Moves);
        // Box 1 exchanged cards, so it acts again after box 2's bet, and this fold is its final
        // decision. Whether the round then waits depends on the unstacked dealer hand.
        table.Press(Key.F);
        Assert.True(table.Table.roundState is RoundState.Finished or RoundState.WaitingForBuyGame);

        table.Press(Key.R);
        Assert.Equal(2, table.Table.dealerStatistics.deal);
        Assert.Empty(table.Table.box1Moves);
    }

    [Fact]
    public void KeysOfControlsThatCannotActNowDoNothing()
    {
        // No round has been dealt yet, so each of these keys lacks a control that can act. Space
        // and N are left out because they would deal.
        foreach (var key in new[] { Key.B, Key.F, Key.D, Key.C, Key.I, Key.S, Key.H, Key.A, Key.Y, Key.Digit1 })
        {
            table.Press(key);
        }

        Assert.Equal(RoundState.None, table.Table.roundState);
        Assert.False(Screen.hintBox.ActiveSelf);

        table.Deal("AH KD 7C 5S 2D", Weak, Trips2);
        table.Press(Key.I); // box 1 has nothing to insure
        table.Press(Key.D); // nothing marked
        Assert.Empty(table.Table.box1Moves);
        table.Press(Key.B);
        table.Press(Key.C); // box 2 may still buy a sixth card ...
        table.Press(Key.C); // ... but only once
        Assert.Equal(new[] { Move.Buy_Card }, table.Table.box2Moves);
    }

    [Fact]
    public void SpaceOnAFocusedButtonPressesOnlyThatButton()
    {
        // Ace and king give the dealer a game, so the second bet finishes the round rather than
        // waiting for a purchase.
        table.Deal("AH KD 7C 5S 2D", Weak, Trips2);
        table.Click("Bet");
        table.Button("Bet").Focus();
        table.Press(Key.Space); // box 2 bets with the focused button, which settles the round ...

        Assert.Equal(RoundState.Finished, table.Table.roundState);
        Assert.Equal(1, table.Table.dealerStatistics.deal); // ... and deals nothing on top

        table.Press(Key.Space); // the focused button cannot act any more: now Space deals
        Assert.Equal(2, table.Table.dealerStatistics.deal);
    }

    [Fact]
    public void WhileTheSettingsAreOpenTheTableIgnoresItsKeys()
    {
        table.Click("Table/Settings");
        Assert.True(CommonCanvas.Instance!.settingsPanel!.ActiveInHierarchy);

        // N would start a deal if it reached the table; the same key does so below once the
        // settings are closed.
        table.Press(Key.N);
        table.Press(Key.Escape);
        Assert.Equal(RoundState.None, table.Table.roundState);

        CommonCanvas.Instance.ToggleSettings(false);
        table.Press(Key.N);
        Assert.Equal(RoundState.InProgress, table.Table.roundState);
    }

    [Fact]
    public void LSwitchesTheMoveCheckAndNDealsWhenNoPopupWaits()
    {
        // The level starts at Off, so the first press turns the check on and the second turns it
        // off again.
        table.Press(Key.L);
        Assert.Equal(RecommendationLevel.On, table.Table.recommendationLevel);
        table.Press(Key.L);
        Assert.Equal(RecommendationLevel.Off, table.Table.recommendationLevel);

        table.Press(Key.N);
        Assert.Equal(RoundState.InProgress, table.Table.roundState);
    }
}
