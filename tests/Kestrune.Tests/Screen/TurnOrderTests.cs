/*
 * Plays rounds on the game scene with prepared cards and checks which box acts, where the move
 * buttons stand and which controls can be used. Apart from the test of the table before any deal,
 * each test lays out the hands with table.Deal, then clicks buttons or marks cards through the
 * fixture. The results are read from table.Screen, which holds what is shown, and from
 * table.Table, which holds the recorded moves and the round's state. Box 1 opens a round, so marks
 * made straight after a deal land on its cards.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Screen;

/// <summary>Whose turn it is after each move, where the move buttons stand, and when the round is settled.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class TurnOrderTests : IDisposable
{
    // The dealer holds Ace-King, so every round here is settled at once instead of waiting for a bought game.
    private const string Dealer = "AH KD 7C 5S 2D";
    private const string Weak = "2C 3D 8H 9S JC";
    private const string OtherWeak = "4C 6D TH QS 3H";
    /// <summary>
    /// Insurance needs three of a kind, so the rounds that take it give this hand to the box
    /// concerned.
    /// </summary>
    private const string Trips = "5C 5D 5H 9C KS";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no round starts from the
    /// table another one left.
    /// </summary>
    private readonly GameScreenFixture table = new();

    public void Dispose() => table.Dispose();

    /// <summary>
    /// The fourth row, for example: box 1 takes insurance and the turn goes to box 2, which buys
    /// 4D, keeps the turn and bets. Box 1 is not asked again, so that bet ends the round.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Rounds => new()
    {
        // box 1, box 2, the cards later draws take, then each move with the box that acts next ("settled" ends the round)
        { Weak, OtherWeak, "", new[] { "Bet > 2", "Bet > settled" } },
        { Weak, OtherWeak, "6C 7D 6H 7S", new[] { "Draw 0 1 > 2", "Draw 3 4 > 1", "Bet > 2", "Bet > settled" } },
        { Weak, Trips, "6C 7D", new[] { "Draw 0 1 > 2", "Insurance > 1", "Fold > settled" } },
        { Trips, Weak, "4D", new[] { "Insurance > 2", "Buy > 2", "Bet > settled" } },
        { Weak, OtherWeak, "4D 6C 7D", new[] { "Buy > 2", "Draw 0 1 > 2", "Bet > 1", "Bet > settled" } },
        { Weak, OtherWeak, "4D", new[] { "Bet > 2", "Buy > 2", "Bet > settled" } },
        { Weak, OtherWeak, "", new[] { "Fold > 2", "Fold > settled" } },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void TheTurnPassesAsTheBoxesMove(string box1, string box2, string extras, string[] steps)
    {
        table.Deal(Dealer, box1, box2, extras);
        Assert.Equal(1, table.Screen.currentBox);

        foreach (var step in steps)
        {
            // "Draw 0 1 > 2" splits into the move "Draw 0 1" and the expected next box "2"; the
            // words after "Draw" become the card positions 0 and 1.
            var (move, next) = (step.Split(" > ")[0], step.Split(" > ")[1]);
            var words = move.Split(' ');
            if (words[0] == "Draw")
            {
                table.Draw(words.Skip(1).Select(int.Parse).ToArray());
            }
            else
            {
                table.Click(words[0]);
            }

            if (next == "settled")
            {
                Assert.Equal(RoundState.Finished, table.Table.roundState);
                Assert.False(table.IsShown(table.Screen.boxNormalButtons.Object));
                Assert.All(new[] { table.Screen.dealerStatus, table.Screen.box1Status, table.Screen.box2Status }, s => Assert.True(s.ActiveSelf));
                Assert.All(table.Screen.playerButtons, b => Assert.False(b.Interactable));
                // "settled" is not a box number, so the step has to end before int.Parse, which
                // would throw on it.
                continue;
            }

            var box = int.Parse(next);
            Assert.Equal(RoundState.InProgress, table.Table.roundState);
            Assert.True(box == table.Screen.currentBox, $"after \"{step}\" box {box} should act, not box {table.Screen.currentBox}");
            var moves = box == 1 ? table.Table.box1Moves : table.Table.box2Moves;
            // The buttons stand further right once the acting box has bought a card. In the round
            // opened by box 1's Buy they are expected at (520, -125) for box 2, and at (700, 105)
            // when the turn returns to box 1.
            var expected = new Vector2(moves.Contains(Move.Buy_Card) ? 700f : 520f, box == 1 ? 105f : -125f);
            Assert.Equal(expected, table.Screen.boxNormalButtons.AnchoredPosition);
            Assert.True(table.Find<Image>($"Table/Box{box}Current").Object.ActiveSelf);
            // 3 - box names the other box: 1 gives 2, and 2 gives 1.
            Assert.False(table.Find<Image>($"Table/Box{3 - box}Current").Object.ActiveSelf);
        }
    }

    [Fact]
    public void BeforeTheFirstDealOnlyDealingIsPossible()
    {
        Assert.All(table.Screen.playerButtons.Concat(table.Screen.hintButtons), b => Assert.False(b.Interactable));
        Assert.All(table.Screen.box1DrawToggles.Concat(table.Screen.box2DrawToggles), t => Assert.False(t.Interactable));
        Assert.False(table.Screen.box1DrawToggles[5].Object.ActiveSelf);
        Assert.False(table.Screen.box2DrawToggles[5].Object.ActiveSelf);
        Assert.False(table.Screen.dealerStatus.ActiveSelf || table.Screen.box1Status.ActiveSelf || table.Screen.box2Status.ActiveSelf);
        Assert.True(table.Screen.dealButton.Interactable);

        var back = table.Back;
        // Checked first because Assert.Same accepts two nulls: without a back, cards with no
        // sprite would pass.
        Assert.NotNull(back);
        Assert.All(table.Screen.dealerCardImages.Concat(table.Screen.box1CardImages).Concat(table.Screen.box2CardImages), i => Assert.Same(back, i.Sprite));
    }

    [Fact]
    public void AfterTheDealBox1ActsWithItsOwnCardsOnly()
    {
        table.Deal(Dealer, Weak, OtherWeak);

        Assert.All(table.Screen.playerButtons.Concat(table.Screen.hintButtons), b => Assert.True(b.Interactable));
        Assert.All(table.Screen.box1DrawToggles, t => Assert.True(t.Interactable));
        Assert.All(table.Screen.box2DrawToggles, t => Assert.False(t.Interactable));
        Assert.True(table.IsShown(table.Screen.boxNormalButtons.Object));
        Assert.True(table.Screen.buyButton.Interactable, "a box without moves may buy a sixth card under the shipped rules");
        Assert.False(table.Screen.insuranceButton.Interactable, "insurance needs three of a kind");
        Assert.False(table.Screen.drawButton.Interactable, "nothing is marked yet");
    }

    public static TheoryData<int[], bool> DrawCounts => new()
    {
        // The shipped rules allow exchanges of two to five cards, not of one.
        { new[] { 0 }, false },
        { new[] { 0, 1 }, true },
        { new[] { 0, 1, 2, 3, 4 }, true },
    };

    [Theory]
    [MemberData(nameof(DrawCounts))]
    public void DrawIsOfferedForTheAllowedNumbersOfMarkedCards(int[] marked, bool offered)
    {
        table.Deal(Dealer, Weak, OtherWeak);
        table.Mark(marked);

        Assert.Equal(offered, table.Screen.drawButton.Interactable);
    }

    [Fact]
    public void ABoxThatBoughtASixthCardCannotDrawWhateverItMarks()
    {
        table.Deal(Dealer, Weak, OtherWeak, "4D 6C 7D");
        // Box 1's bet passes the turn, so the purchase that follows is box 2's, and box 2 still
        // has the turn after it.
        table.Click("Bet");
        table.Click("Buy");
        Assert.Equal(2, table.Screen.currentBox);
        Assert.True(table.Screen.box2DrawToggles[5].Object.ActiveSelf, "the bought card's slot shows");

        // Two marks are an allowed number, as DrawCounts shows, so the refusal comes from the
        // bought card and not from the count.
        table.Mark(0, 1);
        Assert.False(table.Screen.drawButton.Interactable);
        Assert.False(table.Screen.buyButton.Interactable);
    }
}
