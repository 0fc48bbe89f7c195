using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Kestrune.Game.Advice;

namespace Kestrune.Bench;

/// <summary>
/// The best-play advisor on random fresh five-card boxes (shipped defaults of a new rule set): the whole option
/// table, and the final choices (fold, bet, insurance) alone, side by side on all cores and on one core (the
/// process held to its first core). The table of hands is built once before the runs; its building is
/// measured on its own.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(CoresConfig))]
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

    /// <summary>Short runs (the machine is shared), once with every core and once held to one, with the 95th percentile.</summary>
    private sealed class CoresConfig : ManualConfig
    {
        public CoresConfig()
        {
            AddJob(Job.ShortRun.WithId("AllCores"));
            AddJob(Job.ShortRun.WithAffinity(1).WithId("OneCore"));
            AddColumn(StatisticColumn.P95);
        }
    }
}
