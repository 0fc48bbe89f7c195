/*
 * Plays rounds on the real game scene through GameScreenFixture and compares the pictures on the
 * table with those the selected skin gives. The fixture stacks the deck, so the dealt, exchanged
 * and bought cards are known beforehand. Box 1 has the turn first; a draw or purchase passes it to
 * the other box, and the cards received stay face down until their box has the turn again. Skin
 * changes are made at these points to see that faces, backs and the pile are redrawn without
 * revealing anything.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Screen;

/// <summary>The discard pile's order and limits, and changes of card skin before and during a round.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class DiscardPileAndSkinTests : IDisposable
{
    private const string Dealer = "AH KD 7C 5S 2D";
    private const string Box1 = "2C 3D 8H 9S JC";
    private const string Box2 = "4C 6D TH QS 3H";

    private readonly GameScreenFixture table = new();

    public void Dispose() => table.Dispose();

    /// <summary>
    /// Empty slots have no sprite and drop out, so the list holds the filled slots in slot order.
    /// </summary>
    private List<Sprite?> Pile => table.Screen.discardedCards.Select(s => s.card!.Sprite).Where(s => s != null).ToList();

    [Fact]
    public void ThePileShowsExchangedCardsByPositionThenAFoldedHandInOrder()
    {
        Assert.True(table.Screen.discardedCards.Count >= 27, "a round can discard up to 27 cards");
        table.Deal(Dealer, Box1, Box2, "6C 7H 6H");
        // The marks are made in the order 4, 0, 2, but the pile shows 2C, 8H, JC, which are places
        // 0, 2 and 4. The turn then passes to box 2, so the Fold below adds that box's five cards
        // after them.
        table.Draw(4, 0, 2);
        table.Click("Fold");

        var expected = new[] { "2C", "8H", "JC", "4C", "6D", "TH", "QS", "3H" }.Select(table.Face);
        Assert.Equal(expected, Pile);
        var slot = table.Screen.discardedCards[0].card!;
        Assert.Equal(new Vector3(0.6f, 0.6f, 1f), slot.Rect.Scale);
        Assert.Equal(Color.White, slot.Color);
        Assert.Equal(new Vector2(250f, 350f), slot.Rect.SizeDelta);

        table.Click("Repeat");
        Assert.Empty(Pile);
        Assert.Equal(Color.Clear, table.Screen.discardedCards[0].card!.Color);
    }

    [Fact]
    public void AFoldedBoxWithASixthCardDiscardsItsFiveDealtCards()
    {
        // Box 1 buys 4D as its sixth card, box 2 bets, and the turn comes back to box 1 for the
        // fold. The pile must then hold the five dealt cards without 4D.
        table.Deal(Dealer, Box1, Box2, "4D");
        table.Click("Buy");
        table.Click("Bet");
        table.Click("Fold");

        Assert.Equal(Box1.Split(' ').Select(table.Face), Pile);
    }

    [Fact]
    public void CardsBeyondTheLastSlotAreLeftOutWithAWarningEach()
    {
        // Four slots remain for a fold of five cards, so one card finds no place and exactly one
        // warning is expected.
        table.Screen.discardedCards.RemoveRange(4, table.Screen.discardedCards.Count - 4);
        table.Deal(Dealer, Box1, Box2);
        using var log = Log.Capture();
        table.Click("Fold");

        Assert.Equal(4, Pile.Count);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("discard slot", StringComparison.Ordinal));
    }

    [Fact]
    public void ASlotRefusesAMissingPicture()
    {
        using var log = Log.Capture();
        table.Screen.discardedCards[0].SetCard(null, Vector3.One);

        Assert.True(table.Screen.discardedCards[0].IsFree);
        Assert.True(log.Contains(LogLevel.Warning, "Attempted to set a null sprite on the discarded card."));
    }

    [Fact]
    public void ANewSkinBeforeTheFirstDealTurnsEveryCardToItsBack()
    {
        // Back reads the selected skin at each call, so the old picture has to be kept before the
        // step.
        var oldBack = table.Back;
        table.Skins.IncreaseSelectedDeckIndex();

        Assert.NotSame(oldBack, table.Back);
        var all = table.Screen.dealerCardImages.Concat(table.Screen.box1CardImages).Concat(table.Screen.box2CardImages);
        Assert.All(all, i => Assert.Same(table.Back, i.Sprite));
    }

    [Fact]
    public void ANewSkinDuringARoundRedrawsPileHandsAndKeepsHiddenCardsHidden()
    {
        table.Deal(Dealer, Box1, Box2, "6C 7H");
        table.Skins.IncreaseSelectedDeckIndex();
        // Face and Back are evaluated after the step, so these are pictures of the new skin: one
        // open dealer card and four hidden ones.
        Assert.Equal(new[] { table.Face("AH"), table.Back, table.Back, table.Back, table.Back }, table.Pictures(table.Screen.dealerCardImages));
        Assert.All(table.Pictures(table.Screen.box2CardImages), p => Assert.Same(table.Back, p));

        table.Draw(0, 1);
        table.Skins.IncreaseSelectedDeckIndex();
        Assert.Equal(new[] { "2C", "3D" }.Select(table.Face), Pile);
        // The replacements at places 0 and 1 came as the turn went to box 2, so they show backs,
        // while the three kept cards stay face up.
        Assert.Equal(new[] { table.Back, table.Back }.Concat(new[] { "8H", "9S", "JC" }.Select(table.Face)), table.Pictures(table.Screen.box1CardImages).Take(5));
        Assert.Equal(Box2.Split(' ').Select(table.Face), table.Pictures(table.Screen.box2CardImages).Take(5));
    }

    /// <summary>
    /// Ways a round leaves cards the player has not seen yet: the moves made, the box and the places that lie
    /// face down afterwards, and the move that gives that box the turn again.
    /// </summary>
    public static TheoryData<string, int, int[], string> UnseenCards => new()
    {
        { "exchange of box 1", 1, new[] { 0, 1 }, "Bet" },
        { "sixth card of box 1", 1, new[] { 5 }, "Bet" },
        { "sixth card of box 2 while box 1 exchanged", 2, new[] { 5 }, "Bet" },
    };

    [Theory]
    [MemberData(nameof(UnseenCards))]
    public void ANewSkinRedrawsEveryCardAsItWasAndUnseenCardsStayFaceDown(string moves, int box, int[] unseen, string giveTheTurnBack)
    {
        table.Deal(Dealer, Box1, Box2, "6C 7H 6H 5H");
        switch (moves)
        {
            case "exchange of box 1":
                table.Draw(0, 1);
                break;
            case "sixth card of box 1":
                table.Click("Buy");
                break;
            // Box 1 exchanges first, which gives box 2 the turn to buy; the purchase hands the
            // turn back to box 1 and leaves place 5 of box 2 unseen.
            default:
                table.Draw(0, 1);
                table.Click("Buy");
                break;
        }

        var view = box == 1 ? table.Screen.box1View : table.Screen.box2View;
        var hand = box == 1 ? table.Table.playerBox1 : table.Table.playerBox2;
        Assert.NotEqual(box, table.Screen.currentBox);
        // The expected pictures are worked out at each call, so the same function serves for the
        // old skin and, after the step, for the new one.
        List<Sprite?> AsItIs() => Enumerable.Range(0, hand.Count).Select(i => unseen.Contains(i) ? table.Back : table.Skins.GetCardSprite(hand[i])).ToList();
        Assert.Equal(AsItIs(), table.Pictures(view.cardImages).Take(hand.Count));
        // The list is a copy taken now; a query left unevaluated would read the later scales and
        // compare them with themselves.
        var scales = view.drawToggles.Select(t => t.Rect.Scale).ToList();

        var oldBack = table.Back;
        table.Skins.IncreaseSelectedDeckIndex();

        Assert.NotSame(oldBack, table.Back);
        Assert.Equal(AsItIs(), table.Pictures(view.cardImages).Take(hand.Count));
        Assert.Equal(scales, view.drawToggles.Select(t => t.Rect.Scale));
        Assert.Equal(unseen, view.FaceDownPlaces);

        // Once the box has the turn again its cards turn face up, in the new skin.
        table.Click(giveTheTurnBack);
        Assert.Equal(box, table.Screen.currentBox);
        Assert.Equal(hand.Select(c => table.Skins.GetCardSprite(c)), table.Pictures(view.cardImages).Take(hand.Count));
        Assert.Empty(view.FaceDownPlaces);
    }

    [Fact]
    public void ANewDealAfterAnUnfinishedRoundShowsBoxOnesCardsFaceUp()
    {
        table.Deal(Dealer, Box1, Box2, "6C 7H");
        table.Draw(0, 1);
        // The round is still open here, so the fixture answers the table's question with yes and
        // the deal goes ahead.
        table.Deal(Dealer, Box1, Box2);

        Assert.Equal(Box1.Split(' ').Select(table.Face), table.Pictures(table.Screen.box1CardImages).Take(5));
        // A second redraw shows that places 0 and 1, face down after the exchange, were forgotten
        // by the new deal and do not turn to backs again.
        table.Skins.IncreaseSelectedDeckIndex();
        Assert.Equal(Box1.Split(' ').Select(table.Face), table.Pictures(table.Screen.box1CardImages).Take(5));
    }
}
