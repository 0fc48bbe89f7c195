/*
 * Checks how a decision is priced, classified and put into words, using records and advice tables
 * built by hand, so no table or advisor runs. DecisionPricing.Priced looks up the made move among
 * the advice options and fills in the values, the best move and the loss. DecisionPricing.KindOf
 * sorts a decision by the made and the best move together, and DecisionVerdict.Of turns the
 * finished record into the text shown to the player.
 */
namespace Kestrune.Tests.Learning;

/// <summary>The verdict on a decision, the kinds of decisions and the loss's tolerance.</summary>
public sealed class DecisionVerdictTests
{
    [Theory]
    [InlineData(0.0, "Draw", 3, "Best")]
    [InlineData(0.214, "Draw", 3, "\u22120.214: Draw 3 was best")]
    [InlineData(1.5, "Bet", 0, "\u22121.500: Bet was best")]
    [InlineData(0.0105, "Buy_Card", 0, "\u22120.011: Buy Card was best")]
    [InlineData(98.7654, "Buy_Game", 0, "\u221298.765: Buy Game was best")]
    [InlineData(0.25, "Take_Ante", 0, "\u22120.250: Take Ante was best")]
    public void AVerdictNamesWhatWasGivenUpAndWhatWasBest(double loss, string best, int exchanged, string expected)
    {
        // Only the number of exchanged cards reaches the text, so one code repeated will do: three
        // give "Draw 3", none leaves the bare move name.
        var record = DecisionLogTests.Record(loss: loss) with { Best = best, BestExchange = Enumerable.Repeat("2C", exchanged).ToList() };
        Assert.Equal(expected, DecisionVerdict.Of(record));
    }

    /// <summary>
    /// Either move can set the kind: Bet against a best Draw is still a Draw decision. Draw also
    /// outranks Buy_Card, which gives SixthCard when set against Bet.
    /// </summary>
    [Theory]
    [InlineData("Bet", "Bet", DecisionKind.BetOrFold)]
    [InlineData("Fold", "Bet", DecisionKind.BetOrFold)]
    [InlineData("Bet", "Draw", DecisionKind.Draw)]
    [InlineData("Draw", "Draw", DecisionKind.Draw)]
    [InlineData("Draw", "Buy_Card", DecisionKind.Draw)]
    [InlineData("Buy_Card", "Bet", DecisionKind.SixthCard)]
    [InlineData("Fold", "Insurance", DecisionKind.Insurance)]
    [InlineData("Take_Ante", "Buy_Game", DecisionKind.BuyGame)]
    [InlineData("Buy_Game", "Buy_Game", DecisionKind.BuyGame)]
    public void AKindIsWhatTheDecisionWasAbout(string made, string best, DecisionKind kind) =>
        Assert.Equal(kind, DecisionPricing.KindOf(made, best));

    /// <summary>
    /// A gap of 0.0009 counts as no loss while 0.0011 is kept whole. The tolerance touches the loss
    /// alone: made and best values stay as priced.
    /// </summary>
    [Theory]
    [InlineData(-1.0, -1.0009, 0.0)]
    [InlineData(-1.0, -1.0011, 0.0011)]
    [InlineData(2.5, 0.5, 2.0)]
    public void ALossWithinAThousandthIsNone(double best, double made, double loss)
    {
        var captured = DecisionLogTests.Record() with { Made = "Bet", Best = "", MadeExchange = [] };
        var advice = new Kestrune.Game.Advice.AdviceTable(
        [
            new(Move.Draw, [0], [Card.FromCode("AS")], best),
            new(Move.Bet, [], [], made),
        ], 0, 0);

        var priced = DecisionPricing.Priced(captured, advice)!;
        Assert.Equal(loss, priced.Loss, 9);
        Assert.Equal(("Draw", made, best), (priced.Best, priced.MadeValue, priced.BestValue));
        Assert.Equal(["AS"], priced.BestExchange);
    }

    [Fact]
    public void AnExchangeIsMatchedByItsCardsAndAMoveTheAdvisorDidNotPriceIsNoRecord()
    {
        // The made cards stand in another order than in the second option, which must still match.
        // The first option shares only the ace, so the loss is 1.0 - 0.5 = 0.5.
        var captured = DecisionLogTests.Record(made: "Draw") with { MadeExchange = ["2D", "AS"] };
        var advice = new Kestrune.Game.Advice.AdviceTable(
        [
            new(Move.Draw, [0, 1], [Card.FromCode("AS"), Card.FromCode("KD")], 1.0),
            new(Move.Draw, [0, 4], [Card.FromCode("AS"), Card.FromCode("2D")], 0.5),
        ], 0, 0);

        Assert.Equal(0.5, DecisionPricing.Priced(captured, advice)!.Loss, 9);
        Assert.Null(DecisionPricing.Priced(captured with { MadeExchange = ["7H"] }, advice));
        Assert.Null(DecisionPricing.Priced(captured with { Made = "Insurance" }, advice));
    }
}
