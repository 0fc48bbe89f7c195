using BenchmarkDotNet.Attributes;

namespace Kestrune.Bench;

/// <summary>A rule set's log of 10,000 decisions read back, as the session summary and the drill choice read it.</summary>
[MemoryDiagnoser]
public class DecisionLogReadBenchmarks
{
    private const string Profile = "reader@example.com";
    private DecisionLog log = null!;
    private string folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("kestrune-bench-log-").FullName;
        log = new DecisionLog(folder);
        DrillChoiceBenchmarks.FillLog(log, Profile, "Default", 10_000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public int ReadTenThousand() => log.Read(Profile, "Default").Count;
}
