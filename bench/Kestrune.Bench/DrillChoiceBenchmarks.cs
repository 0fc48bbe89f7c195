using BenchmarkDotNet.Attributes;
using Kestrune.Engine;

namespace Kestrune.Bench;

/// <summary>
/// The drill choice opened at the real table (headless host) with a decision log of 10,000 decisions, a
/// quarter of them mistakes: the frame that opens it (the log is read on the thread pool meanwhile), and the
/// work that frame did before, when it read the log and sorted the mistakes on the main thread.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class DrillChoiceBenchmarks
{
    private GameHost host = null!;
    private DecisionLog log = null!;
    private DrillMode drills = null!;
    private string folder = null!;
    private string ruleSet = null!;

    /// <summary>Writes <paramref name="count"/> decisions of a real position into the log, every fourth a mistake.</summary>
    public static void FillLog(DecisionLog log, string profile, string ruleSet, int count)
    {
        var round = new PokerRound(RulesFile.Load(SimulateCommand.DefaultRulesPath), new Deck(new Random(5)));
        round.DealInitialCards();
        round.PlayMove(1, Move.Draw, [0, 1, 2]);
        var session = Guid.NewGuid();
        var decision = DecisionCapture.Capture(round, 2, "Bet", null, session, 1, ruleSet) with
        {
            Best = "Draw",
            BestExchange = ["AS", "KD", "2C"],
            MadeValue = -1.25,
            BestValue = -0.75,
        };
        for (var i = 0; i < count; i++)
        {
            log.Append(profile, decision with { Id = Guid.NewGuid(), Deal = (i / 3) + 1, Loss = i % 4 == 0 ? 0.5 + (i % 7) : 0 });
        }

        log.Flush();
    }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("kestrune-bench-drills-").FullName;
        log = new DecisionLog(folder);
        host = new GameHost(new HeadlessBackend());
        host.Services.Set<IRenderer>(new HeadlessRenderer(1920, 1080));
        host.Services.Set<IInputSource>(new HeadlessInput());
        host.Services.Set(log);
        host.Scenes.Register(GameSceneBuilder.SceneName, GameSceneBuilder.Build);
        host.Scenes.LoadScene(GameSceneBuilder.SceneName);
        host.StepFrames(3);
        drills = host.Scenes.ActiveScene!.FindComponents<DrillMode>().Single();
        ruleSet = host.Scenes.ActiveScene!.FindComponents<DecisionRecorder>().Single().ruleSet;
        FillLog(log, log.CurrentProfile, ruleSet, 10_000);
    }

    /// <summary>The reading the opening started is over, and its result shown, before the next opening.</summary>
    [IterationCleanup]
    public void ChoiceShown()
    {
        drills.Reading?.Wait();
        host.StepFrames(2);
        drills.CloseChooser();
        host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The frame that opens the choice.</summary>
    [Benchmark]
    public void OpeningFrame()
    {
        drills.OpenChooser();
        host.RunFrame();
    }

    /// <summary>What the opening frame did before on the main thread: the log read and its mistakes sorted.</summary>
    [Benchmark]
    public int ReadingOnTheMainThreadBefore() => DrillDeals.MistakesToPractise(log.Read(log.CurrentProfile, ruleSet)).Count;
}
