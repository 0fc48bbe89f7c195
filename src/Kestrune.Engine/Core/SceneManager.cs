namespace Kestrune.Engine.Core;

/// <summary>
/// Registers scenes by name and number, loads them singly or additively, at once or in the background
/// over frames, and tells listeners when a scene was loaded or unloaded.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost host;
    private readonly List<(string Name, Func<Scene, IEnumerable<float>> Build)> registered = new();
    private readonly List<Scene> loaded = new();
    private readonly List<SceneLoad> backgroundLoads = new();
    private readonly List<(int Index, LoadSceneMode Mode)> pendingLoads = new();

    internal SceneManager(GameHost host)
    {
        this.host = host;
        PersistentScene = new Scene(host, "KeptAcrossScenes", -1) { IsActivated = true };
    }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>Holds the objects that survive scene changes.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The scene that was loaded last in single mode (or the first one loaded).</summary>
    public Scene? ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public int RegisteredCount => registered.Count;

    /// <summary>Registers a scene whose builder does all its work in one go.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Register(name, scene => BuildAtOnce(scene, build));
    }

    /// <summary>Registers a scene whose builder works in steps, yielding its progress (0..1) after each.</summary>
    public void Register(string name, Func<Scene, IEnumerable<float>> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (GetBuildIndex(name) >= 0)
        {
            throw new InvalidOperationException($"A scene named '{name}' is registered already.");
        }

        registered.Add((name, build));
    }

    public int GetBuildIndex(string name) => registered.FindIndex(r => r.Name == name);

    public string? GetSceneName(int buildIndex) =>
        buildIndex >= 0 && buildIndex < registered.Count ? registered[buildIndex].Name : null;

    /// <summary>
    /// Loads a scene completely. Outside a frame it happens at once; during a frame it happens at the
    /// frame's end, so the objects running this frame are not destroyed under their own feet.
    /// </summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(RequireIndex(name), mode);

    public void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        RequireName(buildIndex);
        if (host.IsInFrame)
        {
            pendingLoads.Add((buildIndex, mode));
            return;
        }

        LoadNow(buildIndex, mode);
    }

    /// <summary>Starts a background load that builds one step per frame.</summary>
    public SceneLoad LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        LoadSceneAsync(RequireIndex(name), mode);

    public SceneLoad LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var load = new SceneLoad(RequireName(buildIndex), mode);
        var scene = new Scene(host, load.SceneName, buildIndex);
        load.Scene = scene;
        try
        {
            load.Steps = registered[buildIndex].Build(scene).GetEnumerator();
        }
        catch (Exception e)
        {
            // A builder that fails before its first step fails the load like one that fails later.
            Fail(load, e);
            return load;
        }

        backgroundLoads.Add(load);
        return load;
    }

    /// <summary>Runs the loads requested during the frame and one step of each background load.</summary>
    internal void ProcessPending()
    {
        var loads = pendingLoads.ToArray();
        pendingLoads.Clear();
        foreach (var (index, mode) in loads)
        {
            LoadNow(index, mode);
        }

        foreach (var load in backgroundLoads.ToArray())
        {
            StepBackgroundLoad(load);
        }
    }

    internal void UnloadAll()
    {
        foreach (var scene in loaded.ToArray())
        {
            Unload(scene);
        }

        PersistentScene.DestroyAll();
        backgroundLoads.Clear();
        pendingLoads.Clear();
    }

    private void StepBackgroundLoad(SceneLoad load)
    {
        if (!load.IsBuilt)
        {
            bool more;
            try
            {
                more = load.Steps!.MoveNext();
            }
            catch (Exception e)
            {
                backgroundLoads.Remove(load);
                Fail(load, e);
                return;
            }

            if (more)
            {
                load.Progress = Math.Clamp(load.Steps.Current, 0f, 1f) * 0.9f;
                return;
            }

            load.IsBuilt = true;
            load.Progress = 0.9f;
            return;
        }

        if (!load.AllowActivation)
        {
            return;
        }

        backgroundLoads.Remove(load);
        Activate(load.Scene!, load.Mode);
        load.Progress = 1f;
        load.IsDone = true;
    }

    private static void Fail(SceneLoad load, Exception e)
    {
        Log.Error($"Building scene '{load.SceneName}' failed: {e}");
        load.Scene!.DestroyAll();
        load.Error = e.Message;
    }

    private void LoadNow(int buildIndex, LoadSceneMode mode)
    {
        var scene = new Scene(host, registered[buildIndex].Name, buildIndex);
        foreach (var _ in registered[buildIndex].Build(scene))
        {
        }

        Activate(scene, mode);
    }

    private void Activate(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in loaded.ToArray())
            {
                Unload(old);
            }
        }

        loaded.Add(scene);
        if (mode == LoadSceneMode.Single || ActiveScene == null)
        {
            ActiveScene = scene;
        }

        scene.IsActivated = true;
        foreach (var root in scene.RootObjects.ToArray())
        {
            host.ActiveStateChanged(root, root.ActiveInHierarchy);
        }

        host.RequestRedraw();
        SceneLoaded?.Invoke(scene, mode);
    }

    private void Unload(Scene scene)
    {
        scene.DestroyAll();
        scene.IsUnloaded = true;
        loaded.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
        {
            ActiveScene = loaded.Count > 0 ? loaded[^1] : null;
        }

        SceneUnloaded?.Invoke(scene);
    }

    private int RequireIndex(string name)
    {
        var index = GetBuildIndex(name);
        if (index < 0)
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }

        return index;
    }

    private string RequireName(int buildIndex) =>
        GetSceneName(buildIndex) ?? throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene has this build number.");

    private static IEnumerable<float> BuildAtOnce(Scene scene, Action<Scene> build)
    {
        build(scene);
        yield return 1f;
    }
}
