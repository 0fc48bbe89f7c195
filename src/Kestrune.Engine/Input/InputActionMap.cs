namespace Kestrune.Engine.Input;

/// <summary>A named group of actions enabled and disabled together (for example the map "Screenshot").</summary>
public sealed class InputActionMap
{
    private readonly List<InputAction> actions = new();

    public InputActionMap(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<InputAction> Actions => actions;

    public bool Enabled => actions.Count > 0 && actions.All(a => a.Enabled);

    /// <summary>The action called <paramref name="actionName"/>; an unknown name fails with a message naming the map and the action.</summary>
    public InputAction this[string actionName] =>
        FindAction(actionName) ?? throw new KeyNotFoundException($"Input action map \"{Name}\" has no action \"{actionName}\".");

    /// <summary>Adds an action with its bindings; names are unique within a map.</summary>
    public InputAction AddAction(string actionName, params string[] bindingPaths)
    {
        if (FindAction(actionName) != null)
        {
            throw new ArgumentException($"Input action map \"{Name}\" already has an action \"{actionName}\".", nameof(actionName));
        }

        var action = new InputAction(actionName, bindingPaths);
        actions.Add(action);
        return action;
    }

    public InputAction? FindAction(string actionName) => actions.FirstOrDefault(a => a.Name == actionName);

    public void Enable(GameHost host)
    {
        foreach (var action in actions)
        {
            action.Enable(host);
        }
    }

    public void Disable()
    {
        foreach (var action in actions)
        {
            action.Disable();
        }
    }
}
