namespace Kestrune.Engine.Core;

/// <summary>A scene: a named set of root objects that is loaded, activated and unloaded as one.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(GameHost host, string name, int buildIndex)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The scene's registration number; -1 for the scene of objects kept across scenes.</summary>
    public int BuildIndex { get; }

    public GameHost Host { get; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <summary>True once the scene's objects have been woken; objects built before wait for it.</summary>
    public bool IsActivated { get; internal set; }

    public bool IsUnloaded { get; internal set; }

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var scene = parent?.Scene ?? this;
        var created = new SceneObject(scene, name);
        if (parent != null)
        {
            created.SetParentOnCreation(parent);
        }
        else
        {
            scene.roots.Add(created);
        }

        Host.RequestRedraw();
        return created;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the scene's active objects.</summary>
    public IEnumerable<T> FindComponents<T>(bool includeInactive = false)
        where T : class => roots.ToArray().SelectMany(r => r.GetComponentsInChildren<T>(includeInactive));

    /// <summary>Finds an object by its path of names from a root, such as "Canvas/Panel/Button".</summary>
    public SceneObject? FindObject(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }

        var root = roots.FirstOrDefault(r => r.Name == parts[0] && !r.IsDestroyed);
        return root == null || parts.Length == 1 ? root : root.FindChild(parts[1]);
    }

    internal void AddRoot(SceneObject root) => roots.Add(root);

    internal void RemoveRoot(SceneObject root) => roots.Remove(root);

    internal void DestroyAll()
    {
        foreach (var root in roots.ToArray())
        {
            root.Destroy();
        }

        roots.Clear();
    }

    public override string ToString() => Name;
}
