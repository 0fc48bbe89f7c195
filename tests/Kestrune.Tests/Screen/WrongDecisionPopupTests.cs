/*
 * Makes moves on a prepared hand and follows them through the move check: held back with the popup
 * open, carried out on Yes, or dropped on No with the recommended cards marked instead. The tests
 * that expect the popup call CheckMovesOn before dealing; the last one leaves the check off and
 * expects the move to go straight through. Whether a move was really made is read from box1Moves
 * and from the turn passing to box 2.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Screen;

/// <summary>The move check at the table: a wrong move waits behind the popup until the player answers.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class WrongDecisionPopupTests : IDisposable
{
    // Against an open five this box should exchange the four cards below the king (positions 1 to 4).
    private const string Dealer = "5H 8C 8D QS 3C";
    private const string KingHigh = "KS 9H 7D 4C 2S";
    private const string Box2 = "6D TH QH JS 2H";

    private readonly GameScreenFixture table = new();

    public void Dispose() => table.Dispose();

    private GameCanvas Screen => table.Screen;

    /// <summary>
    /// Looks the rows up afresh on each use, leaving out destroyed cells that the holder may still
    /// list as children.
    /// </summary>
    private List<MoveWithStateCell> Rows => Screen.wrongDecisionPopupMovesHolder.Object.Children
        .Where(c => !c.IsDestroyed)
        .Select(c => c.GetComponent<MoveWithStateCell>()!)
        .ToList();

    [Fact]
    public void AWrongMoveShowsTheRecommendationAndYesCarriesItOut()
    {
        table.CheckMovesOn();
        // The four aces are there for the recommended exchange of four cards.
        table.Deal(Dealer, KingHigh, Box2, "AC AD AH AS");
        table.Click("Bet");

        Assert.True(Screen.IsPopupOpen);
        Assert.Empty(table.Table.box1Moves);
        Assert.StartsWith("Probability No Game: ", Screen.wrongDecisionPopupResultText.Text);
        var rows = Rows;
        // The digits follow the card positions, 1 for a card kept and 0 for one exchanged: "Draw
        // 10000" keeps the king and exchanges positions 1 to 4.
        Assert.Equal(("Draw 10000", "Recommended"), (rows[0].moveText.Text, rows[0].stateText.Text));
        Assert.Equal(("Bet", "-2.000", "Your Move"), (rows[^1].moveText.Text, rows[^1].valueText.Text, rows[^1].stateText.Text));
        Assert.True(rows[0].moveSelectedImage.Object.ActiveSelf && rows[^1].moveStateSelectedImage.Object.ActiveSelf);
        Assert.Equal(rows[0].selectedColor.R, rows[0].moveSelectedImage.Color.R);
        Assert.Equal(rows[^1].infoColor.B, rows[^1].valueSelectedImage.Color.B);

        // The popup grows with its list: five rows, for example, make a holder 224 high and a
        // popup 504 high.
        var holderHeight = (46f * rows.Count) - 6f;
        Assert.Equal(holderHeight, Screen.wrongDecisionPopupMovesHolder.SizeDelta.Y);
        Assert.Equal(holderHeight + 280f, Screen.wrongDecisionPopupInternal.SizeDelta.Y);
        Assert.Equal(Move.Draw, Screen.bestMoveToDo);
        Assert.Equal(new[] { 1, 2, 3, 4 }, Screen.bestMoveDrawIndices);

        // While the popup waits the table's controls are locked, by pointer and by key.
        table.Press(Key.F);
        table.Click("Fold");
        Assert.Empty(table.Table.box1Moves);

        table.Click("Yes");
        Assert.False(Screen.IsPopupOpen);
        Assert.Equal(new[] { Move.Bet }, table.Table.box1Moves);
        Assert.Equal(2, Screen.currentBox);
        Assert.Equal(Move.None, Screen.moveToDo);
    }

    [Fact]
    public void NoMarksTheRecommendedExchangeSoThePlayerCanTakeIt()
    {
        table.CheckMovesOn();
        table.Deal(Dealer, KingHigh, Box2, "AC AD AH AS");
        // Exchanging positions 1 and 3 keeps 0, 2 and 4, which the popup's last row writes as
        // "Draw 10101".
        table.Draw(1, 3);
        Assert.True(Screen.IsPopupOpen);
        Assert.Equal("Draw 10101", Rows[^1].moveText.Text);

        // The safe answer has the focus, so Space (or N) answers No.
        table.Press(Key.Space);

        Assert.False(Screen.IsPopupOpen);
        Assert.Empty(table.Table.box1Moves);
        // The player's own marks on 1 and 3 have given way to the recommended 1 to 4; the sixth
        // entry is the slot for a bought card.
        Assert.Equal(new[] { false, true, true, true, true, false }, Screen.box1DrawToggles.Select(t => t.IsOn));
        Assert.True(Screen.drawButton.Interactable);
        Assert.Equal(Move.None, Screen.bestMoveToDo);

        // The marks now equal the recommendation, so the same check lets this exchange through
        // without a popup.
        table.Click("Draw");
        Assert.False(Screen.IsPopupOpen);
        Assert.Equal(new[] { Move.Draw }, table.Table.box1Moves);
        Assert.Equal(2, Screen.currentBox);
    }

    public static TheoryData<string> WrongMoves => new() { "Bet", "Fold", "Draw 1 3" };

    [Theory]
    [MemberData(nameof(WrongMoves))]
    public void WithTheCheckOffNoMoveIsEverHeldBack(string move)
    {
        table.Deal(Dealer, KingHigh, Box2, "AC AD AH AS");
        // The numbers in the row are not parsed: a row that starts with "Draw" exchanges positions
        // 1 and 3.
        if (move.StartsWith("Draw", StringComparison.Ordinal))
        {
            table.Draw(1, 3);
        }
        else
        {
            table.Click(move);
        }

        Assert.False(Screen.IsPopupOpen);
        Assert.Single(table.Table.box1Moves);
        Assert.Equal(2, Screen.currentBox);
    }
}
