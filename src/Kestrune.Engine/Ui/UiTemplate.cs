using System.Collections;
using System.Reflection;

namespace Kestrune.Engine.Ui;

/// <summary>
/// Marks an object as a reusable element: <see cref="Instantiate"/> copies its subtree as a new, shown
/// element under a parent. The template itself is usually kept hidden. <see cref="Copy"/> copies any subtree.
/// A copy gets new objects with the same names, active flags and components; component fields are copied,
/// and references into the copied subtree (objects, components, lists of them) point at the copies.
/// Fields marked <see cref="NotCopiedAttribute"/> hold per-instance state and start fresh.
/// </summary>
public sealed class UiTemplate : Component
{
    /// <summary>Copies the template's subtree under <paramref name="parent"/> as a shown element without the template mark.</summary>
    public SceneObject Instantiate(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return Copy(Object, parent, activeRoot: true, skipTemplateMark: true);
    }

    /// <summary>Instantiates and returns the component of type <typeparamref name="T"/> on the copy's root.</summary>
    public T Instantiate<T>(SceneObject parent)
        where T : Component =>
        Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template '{Object.Name}' has no {typeof(T).Name} on its root.");

    /// <summary>Copies <paramref name="source"/>'s subtree under <paramref name="parent"/> (a root of the source's scene when null), keeping its active flags.</summary>
    public static SceneObject Copy(SceneObject source, SceneObject? parent) =>
        Copy(source, parent, activeRoot: source.ActiveSelf, skipTemplateMark: false);

    private static SceneObject Copy(SceneObject source, SceneObject? parent, bool activeRoot, bool skipTemplateMark)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot copy the destroyed object '{source.Name}'.");
        }

        for (var p = parent; p != null; p = p.Parent)
        {
            if (ReferenceEquals(p, source))
            {
                throw new InvalidOperationException($"Cannot copy '{source.Name}' into its own subtree.");
            }
        }

        var objects = new List<(SceneObject Source, SceneObject Copy)>();
        var root = parent != null ? parent.CreateChild(source.Name) : source.Scene.CreateObject(source.Name);

        // Built while hidden, so no component wakes before every field of the copy is in place.
        root.SetActive(false);
        objects.Add((source, root));
        CopyChildren(source, root, objects);

        var objectMap = objects.ToDictionary(o => o.Source, o => o.Copy);
        var components = new List<(Component Source, Component Copy, SceneObject Owner)>();
        foreach (var (original, copy) in objects)
        {
            foreach (var component in original.Components)
            {
                if (component.IsDestroyed || (skipTemplateMark && component is UiTemplate && ReferenceEquals(original, source)))
                {
                    continue;
                }

                var instance = (Component)(Activator.CreateInstance(component.GetType(), nonPublic: true)
                    ?? throw new InvalidOperationException($"{component.GetType().Name} cannot be copied: it has no parameterless constructor."));
                components.Add((component, instance, copy));
            }
        }

        var componentMap = components.ToDictionary(c => c.Source, c => c.Copy);
        foreach (var (original, copy, _) in components)
        {
            CopyFields(original, copy, objectMap, componentMap);
        }

        foreach (var (original, copy, owner) in components)
        {
            owner.AddComponent(copy);
            if (!original.Enabled)
            {
                copy.Enabled = false;
            }
        }

        root.SetActive(activeRoot);
        return root;
    }

    private static void CopyChildren(SceneObject source, SceneObject copy, List<(SceneObject, SceneObject)> objects)
    {
        foreach (var child in source.Children)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            var childCopy = copy.CreateChild(child.Name);
            childCopy.SetActive(child.ActiveSelf);
            objects.Add((child, childCopy));
            CopyChildren(child, childCopy, objects);
        }
    }

    private static void CopyFields(Component source, Component copy, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        copy.debugLogEnabled = source.debugLogEnabled;
        for (var type = source.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(NotCopiedAttribute), inherit: false))
                {
                    continue;
                }

                field.SetValue(copy, Remap(field.GetValue(source), objects, components));
            }
        }
    }

    private static object? Remap(object? value, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject sceneObject:
                return objects.GetValueOrDefault(sceneObject, sceneObject);
            case Component component:
                return components.GetValueOrDefault(component, component);
            case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (var i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(Remap(array.GetValue(i), objects, components), i);
                    }

                    return copy;
                }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    // A list is never shared between a template and its copies: each copy edits its own.
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                    {
                        copy.Add(Remap(item, objects, components));
                    }

                    return copy;
                }

            default:
                return value;
        }
    }
}
