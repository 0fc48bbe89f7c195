using BenchmarkDotNet.Attributes;
using Kestrune.Account;
using Kestrune.Game.Learning;

namespace Kestrune.Bench;

/// <summary>
/// The main thread's part of queueing a decision for the account server: writing its JSON alone (to a new
/// buffer); appending it to the outbox's journal, written into the folder's own buffer, which is all
/// <c>ProgressOutbox.Enqueue</c> does on the calling thread now (the entry files
/// are made on the thread pool, which runs while it is measured, but is not in the figure); and, side by side,
/// what the calling thread did before the journal: the JSON written to a new temporary file of its own in the
/// profile's folder. The folder lies under KESTRUNE_BENCH_FOLDER when set (to measure a particular disk), else
/// in the temporary folder. A fixed number of calls per iteration keeps the thread pool's backlog of entry
/// files (each flushed to the disk) small enough to be finished at the end.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(10000)]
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
    private string perRecordFolder = "";
    private long perRecordNumber;
    private ProgressOutboxFolder outbox = null!;

    [GlobalSetup]
    public void Setup()
    {
        var parent = Environment.GetEnvironmentVariable("KESTRUNE_BENCH_FOLDER") is { Length: > 0 } chosen ? chosen : Path.GetTempPath();
        folder = Directory.CreateDirectory(Path.Combine(parent, "kestrune-outbox-bench-" + Guid.NewGuid().ToString("N"))).FullName;
        outbox = new ProgressOutboxFolder(Path.Combine(folder, ProgressOutbox.FolderName));
        perRecordFolder = Path.Combine(folder, "file-per-record");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        outbox.Close();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public byte[] DecisionJson() => ProgressWire.Decision(record);

    [Benchmark]
    public void EnqueueDecision() => outbox.Add("ada@example.com", ProgressWire.Decisions, record, ProgressWire.WriteDecision);

    /// <summary>The calling thread's part before the journal: the folders made sure of, a new owner-only file created and written.</summary>
    [Benchmark]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void FilePerRecordBefore()
    {
        var json = ProgressWire.Decision(record);
        var profileFolder = Path.Combine(perRecordFolder, ProgressOutboxFolder.KeyOf("ada@example.com"));
        Directory.CreateDirectory(perRecordFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(profileFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var name = ".e-" + (++perRecordNumber).ToString("D12", System.Globalization.CultureInfo.InvariantCulture) + "-d.json.unfinished";
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        };
        using var stream = new FileStream(Path.Combine(profileFolder, name), options);
        stream.Write(json);
    }
}
