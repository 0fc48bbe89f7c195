namespace Kestrune.Tests.Table;

/// <summary>A box against the dealer, and what the box is paid for it.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class HandComparisonTests : IDisposable
{
    private readonly TableFixture fixture = new();
    private PokerTable Table => fixture.Table;

    public void Dispose() => fixture.Dispose();

    public static TheoryData<string, string, Verdict> Comparisons => new()
    {
        { "AS 2D 3C 4H 5S", "2H 3D 4S 5C 6H", Verdict.Lose }, // five-high is the lowest straight
        { "2H 3D 4S 5C 6H", "AS 2D 3C 4H 5S", Verdict.Win },
        { "AS 2D 3C 4H 5S", "AH 2C 3D 4S 5C", Verdict.Tie },
        { "AH 2H 3H 4H 5H", "2S 3S 4S 5S 6S", Verdict.Lose }, // and five-high the lowest straight flush
        { "AS KD QC JH TS", "KS QD JC TH 9S", Verdict.Win }, // elsewhere the Ace stays high
        { "AS AD 9C 5H 2S", "KH KC QD JS 9D", Verdict.Win },
        { "AH 9H 7H 4H 2H", "KS QS JS 9S 7S", Verdict.Win },
        { "QS JD 9C 5H 3S", "QH JC 9D 5S 2D", Verdict.Win }, // a dealer without a game loses to anything
        { "7S 7D KC 9H 4S", "7H 7C KD 9S 4D", Verdict.Tie },
        { "7S 7D KC 9H 3S", "7H 7C KD 9S 4D", Verdict.Lose },
        { "KS KD 3C 3H 2S", "QS QD JC JH AS", Verdict.Win }, // two pairs: the higher pair first
        { "KS KD 3C 3H 5S", "KH KC 3D 3S 4D", Verdict.Win }, // then the kicker
        { "4S 4D 4C 2H 2S", "3H 3C 3D AS AD", Verdict.Win }, // a full house by its three
        { "QS 9D 7C 5H 3S", "AS KD 9C 5D 2S", Verdict.Lose },
        // A six-card box whose groups outlast the dealer's: the second combinations decide.
        { "AH KH 9H 7H 4H 2S", "AD KD 9D 7D 4D", Verdict.Win },
        { "7S 7D KC 9H 4S 2C", "7H 7C KD 9S 4D", Verdict.Tie },
        // A six-card box whose straight flush is five-high: an off-suit Six does not lift its Ace.
        { "AH 2H 3H 4H 5H 6S", "3S 4S 5S 6S 7S", Verdict.Lose },
        // A six-card box stands with its best five cards: a card outside its combination never decides.
        { "AS 2D 3C 4H 5S 6H", "3H 4D 5D 6C 7H", Verdict.Lose }, // its best straight is six-high, below seven-high
        { "9H 7H 5H 3H 2H AS", "KD JD 8D 6D 4D", Verdict.Lose }, // a nine-high flush; the loose Ace is no part of it
        { "AS 2D 3C 4H 5S 6H", "2H 3D 4S 5C 6C", Verdict.Win }, // of its two straights the six-high one stands: equal, then its second straight
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void BoxesCompareWithTheDealerByRankThenGroups(string box, string dealer, Verdict expected)
    {
        List<Card> boxHand = Card.ListFromCodes(box), dealerHand = Card.ListFromCodes(dealer);
        HandRank boxRank = Table.handEvaluator.EvaluateHand(boxHand, true).PrimaryHand;
        HandRank dealerRank = Table.handEvaluator.EvaluateSingleHand(dealerHand);

        Assert.Equal(expected, Table.CompareHands(boxHand, boxRank, dealerHand, dealerRank));
    }

    public static TheoryData<Rules.AceKingAgainstAceKing, bool, float> AceKingTies => new()
    {
        { Rules.AceKingAgainstAceKing.Compare, true, -2f },
        { Rules.AceKingAgainstAceKing.Lose, true, -2f },
        { Rules.AceKingAgainstAceKing.Stay, true, 0f },
        { Rules.AceKingAgainstAceKing.Win, true, 2f },
        { Rules.AceKingAgainstAceKing.Win, false, 3f },
    };

    [Theory]
    [MemberData(nameof(AceKingTies))]
    public void AceKingAgainstAceKingFollowsTheRuleSet(Rules.AceKingAgainstAceKing rule, bool noAnte, float payout)
    {
        fixture.Rules.aceKingAgainstAceKing = rule;
        fixture.Rules.noAnte = noAnte;
        fixture.Deal("AS KD 9C 5H 2S", "AH KC 9D 5S 2C", "QC JD 8S 6H 3D");
        fixture.Play(1, Move.Bet);

        Assert.Equal(payout, BoxPayout(1));
    }

    [Fact]
    public void PayoutsFollowTheVerdictTheStakesAndTheCap()
    {
        fixture.Deal("AS KD 9C 5H 2S", "TH JH QH KH AH", "QC JD 8S 6H 3D");
        fixture.Play(1, Move.Bet);
        fixture.Play(2, Move.Bet);
        Assert.Equal(100f, BoxPayout(1)); // 2 × 100 capped at maximumPayout × ante
        Assert.Equal(-3f, BoxPayout(2));

        fixture.Rules.maximumPayout = 1;
        Assert.Equal(1f, BoxPayout(1));
        Assert.Equal(-3f, BoxPayout(2)); // losses are never capped

        fixture.Rules.ante = 2;
        fixture.Play(2, Move.Fold);
        Assert.Equal(-2f, BoxPayout(2));
    }

    [Fact]
    public void AgainstADealerWithoutAGameABoxGetsItsAnteUnlessInsured()
    {
        fixture.Deal("QS JD 9C 5H 2S", "7S 7D 7C KH 2D", "8C 6D 4S 3H TD");
        fixture.Play(1, Move.Insurance);
        fixture.Play(2, Move.Bet);

        Assert.Equal(0f, BoxPayout(1));
        Assert.Equal(1f, BoxPayout(2));
        fixture.Rules.noAnte = false;
        Assert.Equal(1f, BoxPayout(1));
        Assert.Equal(2f, BoxPayout(2));
    }

    [Fact]
    public void EqualHandsWithoutAGameDifferenceTieForNothing()
    {
        fixture.Deal("7H 7C KD 9S 4D", "7S 7D KC 9H 4S", "QC JD 8S 6H 3D");
        fixture.Play(1, Move.Bet);
        fixture.Play(2, Move.Fold);
        Table.CheckRoundResults();

        Assert.Equal("One Pair. Tie: 0. Result: 0", fixture.Box1Lines[^1]);
    }

    [Fact]
    public void ASixCardBoxIsPaidByItsBestFiveCards()
    {
        fixture.Deal("3H 4D 5D 6C 7H", "AS 2D 3C 4H 5S", "QC JD 8S 9H 2C", "6H");
        fixture.Play(1, Move.Buy_Card);
        fixture.Play(1, Move.Bet);
        fixture.Play(2, Move.Fold);
        Table.CheckRoundResults();

        Assert.Equal(-3f, BoxPayout(1));
        Assert.Equal("Straight + Straight. Lose: -3. Buy Card: -1. Result: -4", fixture.Box1Lines[^1]);
    }

    private float BoxPayout(int box)
    {
        List<Card> hand = box == 1 ? Table.playerBox1 : Table.playerBox2;
        DoubleCombination combo = Table.handEvaluator.EvaluateHand(hand, Table.rules.doubleCombinations);
        return Table.CalculateBoxPayout(box, combo, Table.dealerRank, Table.dealerQualifies);
    }
}
