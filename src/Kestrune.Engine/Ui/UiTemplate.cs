namespace Kestrune.Engine.Ui;

/// <summary>
/// A reusable element: a small factory function that builds one element under a parent, and the hidden
/// prototype it built first, which carries this mark so a scene shows where its templates are.
/// <see cref="Instantiate"/> calls the same function again, so every copy has exactly the objects, components
/// and references its builder gives it, each of its own, and nothing is copied behind the builder's back.
/// </summary>
public sealed class UiTemplate : Component
{
    private Func<SceneObject, SceneObject>? build;

    /// <summary>
    /// Builds the prototype with <paramref name="build"/> under <paramref name="parent"/>, hides it and marks it
    /// as the template whose copies <paramref name="build"/> makes. The function returns the element's root.
    /// </summary>
    public static UiTemplate Create(SceneObject parent, Func<SceneObject, SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(build);
        var prototype = build(parent);
        prototype.SetActive(false);
        return prototype.AddComponent<UiTemplate>(t => t.build = build);
    }

    /// <summary>Builds a new, shown element under <paramref name="parent"/>, without the template mark.</summary>
    public SceneObject Instantiate(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (build == null)
        {
            throw new InvalidOperationException($"Template '{Object.Name}' has no function that builds its elements; make it with UiTemplate.Create.");
        }

        var element = build(parent);
        element.SetActive(true);
        return element;
    }

    /// <summary>Instantiates and returns the component of type <typeparamref name="T"/> on the new element's root.</summary>
    public T Instantiate<T>(SceneObject parent)
        where T : Component =>
        Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template '{Object.Name}' has no {typeof(T).Name} on its root.");
}
