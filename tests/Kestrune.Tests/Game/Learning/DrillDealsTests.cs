/*
 * Checks that DrillDeals lays out decks that bring up the decision a drill is meant to train. A
 * deal is built from a drill kind or from a stored decision; for the kinds it is also stacked onto
 * a round's deck and dealt by PokerRound, so the hands judged are the ones the round gave out.
 * Stack has to run before CommonForRound, which deals from the deck as it then stands. Seeded
 * Random objects keep the runs repeatable.
 */
using Kestrune.Game.Learning;

namespace Kestrune.Tests.Game.Learning;

public sealed class DrillDealsTests
{
    /// <summary>
    /// Walks the enum itself, so a new DrillKind joins the theory unasked. The switch in the theory
    /// has no default, so such a kind gets only the shared checks until it has a case of its own.
    /// </summary>
    public static TheoryData<DrillKind, int> KindsAndSeeds()
    {
        var data = new TheoryData<DrillKind, int>();
        foreach (var kind in Enum.GetValues<DrillKind>())
        {
            foreach (var seed in new[] { 1, 2, 3, 17, 99 })
                data.Add(kind, seed);
        }

        return data;
    }

    /// <summary>
    /// Writes rank then suit, as in "9H 9D", in the order held, so comparing two such strings
    /// compares the order of the cards too.
    /// </summary>
    private static string Codes(IEnumerable<Card> cards) => string.Join(" ", cards.Select(c => $"{Card.RankCode(c.rank)}{Card.SuitCode(c.suit)}"));

    [Theory]
    [MemberData(nameof(KindsAndSeeds))]
    public void EachKindDealsWhatItPromisesToBothBoxesAndTheRoundDealsIt(DrillKind kind, int seed)
    {
        var rules = new Rules();
        var deal = DrillDeals.Deal(kind, rules, new Random(seed));

        // The four parts add up to 52 (5 + 5 + 5 + 37), and 52 distinct suit and rank pairs mean
        // that no card is missing.
        Assert.Equal(52, deal.Order.Select(c => (c.suit, c.rank)).Distinct().Count());
        Assert.Equal((5, 5, 5, 37), (deal.Dealer.Count, deal.Box1.Count, deal.Box2.Count, deal.Rest.Count));

        var round = new PokerRound(rules, new Deck(new Random(seed)));
        DrillDeals.Stack(round.deck, deal);
        round.CommonForRound();
        Assert.Equal(Codes(deal.Dealer), Codes(round.dealerHand));
        Assert.Equal(Codes(deal.Box1), Codes(round.box1.hand));
        Assert.Equal(Codes(deal.Box2), Codes(round.box2.hand));

        var evaluator = new HandEvaluator(rules);
        foreach (var box in new[] { round.box1.hand, round.box2.hand })
        {
            var combo = evaluator.EvaluateHand(box, true);
            // Group sizes, largest first, show the shape of a hand whatever its ranks: 9 9 K 4 2
            // gives [2, 1, 1, 1] and five different ranks give five ones.
            var ranks = box.GroupBy(c => c.rank).Select(g => g.Count()).OrderDescending().ToArray();
            switch (kind)
            {
                case DrillKind.PairAgainstHighCard:
                    Assert.Equal([2, 1, 1, 1], ranks);
                    Assert.True(round.dealerHand[0].rank is Rank.Ace or Rank.King);
                    // Relies on Rank being ordered by strength: a pair of Kings passes against an
                    // open Ace but not against an open King.
                    Assert.True(box.GroupBy(c => c.rank).Single(g => g.Count() == 2).Key < round.dealerHand[0].rank);
                    break;
                case DrillKind.FourToFlushOrStraight:
                    Assert.Equal([1, 1, 1, 1, 1], ranks);
                    var fourOfASuit = box.GroupBy(c => c.suit).Any(g => g.Count() == 4);
                    var ordered = box.Select(c => (int)c.rank).Order().ToArray();
                    // Slides a five-rank window from 2-6 upward and asks for four ranks inside it.
                    // The Ace counts as 14 there, so Ace-low needs the second test: 2, 3, 4, 9, 14
                    // has three ranks in 2-6, but four that are 14 or at most 5.
                    var fourInAWindow = Enumerable.Range(2, 10).Any(low => ordered.Count(r => r >= low && r <= low + 4) >= 4)
                                        || ordered.Count(r => r is 14 or <= 5) >= 4;
                    Assert.True(fourOfASuit || fourInAWindow, Codes(box));
                    // A finished straight also has at least four ranks in a window, so the test
                    // above would let it through; these two lines demand a draw that is still
                    // open.
                    Assert.NotEqual(HandRank.Flush, combo.PrimaryHand);
                    Assert.NotEqual(HandRank.Straight, combo.PrimaryHand);
                    break;
                case DrillKind.AceKing:
                    Assert.Equal([1, 1, 1, 1, 1], ranks);
                    Assert.Contains(box, c => c.rank == Rank.Ace);
                    Assert.Contains(box, c => c.rank == Rank.King);
                    Assert.False(box.GroupBy(c => c.suit).Any(g => g.Count() >= 4), Codes(box));
                    break;
                case DrillKind.ThreeOfAKindInsurance:
                    Assert.Equal([3, 1, 1], ranks);
                    Assert.Contains(Move.Insurance, round.GetPermittedMovesForBox(1, false));
                    break;
                case DrillKind.BuyGame:
                    // Two pair is enough only when the evaluator finds a second combination beside
                    // it; from three of a kind upward the primary hand is enough alone.
                    Assert.True(combo.PrimaryHand >= HandRank.ThreeOfAKind || (combo.PrimaryHand == HandRank.TwoPair && combo.SecondaryHand != HandRank.NoGame), Codes(box));
                    Assert.False(round.dealerQualifies, Codes(round.dealerHand));
                    break;
            }
        }
    }

    [Fact]
    public void TheBuyGameDrillReachesTheBuyGameDecision()
    {
        var rules = new Rules();
        var round = new PokerRound(rules, new Deck(new Random(4)));
        DrillDeals.Stack(round.deck, DrillDeals.Deal(DrillKind.BuyGame, rules, new Random(4)));
        round.CommonForRound();
        // With both bets placed the round would otherwise settle; it stops to offer the purchase
        // because the stacked dealer hand does not qualify.
        round.PlayMove(1, Move.Bet);
        round.PlayMove(2, Move.Bet);
        Assert.Equal(RoundState.WaitingForBuyGame, round.roundState);
    }

    [Fact]
    public void ADrillTheRuleSetHasNoDecisionForIsRefused()
    {
        var rules = new Rules { allowBuy = false, allowInsurance = false };
        Assert.False(DrillDeals.IsOffered(DrillKind.BuyGame, rules));
        Assert.False(DrillDeals.IsOffered(DrillKind.ThreeOfAKindInsurance, rules));
        Assert.True(DrillDeals.IsOffered(DrillKind.AceKing, rules));
        Assert.Throws<ArgumentException>(() => DrillDeals.Deal(DrillKind.BuyGame, rules, new Random(1)));
        // Insurance stays allowed here, but it starts at a straight, so three of a kind is too low
        // to reach the decision.
        Assert.False(DrillDeals.IsOffered(DrillKind.ThreeOfAKindInsurance, new Rules { insuranceHandRank = HandRank.Straight }));
    }

    [Fact]
    public void APastDecisionIsDealtAgainWithItsCardsAndWithoutItsDiscards()
    {
        var mistake = new DecisionRecord
        {
            BoxCards = ["9H", "9D", "KS", "4C", "2D"],
            DealerCards = ["AH"],
            OtherBoxCards = ["5S", "6S", "7S", "8S", "JD"],
            Discards = ["3C", "3D"],
            Loss = 0.4,
        };

        var deal = DrillDeals.FromDecision(mistake, new Random(8));

        Assert.Equal("9H 9D KS 4C 2D", Codes(deal.Box1));
        // The record knows only the dealer's open card, so only the first card is fixed; the other
        // four are filled in from the remaining deck.
        Assert.Equal("AH", Codes(deal.Dealer.Take(1)));
        Assert.Equal("5S 6S 7S 8S JD", Codes(deal.Box2));
        Assert.Equal(52, deal.Order.Select(c => (c.suit, c.rank)).Distinct().Count());
        // Discards go to the very end of the deck, where draws and bought cards reach them last.
        Assert.Equal("3C 3D", Codes(deal.Rest.TakeLast(2)));
        // The "or" joins two patterns after "is", so the condition matches just the Three of Clubs
        // and the Three of Diamonds.
        Assert.DoesNotContain(deal.Dealer.Concat(deal.Box2), c => c.rank == Rank.Three && c.suit is Suit.Clubs or Suit.Diamonds);
    }

    [Theory]
    [InlineData("9H 9D KS 4C", "AH", "four box cards")]
    [InlineData("9H 9D KS 4C ZZ", "AH", "an unknown code")]
    [InlineData("9H 9D KS 4C 2D", "9H", "a card twice")]
    public void ARecordThatMakesNoDealIsRefusedWithItsFault(string box, string dealer, string fault)
    {
        var record = new DecisionRecord { BoxCards = box.Split(' '), DealerCards = dealer.Split(' '), Loss = 1 };
        Assert.Throws<FormatException>(() => DrillDeals.FromDecision(record, new Random(1)));
        // The fault text takes no part in the call; it labels the case in the test results.
        Assert.NotEmpty(fault);
    }

    [Fact]
    public void MistakesArePractisedCostliestFirstEachPositionOnce()
    {
        DecisionRecord Mistake(string box, double loss) => new() { BoxCards = box.Split(' '), DealerCards = ["AH"], Loss = loss };
        var best = new DecisionRecord { BoxCards = "2C 3C 4C 5C 7D".Split(' '), DealerCards = ["AH"], Loss = 0 };
        var small = Mistake("9H 9D KS 4C 2D", 0.1);
        var big = Mistake("QH QD KS 4C 2D", 0.7);
        var again = Mistake("9H 9D KS 4C 2D", 0.05);

        // The entry with no loss is left out, and the position held by both small and again
        // appears once, with the 0.1 loss and not the 0.05.
        Assert.Equal([big, small], DrillDeals.MistakesToPractise([small, best, again, big]));
    }
}
