using BenchmarkDotNet.Attributes;

namespace Kestrune.Bench;

/// <summary>
/// The main-thread part of a decision record: taking the position down as the move is carried out and
/// holding it in the log's file of waiting decisions, then appending the priced record when its price
/// comes back. (The pricing itself runs on a worker thread and is measured in the advisor's benchmarks.)
/// Real files in a temporary folder; each record is written and handed to the system.
/// </summary>
[MemoryDiagnoser]
public class DecisionRecordBenchmarks
{
    private readonly Guid session = Guid.NewGuid();
    private PokerRound round = null!;
    private DecisionLog log = null!;
    private DecisionRecord priced = null!;
    private string folder = null!;

    private const string ReadProfile = "reader@example.com";

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("kestrune-bench-log-").FullName;
        log = new DecisionLog(folder);
        round = new PokerRound(RulesFile.Load(SimulateCommand.DefaultRulesPath), new Deck(new Random(5)));
        round.DealInitialCards();

        // Box 2 decides after box 1 drew: the position with the most cards to take down.
        round.PlayMove(1, Move.Draw, [0, 1, 2]);
        priced = DecisionCapture.Capture(round, 2, "Bet", null, session, 1, "Default") with
        {
            Best = "Draw",
            BestExchange = ["AS", "KD", "2C"],
            MadeValue = -1.25,
            BestValue = -0.75,
            Loss = 0.5,
        };

        for (var i = 0; i < 10_000; i++)
        {
            log.Append(ReadProfile, priced with { Id = Guid.NewGuid(), Deal = (i / 3) + 1 });
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The position as the player saw it, as card texts.</summary>
    [Benchmark]
    public DecisionRecord Capture() => DecisionCapture.Capture(round, 2, "Bet", null, session, 1, "Default");

    /// <summary>All the table does at the move: capture, and hold the decision on the disk until it is priced.</summary>
    [Benchmark]
    public DecisionRecord CaptureAndHold()
    {
        var captured = DecisionCapture.Capture(round, 2, "Bet", null, session, 1, "Default");
        log.Hold(DecisionLog.GuestProfile, captured);
        return captured;
    }

    /// <summary>A rule set's log of 10,000 decisions read back, as the session summary reads it.</summary>
    [Benchmark]
    public int ReadTenThousand() => log.Read(ReadProfile, "Default").Count;

    /// <summary>All the main thread does when the price is in: append the priced record (and raise Recorded).</summary>
    [Benchmark]
    public void Append() => log.Append(DecisionLog.GuestProfile, priced);
}
