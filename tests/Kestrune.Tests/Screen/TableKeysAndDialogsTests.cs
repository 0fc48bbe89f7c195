/*
 * Drives the dialogs with key presses and checks which one answers. The rule behind the tests is
 * that the topmost dialog takes the key and nothing below it reacts, neither the dialog underneath
 * nor the table, where Escape leaves for the menu and N or Space deals. The table's own popup and
 * hint box are reached through Screen, the settings, error, delete and status panels through the
 * shared Overlay. The number of deals and the active scene's name show whether a key slipped
 * through to the table.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Screen;

/// <summary>The keys of the table's dialogs: Escape, Enter, the popup's Y and N, and Tab in the overlay.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class TableKeysAndDialogsTests : IDisposable
{
    // Against an open five a king-high box should exchange; a bet is a wrong move that opens the popup.
    private const string Dealer = "5H 8C 8D QS 3C";
    private const string KingHigh = "KS 9H 7D 4C 2S";
    private const string Box2 = "6D TH QH JS 2H";

    private readonly GameScreenFixture table = new();

    public void Dispose() => table.Dispose();

    private GameCanvas Screen => table.Screen;

    private static CommonCanvas Overlay => CommonCanvas.Instance!;

    /// <summary>
    /// A missing panel, or one whose parent is hidden, counts as closed.
    /// </summary>
    private bool IsOpen(SceneObject? panel) => panel is { ActiveInHierarchy: true };

    /// <summary>
    /// Leaves the popup open over a bet that is not yet played. Move checking has to be on before
    /// the click, or the bet would simply go through.
    /// </summary>
    private void OpenPopup()
    {
        table.CheckMovesOn();
        table.Deal(Dealer, KingHigh, Box2, "AC AD AH AS");
        table.Click("Bet");
        Assert.True(Screen.IsPopupOpen);
    }

    [Fact]
    public void EscapeClosesTheDialogOnTopOneAtATimeAndOnlyThenLeavesTheTable()
    {
        // Opened from the bottom up: settings, delete confirmation, error. The Escapes below must
        // close them in reverse.
        table.Click("Table/Settings");
        Overlay.ToggleDeleteAccountConfimationPanel(true);
        Overlay.ShowError("Something failed");
        table.Host.StepFrames(1);

        table.Press(Key.Escape);
        Assert.False(IsOpen(Overlay.errorPanel));
        Assert.True(IsOpen(Overlay.deleteAccountConfirmationPanel));

        table.Press(Key.Escape);
        Assert.False(IsOpen(Overlay.deleteAccountConfirmationPanel));
        Assert.True(IsOpen(Overlay.settingsPanel));

        table.Press(Key.Escape);
        Assert.False(IsOpen(Overlay.settingsPanel));

        // None of those Escapes reached the table's own Escape, which goes back to the menu.
        Assert.Equal(GameSceneBuilder.SceneName, table.Host.Scenes.ActiveScene!.Name);
        Assert.False(IsOpen(Overlay.statusPanel));
    }

    [Fact]
    public void EnterPressesTheDefaultButtonOfTheDialogOnTop()
    {
        table.Click("Table/Settings");
        Overlay.ToggleDeleteAccountConfimationPanel(true);
        table.Host.StepFrames(1);

        // The delete dialog's default is Delete: with empty fields it refuses through the error panel ...
        table.Press(Key.Enter);
        Assert.True(IsOpen(Overlay.errorPanel));
        Assert.Equal("Password fields cannot be empty!", Overlay.errorText!.Text);
        Assert.True(IsOpen(Overlay.deleteAccountConfirmationPanel));

        // ... whose OK the next Enter presses (the same Enter did not also close the error it opened).
        table.Press(Key.KeypadEnter);
        Assert.False(IsOpen(Overlay.errorPanel));
        Assert.True(IsOpen(Overlay.deleteAccountConfirmationPanel));

        // Escape closes the delete dialog, so the settings are on top again and Enter presses
        // their default button, which closes them.
        table.Press(Key.Escape);
        table.Press(Key.Enter);
        Assert.False(IsOpen(Overlay.settingsPanel));
        // No round has begun, so none of the Enters reached the table.
        Assert.Equal(RoundState.None, table.Table.roundState);
    }

    [Fact]
    public void TheStatusPanelOfARequestInFlightTakesNeitherKey()
    {
        // A running request cannot be waved away: the panel stays until the code that opened it
        // closes it.
        Overlay.ToggleStatus(true);
        table.Host.StepFrames(1);
        table.Press(Key.Escape);
        table.Press(Key.Enter);
        Assert.True(IsOpen(Overlay.statusPanel));
        Assert.Equal(GameSceneBuilder.SceneName, table.Host.Scenes.ActiveScene!.Name);
        Overlay.ToggleStatus(false);
    }

    [Fact]
    public void EscapeClosesTheHintBoxBeforeItLeavesTheTable()
    {
        // Space deals a round first, so that there is a hand to give a hint on.
        table.Press(Key.Space);
        table.Press(Key.H);
        Assert.True(Screen.hintBox.ActiveSelf);

        table.Press(Key.Escape);
        Assert.False(Screen.hintBox.ActiveSelf);
        Assert.Equal(GameSceneBuilder.SceneName, table.Host.Scenes.ActiveScene!.Name);
        Assert.False(IsOpen(Overlay.statusPanel));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.KeypadEnter)]
    [InlineData(Key.N)]
    [InlineData(Key.Escape)]
    public void EnterNAndEscapeGiveThePopupItsSafeAnswer(Key key)
    {
        OpenPopup();
        table.Press(key);

        Assert.False(Screen.IsPopupOpen);
        Assert.Empty(table.Table.box1Moves);
        // The refused bet leaves the better move prepared: place 0, the king, is kept, the four
        // other cards are marked for exchange, and the sixth place is empty.
        Assert.Equal(new[] { false, true, true, true, true, false }, Screen.box1DrawToggles.Select(t => t.IsOn));
        // Still the first deal, so N answered the popup without also dealing a new round.
        Assert.Equal(1, table.Table.dealerStatistics.deal);
    }

    [Fact]
    public void YPlaysTheMoveAnyway()
    {
        OpenPopup();
        table.Press(Key.Y);
        Assert.False(Screen.IsPopupOpen);
        // The bet held back by the popup is now made, once.
        Assert.Equal(new[] { Move.Bet }, table.Table.box1Moves);
    }

    [Fact]
    public void NRightAfterThePopupClosedDoesNotDealButSpaceDoes()
    {
        OpenPopup();
        table.Press(Key.N);
        Assert.False(Screen.IsPopupOpen);

        // A second N, as a player taps it to be sure, must not abandon the round with a new deal.
        table.Press(Key.N);
        // Half a second at 60 frames a second, which is still inside the time that N is held back.
        table.Host.StepFrames(30);
        table.Press(Key.N);
        Assert.Equal(1, table.Table.dealerStatistics.deal);
        Assert.Equal(RoundState.InProgress, table.Table.roundState);

        // Closed by a click, the popup holds N back just the same.
        table.Click("Bet");
        Assert.True(Screen.IsPopupOpen);
        table.Click("No");
        table.Press(Key.N);
        Assert.Equal(1, table.Table.dealerStatistics.deal);

        // Pressed at the same moment at which N is ignored, Space deals: the hold applies to N
        // alone.
        table.Press(Key.Space);
        Assert.Equal(2, table.Table.dealerStatistics.deal);
    }

    [Fact]
    public void NDealsAgainOnceThePopupHasBeenClosedForAMoment()
    {
        OpenPopup();
        table.Press(Key.N);
        // Steps just past the hold. The cast cuts off a part of a frame, and the two extra frames
        // make up for that and for rounding.
        table.Host.StepFrames((int)(GameKeyboard.NoDealAfterPopupSeconds * 60) + 2);
        table.Press(Key.N);
        Assert.Equal(2, table.Table.dealerStatistics.deal);
    }

    [Fact]
    public void TabWalksTheSettingsAtTheTableAndStaysInThem()
    {
        table.Click("Table/Settings");
        // Opening the settings moves the focus into them, so the walk starts from a known control.
        Assert.Same(Overlay.masterVolumeSlider, table.Ui.Focused);

        var visited = new List<Selectable>();
        // Every stop is recorded, since a single step outside the settings would go unnoticed if
        // only the last one were checked.
        for (var i = 0; i < 12; i++)
        {
            table.Press(Key.Tab);
            visited.Add(table.Ui.Focused!);
        }

        Assert.All(visited, s => Assert.True(s.IsUnder(Overlay.settingsPanel!), s.Object.Path + " lies outside the settings"));
        Assert.Contains(Overlay.settingsCloseButton!, visited);
        Assert.Contains(Overlay.musicVolumeSlider!, visited);

        // Shift+Tab goes back up, and closing the settings gives the keyboard back to the table.
        var before = table.Ui.Focused;
        table.Press(Key.Tab, Key.LeftShift);
        Assert.NotSame(before, table.Ui.Focused);
        Assert.True(table.Ui.Focused!.IsUnder(Overlay.settingsPanel!));
        table.Press(Key.Escape);
        Assert.False(IsOpen(Overlay.settingsPanel));
        // No focus at all is accepted too; it just may not stay on a control of the closed panel.
        Assert.False(table.Ui.Focused is { } f && f.IsUnder(Overlay.settingsPanel!));
    }

    [Fact]
    public void TabMovesAFocusLeftOnTheTableIntoTheDialogOnTop()
    {
        table.Press(Key.Space);
        table.Button("Bet").Focus();
        Overlay.ToggleDeleteAccountConfimationPanel(true);
        // Focused a second time because the dialog has opened in between: the focus now sits on a
        // table button behind it, which is the case under test.
        table.Button("Bet").Focus();
        table.Host.StepFrames(1);

        table.Press(Key.Tab);
        // Tab goes to the dialog's first field, not to the table button after Bet, and walks on
        // from there.
        Assert.Same(Overlay.deleteAccountPasswordField, table.Ui.Focused);
        table.Press(Key.Tab);
        Assert.Same(Overlay.deleteAccountConfirmPasswordField, table.Ui.Focused);
        Overlay.ToggleDeleteAccountConfimationPanel(false);
    }
}
