using BenchmarkDotNet.Attributes;
using Kestrune.Engine;
using Kestrune.Game.Learning;
using Kestrune.Learning;

namespace Kestrune.Bench;

/// <summary>
/// The session summary of 10,000 decisions over 2,000 deals on the real game scene: the figures alone, and
/// the whole opening (figures, both charts drawn into PNGs, the panel filled and the frame that shows it).
/// Each opening follows a new decision, so the charts are drawn anew every time, as after a deal.
/// </summary>
[MemoryDiagnoser]
public class SessionSummaryBenchmarks
{
    private const int Decisions = 10_000;
    private const int Deals = 2_000;

    private GameHost host = null!;
    private SessionSummaryView view = null!;
    private SessionTally tally = null!;
    private List<DecisionRecord> decisions = null!;
    private List<DealResult> deals = null!;
    private int added;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new HeadlessBackend());
        host.Services.Set<IRenderer>(new HeadlessRenderer(1920, 1080));
        host.Services.Set<IInputSource>(new HeadlessInput());
        host.Scenes.Register(GameSceneBuilder.SceneName, GameSceneBuilder.Build);
        host.Scenes.LoadScene(GameSceneBuilder.SceneName);
        host.StepFrames(3);
        view = host.Scenes.ActiveScene!.FindComponents<SessionSummaryView>().Single();
        tally = host.Scenes.ActiveScene!.FindComponents<SessionTally>().Single();

        var random = new Random(7);
        decisions = Enumerable.Range(0, Decisions).Select(i => Decision(random, 1 + (i * Deals / Decisions))).ToList();
        deals = Enumerable.Range(1, Deals).Select(d => new DealResult(d, random.Next(-5, 6), random.Next(-5, 6))).ToList();
        foreach (var decision in decisions)
        {
            tally.Add(decision);
        }

        view.Open();
        host.RunFrame();
    }

    private static DecisionRecord Decision(Random random, int deal) => new()
    {
        Id = Guid.NewGuid(),
        Deal = deal,
        Box = 1 + random.Next(2),
        Kind = (DecisionKind)random.Next(5),
        Made = "Bet",
        Best = "Draw",
        BestExchange = ["2C", "3D"],
        Loss = random.Next(4) == 0 ? random.NextDouble() : 0,
        BoxCards = ["AS", "KD", "7C", "5H", "2S"],
        DealerCards = ["QH"],
    };

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public SessionSummary FiguresOf10000Decisions() => SessionSummary.Of(decisions, deals);

    [Benchmark]
    public void OpeningTheSummaryOf10000Decisions()
    {
        view.Close();
        tally.Add(decisions[added++ % Decisions] with { Loss = 0.5 + (added % 7) });
        view.Open();
        host.RunFrame();
    }
}
