/*
 * Checks what HandEvaluator pays for boxes of five or six cards, with and without double
 * combinations. With them, EvaluateHand looks for two combinations in one box and returns the
 * matching entry of combinationRules; without them, it returns the best single combination and
 * NoGame as the second. The tables below hold cards, both ranks and the payout under default
 * rules. Later tests cover ties between subsets, the order in which GetCombinations yields them,
 * and the evaluator's own self-test.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Game.Evaluation;

public class DoubleCombinationTests
{
    /// <summary>
    /// Default rules set the payouts expected below. The test framework makes a new instance for
    /// each case, so cases share no evaluator.
    /// </summary>
    private readonly HandEvaluator evaluator = new(new Rules());

    private static List<Card> Hand(string codes) => Card.ListFromCodes(codes);

    /// <summary>
    /// One row for each of the 21 entries in combinationRules. The payout is the sum of both parts:
    /// a flush at 5 with a pair at 1 gives 6, and four of a kind at 20 with a full house at 7 gives
    /// 27.
    /// </summary>
    public static TheoryData<string, HandRank, HandRank, float> SelfTestHands => new()
    {
        { "AH KH QH JH TH 9H", HandRank.RoyalFlush, HandRank.StraightFlush, 150 },
        { "AH KH QH JH TH 8H", HandRank.RoyalFlush, HandRank.Flush, 105 },
        { "AH KH QH JH TH 9S", HandRank.RoyalFlush, HandRank.Straight, 104 },
        { "KH QH JH TH 9H 8H", HandRank.StraightFlush, HandRank.StraightFlush, 100 },
        { "KH QH JH TH 9H 2H", HandRank.StraightFlush, HandRank.Flush, 55 },
        { "KH QH JH TH 9H 8S", HandRank.StraightFlush, HandRank.Straight, 54 },
        { "5H 4H 3H 2H AH KS", HandRank.StraightFlush, HandRank.AceKing, 51 },
        { "AH AS AD AC 8H 8S", HandRank.FourOfAKind, HandRank.FullHouse, 27 },
        { "AH AS AD AC KH", HandRank.FourOfAKind, HandRank.AceKing, 21 },
        { "AH AS AD 8H 8S 8C", HandRank.FullHouse, HandRank.FullHouse, 14 },
        { "AH AS AD KH 8S 8C", HandRank.FullHouse, HandRank.AceKing, 8 },
        { "KH QH JH 8H 7H 2H", HandRank.Flush, HandRank.Flush, 10 },
        { "KH QH JH TS 9H 7H", HandRank.Flush, HandRank.Straight, 9 },
        { "KH QH JH 8H 7H 7S", HandRank.Flush, HandRank.OnePair, 6 },
        { "AS KH QH JH 7H 2H", HandRank.Flush, HandRank.AceKing, 6 },
        { "KH QS JD TC 9H 8S", HandRank.Straight, HandRank.Straight, 8 },
        { "5H 4S 3D 2C AH KS", HandRank.Straight, HandRank.AceKing, 5 },
        { "AH AS AD KH 2C", HandRank.ThreeOfAKind, HandRank.AceKing, 4 },
        { "KH KS 8D 8H 2C 2S", HandRank.TwoPair, HandRank.TwoPair, 4 },
        { "KH KS 8D 8H AC", HandRank.TwoPair, HandRank.AceKing, 3 },
        { "KH KS AC 8D 5H", HandRank.OnePair, HandRank.AceKing, 2 },
    };

    /// <summary>
    /// Cases near the borders, with cards in mixed order. Six cards in a row make two straights, 4
    /// + 4 = 8, but 9 8 7 6 5 5 repeats one straight and stays at 4. Four sevens with an ace and a
    /// king stay at 20, while four kings with an ace reach 21. A lone five-card straight, flush or
    /// full house that contains an ace and a king gets nothing extra for them.
    /// </summary>
    public static TheoryData<string, HandRank, HandRank, float> FurtherHands => new()
    {
        { "AS AH KD 7C 2S", HandRank.OnePair, HandRank.AceKing, 2 },
        { "AS AH AD KC KS", HandRank.FullHouse, HandRank.NoGame, 7 },
        { "AS KD QC JH TS", HandRank.Straight, HandRank.NoGame, 4 },
        { "TH JH QH KH AH", HandRank.RoyalFlush, HandRank.NoGame, 100 },
        { "AS KS QS JS 9S", HandRank.Flush, HandRank.NoGame, 5 },
        { "AS KD 7C 5H 2S", HandRank.AceKing, HandRank.NoGame, 1 },
        { "AS KD QC JH TS 2D", HandRank.Straight, HandRank.AceKing, 5 },
        { "9S 8D 7C 6H 5S 4D", HandRank.Straight, HandRank.Straight, 8 },
        { "9S 8D 7C 6H 5S 5D", HandRank.Straight, HandRank.NoGame, 4 },
        { "AS 2D 3C 4H 5S 6D", HandRank.Straight, HandRank.Straight, 8 },
        { "AH 2H 3H 4H 5H 6H", HandRank.StraightFlush, HandRank.StraightFlush, 100 },
        { "KH QH JH TH 9H 9S", HandRank.StraightFlush, HandRank.Straight, 54 },
        { "AH KH QH JH TH AS", HandRank.RoyalFlush, HandRank.Straight, 104 },
        { "7S 7D 7C 7H AS KD", HandRank.FourOfAKind, HandRank.NoGame, 20 },
        { "KS KD KC KH AS 2D", HandRank.FourOfAKind, HandRank.AceKing, 21 },
        { "7S 7D 7C 7H 3S 3D", HandRank.FourOfAKind, HandRank.FullHouse, 27 },
        { "7S 7D 7C AH KS 2D", HandRank.ThreeOfAKind, HandRank.AceKing, 4 },
        { "7S 7D 7C 3H 3S 2D", HandRank.FullHouse, HandRank.NoGame, 7 },
        { "7S 7D 3C 3H 9S 2D", HandRank.TwoPair, HandRank.NoGame, 2 },
        { "7S 7D 3C 3H AS KD", HandRank.TwoPair, HandRank.AceKing, 3 },
        { "AH AD KH KD 7S 7C", HandRank.TwoPair, HandRank.TwoPair, 4 },
        { "2H 5H 7H 9H JH 2C", HandRank.Flush, HandRank.OnePair, 6 },
        { "AS KD 9C 7H 5S 2D", HandRank.AceKing, HandRank.NoGame, 1 },
        { "QS JD 9C 7H 5S 2D", HandRank.NoGame, HandRank.NoGame, 0 },
    };

    [Theory]
    [MemberData(nameof(SelfTestHands))]
    [MemberData(nameof(FurtherHands))]
    public void HandsAreWorthTheirDoubleCombination(string cards, HandRank primary, HandRank secondary, float payout)
    {
        DoubleCombination value = evaluator.EvaluateHand(Hand(cards), true);

        // Comparing tuples shows both ranks and the payout together when a case fails.
        Assert.Equal((primary, secondary, payout), (value.PrimaryHand, value.SecondaryHand, value.Payout));
    }

    [Fact]
    public void DoubleCombinationsAreTheTablesOwnEntries()
    {
        DoubleCombination value = evaluator.EvaluateHand(Hand("KH KS AC 8D 5H"), true);

        // The result is the table's own object, not a new one with equal values. Note that the key
        // says Pair where the enumeration says OnePair.
        Assert.Same(evaluator.combinationRules["Pair_AceKing"], value);
        Assert.Equal(21, evaluator.combinationRules.Count);
        // The table's order matters here: it runs from the royal flush pairing down to the pair
        // with Ace-King.
        Assert.Equal("RoyalFlush_StraightFlush", evaluator.combinationRules.Keys.First());
        Assert.Equal("Pair_AceKing", evaluator.combinationRules.Keys.Last());
    }

    /// <summary>
    /// The expected second rank is NoGame throughout. The royal flush with a suited nine pays 100
    /// here, against 150 when double combinations count.
    /// </summary>
    [Theory]
    [InlineData("KH 9H 7H 4H 2H 3S", HandRank.Flush, 5)]
    [InlineData("7S 7D 7C 7H AS KD", HandRank.FourOfAKind, 20)]
    [InlineData("AS KD 9C 7H 5S 2D", HandRank.AceKing, 1)]
    [InlineData("QS JD 9C 7H 5S 2D", HandRank.NoGame, 0)]
    [InlineData("AH KH QH JH TH 9H", HandRank.RoyalFlush, 100)]
    public void WithoutDoubleCombinationsASixCardBoxIsWorthItsBestFiveCards(string cards, HandRank best, float payout)
    {
        DoubleCombination value = evaluator.EvaluateHand(Hand(cards), false);

        Assert.Equal((best, HandRank.NoGame, payout), (value.PrimaryHand, value.SecondaryHand, value.Payout));
    }

    /// <summary>
    /// Null, four cards and seven cards: none of them is an error, and the result is NoGame twice
    /// with a payout of 0.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("AS KD 9C 7H")]
    [InlineData("AS KD 9C 7H 5S 2D 3D")]
    public void ListsOfOtherSizesAreWorthNothing(string? cards)
    {
        foreach (bool allowDouble in new[] { true, false })
        {
            DoubleCombination value = evaluator.EvaluateHand(cards is null ? null : Hand(cards), allowDouble);
            Assert.Equal((HandRank.NoGame, HandRank.NoGame, 0f), (value.PrimaryHand, value.SecondaryHand, value.Payout));
        }
    }

    [Fact]
    public void WithoutDoubleCombinationsFiveCardsCountOneCombination()
    {
        DoubleCombination value = evaluator.EvaluateHand(Hand("7S 7D 2C 2H 9S"), false);
        // The same cards are worth 2 with double combinations; here the pair alone counts, for 1.
        DoubleCombination withAceKing = evaluator.EvaluateHand(Hand("KH KS AC 8D 5H"), false);

        Assert.Equal((HandRank.TwoPair, HandRank.NoGame, 2f), (value.PrimaryHand, value.SecondaryHand, value.Payout));
        Assert.Equal((HandRank.OnePair, HandRank.NoGame, 1f), (withAceKing.PrimaryHand, withAceKing.SecondaryHand, withAceKing.Payout));
    }

    [Fact]
    public void AmongEqualPayoutsTheEarliestSubsetWins()
    {
        // With Ace-King and a pair paid alike, a flush's pair and its Ace-King are worth the same: the subset
        // without the sixth card comes first and keeps the place. Here that subset is the flush itself.
        var evenRules = new Rules { betForPair = 1, betForAK = 1 };
        var even = new HandEvaluator(evenRules);

        // The first subset is the flush, AH KH 9H 7H 2H. Adding either the pair of nines or the
        // Ace-King to its 5 gives 6, so the payout cannot decide between them.
        DoubleCombination value = even.EvaluateHand(Hand("AH KH 9H 7H 2H 9S"), true);

        Assert.Equal((HandRank.Flush, HandRank.OnePair), (value.PrimaryHand, value.SecondaryHand));
    }

    [Theory]
    // A straight and a pair paid alike: whichever the first subset (the one without the sixth card) holds
    // stays, because a later subset must pay strictly more to replace it.
    [InlineData("5S 6D 7C 8H 9S 9D", HandRank.Straight)]
    [InlineData("9S 9D 5S 6D 7C 8H", HandRank.OnePair)]
    public void AnEqualPayoutNeverReplacesAnEarlierSubset(string cards, HandRank kept)
    {
        // Both pay 4, and no table entry joins a straight with a pair, so the two cannot add up.
        // In the second row the first five cards are 9 9 5 6 7, a pair; the straight needs the 8
        // in last place and comes too late.
        var even = new HandEvaluator(new Rules { betForPair = 4, betForStraight = 4 });

        DoubleCombination value = even.EvaluateHand(Hand(cards), true);

        Assert.Equal((kept, HandRank.NoGame, 4f), (value.PrimaryHand, value.SecondaryHand, value.Payout));
    }

    [Fact]
    public void SubsetsComeInLexicographicOrderOfPositions()
    {
        List<Card> six = Hand("2C 3C 4C 5C 6C 7C");

        // Names the one card each subset leaves out. The first subset takes positions 0 to 4 and
        // so skips the last card; the final one skips the first card.
        List<string> skipped = HandEvaluator.GetCombinations(six, 5)
            .Select(subset => six.Single(card => !subset.Contains(card)).ToString())
            .ToList();

        Assert.Equal(["Seven of Clubs", "Six of Clubs", "Five of Clubs", "Four of Clubs", "Three of Clubs", "Two of Clubs"], skipped);
        // Choosing 3 of 5 gives 5 * 4 / 2 = 10 subsets.
        Assert.Equal(10, HandEvaluator.GetCombinations(six[..5], 3).Count());
        // Asking for more cards than there are yields no subsets rather than an exception.
        Assert.Empty(HandEvaluator.GetCombinations(six[..4], 5));
        var lazy = HandEvaluator.GetCombinations(six, 5).GetEnumerator();
        Assert.True(lazy.MoveNext());
        // Two separate walks must hand out separate subset objects, even for the same positions.
        Assert.NotSame(lazy.Current, HandEvaluator.GetCombinations(six, 5).First());
    }

    [Fact]
    public void SelfTestReportsOneCheckedLinePerCombination()
    {
        // Collects what the self-test reports through its callback: a line of text and whether it
        // marks a fault.
        var lines = new List<(string Message, bool Fault)>();

        evaluator.TestAllDoubleCombinations((line, fault) => lines.Add((line, fault)));

        // Case lines start with a check mark or a cross; this drops the others, such as the
        // closing summary.
        var cases = lines.Where(e => e.Message.StartsWith('✓') || e.Message.StartsWith('✗')).ToList();
        Assert.Equal(21, cases.Count);
        Assert.All(cases, e => Assert.StartsWith("✓", e.Message));
        Assert.DoesNotContain(lines, e => e.Fault);
        Assert.Equal("Double combination self-test: 21 of 21 cases passed.", lines[^1].Message);
        // Spot-checks the wording on the first table row: cards written out by name, then the
        // result with 100 + 50 = 150.
        Assert.Contains(cases, e => e.Message.Contains("Ace of Hearts, King of Hearts") && e.Message.EndsWith("got RoyalFlush and StraightFlush (Payout: 150)"));
    }
}
