/*
 * Follows what each card place shows as a round proceeds, by comparing the images' sprites with
 * the fixture's face, back and empty pictures. Each test builds its own fixture, some with a
 * changed rule passed to the constructor, then deals the stacked hands below and clicks through
 * the turns. The three hands share no card, so a face found in the wrong place fails the
 * comparison. The last tests check the statistics texts, first with values set directly and then
 * after a settled round.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Screen;

/// <summary>Which picture each card place shows (face, back or blank) through a round, and the statistics texts.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class CardDisplayTests
{
    /// <summary>
    /// Rank then suit, separated by single spaces: the tests split these strings to look up the
    /// expected face of each position.
    /// </summary>
    private const string Dealer = "AH KD 7C 5S 2D";
    private const string Box1 = "2C 3D 8H 9S JC";
    private const string Box2 = "4C 6D TH QS 3H";

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void TheDealShowsAsManyDealerCardsAsTheRulesOpenAndTheEndShowsAll(int opened)
    {
        using var table = new GameScreenFixture(r => r["openedDealer"] = opened);
        table.Deal(Dealer, Box1, Box2);

        var faces = Dealer.Split(' ').Select(table.Face).ToList();
        // With three opened cards this expects the faces of AH, KD and 7C, then two backs.
        var expected = faces.Select((face, i) => i < opened ? face : table.Back).ToList();
        Assert.Equal(expected, table.Pictures(table.Screen.dealerCardImages));

        // One bet for each box ends the round, and the dealer's remaining cards are turned over.
        table.Click("Bet");
        table.Click("Bet");
        Assert.Equal(faces, table.Pictures(table.Screen.dealerCardImages));
    }

    [Fact]
    public void WithoutAnyCardSkinTheCardsShowTheirRankAndSuitOnPlainFaces()
    {
        using var table = new GameScreenFixture(r => r["openedDealer"] = 2);
        // The decks are removed before the deal, so there is no picture to draw and the images
        // must fall back to text and plain colours.
        table.Skins.availableDecks.Clear();
        table.Deal(Dealer, Box1, Box2);
        table.Host.StepFrames(1);

        // Gives null for a hidden label, so a null in the expected lists below stands for a card
        // lying face down.
        string? Shown(Image image)
        {
            var text = image.Object.FindChild("PlainFace")!.GetComponent<Label>()!;
            return text.Object.ActiveInHierarchy ? text.Text : null;
        }

        Assert.All(table.Pictures(table.Screen.dealerCardImages), p => Assert.Null(p));
        Assert.Equal(["A♥", "K♦", null, null, null], table.Screen.dealerCardImages.Select(Shown));
        // A box has six card places; Take(5) leaves out the last, which is only used by a bought
        // card.
        Assert.Equal(["2♣", "3♦", "8♥", "9♠", "J♣"], table.Screen.box1CardImages.Take(5).Select(Shown));
        Assert.Equal(PlainCardFace.RedSuitColor, table.Screen.dealerCardImages[0].Object.FindChild("PlainFace")!.GetComponent<Label>()!.Color);
        Assert.Equal(PlainCardFace.FaceColor, table.Screen.dealerCardImages[0].Color);
        Assert.Equal(PlainCardFace.BackColor, table.Screen.dealerCardImages[4].Color);
        Assert.All(table.Screen.box2CardImages, image => Assert.Equal(PlainCardFace.BackColor, image.Color));
        // The card code writes a ten as T, but the face spells it out as 10.
        Assert.Contains("10♥", PlainCardFace.FaceText(new Card(Suit.Hearts, Rank.Ten)));

        // What a player sees: the texts are drawn.
        var drawn = table.Renderer.DrawnTexts().ToList();
        Assert.Contains("A♥", drawn);
        Assert.Contains("J♣", drawn);
    }

    [Fact]
    public void Box2StaysFaceDownUntilItsTurn()
    {
        using var table = new GameScreenFixture();
        table.Deal(Dealer, Box1, Box2);
        Assert.Equal(Box1.Split(' ').Select(table.Face), table.Pictures(table.Screen.box1CardImages).Take(5));
        // Covers the sixth place as well, which holds the back picture too.
        Assert.All(table.Pictures(table.Screen.box2CardImages), p => Assert.Same(table.Back, p));

        table.Click("Bet");
        Assert.Equal(Box2.Split(' ').Select(table.Face), table.Pictures(table.Screen.box2CardImages).Take(5));
    }

    [Fact]
    public void WithAllBoxesOpenBox2ShowsItsFacesAtTheDeal()
    {
        using var table = new GameScreenFixture(r => r["allBoxesOpenedAtOnce"] = true);
        table.Deal(Dealer, Box1, Box2);

        Assert.Equal(Box2.Split(' ').Select(table.Face), table.Pictures(table.Screen.box2CardImages).Take(5));
    }

    [Fact]
    public void ExchangedCardsOfBox1StayFaceDownWithSmallerTogglesUntilBox1ActsAgain()
    {
        using var table = new GameScreenFixture();
        // The fourth argument is the order of the cards to come: 6C and 7H replace positions 0 and
        // 2 of box 1, and 6H and 7S are left for box 2's exchange.
        table.Deal(Dealer, Box1, Box2, "6C 7H 6H 7S");
        table.Draw(0, 2);

        var pictures = table.Pictures(table.Screen.box1CardImages);
        Assert.Equal(new[] { table.Back, table.Face("3D"), table.Back, table.Face("9S"), table.Face("JC") }, pictures.Take(5));
        // The toggles of the two face-down cards shrink to 0.95 while the kept cards stay at full
        // size.
        var scales = table.Screen.box1DrawToggles.Take(5).Select(t => t.Rect.Scale.X).ToList();
        Assert.Equal(new[] { 0.95f, 1f, 0.95f, 1f, 1f }, scales);
        Assert.Equal(new Vector3(0.95f), table.Screen.box1DrawToggles[0].Rect.Scale);

        table.Draw(3, 4); // box 2 exchanges too, so box 1 acts again
        Assert.Equal(1, table.Screen.currentBox);
        Assert.Equal(new[] { "6C", "3D", "7H", "9S", "JC" }.Select(table.Face), table.Pictures(table.Screen.box1CardImages).Take(5));
    }

    [Fact]
    public void SortingBox2BeforeItsFirstMoveRedrawsItInRankOrder()
    {
        using var table = new GameScreenFixture();
        table.Deal(Dealer, Box1, Box2);
        table.Click("Bet");
        table.Click("Sort");

        // Dealt as 4C 6D TH QS 3H, the hand now runs from the highest rank to the lowest.
        Assert.Equal(new[] { "QS", "TH", "6D", "4C", "3H" }.Select(table.Face), table.Pictures(table.Screen.box2CardImages).Take(5));
    }

    [Fact]
    public void AFoldedBoxGoesBlankShowsItsLineAtOnceAndStaysBlankOnANewSkin()
    {
        using var table = new GameScreenFixture();
        table.Deal(Dealer, Box1, Box2);
        table.Click("Fold");

        Assert.All(table.Pictures(table.Screen.box1CardImages), p => Assert.Same(table.Screen.emptySprite, p));
        Assert.True(table.Screen.box1Status.ActiveSelf);
        Assert.False(table.Screen.box2Status.ActiveSelf);
        Assert.StartsWith("No Game. Fold: -1.", table.Screen.box1StatusText.Text);

        // A new skin redraws the cards, which must not bring back the faces or backs of a folded
        // box.
        table.Skins.IncreaseSelectedDeckIndex();
        Assert.All(table.Pictures(table.Screen.box1CardImages).Take(5), p => Assert.Same(table.Screen.emptySprite, p));

        // Deals the same hands again, and the blank places get their faces back.
        table.Click("Repeat");
        Assert.Equal(Box1.Split(' ').Select(table.Face), table.Pictures(table.Screen.box1CardImages).Take(5));
    }

    [Fact]
    public void ABoughtSixthCardShowsItsBackUntilTheBoxActsAgain()
    {
        using var table = new GameScreenFixture();
        table.Deal(Dealer, Box1, Box2, "4D");
        table.Click("Buy");

        Assert.True(table.Screen.box1DrawToggles[5].Object.ActiveSelf);
        Assert.Same(table.Back, table.Screen.box1CardImages[5].Sprite);
        // The turn has passed to box 2, and the buttons move with it; below they stand elsewhere
        // for box 1 with its six cards.
        Assert.Equal(new Vector2(520f, -125f), table.Screen.boxNormalButtons.AnchoredPosition);

        table.Click("Bet"); // box 2 is done, box 1 acts again with six cards
        Assert.Equal(1, table.Screen.currentBox);
        Assert.Same(table.Face("4D"), table.Screen.box1CardImages[5].Sprite);
        Assert.Equal(new Vector2(700f, 105f), table.Screen.boxNormalButtons.AnchoredPosition);

        table.Click("Repeat");
        Assert.False(table.Screen.box1DrawToggles[5].Object.ActiveSelf, "every deal hides the sixth-card slots");
    }

    /// <summary>
    /// Each row gives deals, total, box 1, box 2 and the expected texts in that order. The total is
    /// the sum of the boxes, as in 2.7 - 2.2 = 0.5.
    /// </summary>
    public static TheoryData<int, float, float, float, string[]> Statistics => new()
    {
        { 7, 12f, 5f, 7f, new[] { "7", "12.0", "5.0", "7.0" } },
        { 1, -4f, -1f, -3f, new[] { "1", "-4.0", "-1.0", "-3.0" } },
        { 3, 0.5f, 2.7f, -2.2f, new[] { "3", "0.5", "2.7", "-2.2" } },
    };

    [Theory]
    [MemberData(nameof(Statistics))]
    public void StatisticsReadAsWholeDealsAndBalancesWithOneDecimal(int deals, float total, float box1, float box2, string[] texts)
    {
        using var table = new GameScreenFixture();
        // A fresh screen shows the box balances as a bare "0"; the decimal appears once the
        // statistics are written.
        Assert.Equal(new[] { "0", "0.0", "0", "0" }, StatisticsTexts(table.Screen));

        table.Table.dealerStatistics.SetDeal(deals);
        table.Table.dealerStatistics.SetBalance(total);
        table.Table.box1Statistics.SetBalance(box1);
        table.Table.box2Statistics.SetBalance(box2);
        // The values were set directly on the statistics rather than by a round, so the test
        // itself asks the screen to show them.
        table.Screen.StatisticsChanged();

        Assert.Equal(texts, StatisticsTexts(table.Screen));
    }

    [Fact]
    public void ASettledRoundUpdatesTheStatistics()
    {
        using var table = new GameScreenFixture();
        table.Deal(Dealer, Box1, Box2);
        table.Click("Fold");
        table.Click("Fold");

        // Each fold costs its box one stake, so the total is -2.0 after one deal.
        Assert.Equal(new[] { "1", "-2.0", "-1.0", "-1.0" }, StatisticsTexts(table.Screen));
        Assert.Equal("Ace King", table.Screen.dealerStatusText.Text);
    }

    /// <summary>
    /// The order matches the expected arrays: deals, total, box 1, box 2.
    /// </summary>
    private static string[] StatisticsTexts(GameCanvas screen) =>
        new[] { screen.dealText.Text, screen.totalBalanceText.Text, screen.box1BalanceText.Text, screen.box2BalanceText.Text };
}
