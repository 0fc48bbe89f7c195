/*
 * Checks scene loads that are spread over frames: their progress, activation, failure and additive
 * mode. The constructor registers a plain scene and one whose builder yields its progress after
 * each object, and the tests start a load and step the host until it has finished, failed or been
 * held back. The load handle tells how far it is, while the journal shows when building ended and
 * when the component woke.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Engine;

[Collection(HostCollection.Name)]
public sealed class SceneLoadTests : IDisposable
{
    private readonly GameHost host = new(new HeadlessBackend());
    private readonly List<string> journal = new();

    public SceneLoadTests()
    {
        // The order of registration matters: "loading" gets index 0 and "big" index 1, which the
        // additive test uses.
        host.Scenes.Register("loading", scene => scene.CreateObject("bar"));
        host.Scenes.Register("big", BuildInSteps);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void ABackgroundLoadReportsProgressOverFramesAndWakesObjectsOnActivation()
    {
        host.Scenes.LoadScene("loading");
        var load = host.Scenes.LoadSceneAsync("big");
        var progress = new List<float>();
        // The limit of ten frames lets a stuck load fail the assertions instead of looping
        // forever.
        for (var i = 0; i < 10 && !load.IsDone; i++)
        {
            host.StepFrames(1);
            progress.Add(load.Progress);
        }

        // The builder's fractions are scaled to the first 90 percent, so its first 0.25 shows as
        // 0.225 and its final 1 as 0.9. One more frame stays at 0.9 before activation brings 1.
        Assert.Equal(new[] { 0.25f * 0.9f, 0.5f * 0.9f, 0.75f * 0.9f, 0.9f, 0.9f, 1f }, progress);
        Assert.True(load.IsDone);
        Assert.Equal("big", host.Scenes.ActiveScene!.Name);
        Assert.Single(host.Scenes.LoadedScenes);
        // The component is added in the last building step, yet its Awake comes only after the
        // builder's own entry, on activation.
        Assert.Equal(new[] { "built 4 objects", "Awake" }, journal);
    }

    [Fact]
    public void ABuilderThatFailsEndsTheLoadWithItsErrorAndLeavesTheOpenSceneActive()
    {
        host.Scenes.Register("broken", BuildThenFail);
        host.Scenes.LoadScene("loading");
        var load = host.Scenes.LoadSceneAsync("broken");
        using var log = Log.Capture();

        // The builder yields once and throws when it is resumed, so three frames are enough to
        // reach the failure.
        host.StepFrames(3);

        Assert.True(load.IsFailed);
        Assert.Equal("rules.json: field 'bet' is damaged", load.Error);
        Assert.False(load.IsDone);
        Assert.Equal("loading", host.Scenes.ActiveScene!.Name);
        Assert.True(log.Contains(LogLevel.Error, "Building scene 'broken' failed"));
        // A failed load must not block the next one, which starts without an error.
        Assert.Null(host.Scenes.LoadSceneAsync("big").Error);
    }

    private static IEnumerable<float> BuildThenFail(Scene scene)
    {
        scene.CreateObject("half built");
        yield return 0.5f;
        throw new InvalidDataException("rules.json: field 'bet' is damaged");
    }

    [Fact]
    public void ASingleLoadWaitsAtNinetyPercentUntilActivationIsAllowed()
    {
        host.Scenes.LoadScene("loading");
        var load = host.Scenes.LoadSceneAsync("big");
        load.AllowActivation = false;
        // The load needs six frames when nothing holds it, so after twenty only the flag can be
        // keeping it back.
        host.StepFrames(20);
        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Equal("loading", host.Scenes.ActiveScene!.Name);

        load.AllowActivation = true;
        host.StepFrames(1);
        Assert.True(load.IsDone);
        Assert.Equal("big", host.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void AnAdditiveLoadKeepsTheOpenScenesAndActiveScene()
    {
        var loaded = new List<(string, LoadSceneMode)>();
        host.Scenes.SceneLoaded += (scene, mode) => loaded.Add((scene.Name, mode));
        host.Scenes.LoadScene("loading");
        var load = host.Scenes.LoadSceneAsync(1, LoadSceneMode.Additive);
        host.StepUntil(() => load.IsDone);

        Assert.Equal(new[] { "loading", "big" }, host.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("loading", host.Scenes.ActiveScene!.Name);
        Assert.Equal(("big", LoadSceneMode.Additive), loaded[^1]);
    }

    [Fact]
    public void UnknownScenesAreRefusedWithAClearError()
    {
        Assert.Throws<ArgumentException>(() => host.Scenes.LoadScene("nowhere"));
        // Two scenes are registered, so index 9 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Scenes.LoadSceneAsync(9));
        Assert.Throws<InvalidOperationException>(() => host.Scenes.Register("big", _ => { }));
    }

    private IEnumerable<float> BuildInSteps(Scene scene)
    {
        for (var i = 1; i <= 4; i++)
        {
            var created = scene.CreateObject("part" + i);
            if (i == 4)
            {
                // The callback replaces the marker's own empty list with the test's journal before
                // Awake writes to it.
                created.AddComponent<Marker>(m => m.Journal = journal);
                journal.Add("built 4 objects");
            }

            yield return i / 4f;
        }
    }

    private sealed class Marker : Component
    {
        public List<string> Journal { get; set; } = new();

        protected override void Awake() => Journal.Add("Awake");
    }
}
