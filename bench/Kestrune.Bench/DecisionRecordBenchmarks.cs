using BenchmarkDotNet.Attributes;

namespace Kestrune.Bench;

/// <summary>
/// The main-thread part of a decision record: taking the position down as the move is carried out and
/// holding it in its session's journal on the disk, then appending the priced record when its price comes
/// back. (The pricing itself runs on a worker thread and is measured in the advisor's benchmarks.) The log's
/// writer puts the priced lines down on the thread pool; <see cref="AppendWritten"/> appends and then waits until
/// the line is on the disk, which is what the main thread paid when it wrote the line itself. Real files in a
/// temporary folder. The writer catches up after every 20,000 records, so its queue stays as short as at the table,
/// where a decision comes every second or so.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(20_000)]
public class DecisionRecordBenchmarks
{
    // A signed-in player's log: a guest's stops at 200,000 records, which the runs would pass.
    private const string Player = "player@example.com";

    private readonly Guid session = Guid.NewGuid();
    private PokerRound round = null!;
    private DecisionLog log = null!;
    private DecisionRecord priced = null!;
    private string folder = null!;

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
    }

    /// <summary>The writer puts down what the iteration handed over before the next one starts.</summary>
    [IterationCleanup]
    public void Written() => log.Flush();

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
        log.Hold(Player, captured);
        return captured;
    }

    /// <summary>All the main thread does when the price is in: append the priced record (and raise Recorded).</summary>
    [Benchmark]
    public void Append() => log.Append(Player, priced);

    /// <summary>The same, waiting until the line is on the disk.</summary>
    [Benchmark]
    public void AppendWritten()
    {
        log.Append(Player, priced);
        log.Flush();
    }
}
