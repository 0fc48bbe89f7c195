using BenchmarkDotNet.Attributes;

namespace Kestrune.Bench;

/// <summary>
/// The strategy simulator's rate against its threads: one operation plays <see cref="Rounds"/> rounds (64 chunks,
/// enough for every thread to stay busy), reported per round. <c>Threads = 0</c> is every core.
/// </summary>
[MemoryDiagnoser]
public class StrategySimulatorThreadBenchmarks
{
    public const int Rounds = 64 * StrategySimulator.ChunkRounds;

    private Rules rules = null!;

    [Params(1, 2, 4, 8, 0)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup() => rules = RulesFile.Load(SimulateCommand.DefaultRulesPath);

    [Benchmark(OperationsPerInvoke = Rounds)]
    public long PlayRounds() => new StrategySimulator(rules, seed: 3, Threads).Run(Rounds).rounds;
}
