/*
 * Checks how HandEvaluator ranks five cards, prices a rank, decides whether the dealer qualifies
 * and whether a hand may be insured. EvaluateSingleHand is the base: its rank feeds
 * DoesDealerQualify, and one test runs it over all possible hands and compares the totals with the
 * known counts. Payouts are read from the Rules object at each call, whereas the combination table
 * is filled when the evaluator is made, so changing rules later affects the two differently.
 */
namespace Kestrune.Tests.Game.Evaluation;

public class HandRankingTests
{
    private readonly HandEvaluator evaluator = new(new Rules());

    private static List<Card> Hand(string codes) => Card.ListFromCodes(codes);

    /// <summary>
    /// The ace is high or low but does not wrap around: 5 4 3 2 A is a straight, while Q K A 2 3 is
    /// Ace-King. An ace and a king count as a combination when nothing better is present; an ace or
    /// a king alone is NoGame.
    /// </summary>
    [Theory]
    [InlineData("5S 4D 3C 2H AS", HandRank.Straight)]
    [InlineData("AH 2H 3H 4H 5H", HandRank.StraightFlush)]
    [InlineData("TH JH QH KH AH", HandRank.RoyalFlush)]
    [InlineData("9C TC JC QC KC", HandRank.StraightFlush)]
    [InlineData("QS KD AC 2H 3S", HandRank.AceKing)]
    [InlineData("AS KD 7C 5H 2S", HandRank.AceKing)]
    [InlineData("AS QD 7C 5H 2S", HandRank.NoGame)]
    [InlineData("KS QD 7C 5H 2S", HandRank.NoGame)]
    [InlineData("AS KS QS JS 9S", HandRank.Flush)]
    [InlineData("AS KD QC JH TS", HandRank.Straight)]
    [InlineData("7S 7D 7C 7H 2S", HandRank.FourOfAKind)]
    [InlineData("7S 7D 7C 2H 2S", HandRank.FullHouse)]
    [InlineData("7S 7D 7C 2H 9S", HandRank.ThreeOfAKind)]
    [InlineData("7S 7D 2C 2H 9S", HandRank.TwoPair)]
    [InlineData("AS AD KC 9H 2S", HandRank.OnePair)]
    [InlineData("6S 5D 4C 3H 2S", HandRank.Straight)]
    [InlineData("KS AD 2C 3H 4S", HandRank.AceKing)]
    public void FiveCardsRankAsTheirCombination(string cards, HandRank expected)
    {
        Assert.Equal(expected, evaluator.EvaluateSingleHand(Hand(cards)));
    }

    /// <summary>
    /// Four aces in a list of four or six cards still give NoGame, because the size is judged
    /// before the cards.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("AS AD AC AH")]
    [InlineData("AS AD AC AH KS KD")]
    public void AnyListButFiveCardsIsNoGame(string? cards)
    {
        Assert.Equal(HandRank.NoGame, evaluator.EvaluateSingleHand(cards is null ? null : Hand(cards)));
    }

    [Fact]
    public void AllFiveCardHandsGiveTheStandardCounts()
    {
        var deck = new Deck().cards;
        // One counter per HandRank, indexed by its numeric value from NoGame at 0 to RoyalFlush at
        // 10.
        var counts = new long[11];
        var hand = new Card[5];
        // Indices strictly rise, so each set of five is visited once: 52 * 51 * 50 * 49 * 48 / 120
        // = 2,598,960 hands.
        for (int a = 0; a < 52; a++)
            for (int b = a + 1; b < 52; b++)
                for (int c = b + 1; c < 52; c++)
                    for (int d = c + 1; d < 52; d++)
                        for (int e = d + 1; e < 52; e++)
                        {
                            // One array is refilled for all hands, which avoids millions of
                            // allocations.
                            hand[0] = deck[a]; hand[1] = deck[b]; hand[2] = deck[c]; hand[3] = deck[d]; hand[4] = deck[e];
                            counts[(int)evaluator.EvaluateSingleHand(hand)]++;
                        }

        // In the usual tables, high-card hands number 1,302,540; here they are split into
        // 1,135,260 NoGame and 167,280 Ace-King. Likewise the 40 straight flushes are split into
        // 36 and 4 royal ones.
        Assert.Equal(new long[] { 1_135_260, 167_280, 1_098_240, 123_552, 54_912, 10_200, 5_108, 3_744, 624, 36, 4 }, counts);
        Assert.Equal(2_598_960, counts.Sum());
    }

    [Fact]
    public void PayoutsComeFromTheRuleSetAtEachCall()
    {
        var rules = new Rules();
        var payouts = new HandEvaluator(rules);
        // Enum.GetValues returns the ranks in numeric order, so the list reads from NoGame to
        // RoyalFlush.
        Assert.Equal([0f, 1f, 1f, 2f, 3f, 4f, 5f, 7f, 20f, 50f, 100f], Enum.GetValues<HandRank>().Select(payouts.CalculatePayout));
        // 11 lies just past the last rank and pays nothing instead of throwing.
        Assert.Equal(0f, payouts.CalculatePayout((HandRank)11));

        // Changes the rules after the evaluator was built. The single payout follows to 1.5, but
        // the table entry for two pairs with Ace-King stays at 2 + 1 = 3.
        rules.betForTwoPairs = 1.5f;
        Assert.Equal(1.5f, payouts.CalculatePayout(HandRank.TwoPair));
        Assert.Equal(1.5f, payouts.EvaluateHand(Hand("7S 7D 2C 2H 9S"), false).Payout);
        // The combination table keeps the payouts of the moment the evaluator was made.
        Assert.Equal(3f, payouts.combinationRules["TwoPair_AceKing"].Payout);
    }

    /// <summary>
    /// Each row holds the mode, the lowest pair, the dealer's cards and the outcome. In AceKing
    /// mode the lowest pair is ignored: threes qualify even with Rank.Ace set. In Pair mode some
    /// rank from the lowest pair upwards must occur at least twice, so 3 3 5 5 qualifies for Four
    /// through its fives, while a straight, a flush or Ace-King does not. A mode outside the
    /// enumeration never qualifies, not even with four kings.
    /// </summary>
    public static TheoryData<Rules.DealerPlayMode, Rank, string, bool> DealerHands => new()
    {
        { Rules.DealerPlayMode.AceKing, Rank.Two, "AS KD 9C 5H 2S", true },
        { Rules.DealerPlayMode.AceKing, Rank.Two, "QS JD 9C 5H 2S", false },
        { Rules.DealerPlayMode.AceKing, Rank.Ace, "3S 3D 9C 5H 2S", true },
        { Rules.DealerPlayMode.Pair, Rank.Four, "4S 4H 9C 7D 2S", true },
        { Rules.DealerPlayMode.Pair, Rank.Four, "3S 3H 9C 7D 2S", false },
        { Rules.DealerPlayMode.Pair, Rank.Four, "3S 3H 2C 2D 9S", false },
        { Rules.DealerPlayMode.Pair, Rank.Four, "3S 3H 2C 2D 2S", false },
        { Rules.DealerPlayMode.Pair, Rank.Four, "3S 3H 5C 5D 9S", true },
        { Rules.DealerPlayMode.Pair, Rank.Four, "9S 8H 7C 6D 5S", false },
        { Rules.DealerPlayMode.Pair, Rank.Four, "AS KD 9C 5H 2S", false },
        { Rules.DealerPlayMode.Pair, Rank.Four, "AS KS 9S 5S 2S", false },
        { Rules.DealerPlayMode.Pair, Rank.Two, "2S 2H 9C 7D 3S", true },
        { Rules.DealerPlayMode.Pair, Rank.Two, "KS KH KC KD 3S", true },
        { Rules.DealerPlayMode.Pair, Rank.Two, "KH 9H 7H 4H 2H", false },
        { (Rules.DealerPlayMode)7, Rank.Two, "KS KH KC KD 3S", false },
    };

    [Theory]
    [MemberData(nameof(DealerHands))]
    public void DealerQualifiesByThePlayMode(Rules.DealerPlayMode mode, Rank lowestPair, string cards, bool qualifies)
    {
        var dealerRules = new HandEvaluator(new Rules { dealerPlayMode = mode, dealerPlayModeCombo = lowestPair });
        List<Card> hand = Hand(cards);

        // The caller supplies the rank, which must come from the same cards as the hand passed
        // beside it.
        Assert.Equal(qualifies, dealerRules.DoesDealerQualify(dealerRules.EvaluateSingleHand(hand), hand));
    }

    /// <summary>
    /// Default rules ask for at least three of a kind. The last two rows differ in one card: five
    /// hearts among six cards make a flush, four do not.
    /// </summary>
    [Theory]
    [InlineData("7S 7D 7C KH 2S", true, true)]
    [InlineData("KS KD 8C 8H AS", true, false)]
    [InlineData("KS KD 8C 8H 2S 2C", true, false)] // two pairs counted twice are still below three of a kind
    [InlineData("KH 9H 7H 4H 2H 3S", false, true)]
    [InlineData("KH 9H 7H 4H 2S 3S", true, false)]
    public void InsuranceNeedsTheLowestCombinationAnywhereInTheHand(string cards, bool doubleCombinations, bool valid)
    {
        var rules = new Rules { doubleCombinations = doubleCombinations };
        var insurance = new HandEvaluator(rules);

        Assert.Equal(valid, insurance.IsHandInsuranceValid(Hand(cards)));
        // The limit itself is enough, and the rank just below it is not.
        Assert.True(insurance.IsRankInsuranceValid(HandRank.ThreeOfAKind));
        Assert.False(insurance.IsRankInsuranceValid(HandRank.TwoPair));
    }

    [Fact]
    public void DoubleCombinationTextAndDeconstruction()
    {
        var combination = new DoubleCombination(HandRank.Flush, HandRank.OnePair, 6f);
        // Deconstruction gives the two ranks and leaves the payout out.
        var (first, second) = combination;

        Assert.Equal("Flush and OnePair (Payout: 6)", combination.ToString());
        Assert.Equal("TwoPair and NoGame (Payout: 1.5)", new DoubleCombination(HandRank.TwoPair, HandRank.NoGame, 1.5f).ToString());
        // A combination made without arguments equals no hand at all: NoGame twice and a payout of
        // 0.
        Assert.Equal("NoGame and NoGame (Payout: 0)", new DoubleCombination().ToString());
        Assert.Equal((HandRank.Flush, HandRank.OnePair), (first, second));
    }
}
