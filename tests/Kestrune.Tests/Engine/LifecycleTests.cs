/*
 * Pins down the order in which a host runs the steps of its components and the moment at which
 * scene changes take effect. The tests register scene builders, load a scene and step frames by
 * hand, so nothing advances between two assertions. Recording components write their label and
 * step into the one journal list, which is compared with the exact sequence expected. Clearing the
 * journal midway limits a comparison to what happens afterwards.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Engine;

[Collection(HostCollection.Name)]
public sealed class LifecycleTests : IDisposable
{
    private readonly GameHost host = new(new HeadlessBackend());
    private readonly List<string> journal = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void StepsRunInOrderFromCreationToDestruction()
    {
        // The journal is handed over in the AddComponent callback because Awake already writes to
        // it before LoadScene returns.
        host.Scenes.Register("one", scene =>
            scene.CreateObject("table").AddComponent<RecordingComponent>(c => c.Journal = journal));
        host.Scenes.LoadScene("one");
        // Loading alone wakes and enables the component; Start waits for the first stepped frame
        // and runs once, ahead of that frame's Update.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, journal);

        host.StepFrames(2);
        Assert.Equal(
            new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate", "c.Update", "c.LateUpdate" },
            journal);

        journal.Clear();
        // No frame is stepped after Destroy, so both teardown steps have to run within the call
        // itself.
        host.Scenes.ActiveScene!.FindObject("table")!.Destroy();
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy" }, journal);
    }

    [Fact]
    public void InactiveObjectsWakeOnlyWhenFirstActivatedAndSwitchTheirSubtree()
    {
        host.Scenes.Register("one", scene =>
        {
            var panel = scene.CreateObject("panel");
            // The panel is switched off before the button exists, so the button is inactive
            // through its parent from the start and has no reason to wake.
            panel.SetActive(false);
            panel.CreateChild("button").AddComponent<RecordingComponent>(c =>
            {
                c.Journal = journal;
                c.Label = "button";
            });
        });
        host.Scenes.LoadScene("one");
        host.StepFrames(1);
        Assert.Empty(journal);

        var panel = host.Scenes.ActiveScene!.FindObject("panel")!;
        panel.SetActive(true);
        Assert.Equal(new[] { "button.Awake", "button.OnEnable" }, journal);
        host.StepFrames(1);
        Assert.Contains("button.Start", journal);

        journal.Clear();
        panel.SetActive(false);
        // This frame shows that a deactivated subtree gets no Update; the journal must still hold
        // only OnDisable.
        host.StepFrames(1);
        Assert.Equal(new[] { "button.OnDisable" }, journal);
        // ActiveInHierarchy takes the parents into account, while ActiveSelf is the button's own
        // switch, which nobody turned off.
        Assert.False(panel.FindChild("button")!.ActiveInHierarchy);
        Assert.True(panel.FindChild("button")!.ActiveSelf);
    }

    [Fact]
    public void ADisabledComponentWakesButNeitherEnablesNorUpdatesUntilEnabled()
    {
        host.Scenes.Register("one", scene =>
            scene.CreateObject("o").AddComponent<RecordingComponent>(c =>
            {
                c.Journal = journal;
                c.Enabled = false;
            }));
        host.Scenes.LoadScene("one");
        host.StepFrames(1);
        Assert.Equal(new[] { "c.Awake" }, journal);

        var component = host.Scenes.ActiveScene!.FindObject("o")!.GetComponent<RecordingComponent>()!;
        component.Enabled = true;
        host.StepFrames(1);
        // Awake appears once: enabling later continues with OnEnable and Start and does not wake
        // the component again.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, journal);
    }

    [Fact]
    public void ASceneChangeDestroysTheOldSceneButKeepsPersistentObjects()
    {
        host.Scenes.Register("first", scene =>
        {
            scene.CreateObject("local").AddComponent<RecordingComponent>(c =>
            {
                c.Journal = journal;
                c.Label = "local";
            });
            var kept = scene.CreateObject("kept");
            kept.AddComponent<RecordingComponent>(c =>
            {
                c.Journal = journal;
                c.Label = "kept";
            });
            kept.KeepAcrossScenes();
        });
        host.Scenes.Register("second", _ => { });
        var loaded = new List<string>();
        var unloaded = new List<string>();
        host.Scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);
        host.Scenes.SceneUnloaded += s => unloaded.Add(s.Name);

        host.Scenes.LoadScene("first");
        host.StepFrames(1);
        journal.Clear();
        host.Scenes.LoadScene("second");
        host.StepFrames(1);

        // The kept component shows neither OnDisable nor a second Awake or Start; it simply goes
        // on updating in the frame after the change.
        Assert.Equal(new[] { "local.OnDisable", "local.OnDestroy", "kept.Update", "kept.LateUpdate" }, journal);
        Assert.Equal(new[] { "first", "second" }, loaded);
        Assert.Equal(new[] { "first" }, unloaded);
        Assert.Equal("second", host.Scenes.ActiveScene!.Name);
        // Build indexes follow the order of registration, from 0: "first" is 0 and "second" is 1.
        Assert.Equal(1, host.Scenes.GetBuildIndex("second"));
        Assert.Equal("first", host.Scenes.GetSceneName(0));
    }

    [Fact]
    public void ALoadRequestedDuringAFrameWaitsForTheFrameToEnd()
    {
        host.Scenes.Register("first", scene => scene.CreateObject("switcher").AddComponent<SceneSwitcher>());
        host.Scenes.Register("second", scene => scene.CreateObject("marker"));
        host.Scenes.LoadScene("first");

        host.StepFrames(1);

        Assert.Equal("second", host.Scenes.ActiveScene!.Name);
        Assert.NotNull(host.Scenes.ActiveScene.FindObject("marker"));
    }

    private sealed class SceneSwitcher : Component
    {
        protected override void Update()
        {
            Host.Scenes.LoadScene("second");
            // The request made one line earlier must not have taken effect yet; the switch shows
            // only after StepFrames returns.
            Assert.Equal("first", Host.Scenes.ActiveScene!.Name);
        }
    }
}
