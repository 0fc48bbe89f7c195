/*
 * Pins the amounts MovePrices works out from a Rules object, with one rule varied at a time
 * against a small fixed bet or ante.
 */
namespace Kestrune.Tests.Game.Round;

/// <summary>The prices the table charges and prints, read from the rule set.</summary>
public sealed class MovePricesTests
{
    /// <summary>
    /// Checkout_Half is priced just like Half.
    /// </summary>
    [Theory]
    [InlineData(InsuranceBetSize.Full, 2f)]
    [InlineData(InsuranceBetSize.Half, 1f)]
    [InlineData(InsuranceBetSize.ThreeQuarters, 1.5f)]
    [InlineData(InsuranceBetSize.Checkout_Half, 1f)]
    public void TheInsuranceStakeIsTheRuleSetsShareOfTheBet(InsuranceBetSize size, float expected)
    {
        Assert.Equal(expected, MovePrices.InsuranceStake(new Rules { bet = 2f, maximumInsuranceBetSize = size }));
    }

    /// <summary>
    /// The box gets 2 antes, or 1 under noAnte, and being insured takes one off, which leaves 0
    /// when both apply.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1f)]
    [InlineData(false, false, 2f)]
    [InlineData(true, true, 0f)]
    [InlineData(false, true, 1f)]
    public void ABoxTakesTheAnteWhenTheDealerHasNoGame(bool noAnte, bool insured, float expected)
    {
        Assert.Equal(expected, MovePrices.AnteWhenDealerHasNoGame(new Rules { ante = 1f, noAnte = noAnte }, insured));
    }

    [Fact]
    public void TheCapIsTheRuleSetsMultipleOfTheAnte()
    {
        // 100 times an ante of 0.5 gives 50.
        Assert.Equal(50f, MovePrices.PayoutCap(new Rules { maximumPayout = 100f, ante = 0.5f }));
    }
}
