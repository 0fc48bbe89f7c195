using BenchmarkDotNet.Attributes;
using Kestrune.Engine;

namespace Kestrune.Bench;

/// <summary>
/// The real game scene on the headless host: a frame while the table waits, a deal pressed from the
/// keyboard (the press frame and the release frame, with the redraw), and a bet put to the move check at
/// level On with all it sets off on the screen and the frame that shows it.
/// </summary>
[MemoryDiagnoser]
public class GameTableBenchmarks
{
    private GameHost host = null!;
    private HeadlessInput input = null!;
    private GameCanvas screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new HeadlessBackend());
        input = new HeadlessInput();
        host.Services.Set<IRenderer>(new HeadlessRenderer(1920, 1080));
        host.Services.Set<IInputSource>(input);
        host.Scenes.Register(GameSceneBuilder.SceneName, GameSceneBuilder.Build);
        host.Scenes.LoadScene(GameSceneBuilder.SceneName);
        host.StepFrames(3);
        screen = host.Scenes.ActiveScene!.FindComponents<GameCanvas>().Single();
        screen.OnDealButtonClicked();
        host.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void IdleTableFrame() => host.RunFrame();

    [Benchmark]
    public void DealPressedFromTheKeyboard()
    {
        input.TapKey(Key.N);
        host.RunFrame();
        host.RunFrame();
    }

    [Benchmark]
    public void CheckedBetAndItsFrame()
    {
        host.Services.Get<PokerTable>().ToggleRecommendationLevel(RecommendationLevel.On);
        screen.OnDealButtonClicked();
        screen.OnBetButtonClicked();
        if (screen.IsPopupOpen)
        {
            screen.OnWrongDecisionsYesButtonClicked();
        }

        host.RunFrame();
    }
}
