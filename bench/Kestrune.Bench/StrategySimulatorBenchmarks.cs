using BenchmarkDotNet.Attributes;

namespace Kestrune.Bench;

/// <summary>Rounds per second of the strategy simulator on one thread: one operation plays <see cref="Rounds"/> rounds.</summary>
[MemoryDiagnoser]
public class StrategySimulatorBenchmarks
{
    public const int Rounds = 20_000;

    private Rules rules = null!;

    [GlobalSetup]
    public void Setup() => rules = RulesFile.Load(SimulateCommand.DefaultRulesPath);

    [Benchmark(OperationsPerInvoke = Rounds)]
    public long PlayOneRound() => new StrategySimulator(rules, seed: 3, threads: 1).Run(Rounds).rounds;
}
