/*
 * Checks the claim on a static field across scene loads. Two nested components claim their place
 * in Awake: one then persists across scenes and turns later copies away, the other dies with its
 * scene and leaves the place to the next copy.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Engine;

[Collection(HostCollection.Name)]
public sealed class SingleInstanceTests : IDisposable
{
    private readonly GameHost host = new(new HeadlessBackend());

    public void Dispose() => host.Dispose();

    [Fact]
    public void ASecondCopyDestroysItselfAndTheFirstSurvivesSceneChanges()
    {
        host.Scenes.Register("menu", scene => scene.CreateObject("service").AddComponent<SharedService>());
        host.Scenes.Register("table", scene => scene.CreateObject("service").AddComponent<SharedService>());

        host.Scenes.LoadScene("menu");
        var first = SharedService.Instance;
        // This builder makes a second service, which loses the claim to the one kept from "menu".
        host.Scenes.LoadScene("table");
        host.StepFrames(1);

        Assert.Same(first, SharedService.Instance);
        Assert.False(first!.IsDestroyed);
        // The rejected copy is gone, and the survivor is not found among the objects of the active
        // scene.
        Assert.Null(host.Scenes.ActiveScene!.FindObject("service"));
        Assert.Equal(1, SharedService.Awakened);
    }

    [Fact]
    public void ADestroyedInstanceCountsAsAbsentSoTheNextCopyTakesItsPlace()
    {
        host.Scenes.Register("table", scene => scene.CreateObject("controller").AddComponent<SceneController>());

        host.Scenes.LoadScene("table");
        var first = SceneController.Instance;
        // Loading the same scene again replaces it, and its controller was not kept.
        host.Scenes.LoadScene("table");

        Assert.True(first!.IsDestroyed);
        Assert.NotSame(first, SceneController.Instance);
        Assert.False(SceneController.Instance!.IsDestroyed);
    }

    private sealed class SharedService : Component
    {
        public static SharedService? Instance;
        public static int Awakened;

        protected override void Awake()
        {
            if (SingleInstance.Claim(ref Instance, this))
            {
                Awakened++;
                Object.KeepAcrossScenes();
            }
        }

        protected override void OnDestroy()
        {
            // A rejected copy is destroyed too; without this check it could reset the count that
            // belongs to the survivor.
            if (ReferenceEquals(Instance, this))
            {
                Awakened = 0;
            }
        }
    }

    private sealed class SceneController : Component
    {
        public static SceneController? Instance;

        protected override void Awake() => SingleInstance.Claim(ref Instance, this);
    }
}
