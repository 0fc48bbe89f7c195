using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// Changes scenes. Every change to a scene of real content goes through the scene "loading", whose
/// controller loads the noted target in the background; the disclaimer and the splash are entered directly.
/// </summary>
public sealed class LoadingManager : Component
{
    public const string LoadingSceneName = "loading";

    private static LoadingManager? instance;

    /// <summary>The live shared instance, or null; the app itself finds it in the host's service registry.</summary>
    public static LoadingManager? Instance => SingleInstance.IsLive(instance) ? instance : null;

    /// <summary>Name of the scene to load next; empty means that <see cref="sceneIndex"/> is used.</summary>
    public string sceneName = string.Empty;

    /// <summary>Build number of the scene to load next, used when <see cref="sceneName"/> is empty.</summary>
    public int sceneIndex = -1;

    public LoadSceneMode sceneMode = LoadSceneMode.Single;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this))
        {
            return;
        }

        Object.KeepAcrossScenes();
        LogDebug("LoadingManager created.");
    }

    public void LoadSceneAsync(string _sceneName, LoadSceneMode _mode, bool forceReload)
    {
        if (!forceReload && Host.Scenes.ActiveScene?.Name == _sceneName)
        {
            LogDebug("LoadingManager: Scene is already loaded and active aborting..");
            return;
        }

        sceneName = _sceneName;
        sceneIndex = -1;
        sceneMode = _mode;
        Loading();
    }

    public void LoadSceneAsync(int _sceneIndex, LoadSceneMode _mode, bool forceReload)
    {
        if (!forceReload && Host.Scenes.ActiveScene?.BuildIndex == _sceneIndex)
        {
            LogDebug("LoadingManager: Scene is already loaded and active aborting..");
            return;
        }

        sceneName = string.Empty;
        sceneIndex = _sceneIndex;
        sceneMode = _mode;
        Loading();
    }

    public void MainMenu() => LoadSceneAsync("mainMenu", LoadSceneMode.Single, false);

    public void Stage() => LoadSceneAsync("stage", LoadSceneMode.Single, false);

    public void RestartScene()
    {
        var active = Host.Scenes.ActiveScene;
        if (active != null)
        {
            LoadSceneAsync(active.Name, LoadSceneMode.Single, true);
        }
    }

    public void Splash() => Host.Scenes.LoadScene("splash");

    public void Disclaimer() => Host.Scenes.LoadScene("disclaimer");

    /// <summary>Switches to the loading scene at once; it loads the target noted last.</summary>
    public void Loading() => Host.Scenes.LoadScene(LoadingSceneName);
}
