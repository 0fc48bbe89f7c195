using BenchmarkDotNet.Attributes;
using Kestrune.Game.Advice;

namespace Kestrune.Bench;

/// <summary>
/// The best-play advisor on random fresh five-card boxes (shipped defaults of a new rule set), on all cores:
/// the whole option table, and the final choices (fold, bet, insurance) alone. The table of hands is built
/// once before the runs; its building is measured on its own.
/// </summary>
[MemoryDiagnoser]
public class AdvisorBenchmarks
{
    private const int Positions = 4;

    private readonly BestPlayAdvisor advisor = new(new Rules());
    private List<AdvicePosition> positions = [];

    [GlobalSetup]
    public void Prepare()
    {
        positions = AdvisorPositions.Make(Positions, 7);
        advisor.Advise(positions[0], withExchanges: false);
    }

    [Benchmark(OperationsPerInvoke = Positions)]
    public double WholeTable()
    {
        double sum = 0;
        foreach (AdvicePosition position in positions)
            sum += advisor.Advise(position).Best!.Value;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Positions)]
    public double FoldBetInsurance()
    {
        double sum = 0;
        foreach (AdvicePosition position in positions)
            sum += advisor.Advise(position, withExchanges: false).Best!.Value;
        return sum;
    }

    [Benchmark]
    public int BuildTableOfHands() => new BestPlayAdvisor(new Rules()).Advise(positions[0], withExchanges: false).Options.Count;
}
