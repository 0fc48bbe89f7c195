/*
 * Checks RoundPositions.For against what the screen really draws. A test deals a fixed round,
 * plays it to some moment and calls AssertMatchesTable, which compares the cards of the position
 * with the faces read back from the card images. After that it looks at how the position sorts
 * those cards: the box's own, the dealer's open ones, the other box's, and the rest that have been
 * seen. Deal takes the dealer's hand first, then box 1, box 2 and the cards drawn later, in that
 * order.
 */
using Kestrune.Engine;
using Kestrune.Game.Advice;

namespace Kestrune.Tests.Screen;

/// <summary>
/// The advisor's position of a box is what the table shows: every card face up on the real table (the
/// dealer's, both boxes', the discard pile's) is in the position, and no card that lies face down is.
/// </summary>
[Collection(Engine.HostCollection.Name)]
public sealed class RoundPositionTests
{
    /// <summary>
    /// Queen high without a pair, so after two bets the round stops at WaitingForBuyGame instead of
    /// settling.
    /// </summary>
    private const string NoGameDealer = "QH 9D 7C 5S 2D";
    private const string Trips = "8C 8D 8H 3S 4C";
    private const string Weak = "2C 3D 6H TS JD";

    /// <summary>Every card whose face the table shows now, the pile included.</summary>
    private static List<string> FacesOnTable(GameScreenFixture table)
    {
        // Images carry only a sprite, so the faces are read backwards, from picture to code. A
        // card back is not among the 52 keys, which is how face-down cards drop out further down.
        var byPicture = new Dictionary<Sprite, string>();
        foreach (var suit in "CDHS")
        {
            foreach (var rank in "23456789TJQKA")
            {
                var code = $"{rank}{suit}";
                byPicture[table.Face(code)!] = code;
            }
        }

        // The pile's images are read along with the hands, since a folded or exchanged card moves
        // there and stays known. Inactive images and those without a sprite show nothing and are
        // left out.
        var images = table.Screen.dealerCardImages
            .Concat(table.Screen.box1CardImages)
            .Concat(table.Screen.box2CardImages)
            .Concat(table.Screen.discardedCards.Select(d => d.card!))
            .Where(i => i.Object.ActiveInHierarchy && i.Sprite != null);
        return images.Where(i => byPicture.ContainsKey(i.Sprite!)).Select(i => byPicture[i.Sprite!]).Order().ToList();
    }

    /// <summary>
    /// Keeps the order of the cards, so callers can compare a hand place by place; where order does
    /// not matter they sort both sides.
    /// </summary>
    private static List<string> Codes(IEnumerable<Card> cards) => cards.Select(c => $"{Card.RankCode(c.rank)}{Card.SuitCode(c.suit)}").ToList();

    /// <summary>
    /// Holds for either box at any moment of a round: own hand in order, own moves, and exactly the
    /// visible cards besides. The box must be 1 or 2, as anything but 1 is read as box 2.
    /// </summary>
    private static void AssertMatchesTable(GameScreenFixture table, int box)
    {
        var position = RoundPositions.For(table.Table.Round, box);
        var hand = box == 1 ? table.Table.playerBox1 : table.Table.playerBox2;
        Assert.Equal(Codes(hand), Codes(position.Box));
        Assert.Equal(box == 1 ? table.Table.box1Moves : table.Table.box2Moves, position.MadeMoves);

        // A box's own cards are its own whether or not the table shows them at this moment.
        var inPosition = Codes(position.Box.Concat(position.Dealer).Concat(position.OtherBox).Concat(position.Seen));
        // The four groups may not share a card: one listed both in OtherBox and in Seen would be
        // counted twice.
        Assert.Equal(inPosition.Count, inPosition.Distinct().Count());
        // Union adds own cards that are not showing and drops the repeats of those that are, so
        // each card is expected once.
        var expected = FacesOnTable(table).Union(Codes(position.Box)).Order().ToList();
        Assert.Equal(expected, inPosition.Order().ToList());
    }

    [Fact]
    public void AtTheDealBox1SeesItsCardsAndTheDealersOpenCard()
    {
        using var table = new GameScreenFixture();
        table.Deal(NoGameDealer, Weak, Trips);

        AssertMatchesTable(table, 1);
        var position = RoundPositions.For(table.Table.Round, 1);
        Assert.Equal(["QH"], Codes(position.Dealer));
        // Box 2 is still closed at the deal, so it adds nothing to either group.
        Assert.Empty(position.OtherBox);
        Assert.Empty(position.Seen);
    }

    [Fact]
    public void WithEveryBoxOpenFromTheDealTheOtherBoxIsInThePosition()
    {
        using var table = new GameScreenFixture(r =>
        {
            // Both settings are changed before the table is built: box 2 lies open from the start
            // and the dealer shows three cards instead of one.
            r["allBoxesOpenedAtOnce"] = true;
            r["openedDealer"] = 3;
        });
        table.Deal(NoGameDealer, Weak, Trips);

        AssertMatchesTable(table, 1);
        var position = RoundPositions.For(table.Table.Round, 1);
        Assert.Equal(["QH", "9D", "7C"], Codes(position.Dealer));
        Assert.Equal(Trips.Split(' '), Codes(position.OtherBox));
    }

    [Fact]
    public void Box1sFreshCardsLieFaceDownWhileBox2Decides()
    {
        using var table = new GameScreenFixture();
        table.Deal(NoGameDealer, Weak, Trips, "AS KS");
        // Places count from zero, so this exchanges 2C and 3D for AS and KS and passes the turn to
        // box 2.
        table.Draw(0, 1);
        Assert.Equal(2, table.Screen.currentBox);

        AssertMatchesTable(table, 2);
        var position = RoundPositions.For(table.Table.Round, 2);
        // With some of its cards face down, box 1 is no complete hand to list in OtherBox. Its
        // known cards go to Seen instead: 2C and 3D from the pile, 6H, TS and JD still lying open.
        Assert.Empty(position.OtherBox);
        Assert.Equal(["2C", "3D", "6H", "JD", "TS"], Codes(position.Seen).Order());
        Assert.DoesNotContain("AS", Codes(position.Seen));

        // Once box 1 has the turn again, its new cards are shown, and box 2 is face up for it.
        table.Click("Bet");
        // Box 2's bet hands the turn back, and the same position is now asked for from the other
        // side.
        Assert.Equal(1, table.Screen.currentBox);
        AssertMatchesTable(table, 1);
        Assert.Equal(Trips.Split(' '), Codes(RoundPositions.For(table.Table.Round, 1).OtherBox));
    }

    [Fact]
    public void ASixthCardOfBox1LiesFaceDownWhileBox2Decides()
    {
        using var table = new GameScreenFixture();
        table.Deal(NoGameDealer, Weak, Trips, "AS");
        table.Click("Buy");
        Assert.Equal(2, table.Screen.currentBox);

        AssertMatchesTable(table, 2);
        // Only the new card is hidden; AssertMatchesTable has already checked that the five dealt
        // ones are in the position.
        Assert.DoesNotContain("AS", Codes(RoundPositions.For(table.Table.Round, 2).Seen));
    }

    [Fact]
    public void ASixthCardOfBox2LiesFaceDownWhileBox1DecidesAgain()
    {
        using var table = new GameScreenFixture();
        // The extra cards are handed out in order of purchase: AS to box 1, then KH to box 2.
        table.Deal(NoGameDealer, Weak, Trips, "AS KH");
        table.Click("Buy");
        table.Click("Buy");
        Assert.Equal(1, table.Screen.currentBox);
        // Place 5, counted from zero, is the sixth card.
        Assert.Contains(5, table.Screen.box2View.FaceDownPlaces);

        // Box 1 sees its own sixth card and box 2's five dealt cards, not the king box 2 bought.
        AssertMatchesTable(table, 1);
        var position = RoundPositions.For(table.Table.Round, 1);
        Assert.Equal([.. Weak.Split(' '), "AS"], Codes(position.Box));
        Assert.Empty(position.OtherBox);
        // Five known cards out of six are not a whole hand, so they are listed in Seen and
        // OtherBox stays empty.
        Assert.Equal(Trips.Split(' ').Order(), Codes(position.Seen).Order());
        Assert.DoesNotContain("KH", Codes(position.Dealer.Concat(position.OtherBox).Concat(position.Seen)));

        // Once box 2 has the turn again, its sixth card is its own, and box 1 with its sixth card is face up for it.
        table.Click("Bet");
        Assert.Equal(2, table.Screen.currentBox);
        AssertMatchesTable(table, 2);
        var box2 = RoundPositions.For(table.Table.Round, 2);
        Assert.Equal([.. Trips.Split(' '), "KH"], Codes(box2.Box));
        // Now that all six cards of box 1 are face up, they move from Seen to OtherBox, in hand
        // order.
        Assert.Equal([.. Weak.Split(' '), "AS"], Codes(box2.OtherBox));
    }

    [Fact]
    public void AFoldedBoxsCardsAreOnThePile()
    {
        using var table = new GameScreenFixture();
        table.Deal(NoGameDealer, Weak, Trips);
        table.Click("Fold");

        AssertMatchesTable(table, 2);
        var position = RoundPositions.For(table.Table.Round, 2);
        Assert.Empty(position.OtherBox);
        // Folding moves the hand to the pile, so its cards count as seen and no longer as another
        // box's hand.
        Assert.Equal(Weak.Split(' ').Order(), Codes(position.Seen).Order());
    }

    [Fact]
    public void WhileTheRoundWaitsForABoughtGameTheDealerIsOpenAndTheAdvisorPricesTheChoice()
    {
        using var table = new GameScreenFixture();
        // Here box 1 gets the three eights, as it is the box that must have a reason to buy the
        // dealer a game.
        table.Deal(NoGameDealer, Trips, Weak);
        table.Click("Bet");
        table.Click("Bet");
        Assert.Equal(RoundState.WaitingForBuyGame, table.Table.roundState);

        AssertMatchesTable(table, 1);
        var position = RoundPositions.For(table.Table.Round, 1);
        Assert.Equal(NoGameDealer.Split(' '), Codes(position.Dealer));
        // Only the box's own bet is listed; the second click was box 2's.
        Assert.Equal([Move.Bet], position.MadeMoves);

        var options = new BestPlayAdvisor(table.Table.rules).Advise(position).Options;
        // Move.None stands for taking the ante. The options come best first, so they are sorted by
        // enum value to keep the check independent of which one is worth more.
        Assert.Equal([Move.None, Move.Buy_Game], options.Select(o => o.Move).Order());
    }
}
