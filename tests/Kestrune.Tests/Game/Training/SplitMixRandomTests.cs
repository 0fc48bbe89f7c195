/*
 * Checks that SplitMixRandom respects its bound, repeats its draws for a seed, spreads them evenly
 * and can drive a Deck's shuffle; the seeds are fixed, so a failure can be repeated.
 */
namespace Kestrune.Tests.Game.Training;

public class SplitMixRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(52)]
    [InlineData(int.MaxValue)]
    public void BoundedDrawsStayBelowTheBound(int bound)
    {
        var random = new SplitMixRandom(3);

        for (int i = 0; i < 10_000; i++)
        {
            int value = random.Next(bound);
            // Bounds 0 and 1 both leave 0 as the only accepted value; for int.MaxValue the highest
            // is 2147483646.
            Assert.InRange(value, 0, Math.Max(0, bound - 1));
        }
    }

    [Fact]
    public void ASeedRepeatsItsDrawsAndEveryValueComesAsOften()
    {
        var first = new SplitMixRandom(9);
        var second = new SplitMixRandom(9);
        var counts = new int[52];
        for (int i = 0; i < 520_000; i++)
        {
            int value = first.Next(52);
            // Both generators must be drawn from once per round, or their sequences would no
            // longer line up.
            Assert.Equal(value, second.Next(52));
            counts[value]++;
        }

        // 10,000 expected for each value; chi-square with 51 degrees of freedom stays below 90 but for one run in 1,700.
        double chiSquare = counts.Sum(c => (c - 10_000.0) * (c - 10_000.0) / 10_000.0);
        Assert.True(chiSquare < 90, $"chi-square {chiSquare:F1}");
        Assert.NotEqual(new SplitMixRandom(9).Next(), new SplitMixRandom(10).Next());
    }

    [Fact]
    public void ShufflesWithItKeepEveryCardOnce()
    {
        var deck = new Deck(new SplitMixRandom(1));

        deck.Shuffle();

        Assert.Equal(52, deck.cards.Distinct().Count());
        // Distinctness alone would also pass if Shuffle did nothing, so the order must differ from
        // a new deck's.
        Assert.NotEqual(new Deck().cards.Select(c => c.ToString()), deck.cards.Select(c => c.ToString()));
    }
}
