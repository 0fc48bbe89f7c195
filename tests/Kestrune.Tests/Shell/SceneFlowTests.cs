/*
 * Checks how LoadingManager moves between scenes and how it and GameManager keep a single
 * registered instance. The constructor registers six named scenes and loads the disclaimer, whose
 * setup creates the loader; from then on the tests reach it through its static Instance. Main
 * menu, stage and restart requests open the loading scene and note the target in the loader's
 * fields, while splash and disclaimer are entered directly. No frames are stepped, so each effect
 * must be there when the call returns.
 */
using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Shell;

[Collection(HostCollection.Name)]
public sealed class SceneFlowTests : IDisposable
{
    private readonly GameHost host = new(new HeadlessBackend());

    public SceneFlowTests()
    {
        foreach (var name in new[] { "disclaimer", "splash", "mainMenu", "loading", "gameScene", "stage" })
        {
            host.Scenes.Register(name, scene =>
            {
                // The loader is created in this scene alone. In the others it exists because it
                // survived the change of scene.
                if (name == "disclaimer")
                {
                    scene.CreateObject("LoadingManager").AddComponent<LoadingManager>(m => m.debugLogEnabled = true);
                }
            });
        }

        host.Scenes.LoadScene("disclaimer");
    }

    private LoadingManager Loader => LoadingManager.Instance!;

    public void Dispose() => host.Dispose();

    [Fact]
    public void RequestsGoThroughTheLoadingSceneAndNoteTheTarget()
    {
        Loader.MainMenu();
        Assert.Equal("loading", host.Scenes.ActiveScene!.Name);
        // A request by name leaves the index at -1, and one by index leaves the name empty, so the
        // two fields tell which kind was made.
        Assert.Equal(("mainMenu", -1, LoadSceneMode.Single), (Loader.sceneName, Loader.sceneIndex, Loader.sceneMode));

        Loader.LoadSceneAsync(4, LoadSceneMode.Additive, false);
        Assert.Equal((string.Empty, 4, LoadSceneMode.Additive), (Loader.sceneName, Loader.sceneIndex, Loader.sceneMode));
    }

    [Theory]
    [InlineData("MainMenu", "mainMenu")]
    [InlineData("Stage", "stage")]
    public void TheNamedRequestsNoteTheirSceneAndOpenTheLoadingScene(string request, string target)
    {
        Action send = request == "Stage" ? Loader.Stage : Loader.MainMenu;
        send();

        Assert.Equal("loading", host.Scenes.ActiveScene!.Name);
        Assert.Equal((target, -1, LoadSceneMode.Single), (Loader.sceneName, Loader.sceneIndex, Loader.sceneMode));
    }

    [Fact]
    public void ASecondLoaderDestroysItselfAndLoadingOpensTheLoadingSceneAtOnce()
    {
        var loader = Loader;
        var second = host.Scenes.ActiveScene!.CreateObject("Another").AddComponent<LoadingManager>();
        // The newcomer has to give way during AddComponent, with no frame in between, and the
        // registered loader stays the same object.
        Assert.True(second.IsDestroyed);
        Assert.Same(loader, LoadingManager.Instance);

        loader.Loading();
        Assert.Equal("loading", host.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void TheActiveSceneIsRefusedUnlessForcedAndRestartAlwaysReloads()
    {
        // Loaded past the loader, which makes the menu active without a request having been noted.
        host.Scenes.LoadScene("mainMenu");
        using var log = Log.Capture();

        Loader.MainMenu();
        Assert.Equal("mainMenu", host.Scenes.ActiveScene!.Name);
        Assert.True(log.Contains(LogLevel.Information, "LoadingManager: Scene is already loaded and active aborting.."));

        // The same refusal must hold when the active scene is named by its build index.
        Loader.LoadSceneAsync(host.Scenes.GetBuildIndex("mainMenu"), LoadSceneMode.Single, false);
        Assert.Equal("mainMenu", host.Scenes.ActiveScene!.Name);

        Loader.RestartScene();
        Assert.Equal("loading", host.Scenes.ActiveScene!.Name);
        // A restart notes the active scene as its target, so the loading scene leads back to it.
        Assert.Equal("mainMenu", Loader.sceneName);
    }

    [Fact]
    public void SplashAndDisclaimerAreEnteredDirectlyAndTheLoaderSurvives()
    {
        var loader = Loader;
        loader.Splash();
        Assert.Equal("splash", host.Scenes.ActiveScene!.Name);
        // Entering the disclaimer again runs its setup a second time and creates another loader.
        // The checks below make sure that the newcomer is the one to go.
        loader.Disclaimer();
        Assert.Equal("disclaimer", host.Scenes.ActiveScene!.Name);
        Assert.Same(loader, LoadingManager.Instance);
        Assert.False(loader.IsDestroyed);
    }

    [Fact]
    public void AGameManagerWithoutKeepOnLoadNeverReplacesTheRegisteredOne()
    {
        var first = host.Scenes.ActiveScene!.CreateObject("gm").AddComponent<GameManager>(g => g.keepOnLoad = true);
        // Without keepOnLoad it neither takes over Instance nor is destroyed; the third one, with
        // the flag, is destroyed as a duplicate.
        var second = host.Scenes.ActiveScene!.CreateObject("gm2").AddComponent<GameManager>();
        var states = new List<GameState>();
        first.OnGameStateChanged += states.Add;

        Assert.Same(first, GameManager.Instance);
        Assert.False(second.IsDestroyed);
        var third = host.Scenes.ActiveScene!.CreateObject("gm3").AddComponent<GameManager>(g => g.keepOnLoad = true);
        Assert.True(third.IsDestroyed);

        first.SetGameStateTo(GameState.Playing);
        // Setting the state it already has raises the event again, so listeners must cope with
        // repeats.
        first.SetGameStateTo(GameState.Playing);
        Assert.Equal(new[] { GameState.Playing, GameState.Playing }, states);
        Assert.True(first.IsGamePlaying());
        Assert.False(first.IsGamePaused());
    }
}
