/*
 * Builds the object tree of a scene and keeps its links, active states and components in step. An
 * object without a parent is listed in its scene's roots, any other in its parent's children, and
 * creation, moving and destruction maintain that placement. Changes to the active flag or the
 * parent compare the effective state before and after, and notify the host only when it differs.
 * Added components are handed to the host for activation, while destruction runs through the
 * subtree before the top object is unlinked.
 */
namespace Kestrune.Engine.Core;

/// <summary>
/// An object of a scene: a name, a place in the object tree, an active flag and its components.
/// An inactive object switches off its whole subtree.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    /// <summary>
    /// The object's own flag only; it keeps its value while an inactive ancestor switches the
    /// object off.
    /// </summary>
    private bool activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public string Name { get; set; }

    public Scene Scene { get; private set; }

    public GameHost Host => Scene.Host;

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Computed by walking up the parents on each read, so one inactive or destroyed ancestor makes
    /// the result false.
    /// </summary>
    public bool ActiveInHierarchy => !IsDestroyed && activeSelf && (Parent == null || Parent.ActiveInHierarchy);

    public bool IsDestroyed { get; private set; }

    /// <summary>The names from the root to this object, joined by '/'.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public SceneObject CreateChild(string name) => Scene.CreateObject(name, this);

    /// <summary>
    /// Links a new object without the detaching and notification of SetParent: it is in no roots
    /// list yet and has no components to wake. The caller passes the parent's own scene to the
    /// constructor, so both ends agree.
    /// </summary>
    internal void SetParentOnCreation(SceneObject parent)
    {
        Parent = parent;
        parent.children.Add(this);
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        // Read before the flag changes, since the effective state also depends on the ancestors.
        // Under an inactive parent both readings are false, so the flag is stored but the host is
        // not told.
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Host.ActiveStateChanged(this, isActive);
        }

        Host.RequestRedraw();
    }

    /// <summary>Adds a component; <paramref name="init"/> sets its fields before it wakes up.</summary>
    public T AddComponent<T>(Action<T>? init = null)
        where T : Component, new()
    {
        var component = new T();
        AddComponent(component, init);
        return component;
    }

    public T AddComponent<T>(T component, Action<T>? init = null)
        where T : Component
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        // The owner is set before init runs, so init can already reach the object, its scene and
        // its other components. Activation comes last and sees the fields init has set.
        component.Object = this;
        components.Add(component);
        init?.Invoke(component);
        Host.ActivateComponent(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>
    /// Evaluated lazily over the component list itself, so the filter applies as the caller
    /// enumerates.
    /// </summary>
    public IEnumerable<T> GetComponents<T>()
        where T : class => components.Where(c => !c.IsDestroyed).OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>The components of this object and its descendants, depth first in tree order.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // With includeInactive false, an inactive object ends the search for its whole subtree.
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            yield break;
        }

        foreach (var component in GetComponents<T>())
        {
            yield return component;
        }

        // Iterates over a copy, so the caller may add, move or destroy children between results.
        foreach (var child in children.ToArray())
        {
            foreach (var found in child.GetComponentsInChildren<T>(includeInactive))
            {
                yield return found;
            }
        }
    }

    /// <summary>Finds a descendant by a path of names such as "Panel/OkButton".</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        // Each name is matched against direct children only, taking the first live match without
        // trying later namesakes. A path with no names, such as "" or "/", returns this object.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current == null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>Moves the object under another parent (or to the scene's roots), keeping its components.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (ReferenceEquals(parent, Parent) || IsDestroyed)
        {
            return;
        }

        // Walks from the new parent up to its root; meeting this object there would close a cycle
        // and make the recursive walks endless. It runs before anything is changed, so a refused
        // move leaves the tree intact.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"Cannot put '{Name}' under its own descendant.");
            }
        }

        var wasActive = ActiveInHierarchy;
        // Must come before Parent and Scene change, because it uses both to find the list that
        // holds this object.
        Detach();
        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            MoveToScene(parent.Scene);
        }
        else
        {
            Scene.AddRoot(this);
        }

        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Host.ActiveStateChanged(this, isActive);
        }

        Host.RequestRedraw();
    }

    /// <summary>Keeps this root object, with its subtree, alive across scene changes.</summary>
    public void KeepAcrossScenes()
    {
        if (Parent != null)
        {
            Log.Warning($"'{Name}' is not a root object; its root is kept across scenes instead.");
            Root.KeepAcrossScenes();
            return;
        }

        var persistent = Host.Scenes.PersistentScene;
        if (ReferenceEquals(Scene, persistent))
        {
            return;
        }

        // The old scene has to be left first: after MoveToScene the Scene property already names
        // the persistent one, and the old scene would still list this object and destroy it on
        // unloading.
        Scene.RemoveRoot(this);
        MoveToScene(persistent);
        persistent.AddRoot(this);

        // An object kept while its own scene is still being built wakes now, in the always-started scene.
        Host.ActiveStateChanged(this, ActiveInHierarchy);
    }

    public SceneObject Root => Parent == null ? this : Parent.Root;

    /// <summary>Destroys the object, its children and its components at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        var host = Host;
        // The tree is destroyed while still linked, so components can reach their parent and scene
        // as they go. Only the top object is then detached.
        DestroyTree();
        Detach();
        host.RequestRedraw();
    }

    /// <summary>
    /// Does nothing for a component that this object does not hold.
    /// </summary>
    internal void RemoveComponent(Component component)
    {
        if (components.Contains(component))
        {
            component.DestroyNow();
            components.Remove(component);
            Host.RequestRedraw();
        }
    }

    /// <summary>
    /// Works bottom-up: descendants go before this object's own components. Both loops use copies,
    /// so the lists may change during the calls.
    /// </summary>
    private void DestroyTree()
    {
        foreach (var child in children.ToArray())
        {
            child.DestroyTree();
        }

        foreach (var component in components.ToArray())
        {
            component.DestroyNow();
        }

        IsDestroyed = true;
    }

    private void Detach()
    {
        if (Parent != null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    /// <summary>
    /// Updates the scene reference of the whole subtree but no roots list; callers handle that for
    /// the top object.
    /// </summary>
    private void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in children)
        {
            child.MoveToScene(scene);
        }
    }
}
