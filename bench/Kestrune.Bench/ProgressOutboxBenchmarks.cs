using BenchmarkDotNet.Attributes;
using Kestrune.Account;
using Kestrune.Game.Learning;

namespace Kestrune.Bench;

/// <summary>
/// The main thread's part of queueing a decision for the account server: writing its JSON, and writing it to
/// the outbox's folder (the temporary file; the flush to the disk and the rename run on the thread pool and are
/// not in the figure, but they run while it is measured). The folder lies under
/// KESTRUNE_BENCH_FOLDER when set (to measure a particular disk), else in the temporary folder.
/// </summary>
[MemoryDiagnoser]
public class ProgressOutboxBenchmarks
{
    private readonly DecisionRecord record = new()
    {
        Id = Guid.NewGuid(),
        At = DateTimeOffset.UtcNow,
        RuleSet = "Default",
        SessionId = Guid.NewGuid(),
        Deal = 17,
        Box = 2,
        Kind = DecisionKind.Draw,
        BoxCards = ["AS", "KD", "7C", "7H", "2S"],
        DealerCards = ["QH"],
        Discards = ["3D", "9C"],
        Made = "Draw",
        MadeExchange = ["AS", "KD", "2S"],
        Best = "Draw",
        BestExchange = ["KD", "2S"],
        MadeValue = -0.25,
        BestValue = -0.125,
        Loss = 0.125,
    };

    private string folder = "";
    private ProgressOutboxFolder outbox = null!;

    [GlobalSetup]
    public void Setup()
    {
        var parent = Environment.GetEnvironmentVariable("KESTRUNE_BENCH_FOLDER") is { Length: > 0 } chosen ? chosen : Path.GetTempPath();
        folder = Directory.CreateDirectory(Path.Combine(parent, "kestrune-outbox-bench-" + Guid.NewGuid().ToString("N"))).FullName;
        outbox = new ProgressOutboxFolder(Path.Combine(folder, ProgressOutbox.FolderName));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        outbox.WaitUntilWritten();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public byte[] DecisionJson() => ProgressWire.Decision(record);

    [Benchmark]
    public void EnqueueDecision() => outbox.Add("ada@example.com", ProgressWire.Decisions, ProgressWire.Decision(record));
}
