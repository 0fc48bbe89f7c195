using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kestrune.Engine;
using Kestrune.Game.Learning;
using Kestrune.Learning;

namespace Kestrune.Bench;

/// <summary>
/// The first opening of the summary of 10,000 decisions in a fresh process, as a player meets it: the table
/// has been open for a second (the charts' library warms up meanwhile) and nothing of the summary has run
/// yet. Each launch is a new process and measures one opening.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class SessionSummaryFirstOpenBenchmarks
{
    private GameHost host = null!;
    private SessionSummaryView view = null!;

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
        var tally = host.Scenes.ActiveScene!.FindComponents<SessionTally>().Single();
        var random = new Random(7);
        for (var i = 0; i < 10_000; i++)
        {
            tally.Add(new DecisionRecord
            {
                Id = Guid.NewGuid(),
                Deal = 1 + (i / 5),
                Box = 1 + random.Next(2),
                Kind = (DecisionKind)random.Next(5),
                Made = "Bet",
                Best = "Draw",
                BestExchange = ["2C", "3D"],
                Loss = random.Next(4) == 0 ? random.NextDouble() : 0,
                BoxCards = ["AS", "KD", "7C", "5H", "2S"],
                DealerCards = ["QH"],
            });
        }

        // A second at the table before the summary is asked for.
        Thread.Sleep(1000);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FirstOpeningOfTheSummaryOf10000Decisions()
    {
        view.Open();
        host.RunFrame();
    }
}
