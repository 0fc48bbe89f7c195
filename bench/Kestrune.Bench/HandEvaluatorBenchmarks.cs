using BenchmarkDotNet.Attributes;

namespace Kestrune.Bench;

/// <summary>Ranking and valuing random hands, as the round engine and the training program call it.</summary>
[MemoryDiagnoser]
public class HandEvaluatorBenchmarks
{
    private const int HandCount = 4096;

    private readonly HandEvaluator evaluator = new(new Rules());
    private List<Card>[] fiveCardHands = [];
    private List<Card>[] sixCardHands = [];

    [GlobalSetup]
    public void Deal()
    {
        // The six-card tables are made in the background; measure the evaluator once they are in use.
        SixCardLookup.WhenReady.Wait();
        var deck = new Deck(new Random(1));
        fiveCardHands = new List<Card>[HandCount];
        sixCardHands = new List<Card>[HandCount];
        for (int i = 0; i < HandCount; i++)
        {
            deck.Shuffle();
            fiveCardHands[i] = deck.DrawCards(5);
            sixCardHands[i] = deck.DrawCards(6);
        }
    }

    [Benchmark(OperationsPerInvoke = HandCount)]
    public int EvaluateSingleHandFiveCards()
    {
        int sum = 0;
        foreach (List<Card> hand in fiveCardHands)
            sum += (int)evaluator.EvaluateSingleHand(hand);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = HandCount)]
    public float EvaluateHandSixCardsDouble()
    {
        float sum = 0;
        foreach (List<Card> hand in sixCardHands)
            sum += evaluator.EvaluateHand(hand, true).Payout;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = HandCount)]
    public float EvaluateHandFiveCardsDouble()
    {
        float sum = 0;
        foreach (List<Card> hand in fiveCardHands)
            sum += evaluator.EvaluateHand(hand, true).Payout;
        return sum;
    }

    /// <summary>Making the six-card tables, as each process does once on a worker thread (its allocation is the tables).</summary>
    [Benchmark]
    public int MakeSixCardTables() => SixCardLookup.Build().Sets.Length;
}
