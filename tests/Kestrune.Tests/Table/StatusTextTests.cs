/*
 * Pins the exact texts and amounts the table reports: hand names, paid moves, verdicts, folds and
 * whole result lines. Some tests call the text methods directly with made-up moves, while others
 * set the rules, deal fixed hands, play through the fixture and read the last line of box 1. The
 * last ones cover calls with invalid box numbers, the statistics reset and the evaluator's
 * self-test. Rules must be set before the step that reads them, and CheckRoundResults comes after
 * both boxes have made their final move.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Table;

/// <summary>
/// xUnit runs classes of one collection one after another, so these tests do not overlap with
/// others that carry the same name.
/// </summary>
[Collection(Engine.HostCollection.Name)]
public sealed class StatusTextTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so a price or ante changed in one case does
    /// not reach the next.
    /// </summary>
    private readonly TableFixture fixture = new();
    private PokerTable Table => fixture.Table;

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// A second rank of NoGame adds no "+" part, which is why NoGame twice reads as a single "No
    /// Game". The value 11 lies just past RoyalFlush and gets the fallback text.
    /// </summary>
    [Theory]
    [InlineData(HandRank.NoGame, HandRank.NoGame, "No Game")]
    [InlineData(HandRank.TwoPair, HandRank.AceKing, "Two Pairs + Ace King")]
    [InlineData(HandRank.ThreeOfAKind, HandRank.NoGame, "Three of A Kind")]
    [InlineData(HandRank.FourOfAKind, HandRank.FullHouse, "Four of A Kind + Full House")]
    [InlineData(HandRank.RoyalFlush, HandRank.StraightFlush, "Royal Flush + Straight Flush")]
    [InlineData((HandRank)11, HandRank.NoGame, "Unknown Rank")]
    public void HandDescriptionNamesOneOrBothCombinations(HandRank primary, HandRank secondary, string expected)
    {
        Assert.Equal(expected, PokerTable.GetHandDescription(new DoubleCombination(primary, secondary, 0)));
    }

    [Fact]
    public void EveryRankHasItsText()
    {
        // The order matters: the position of a text is the numeric value of its rank, from 0 to
        // 10, with 11 as the first value out of range.
        Assert.Equal(
            ["No Game", "Ace King", "One Pair", "Two Pairs", "Three of A Kind", "Straight", "Flush", "Full House",
             "Four of A Kind", "Straight Flush", "Royal Flush", "Unknown Rank"],
            Enumerable.Range(0, 12).Select(r => PokerTable.GetMessageForHandRank((HandRank)r)));
    }

    /// <summary>
    /// Prices appear as negative amounts in the text but add up to a positive cost. In the fourth
    /// row a draw at 0.5 and a bought game at 2 give 2.5. Bet, Insurance and Fold cost nothing here
    /// and leave no text.
    /// </summary>
    public static TheoryData<Move[], float, float, string, float> MoveLogs => new()
    {
        { [Move.Draw, Move.Bet], 1f, 1f, "Draw: -1. ", 1f },
        { [Move.Buy_Card, Move.Bet], 1f, 1f, "Buy Card: -1. ", 1f },
        { [Move.Bet, Move.Buy_Game], 1f, 1f, "Buy Game: -1. ", 1f },
        { [Move.Draw, Move.Bet, Move.Buy_Game], 0.5f, 2f, "Draw: -0.5. Buy Game: -2. ", 2.5f },
        { [Move.Bet], 1f, 1f, "", 0f },
        { [Move.Insurance, Move.Fold], 1f, 1f, "", 0f },
    };

    [Theory]
    [MemberData(nameof(MoveLogs))]
    public void MoveLogListsThePaidMovesAndSumsTheirPrices(Move[] moves, float pricePerDraw, float buyPrice, string text, float cost)
    {
        fixture.Rules.pricePerDraw = pricePerDraw;
        fixture.Rules.buyPrice = buyPrice;

        Assert.Equal(text, Table.GetMovesStringAndCost(moves.ToList(), out float total));
        Assert.Equal(cost, total);
    }

    /// <summary>
    /// A verdict's amount is rounded, so -0.4 reads "Lose: 0." without a minus sign, while a fold
    /// keeps its fraction and reads "Fold: -0.4. ". Only the fold text ends in a space. A won
    /// insurance with a payout of 0 gives no text at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { Move.Fold }, 1f, HandRank.AceKing, Verdict.Lose, -1f, "Fold: -1. ")]
    [InlineData(new[] { Move.Fold }, 2f, HandRank.AceKing, Verdict.Lose, -2f, "Fold: -2. ")]
    [InlineData(new[] { Move.Insurance }, 1f, HandRank.NoGame, Verdict.Win, 0f, "")]
    [InlineData(new[] { Move.Insurance }, 1f, HandRank.AceKing, Verdict.Win, 6f, "Win: 6.")]
    [InlineData(new[] { Move.Bet }, 1f, HandRank.OnePair, Verdict.Lose, -3f, "Lose: -3.")]
    [InlineData(new[] { Move.Bet }, 1f, HandRank.OnePair, Verdict.Tie, 0f, "Tie: 0.")]
    [InlineData(new[] { Move.Bet }, 1f, HandRank.OnePair, Verdict.Lose, -0.4f, "Lose: 0.")]
    [InlineData(new[] { Move.Fold }, 0.4f, HandRank.AceKing, Verdict.Lose, -0.4f, "Fold: -0.4. ")] // a fractional ante is lost as it is written
    [InlineData(new[] { Move.Fold }, 1.5f, HandRank.AceKing, Verdict.Lose, -1.5f, "Fold: -1.5. ")]
    [InlineData(new[] { Move.Fold }, 0f, HandRank.AceKing, Verdict.Lose, 0f, "Fold: 0. ")]
    public void ResultTextShowsTheVerdictOrTheFold(Move[] moves, float ante, HandRank dealerRank, Verdict verdict, float payout, string expected)
    {
        fixture.Rules.ante = ante;

        Assert.Equal(expected, Table.GetResultString(dealerRank, moves.ToList(), verdict, payout));
    }

    [Fact]
    public void AFoldedBoxUnderAHigherAnteShowsItsRealLoss()
    {
        fixture.Rules.ante = 2;
        // The fourth argument is the next card of the deck, which box 1 draws in place of 3C at
        // position 4, counted from 0. The hand stays Ace King.
        fixture.Deal("AS KD 9C 5H 2S", "AH KC 8D 6S 3C", "QC QD 8S 6H 3D", "4D");
        fixture.Play(1, Move.Draw, 4);
        fixture.Play(1, Move.Fold);
        fixture.Play(2, Move.Bet);
        Table.CheckRoundResults();

        // The ante of 2 and the draw price of 1 make -3. The two spaces after the fold are its own
        // trailing space and the separator that follows each verdict.
        Assert.Equal("Ace King. Fold: -2.  Draw: -1. Result: -3", fixture.Box1Lines[^1]);
        Assert.Equal(-3f, Table.box1Statistics.balance);
    }

    [Fact]
    public void AFoldedBoxUnderAFractionalAnteShowsTheAnteItLost()
    {
        fixture.Rules.ante = 1.5f;
        fixture.Deal("AS KD 9C 5H 2S", "AH KC 8D 6S 3C", "QC QD 8S 6H 3D");
        fixture.Play(1, Move.Fold);

        // The line is there right after the fold, before box 2 has moved or the round is settled.
        // The fold shows -1.5 as it is, but the result is rounded to -2.
        Assert.Equal("Ace King. Fold: -1.5.  Result: -2", fixture.Box1Lines[^1]);
    }

    /// <summary>
    /// Both rows win just the ante of 1, so a pair earns no more than a hand below the dealer's.
    /// </summary>
    public static TheoryData<string, string, string, string> DealersWithoutAGame => new()
    {
        // dealer (Ace-King, which does not qualify where a pair is needed), box 1, box 2, box 1's line
        { "AS KD 9C 5H 2S", "QS JD 8C 6H 3D", "TC 8D 7S 4H 2C", "No Game. Win: 1. Result: 1" }, // a lower hand than the dealer's, paid its ante
        { "AS KD 9C 5H 2S", "7S 7D QC 6H 3D", "TC 8D 7C 4H 2C", "One Pair. Win: 1. Result: 1" },
    };

    [Theory]
    [MemberData(nameof(DealersWithoutAGame))]
    public void AgainstADealerWithoutAGameTheWordFollowsTheMoney(string dealer, string box1, string box2, string line)
    {
        // Without this mode Ace King could count as a game for the dealer, and the rows below rest
        // on it not doing so.
        fixture.Rules.dealerPlayMode = Rules.DealerPlayMode.Pair;
        fixture.Deal(dealer, box1, box2);
        fixture.Play(1, Move.Bet);
        fixture.Play(2, Move.Bet);
        Table.CheckRoundResults();

        Assert.Equal(RoundState.Finished, Table.roundState);
        Assert.Equal(line, fixture.Box1Lines[^1]);
        Assert.Equal(1f, Table.box1Statistics.balance);
    }

    [Fact]
    public void InvalidBoxNumbersAreLoggedAndChangeNothing()
    {
        fixture.Deal("AS KD 9C 5H 2S", "AH KC 8D 6S 3C", "QC QD 8S 6H 3D");
        using var log = Log.Capture();

        // The values lie on both sides of the valid numbers 1 and 2. Each call must return
        // normally, and the state is checked only after all three have gone through every method.
        foreach (int box in new[] { 0, 3, -1 })
        {
            Table.AddMoveToBox(box, Move.Bet);
            Assert.Equal(Move.None, Table.GetLastMoveForBox(box));
            Table.FoldBox(box);
            Table.PlayerDrawCardsBox(box, [0, 1]);
            Table.Draw6thCardForBox(box);
            Table.SortCards(box);
            Table.ApplyInsurance(box);
        }

        Assert.Equal((0f, 0f), (Table.box1BetAmount, Table.box2BetAmount));
        Assert.Empty(Table.box1Moves);
        Assert.Empty(Table.box2Moves);
        Assert.Empty(Table.discardedCards);
        // 15 is the three dealt hands of five, so neither the draw nor the sixth card took
        // anything from the deck.
        Assert.Equal(15, Table.deck.index);
        Assert.Equal((0f, 0f), (Table.box1InsuranceBet, Table.box2InsuranceBet));
        Assert.True(log.Contains(LogLevel.Error, "Invalid box number: 3"));
        Assert.True(log.Contains(LogLevel.Error, "Invalid box number: -1"));
        // The fold still recomputes the total, and the purchase is still announced.
        Assert.Equal(3, fixture.Events.Count(e => e == "BoughtCard 3" || e == "BoughtCard 0" || e == "BoughtCard -1"));
    }

    [Fact]
    public void ResetAllStatisticsClearsDealsAndBalances()
    {
        fixture.Deal("AS KD 9C 5H 2S", "7S 7D 4C 3H JS", "QC JD 8S 6H 3D");
        fixture.Play(1, Move.Bet);
        fixture.Play(2, Move.Bet);
        Table.CheckRoundResults();
        // Drops the events of the round, so that the list below holds only what the reset itself
        // raises.
        fixture.Events.Clear();

        Table.ResetAllStatistics();

        Assert.Equal(["Statistics"], fixture.Events);
        Assert.Equal((0, 0f, 0f, 0f), (Table.dealerStatistics.deal, Table.dealerStatistics.balance, Table.box1Statistics.balance, Table.box2Statistics.balance));
    }

    [Fact]
    public void TheEvaluatorSelfTestRunsFromTheTable()
    {
        using var log = Log.Capture();

        Table.EvaluatorTest();

        // The exact count makes a check without its tick fail the test, and a check added to the
        // self-test means raising this number.
        Assert.Equal(21, log.Entries.Count(e => e.Message.StartsWith('✓')));
    }
}
