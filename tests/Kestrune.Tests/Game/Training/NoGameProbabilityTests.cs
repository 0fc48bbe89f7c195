/*
 * Checks the chance that the dealer ends without a game, as counted from the open card and the
 * cards visible in the boxes. One test fixes known counts; another deals each possible set of four
 * further cards through HandEvaluator and demands the same fraction. The remaining tests pin the
 * refused box sizes and the helpers for binomials, straights and Ace-King. Results are compared as
 * exact floats, so the calculation must end in the same single-precision division as the tests.
 */
using System.Globalization;

namespace Kestrune.Tests.Game.Training;

public class NoGameProbabilityTests
{
    /// <summary>
    /// Six-card cases append a card to this text, so it has to stay a five-card box.
    /// </summary>
    private const string FirstBox = "A♠ K♥ 7♦ 7♣ 3♠";

    // dealer's open card, box 1, box 2, all boxes open at once, no-game draws, all draws, the shown percentage
    public static TheoryData<string, string, string?, bool, long, long, string> Cases => new()
    {
        { "2♣", FirstBox, null, false, 73996, 163185, "45.34" },
        { "K♦", "9♠ 9♥ 4♦ 4♣ 2♠", null, false, 50223, 163185, "30.78" },
        { "A♦", "K♠ Q♥ 7♦ 7♣ 3♠", null, false, 56175, 163185, "34.42" },
        { "2♣", FirstBox + " 8♥", null, false, 67016, 148995, "44.98" },
        { "2♣", FirstBox, "Q♦ J♦ 9♥ 6♣ 5♠", true, 44422, 101270, "43.86" },
        // box 2 counts only while it is open, and only as a whole box
        { "2♣", FirstBox, "Q♦ J♦ 9♥ 6♣ 5♠", false, 73996, 163185, "45.34" },
        { "2♣", FirstBox, "Q♦ J♦ 9♥ 6♣", true, 73996, 163185, "45.34" },
        { "2♣", FirstBox, "Q♦ J♦ 9♥ 6♣ 5♠ 4♥ 4♦", true, 73996, 163185, "45.34" },
    };

    /// <summary>
    /// The draw totals follow from the unseen cards: 52 - 1 - 5 = 46 leaves C(46,4) = 163185, a
    /// six-card box leaves C(45,4) = 148995, and two counted boxes of five leave C(41,4) = 101270.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void CountsTheNoGameDrawsAmongAllDraws(string open, string box1, string? box2, bool allOpen,
        long noGame, long total, string shown)
    {
        float probability = TrainingProgram.CalculateNoGameProbability(
            CardText.ParseCard(open), CardText.Parse(box1), box2 == null ? null : CardText.Parse(box2), allOpen);

        Assert.Equal(noGame / (float)total, probability);
        // The invariant culture keeps the decimal point, so the text matches on machines with
        // another locale.
        Assert.Equal(shown, (probability * 100f).ToString("F2", CultureInfo.InvariantCulture));
    }

    [Fact]
    public void CountingAgreesWithDealingEveryDrawThroughTheEvaluator()
    {
        var evaluator = new HandEvaluator(new Rules()); // a new rule set plays Ace-King
        var random = new Random(4711);
        var setups = new List<(Card open, List<Card> box1, List<Card> box2, bool allOpen)>();
        // The remainders of s cross both sizes of each box with allOpen, and the eight
        // combinations come twice in 24 setups. For example, s = 0 gives 5 and 6 cards, open; s =
        // 3 gives 6 and 6, not open.
        for (int s = 0; s < 24; s++)
        {
            var deck = CardText.FullDeck().OrderBy(_ => random.Next()).ToList();
            int box1Size = s % 2 == 0 ? 5 : 6;
            int box2Size = s % 3 == 0 ? 6 : 5;
            setups.Add((deck[0], deck.GetRange(1, box1Size), deck.GetRange(1 + box1Size, box2Size), s % 4 < 2));
        }

        // Each iteration builds its own card lists but shares the evaluator, so evaluating a hand
        // must not rely on state kept between calls.
        Parallel.ForEach(setups, setup =>
        {
            var seen = new List<Card> { setup.open };
            seen.AddRange(setup.box1);
            if (setup.allOpen)
                seen.AddRange(setup.box2);
            var unseen = CardText.FullDeck().Where(c => !seen.Any(s => CardText.Same(s, c))).ToList();

            long noGame = 0, total = 0;
            // The open card only fills the places here; positions 1 to 4 are overwritten before
            // each evaluation and position 0 keeps it.
            var dealer = new List<Card> { setup.open, setup.open, setup.open, setup.open, setup.open };
            // Rising indices a < b < c < d visit each set of four once, whatever its order, which
            // matches counting by combinations.
            for (int a = 0; a < unseen.Count; a++)
                for (int b = a + 1; b < unseen.Count; b++)
                    for (int c = b + 1; c < unseen.Count; c++)
                        for (int d = c + 1; d < unseen.Count; d++)
                        {
                            dealer[1] = unseen[a];
                            dealer[2] = unseen[b];
                            dealer[3] = unseen[c];
                            dealer[4] = unseen[d];
                            total++;
                            if (!evaluator.DoesDealerQualify(evaluator.EvaluateSingleHand(dealer), dealer))
                                noGame++;
                        }

            float counted = TrainingProgram.CalculateNoGameProbability(setup.open, setup.box1, setup.box2, setup.allOpen);
            Assert.Equal(noGame / (float)total, counted);
        });
    }

    [Theory]
    [InlineData("A♠ K♥ 7♦ 7♣")]
    [InlineData("A♠ K♥ 7♦ 7♣ 3♠ 8♥ 9♥")]
    [InlineData(null)]
    public void RefusesABox1ThatIsNotFiveOrSixCards(string? box1)
    {
        // Throws accepts only the exact type, so null must not surface as ArgumentNullException,
        // and the message must carry no parameter name.
        var error = Assert.Throws<ArgumentException>(() => TrainingProgram.CalculateNoGameProbability(
            CardText.ParseCard("2♣"), box1 == null ? null : CardText.Parse(box1), null, false));
        Assert.Equal("box1 must have 5 or 6 cards.", error.Message);
    }

    /// <summary>
    /// Choosing more than there are gives 0, while choosing none or all gives 1.
    /// </summary>
    [Theory]
    [InlineData(46, 4, 163185L)]
    [InlineData(52, 5, 2598960L)]
    [InlineData(3, 4, 0L)]
    [InlineData(7, 0, 1L)]
    [InlineData(4, 4, 1L)]
    public void CombinIsTheBinomialCoefficient(int n, int k, long expected)
    {
        Assert.Equal(expected, TrainingProgram.Combin(n, k));
    }

    /// <summary>
    /// The ranks are passed in ascending order with the Ace as 14, so 2,3,4,5,14 is a straight but
    /// 2,3,12,13,14 does not wrap round.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 3, 4, 5, 14 }, true)]
    [InlineData(new[] { 10, 11, 12, 13, 14 }, true)]
    [InlineData(new[] { 5, 6, 7, 8, 9 }, true)]
    [InlineData(new[] { 2, 3, 12, 13, 14 }, false)]
    [InlineData(new[] { 2, 3, 4, 5, 7 }, false)]
    public void StraightRanksLetTheAceStandLowOnlyBelowTheTwo(int[] ranks, bool expected)
    {
        Assert.Equal(expected, TrainingProgram.IsStraightRanks(ranks));
    }

    [Theory]
    [InlineData(14, new[] { 2, 5, 9, 13 }, true)]
    [InlineData(13, new[] { 2, 5, 9, 14 }, true)]
    [InlineData(2, new[] { 5, 9, 13, 14 }, true)]
    [InlineData(14, new[] { 2, 5, 9, 12 }, false)]
    public void AceAndKingMayComeFromTheOpenCardOrTheDraw(int dealerRank, int[] four, bool expected)
    {
        Assert.Equal(expected, TrainingProgram.HasAceAndKing(dealerRank, four));
    }
}
