using System.Collections;
using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// The loading screen: loads the scene <see cref="LoadingManager"/> noted in the background, shows the
/// load's progress on a bar and rotates tips about the game while it waits. Where the backend prepares text
/// (<see cref="ITextPreparer"/>), a scene loaded to replace this one waits, once built, until the text sizes
/// of all its panels are prepared, a table's advisor has its table of hands and the code of the first rounds
/// is compiled (<see cref="FirstRoundsWarmUp"/>), at most <see cref="TextPreparationLimitSeconds"/>, so that
/// its first frame and its first moments neither rasterise glyphs nor wait for that work.
/// </summary>
public sealed class LoadingCanvas : Component
{
    /// <summary>A single-mode load is ready to activate at this progress and reports no more before it is active.</summary>
    public const float SingleLoadReadyProgress = 0.9f;

    /// <summary>The longest a built scene waits for its text to be prepared before it takes over anyway.</summary>
    public const float TextPreparationLimitSeconds = 2f;

    public Label? hintsAndTipsText;

    public Slider? progressbar;

    public List<HintAndTip> hintsAndTips = new();

    public SceneLoad? loadingProcess;

    /// <summary>The random source of the tip choice (seeded automatically; tests may give their own).</summary>
    public Random random = new();

    /// <summary>The load whose activation waits for its text, until it is let go.</summary>
    private SceneLoad? heldLoad;

    protected override void Start()
    {
        StartRoutine(RotateTips());
        StartRoutine(LoadInBackground());
    }

    protected override void OnDestroy()
    {
        // Whatever ends this screen early does not leave the scene it loaded waiting for ever.
        Release();
    }

    private IEnumerator PrepareTextThenActivate(SceneLoad load, ITextPreparer text)
    {
        while (load.Progress < SingleLoadReadyProgress && !load.IsFailed)
        {
            yield return null;
        }

        if (load.IsFailed)
        {
            yield break;
        }

        // The persistent overlay's panels too: they open over the new scene.
        text.Prepare(TextSizes.Of(load.Scene!.RootObjects.Concat(Host.Scenes.PersistentScene.RootObjects), shownOnly: false));

        // A table's advisor builds its table of hands now, below the frames, rather than in the table's first
        // rounds; the code of those rounds is compiled in the background from the app's first frame on.
        var ahead = load.Scene.FindComponents<TableAdvisor>().Select(advisor => advisor.PrepareAsync()).ToList();
        if (Host.Services.Find<FirstRoundsWarmUp>()?.Running is { } warmUp)
        {
            ahead.Add(warmUp);
        }

        var waited = 0f;
        while ((!text.FinishPrepared() || !ahead.TrueForAll(task => task.IsCompleted)) && waited < TextPreparationLimitSeconds)
        {
            waited += Host.Time.DeltaTime;
            yield return null;
        }

        Release();
    }

    private void Release()
    {
        if (heldLoad is { } load)
        {
            heldLoad = null;
            load.AllowActivation = true;
        }
    }

    private IEnumerator RotateTips()
    {
        if (hintsAndTips.Count == 0)
        {
            if (hintsAndTipsText != null)
            {
                hintsAndTipsText.Text = string.Empty;
            }

            yield break;
        }

        while (true)
        {
            var tip = hintsAndTips[random.Next(hintsAndTips.Count)];
            if (hintsAndTipsText != null)
            {
                hintsAndTipsText.Text = tip.text;
            }

            if (tip.durationInSecs <= 0)
            {
                yield return null;
            }
            else
            {
                yield return Wait.Seconds(tip.durationInSecs);
            }
        }
    }

    /// <summary>
    /// A scene that cannot be built (a damaged rule set, say) must not leave the player on the loading screen:
    /// its error is shown in the overlay and the app goes back to the main menu, or stays here when the menu
    /// itself is what failed, since there is nowhere better to go.
    /// </summary>
    private void ReportFailedLoad(LoadingManager loader, SceneLoad load)
    {
        Host.Services.Find<CommonCanvas>()?.ShowError($"{DescribeScene(load.SceneName)} could not be opened: {load.Error}");
        if (load.SceneName != MainMenuSceneBuilder.SceneName)
        {
            loader.MainMenu();
        }
    }

    private static string DescribeScene(string name) => name switch
    {
        GameSceneBuilder.SceneName => "The table",
        MainMenuSceneBuilder.SceneName => "The main menu",
        _ => "The scene \"" + name + "\"",
    };

    private IEnumerator LoadInBackground()
    {
        var loader = Host.Services.Find<LoadingManager>();
        if (loader == null)
        {
            Log.Error("LoadingCanvas: there is no LoadingManager, so there is no scene to load.");
            yield break;
        }

        if (string.IsNullOrEmpty(loader.sceneName) && loader.sceneIndex < 0)
        {
            // Nothing was ever asked for (the loading scene opened on its own): the menu is where the app goes.
            loader.sceneName = MainMenuSceneBuilder.SceneName;
            loader.sceneMode = LoadSceneMode.Single;
        }

        var mode = loader.sceneMode;
        try
        {
            loadingProcess = string.IsNullOrEmpty(loader.sceneName)
                ? Host.Scenes.LoadSceneAsync(loader.sceneIndex, mode)
                : Host.Scenes.LoadSceneAsync(loader.sceneName, mode);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or KeyNotFoundException)
        {
            // The loading scene stays: there is nothing else to show.
            var target = string.IsNullOrEmpty(loader.sceneName) ? "number " + loader.sceneIndex : "\"" + loader.sceneName + "\"";
            Log.Error($"LoadingCanvas: the scene {target} cannot be loaded: {e.Message}");
            yield break;
        }

        if (mode == LoadSceneMode.Single && Host.Services.Find<ITextPreparer>() is { } text)
        {
            heldLoad = loadingProcess;
            heldLoad.AllowActivation = false;
            StartRoutine(PrepareTextThenActivate(heldLoad, text));
        }

        var shownProgress = 0f;
        while (true)
        {
            var progress = loadingProcess.Progress;
            if (!MathTools.Approximately(progress, shownProgress))
            {
                if (progressbar != null)
                {
                    progressbar.Value = progress;
                }

                shownProgress = progress;
            }

            if (loadingProcess.IsFailed)
            {
                ReportFailedLoad(loader, loadingProcess);
                yield break;
            }

            var done = mode == LoadSceneMode.Single ? progress >= SingleLoadReadyProgress : loadingProcess.IsDone;
            if (done)
            {
                yield break;
            }

            yield return null;
        }
    }
}
