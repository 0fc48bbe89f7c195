/*
 * Plays complete poker rounds on a PokerTable and compares the announced events, status lines,
 * balances and deck position with exact expected values. A round goes from a deal through the
 * moves of both boxes to CheckRoundResults, which either finishes it or leaves it in
 * WaitingForBuyGame until BuyGameForBoxes is called. The fixture deals named cards in the order
 * dealer, box 1, box 2, then the cards to be drawn next, and records what the table announces. Its
 * Deal leaves the event list empty, so the expected lists begin with the first move.
 */
namespace Kestrune.Tests.Table;

/// <summary>Whole rounds driven through the table's public operations, as the game screen drives them.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class RoundPathTests : IDisposable
{
    private readonly TableFixture fixture = new();
    private PokerTable Table => fixture.Table;

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The order of the events is part of the contract: the pile is emptied first, then come the
    /// dealer's hand, both boxes, the statistics and, last, the new state.
    /// </summary>
    [Fact]
    public void StartResetsTheStatisticsAndADealAnnouncesItselfInOrder()
    {
        Assert.Equal(["Statistics"], fixture.Events);
        Assert.Equal(RoundState.None, Table.roundState);
        // Before the first deal the hands are empty lists rather than absent ones.
        Assert.Equal((0, 0, 0), (Table.dealerHand.Count, Table.playerBox1.Count, Table.playerBox2.Count));
        fixture.Events.Clear();

        Table.DealInitialCards();

        Assert.Equal(1, Table.dealerStatistics.deal);
        Assert.Equal(RoundState.InProgress, Table.roundState);
        string dealer = TableFixture.Codes(Table.dealerHand), box1 = TableFixture.Codes(Table.playerBox1), box2 = TableFixture.Codes(Table.playerBox2);
        Assert.Equal([
            "Discarded ",
            $"DealerHand True {dealer}",
            $"PlayerBox 1 {box1}",
            $"PlayerBox 2 {box2}",
            "Statistics",
            "RoundState InProgress",
        ], fixture.Events);
        // Three hands of five cards use up 15. They come off the deck in blocks, the dealer's five
        // first, then box 1's and box 2's, not one card to each hand in turn.
        Assert.Equal(15, Table.deck.index);
        Assert.Equal(TableFixture.Codes(Table.deck.cards.Take(15)), $"{dealer} {box1} {box2}");
    }

    /// <summary>
    /// Box 1 wins its bet of 2 with a pair. Box 2 swaps the Queen at position 0 for the 4D and
    /// still has no game, so it loses ante and bet (3) and pays 1 for the exchange, which makes -4.
    /// </summary>
    [Fact]
    public void BothBoxesBetAgainstAQualifyingDealer()
    {
        fixture.Deal("AS KD 9C 5H 2S", "7S 7D 4C 3H JS", "QC JD 8S 6H 3D", "4D");

        fixture.Play(1, Move.Bet);
        fixture.Play(2, Move.Draw, 0);
        fixture.Play(2, Move.Bet);
        fixture.Events.Clear();
        Table.CheckRoundResults();

        Assert.Equal([
            "RoundState Finished",
            "Box1Status One Pair. Win: 2. Result: 2",
            "Box2Status No Game. Lose: -3. Draw: -1. Result: -4",
            "DealerHand False AS KD 9C 5H 2S",
            "DealerStatus Ace King",
            "Statistics",
        ], fixture.Events);
        // The dealer's balance is the sum of the two boxes with the same sign: 2 - 4 = -2. It is
        // not the house's gain.
        Assert.Equal((2f, -4f, -2f), (Table.box1Statistics.balance, Table.box2Statistics.balance, Table.dealerStatistics.balance));
    }

    /// <summary>
    /// A fold shows its result line at once, but the balance moves only when the round is checked.
    /// The balances then read -1 and 2, with 1 for the dealer.
    /// </summary>
    [Fact]
    public void AFoldedBoxGoesToThePileAndIsSettledOnlyAtTheEnd()
    {
        fixture.Deal("AS KD 9C 5H 2S", "AH KC 8D 6S 3C", "QC QD 8S 6H 3D");

        fixture.Play(1, Move.Fold);

        // The status text is compared exactly, including the two spaces before "Result" that
        // follow a fold; after a win or a loss there is only one.
        Assert.Equal([
            "Discarded AH KC 8D 6S 3C",
            "Box1Status Ace King. Fold: -1.  Result: -1",
            "PlayerBox 2 QC QD 8S 6H 3D",
            "Statistics",
        ], fixture.Events);
        Assert.Equal(0f, Table.box1Statistics.balance);

        fixture.Play(2, Move.Bet);
        Table.CheckRoundResults();

        Assert.Equal("Ace King. Fold: -1.  Result: -1", fixture.Box1Lines[^1]);
        Assert.Equal("One Pair. Win: 2. Result: 2", fixture.Box2Lines[^1]);
        Assert.Equal((-1f, 2f, 1f), (Table.box1Statistics.balance, Table.box2Statistics.balance, Table.dealerStatistics.balance));
    }

    [Fact]
    public void FullInsuranceAgainstADealerWithoutAGameWaitsForTheBuyThenPays()
    {
        fixture.Deal("QS JD 9C 5H 2S", "7S 7D 7C KH 2D", "8C 6D 4S 3H TD");

        fixture.Play(1, Move.Insurance);
        // Full insurance adds a stake as large as the bet and also places the bet itself, so the
        // box needs no separate Bet move.
        Assert.Equal((2f, 2f), (Table.box1InsuranceBet, Table.box1BetAmount));
        fixture.Play(2, Move.Fold);
        fixture.Events.Clear();
        Table.CheckRoundResults();

        // While the table waits for the decision, the lines carry no "Result" and no Statistics
        // event is sent, because nothing has been settled yet.
        Assert.Equal([
            "RoundState WaitingForBuyGame",
            "Box1Status Three of A Kind. Insurance: 0",
            "Box2Status No Game",
            "DealerHand False QS JD 9C 5H 2S",
            "DealerStatus No Game",
        ], fixture.Events);
        Assert.True(Table.box1BuyGameAvailable);
        Assert.False(Table.box2BuyGameAvailable);
        Assert.Equal(0f, Table.box1Statistics.balance);

        Table.BuyGameForBoxes(false, false);

        // Declining the buy settles the round. The insurance pays 3 times its stake for three of a
        // kind, 3 × 2 = 6, and the insured box gets no ante on top. With box 2's fold the dealer's
        // balance is 6 - 1 = 5.
        Assert.Equal("Three of A Kind. Insurance: 6.  Result: 6", fixture.Box1Lines[^1]);
        Assert.Equal("No Game. Fold: -1.  Result: -1", fixture.Box2Lines[^1]);
        Assert.Equal((6f, -1f, 5f), (Table.box1Statistics.balance, Table.box2Statistics.balance, Table.dealerStatistics.balance));
        Assert.Equal(RoundState.Finished, Table.roundState);
    }

    /// <summary>
    /// The lost insurance costs the same multiple that it would have paid, 3 × 2 = 6, and not just
    /// the stake of 2. The bet wins 2 × 3 = 6 against Ace-King, so the two cancel out.
    /// </summary>
    [Fact]
    public void InsuranceLosesAgainstADealerWithAGame()
    {
        fixture.Deal("AS KD 9C 5H 2S", "7S 7D 7C QH 3D", "8C 6D 4S 3H TD");

        fixture.Play(1, Move.Insurance);
        fixture.Play(2, Move.Bet);
        Table.CheckRoundResults();

        Assert.Equal("Three of A Kind. Insurance: -6. Win: 6. Result: 0", fixture.Box1Lines[^1]);
        Assert.Equal(-6f, Table.box1InsuranceResult);
    }

    [Fact]
    public void ADealerWithAceKingWhoNeedsAPairHasNoGameButStillBeatsTheInsurance()
    {
        fixture.Rules.dealerPlayMode = Rules.DealerPlayMode.Pair;
        fixture.Deal("AS KD 9C 5H 2S", "7S 7D 7C QH 3D", "8C 6D 4S 3H TD");
        // The rank and the qualification are kept apart: dealerRank stays AceKing although the
        // message already says "No Game".
        Assert.Equal((HandRank.AceKing, false, "No Game"), (Table.dealerRank, Table.dealerQualifies, Table.dealerMessage));

        fixture.Play(1, Move.Insurance);
        fixture.Play(2, Move.Fold);
        Table.CheckRoundResults();
        Table.BuyGameForBoxes(false, false);

        // The insurance wins only against a dealer's hand of no game at all, not against one that does not qualify.
        // The insured box is paid nothing against a dealer without a game, and its word says so.
        Assert.Equal("Three of A Kind. Insurance: -6. Tie: 0. Result: -6", fixture.Box1Lines[^1]);
    }

    /// <summary>
    /// With a bet of 2 the shares are 0.75, 0.666, 0.5 and 0.333, so two thirds gives 1.332 rather
    /// than 1.3333. The last row uses a value outside the enum and expects the full stake.
    /// </summary>
    public static TheoryData<InsuranceBetSize, float, float> InsuranceSizes => new()
    {
        // size, stake, settled result of three sevens against a dealer without a game (3 × stake, a checkout also loses the ante)
        { InsuranceBetSize.Full, 2f, 6f },
        { InsuranceBetSize.ThreeQuarters, 1.5f, 4.5f },
        { InsuranceBetSize.TwoThirds, 1.332f, 3 * 1.332f },
        { InsuranceBetSize.Half, 1f, 3f },
        { InsuranceBetSize.OneThird, 0.666f, 3 * 0.666f },
        { InsuranceBetSize.Checkout_Half, 1f, 2f },
        { (InsuranceBetSize)9, 2f, 6f },
    };

    [Theory]
    [MemberData(nameof(InsuranceSizes))]
    public void InsuranceStakeIsTheRuleSetsShareOfTheBet(InsuranceBetSize size, float stake, float settled)
    {
        fixture.Rules.maximumInsuranceBetSize = size;
        fixture.Deal("QS JD 9C 5H 2S", "7S 7D 7C KH 2D", "8C 6D 4S 3H TD");

        fixture.Play(1, Move.Insurance);
        fixture.Play(2, Move.Fold);
        Assert.Equal(stake, Table.box1InsuranceBet);
        Table.CheckRoundResults();
        // The checkout row finishes in CheckRoundResults, because its box counts as folded and box
        // 2 folded too, so nobody can buy. The other rows wait here for an answer.
        if (Table.roundState == RoundState.WaitingForBuyGame)
            Table.BuyGameForBoxes(false, false);

        Assert.Equal(RoundState.Finished, Table.roundState);
        // Compared to four decimals because the thirds are float products.
        Assert.Equal(settled, Table.box1Statistics.balance, 4);
        // A checkout adds the Fold by itself after the Insurance move. The insurance pays 3 × 1 =
        // 3 and the fold takes the ante of 1, which leaves 2.
        if (size == InsuranceBetSize.Checkout_Half)
        {
            Assert.Equal([Move.Insurance, Move.Fold], Table.box1Moves);
            Assert.False(Table.box1BuyGameAvailable);
            Assert.Equal("Three of A Kind. Insurance: 3. Fold: -1.  Result: 2", fixture.Box1Lines[^1]);
        }
    }

    /// <summary>
    /// The refused move is still entered in box1Moves; only the stake, and with it the
    /// announcement, is left out. Code that reads the move list alone cannot conclude that a box is
    /// insured.
    /// </summary>
    [Fact]
    public void InsuranceSwitchedOffLeavesTheStakeAlone()
    {
        fixture.Rules.allowInsurance = false;
        fixture.Deal("QS JD 9C 5H 2S", "7S 7D 7C KH 2D", "8C 6D 4S 3H TD");
        using var log = Log.Capture();
        fixture.Events.Clear();

        fixture.Play(1, Move.Insurance);

        Assert.True(log.Contains(LogLevel.Warning, "Insurance is not allowed per game rules."));
        Assert.Equal(0f, Table.box1InsuranceBet);
        Assert.Equal([Move.Insurance], Table.box1Moves);
        Assert.Empty(fixture.Events);
    }

    /// <summary>
    /// A box that does not buy is settled first, against the dealer's old hand, and gets the ante
    /// of 1. Then the dealer gives up the QS for the 9D and has a pair of nines, and each buyer
    /// wins 2 × 3 = 6 less the price of 1. Settling in another order would pay the box that did not
    /// buy against a hand it did not pay for.
    /// </summary>
    public static TheoryData<bool, bool, string[]> BuyGameOrders => new()
    {
        { false, false, [
            "RoundState Finished",
            "Box1Status Three of A Kind. Win: 1. Result: 1",
            "Box2Status Three of A Kind. Win: 1. Result: 1",
            "DealerHand False QS JD 9C 5H 2S", "DealerStatus No Game", "Statistics"] },
        { false, true, [
            "RoundState Finished",
            "Box1Status Three of A Kind. Win: 1. Result: 1",
            "DealerHand False QS JD 9C 5H 2S", "DealerHand False 9D JD 9C 5H 2S",
            "Box2Status Three of A Kind. Win: 6. Buy Game: -1. Result: 5",
            "DealerHand False 9D JD 9C 5H 2S", "DealerStatus One Pair", "Statistics"] },
        { true, false, [
            "RoundState Finished",
            "Box2Status Three of A Kind. Win: 1. Result: 1",
            "DealerHand False QS JD 9C 5H 2S", "DealerHand False 9D JD 9C 5H 2S",
            "Box1Status Three of A Kind. Win: 6. Buy Game: -1. Result: 5",
            "DealerHand False 9D JD 9C 5H 2S", "DealerStatus One Pair", "Statistics"] },
        { true, true, [
            "RoundState Finished",
            "DealerHand False QS JD 9C 5H 2S", "DealerHand False 9D JD 9C 5H 2S",
            "Box1Status Three of A Kind. Win: 6. Buy Game: -1. Result: 5",
            "Box2Status Three of A Kind. Win: 6. Buy Game: -1. Result: 5",
            "DealerHand False 9D JD 9C 5H 2S", "DealerStatus One Pair", "Statistics"] },
    };

    [Theory]
    [MemberData(nameof(BuyGameOrders))]
    public void BuyingAGameSettlesTheBoxesInTheOrderOfTheFlags(bool box1Buys, bool box2Buys, string[] expected)
    {
        fixture.Deal("QS JD 9C 5H 2S", "7S 7D 7C KH 3D", "8S 8D 8C KD 4D", "9D");
        fixture.Play(1, Move.Bet);
        fixture.Play(2, Move.Bet);
        Table.CheckRoundResults();
        Assert.Equal(RoundState.WaitingForBuyGame, Table.roundState);
        Assert.True(Table.box1BuyGameAvailable && Table.box2BuyGameAvailable);
        fixture.Events.Clear();

        Table.BuyGameForBoxes(box1Buys, box2Buys);

        Assert.Equal(expected, fixture.Events);
        // Two buyers share one new card, so the deck moves from 15 to 16 even when both flags are
        // set, though each buyer pays its own price.
        Assert.Equal(box1Buys || box2Buys ? 16 : 15, Table.deck.index);
        Assert.Equal(box1Buys, Table.box1Moves.Contains(Move.Buy_Game));
        Assert.Equal(box2Buys, Table.box2Moves.Contains(Move.Buy_Game));
        Assert.Equal(Table.box1Statistics.balance + Table.box2Statistics.balance, Table.dealerStatistics.balance);
    }

    public static TheoryData<string, Move, string, Move, bool, bool, RoundState, bool, bool> BuyGameEligibility => new()
    {
        // three of a kind folded, two pairs without a second combination: nobody may buy, the round ends at once
        { "7S 7D 7C KH 3D", Move.Fold, "8C 8D 4S 4H TD", Move.Bet, true, true, RoundState.Finished, false, false },
        // two pairs with Ace-King as second combination may buy
        { "8C 6D 4S 3H TD", Move.Bet, "AC AD KS KH TH", Move.Bet, true, true, RoundState.WaitingForBuyGame, false, true },
        // without double combinations the same two pairs have no second combination
        { "8C 6D 4S 3H TD", Move.Bet, "AC AD KS KH TH", Move.Bet, false, true, RoundState.Finished, false, false },
        // a pair with Ace-King is not strong enough; three of a kind under insurance is
        { "AH AS KD 7C 3S", Move.Bet, "8S 8D 8C 4H TD", Move.Insurance, true, true, RoundState.WaitingForBuyGame, false, true },
        // a rule set that sells no games finishes the round whatever the boxes hold
        { "7S 7D 7C KH 3D", Move.Bet, "8C 8D 8S 4H TD", Move.Bet, true, false, RoundState.Finished, false, false },
    };

    /// <summary>
    /// The dealer has no game in every row, so the outcome depends on the boxes and the two rules
    /// alone. One eligible box is enough to make the round wait.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuyGameEligibility))]
    public void OnlyStrongBoxesThatDidNotFoldMayBuyTheDealerAGame(string box1, Move move1, string box2, Move move2,
        bool doubleCombinations, bool allowBuy, RoundState state, bool box1May, bool box2May)
    {
        fixture.Rules.doubleCombinations = doubleCombinations;
        fixture.Rules.allowBuy = allowBuy;
        fixture.Deal("QS JD 9C 5H 2S", box1, box2);
        fixture.Play(1, move1);
        fixture.Play(2, move2);

        Table.CheckRoundResults();

        Assert.Equal((state, box1May, box2May), (Table.roundState, Table.box1BuyGameAvailable, Table.box2BuyGameAvailable));
        // The optional moves belong to a round in progress only.
        Assert.Empty(Table.GetPermittedMovesForBox(1, true));
        Assert.Empty(Table.GetPermittedMovesForBox(2, true));
        // A finished round has settled both boxes; a waiting one has shown only the short lines.
        bool settled = state == RoundState.Finished;
        Assert.Equal((settled, settled), (fixture.Box1Lines[^1].Contains("Result: "), fixture.Box2Lines[^1].Contains("Result: ")));
    }

    /// <summary>
    /// The TC replaces the QS and the dealer still has no game. The box therefore gets only the
    /// ante of 1 and pays 1 for the buy, which nets 0.
    /// </summary>
    [Fact]
    public void ABoughtGameThatStillHasNoGamePaysTheAnteAndCostsTheBuy()
    {
        fixture.Deal("QS JD 9C 5H 2S", "7S 7D 7C KH 3D", "8C 6D 4S 3H TD", "TC");
        fixture.Play(1, Move.Bet);
        fixture.Play(2, Move.Fold);
        Table.CheckRoundResults();

        Table.BuyGameForBoxes(true, false);

        Assert.Equal("No Game", Table.dealerMessage);
        Assert.Equal("Three of A Kind. Win: 1. Buy Game: -1. Result: 0", fixture.Box1Lines[^1]);
    }

    /// <summary>
    /// The dealer gives up the QS, its highest card although it was dealt second. In the first row
    /// the QD repeats that rank and the 9D replaces it, using two cards. The second row shows that
    /// there is only one retry, since the QH is kept. With the rule off the QD stays and one card
    /// is used.
    /// </summary>
    [Theory]
    [InlineData(true, "QD 9D", "9D", 17)]
    [InlineData(true, "QD QH", "QH", 17)]
    [InlineData(false, "QD 9D", "QD", 16)]
    public void TheDealerTriesOnceMoreWhenItDrawsTheRankItGaveUp(bool secondAttempt, string extras, string received, int deckIndex)
    {
        fixture.Rules.secondAttemptWhenDrawSameCard = secondAttempt;
        fixture.Deal("JD QS 9C 5H 2S", "7S 7D 7C KH 3D", "8C 6D 4S 3H TD", extras);

        Table.DealerBuyCard();

        // The new card stands first in the hand, whatever position the old one had when it was
        // dealt.
        Assert.Equal(received, TableFixture.Codes(Table.dealerHand.Take(1)));
        Assert.Equal(deckIndex, Table.deck.index);
        // Neither the Queen given up nor one drawn and rejected goes to the discard pile.
        Assert.DoesNotContain(Table.discardedCards, c => c.rank == Rank.Queen);
    }

    /// <summary>
    /// The hand comes out sorted with the given-up card first, descending for Big_Card and
    /// ascending for Small_Card, and the 3D takes that place. The two Kings keep their dealt order,
    /// so KH goes and KS stays.
    /// </summary>
    [Theory]
    [InlineData(Rules.BuyDrawCard.Big_Card, "KH 9C KS 5H 2S", "3D KS 9C 5H 2S")]
    [InlineData(Rules.BuyDrawCard.Small_Card, "KH 9C KS 5H 2S", "3D 5H 9C KH KS")]
    public void TheDealerGivesUpItsHighestOrLowestCard(Rules.BuyDrawCard which, string dealer, string after)
    {
        fixture.Rules.buyDrawCard = which;
        fixture.Deal(dealer, "7S 7D 7C KD 4C", "8C 6D 4S 3H TD", "3D");
        List<Card> before = Table.dealerHand;

        Table.DealerBuyCard();

        Assert.Equal(after, TableFixture.Codes(Table.dealerHand));
        // The dealer gets a new list, so a reference taken before the buy does not show the new
        // hand.
        Assert.NotSame(before, Table.dealerHand);
    }

    [Fact]
    public void RepeatBeforeAnyDealDealsAShuffledDeckAsDealDoes()
    {
        // The table's deck shuffles with a source seeded 5; a deal shuffles once and deals from the top.
        var sameShuffles = new Deck(new Random(5));
        sameShuffles.Shuffle();

        Table.Repeat();

        string dealt = TableFixture.Codes(Table.dealerHand.Concat(Table.playerBox1).Concat(Table.playerBox2));
        // Guards against dealing an unshuffled deck. The next check does the same for box 1 alone,
        // which would hold cards 6 to 10 of a deck that runs up through the clubs from the Two.
        Assert.NotEqual(TableFixture.Codes(new Deck().cards.Take(15)), dealt);
        Assert.NotEqual("7C 8C 9C TC JC", TableFixture.Codes(Table.playerBox1));
        Assert.Equal(TableFixture.Codes(sameShuffles.cards.Take(15)), dealt);
        Assert.Equal((RoundState.InProgress, 1), (Table.roundState, Table.dealerStatistics.deal));
    }

    [Fact]
    public void RepeatReplaysTheSameCardsForTheSameMoves()
    {
        // Plays a fixed script and copies the hands and the pile into arrays, so that the next
        // round cannot change what was recorded. The games are bought wherever they are on offer,
        // so equal cards lead to equal steps.
        List<Card[]> PlayRound()
        {
            fixture.Play(1, Move.Draw, 0, 2);
            fixture.Play(1, Move.Bet);
            fixture.Play(2, Move.Buy_Card);
            fixture.Play(2, Move.Bet);
            Table.CheckRoundResults();
            if (Table.roundState == RoundState.WaitingForBuyGame)
                Table.BuyGameForBoxes(Table.box1BuyGameAvailable, Table.box2BuyGameAvailable);
            return [Table.dealerHand.ToArray(), Table.playerBox1.ToArray(), Table.playerBox2.ToArray(), Table.discardedCards.ToArray()];
        }

        Table.DealInitialCards();
        List<Card[]> first = PlayRound();
        Table.Repeat();
        List<Card[]> second = PlayRound();

        // Compared by reference: the replay must deal the very same Card objects, including those
        // drawn, bought or discarded, not just cards of equal rank and suit.
        for (int i = 0; i < first.Count; i++)
            Assert.Equal(first[i], second[i], ReferenceEqualityComparer.Instance);
        // A repeated round counts as a deal in the statistics.
        Assert.Equal(2, Table.dealerStatistics.deal);
        Assert.Equal(6, Table.playerBox2.Count);
    }

    /// <summary>
    /// Repeated positions and those outside the hand are ignored, so 3, 1, 3, 7, -1 becomes 1 and
    /// 3. The 4D replaces the 5D at position 1 and the 6C the JS at position 3, whatever order was
    /// asked for.
    /// </summary>
    [Fact]
    public void AnExchangeReplacesPositionsInAscendingOrderOnce()
    {
        fixture.Deal("AS KD 9C 5H 2S", "2C 5D 8H JS KC", "QC JD 8S 6H 3D", "4D 6C");

        fixture.Play(1, Move.Draw, 3, 1, 3, 7, -1);

        Assert.Equal("2C 4D 8H 6C KC", TableFixture.Codes(Table.playerBox1));
        // The event carries the positions as they were passed in, duplicates and invalid ones
        // included, so a listener cannot take its length as the number of cards exchanged.
        Assert.Equal([
            "Discarded 5D JS",
            "PlayerBox 1 2C 4D 8H 6C KC [3,1,3,7,-1]",
            "PlayerBox 2 QC JD 8S 6H 3D",
        ], fixture.Events);
        Assert.Equal(17, Table.deck.index);

        fixture.Play(1, Move.Bet);
        fixture.Play(2, Move.Bet);
        Table.CheckRoundResults();
        Assert.EndsWith("Draw: -1. Result: -4", fixture.Box1Lines[^1]);
    }

    [Fact]
    public void ASixthCardJoinsTheBoxAndStaysOffThePileWhenItFolds()
    {
        fixture.Deal("AS KD 9C 5H 2S", "2C 5D 8H JS KC", "QC JD 8S 6H 3D", "4D");

        fixture.Play(2, Move.Buy_Card);
        Assert.Equal(["BoughtCard 2"], fixture.Events);
        Assert.Equal("QC JD 8S 6H 3D 4D", TableFixture.Codes(Table.playerBox2));

        // The bought card can never be exchanged: only the five dealt positions can.
        Table.PlayerDrawCardsBox(2, [5]);
        Assert.Equal("QC JD 8S 6H 3D 4D", TableFixture.Codes(Table.playerBox2));
        // The deck stands at 16 from the bought card alone; the refused exchange took nothing.
        Assert.Equal(16, Table.deck.index);

        fixture.Play(2, Move.Fold);
        // Only the five dealt cards reach the pile. The 4D is missing from it, while the box
        // itself keeps all six after the fold.
        Assert.Equal("QC JD 8S 6H 3D", TableFixture.Codes(Table.discardedCards));
        Assert.Equal(6, Table.playerBox2.Count);

        fixture.Events.Clear();
        using var log = Log.Capture();
        // A second sixth card is refused with a warning, before a card is drawn or an event sent.
        Table.Draw6thCardForBox(2);
        Assert.Equal(6, Table.playerBox2.Count);
        Assert.Equal(16, Table.deck.index);
        Assert.Empty(fixture.Events);
        Assert.True(log.Contains(LogLevel.Warning, "Box 2 already holds a sixth card."));
    }

    /// <summary>
    /// The second row lists the positions backwards, yet the 4D still lands at position 0, because
    /// the cards are filled in ascending order. Three cards bring the deck to 18 and five to 20,
    /// but both rows pay 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, "4D 6C 7C 3H JS")]
    [InlineData(new[] { 4, 3, 2, 1, 0 }, "4D 6C 7C 8C TC")]
    public void AnExchangeCostsOnePriceWhateverTheNumberOfCards(int[] positions, string after)
    {
        fixture.Deal("AS KD 9C 5H 2S", "2C 5D 8H 3H JS", "QC JD 8S 6H 3D", "4D 6C 7C 8C TC");

        fixture.Play(1, Move.Draw, positions);
        fixture.Play(1, Move.Bet);
        fixture.Play(2, Move.Bet);
        Table.CheckRoundResults();

        Assert.Equal(after, TableFixture.Codes(Table.playerBox1));
        Assert.Equal(15 + positions.Length, Table.deck.index);
        Assert.Equal(-4f, Table.box1Statistics.balance); // lost 3 against the dealer's Ace-King and paid 1 for the exchange
        Assert.EndsWith("Lose: -3. Draw: -1. Result: -4", fixture.Box1Lines[^1]);
    }

    /// <summary>
    /// Passing true only adds Draw to the list. Insurance is offered to box 1 with three of a kind
    /// but not to box 2, which has no game.
    /// </summary>
    [Fact]
    public void PermittedMovesFollowTheRoundAndTheBox()
    {
        Assert.Empty(Table.GetPermittedMovesForBox(1, true));
        fixture.Deal("AS KD 9C 5H 2S", "7S 7D 7C QH 3D", "QC JD 8S 6H 3C", "4D");

        Assert.Equal([Move.Buy_Card, Move.Insurance], Table.GetPermittedMovesForBox(1, false));
        Assert.Equal([Move.Buy_Card, Move.Insurance, Move.Draw], Table.GetPermittedMovesForBox(1, true));
        Assert.Equal([Move.Buy_Card], Table.GetPermittedMovesForBox(2, false));

        // Buying a card and exchanging cards are each done once per round: the purchase removes
        // Buy_Card from box 1's list, and after its exchange box 2 has nothing left, not even
        // Buy_Card.
        fixture.Play(1, Move.Buy_Card);
        Assert.Equal([Move.Insurance], Table.GetPermittedMovesForBox(1, false));
        fixture.Play(2, Move.Draw, 0);
        Assert.Empty(Table.GetPermittedMovesForBox(2, true));

        fixture.Play(1, Move.Bet);
        fixture.Play(2, Move.Bet);
        Table.CheckRoundResults();
        Assert.Empty(Table.GetPermittedMovesForBox(1, true));
    }

    /// <summary>
    /// KC was dealt before KS, and 7S before 7H, and both pairs keep that order. List.Sort gives no
    /// such guarantee, so a change of the sorting method has to stay stable.
    /// </summary>
    [Fact]
    public void SortingOrdersByRankAndKeepsTiesInPlace()
    {
        fixture.Deal("AS KD 9C 5H 2S", "7S KC 7H 2C KS", "QC JD 8S 6H 3D");
        List<Card> before = Table.playerBox1;
        using var log = Log.Capture();

        Table.SortCards(1);

        Assert.True(log.Contains(LogLevel.Information, "Sorting cards for Box 1"));
        Assert.Equal("KC KS 7S 7H 2C", TableFixture.Codes(Table.playerBox1));
        // The sorted hand is a new list; code that held the old one must fetch it again.
        Assert.NotSame(before, Table.playerBox1);
        Assert.Equal(["PlayerBox 1 KC KS 7S 7H 2C"], fixture.Events);
    }

    [Fact]
    public void ASkinChangeAnnouncesTheHandsAgain()
    {
        // Before the first deal there are no hands to announce, so the list holds only the
        // Statistics event from the start of the table.
        Table.HandleSelectedDeckIndexChanged(1);
        Assert.Equal(["Statistics"], fixture.Events);

        fixture.Deal("QS JD 9C 5H 2S", "7S 7D 7C KH 2D", "8C 6D 4S 3H TD");
        Table.HandleSelectedDeckIndexChanged(2);
        Assert.Equal(["DealerHand True QS JD 9C 5H 2S", "PlayerBox 1 7S 7D 7C KH 2D", "PlayerBox 2 8C 6D 4S 3H TD"], fixture.Events);

        fixture.Play(1, Move.Bet);
        fixture.Play(2, Move.Bet);
        Table.CheckRoundResults();
        Assert.Equal(RoundState.WaitingForBuyGame, Table.roundState);
        fixture.Events.Clear();
        Table.HandleSelectedDeckIndexChanged(0);
        // The flag in the DealerHand event follows the round: True while it is in progress, False
        // once the results have been checked, even if the table is still waiting for a buy.
        Assert.Equal("DealerHand False QS JD 9C 5H 2S", fixture.Events[0]);
    }

    /// <summary>
    /// The first check finishes the round, because a dealer with Ace-King has a game and none is
    /// for sale. The later calls must not add to the balances again or take a card from the deck.
    /// </summary>
    [Fact]
    public void ResultsAreCheckedAndGamesBoughtOnlyOncePerRound()
    {
        fixture.Deal("AS KD 9C 5H 2S", "7S 7D 4C 3H JS", "QC JD 8S 6H 3D");
        fixture.Play(1, Move.Bet);
        fixture.Play(2, Move.Bet);
        Table.CheckRoundResults();
        float box1 = Table.box1Statistics.balance, box2 = Table.box2Statistics.balance;

        Table.CheckRoundResults();
        Table.BuyGameForBoxes(true, true);

        Assert.Equal((box1, box2), (Table.box1Statistics.balance, Table.box2Statistics.balance));
        Assert.Equal(15, Table.deck.index);
    }

    /// <summary>
    /// Three calls come at the wrong time: two before any deal and one buy while the round is still
    /// in progress. Each leaves one warning and changes neither state, deck nor balances. The 9D
    /// lies ready on the deck, so a buy that went through would move the index to 16.
    /// </summary>
    [Fact]
    public void OutsideTheirStatesTheEndOfRoundOperationsOnlyWarn()
    {
        using var log = Log.Capture();
        fixture.Events.Clear();

        Table.CheckRoundResults(); // before the first deal
        Table.BuyGameForBoxes(true, true);
        Assert.Equal(RoundState.None, Table.roundState);
        Assert.Empty(fixture.Events);

        fixture.Deal("QS JD 9C 5H 2S", "7S 7D 7C KH 3D", "8C 6D 4S 3H TD", "9D");
        fixture.Play(1, Move.Bet);
        Table.BuyGameForBoxes(true, false); // the round has not been checked yet

        Assert.Equal(RoundState.InProgress, Table.roundState);
        Assert.Empty(fixture.Events);
        Assert.Equal(15, Table.deck.index);
        Assert.Equal((0f, 0f, 0f), (Table.box1Statistics.balance, Table.box2Statistics.balance, Table.dealerStatistics.balance));
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    /// <summary>
    /// A new deal is allowed in the middle of a round. It clears the moves and the bet of 2 without
    /// charging them, but the deal counter has already counted the dropped round.
    /// </summary>
    [Fact]
    public void AnAbandonedRoundIsNotSettledButItsDealCounts()
    {
        Table.DealInitialCards();
        fixture.Play(1, Move.Bet);
        Table.DealInitialCards();

        Assert.Equal(2, Table.dealerStatistics.deal);
        Assert.Empty(Table.box1Moves);
        Assert.Equal((0f, 0f), (Table.box1Statistics.balance, Table.box1BetAmount));
    }
}
