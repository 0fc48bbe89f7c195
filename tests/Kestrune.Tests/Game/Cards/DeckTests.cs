/*
 * Checks how Deck orders, shuffles, deals and rewinds its 52 cards, and which values a new Rules
 * object starts with. A deck keeps its card objects in one list, and an index marks the next card
 * to deal: drawing moves the index and leaves the list whole. Several tests therefore compare
 * object identity as well as card text, since shuffling and resetting must reuse the same cards.
 * The random tests that count results use fixed seeds, so their outcome repeats.
 */
namespace Kestrune.Tests.Game.Cards;

public class DeckTests
{
    [Theory]
    [InlineData(Suit.Spades, Rank.Ace, "Ace of Spades")]
    [InlineData(Suit.Hearts, Rank.Ten, "Ten of Hearts")]
    [InlineData(Suit.Diamonds, Rank.Queen, "Queen of Diamonds")]
    [InlineData(Suit.Clubs, Rank.Two, "Two of Clubs")]
    public void CardTextUsesEnumerationNames(Suit suit, Rank rank, string expected)
    {
        Assert.Equal(expected, new Card(suit, rank).ToString());
    }

    [Fact]
    public void NewDeckIsInSuitThenRankOrder()
    {
        var deck = new Deck();

        Assert.Equal(52, deck.cards.Count);
        Assert.Equal(0, deck.index);
        Assert.Equal("Two of Clubs", deck.cards[0].ToString());
        Assert.Equal("Three of Clubs", deck.cards[1].ToString());
        Assert.Equal("King of Spades", deck.cards[50].ToString());
        Assert.Equal("Ace of Spades", deck.cards[51].ToString());
        for (int i = 0; i < 52; i++)
        {
            // Thirteen cards to a suit, with ranks counted from two: position 51 gives suit 51 /
            // 13 = 3 and rank 51 % 13 + 2 = 14, the Ace of Spades.
            Assert.Equal((Suit)(i / 13), deck.cards[i].suit);
            Assert.Equal((Rank)(i % 13 + 2), deck.cards[i].rank);
        }
    }

    [Fact]
    public void ShuffleKeepsEveryCardOnceAndRestartsTheDeal()
    {
        var deck = new Deck();
        // Comparing by reference makes a copied card count as a different one, even with the same
        // suit and rank.
        var original = deck.cards.ToHashSet(ReferenceEqualityComparer.Instance);
        // Moves the index off zero, so the check after the shuffle proves that the deal restarts.
        deck.DrawCards(17);
        Assert.Equal(17, deck.index);

        deck.Shuffle();

        Assert.Equal(0, deck.index);
        Assert.Equal(52, deck.cards.Count);
        Assert.True(original.SetEquals(deck.cards), "a shuffle must move the deck's own card objects, not copy them");
        Assert.Equal(52, deck.cards.Select(c => (c.suit, c.rank)).Distinct().Count());
    }

    [Fact]
    public void ShufflesDifferFromRunToRunAndReachEveryPosition()
    {
        // Two automatically seeded decks almost never agree on 52 cards; a fixed seed would make them equal.
        var first = new Deck();
        var second = new Deck();
        first.Shuffle();
        second.Shuffle();
        Assert.NotEqual(first.cards.Select(c => c.ToString()), second.cards.Select(c => c.ToString()));

        // Forward Fisher–Yates puts each card everywhere: in 4,000 shuffles the Two of Clubs visits all 52 places.
        var seeded = new Deck(new Random(7));
        var places = new HashSet<int>();
        // A new deck starts with the Two of Clubs. The reference is kept so the card can be found
        // again after each shuffle.
        Card twoOfClubs = seeded.cards[0];
        for (int i = 0; i < 4000; i++)
        {
            seeded.Shuffle();
            places.Add(seeded.cards.IndexOf(twoOfClubs));
        }
        Assert.Equal(52, places.Count);
    }

    [Fact]
    public void ResetReplaysTheSameCardObjects()
    {
        var deck = new Deck();
        deck.Shuffle();
        List<Card> firstDeal = deck.DrawCards(15);

        // Reset rewinds the deal without reordering, so the same fifteen objects must come out in
        // the same order.
        deck.Reset();
        Assert.Equal(0, deck.index);
        List<Card> secondDeal = deck.DrawCards(15);

        Assert.Equal(firstDeal.Count, secondDeal.Count);
        for (int i = 0; i < firstDeal.Count; i++)
            Assert.Same(firstDeal[i], secondDeal[i]);
    }

    [Fact]
    public void DrawCardsReturnsANewListOfTheDecksCards()
    {
        var deck = new Deck();
        List<Card> drawn = deck.DrawCards(5);

        Assert.Equal(5, deck.index);
        Assert.Same(deck.cards[0], drawn[0]);
        // Changes the returned list to show that it is separate from the deck's own list.
        drawn.RemoveAt(0);
        Assert.Equal(52, deck.cards.Count);

        // Drawing zero cards gives an empty list and leaves the index at 5, so the next single
        // draw is the card at position 5.
        Assert.Empty(deck.DrawCards(0));
        Assert.Equal(5, deck.index);
        Assert.Same(deck.cards[5], deck.DrawCard());
        Assert.Equal(6, deck.index);
    }

    [Fact]
    public void DrawingPastTheEndFailsAndKeepsTheIndex()
    {
        // Two decks with two cards left: one is emptied, the other receives requests it must
        // refuse.
        var deck = new Deck { index = 50 };
        var nearEnd = new Deck { index = 50 };

        Assert.Equal(2, deck.DrawCards(2).Count);
        var noneLeft = Assert.Throws<InvalidOperationException>(() => deck.DrawCard());
        Assert.Equal("No cards left in the deck", noneLeft.Message);
        Assert.Equal(52, deck.index);

        // A request for three with two left fails as a whole. Had it dealt what it could before
        // failing, the index would stand at 52 instead of 50.
        var notEnough = Assert.Throws<InvalidOperationException>(() => nearEnd.DrawCards(3));
        Assert.Equal("Not enough cards left in the deck", notEnough.Message);
        Assert.Equal(50, nearEnd.index);

        // A negative count would move the deal backwards and hand out cards twice.
        Assert.Throws<ArgumentOutOfRangeException>(() => nearEnd.DrawCards(-1));
        Assert.Equal(50, nearEnd.index);
    }

    [Fact]
    public void OrderDeckRestoresNewDeckOrder()
    {
        var deck = new Deck();
        deck.Shuffle();
        deck.DrawCards(9);

        deck.OrderDeck();

        Assert.Equal(0, deck.index);
        // Compared as text, because the new deck holds card objects of its own.
        Assert.Equal(new Deck().cards.Select(c => c.ToString()), deck.cards.Select(c => c.ToString()));
    }

    [Fact]
    public void NewRuleSetHasTheTableDefaults()
    {
        var rules = new Rules();

        Assert.Equal(5.0f, rules.betForFlush);
        Assert.Equal(100.0f, rules.betForRoyalFlush);
        Assert.Equal(100.0f, rules.maximumPayout);
        Assert.Equal(1.0f, rules.ante);
        Assert.Equal(2.0f, rules.bet);
        Assert.False(rules.allowedToDrawCards1);
        Assert.True(rules.allowedToDrawCards2 && rules.allowedToDrawCards3 && rules.allowedToDrawCards4 && rules.allowedToDrawCards5);
        Assert.Equal(Rules.DealerPlayMode.AceKing, rules.dealerPlayMode);
        Assert.Equal(HandRank.ThreeOfAKind, rules.insuranceHandRank);
        Assert.Equal(Rules.BuyDrawCard.Big_Card, rules.buyDrawCard);
        Assert.Equal(1, rules.openedDealer);
        Assert.Equal(2, rules.numberOfBoxes);
    }

    [Fact]
    public void ADeckShuffledAsDealtDealsEveryCardOnceInRandomOrder()
    {
        // In this mode the test looks at dealt cards rather than at the list after a shuffle, and
        // so judges the deal itself.
        var deck = new Deck(new Random(3), shuffledAsDealt: true);
        var firsts = new int[52];
        for (int deal = 0; deal < 52_000; deal++)
        {
            deck.Shuffle();
            Card first = deck.DrawCard();
            // The same numbering as a new deck's order: the Two of Clubs counts at 0 and the Ace
            // of Spades at 3 * 13 + 14 - 2 = 51.
            firsts[(int)first.suit * 13 + (int)first.rank - 2]++;
        }

        // Deals one whole deck through all three ways of drawing, 1 + 20 + 31 = 52 cards, so a
        // card repeated between them would show up as fewer than 52 distinct ones.
        deck.Shuffle();
        var dealt = new List<Card> { deck.DrawCard() };
        dealt.AddRange(deck.DrawCards(20));
        var into = new List<Card>();
        deck.DrawCards(31, into);
        dealt.AddRange(into);
        Assert.Equal(52, dealt.Distinct().Count());
        Assert.Equal(52, deck.index);
        Assert.Throws<InvalidOperationException>(() => deck.DrawCard());

        // 1,000 expected for each card on top; chi-square with 51 degrees of freedom.
        double chiSquare = firsts.Sum(c => (c - 1000.0) * (c - 1000.0) / 1000.0);
        // With 51 degrees of freedom the mean is 51 and the standard deviation about 10, so 90
        // lies nearly four deviations above what a fair shuffle gives.
        Assert.True(chiSquare < 90, $"chi-square {chiSquare:F1}");
    }
}
