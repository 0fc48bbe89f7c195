namespace Kestrune.Engine.Core;

/// <summary>
/// A background scene load. Progress runs from 0 to 0.9 while the scene is built over frames; the scene
/// activates when <see cref="AllowActivation"/> is set, after which the load is done and progress is 1.
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName, LoadSceneMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool AllowActivation { get; set; } = true;

    /// <summary>Why the scene could not be built (its builder failed), or null while the load goes well.</summary>
    public string? Error { get; internal set; }

    /// <summary>True when the builder failed: the load is over, and the scene will never activate.</summary>
    public bool IsFailed => Error != null;

    /// <summary>The scene being built; set from the first step on.</summary>
    public Scene? Scene { get; internal set; }

    internal IEnumerator<float>? Steps { get; set; }

    internal bool IsBuilt { get; set; }
}
