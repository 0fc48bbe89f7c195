namespace Kestrune.Engine.Input;

/// <summary>
/// A named button action with key or mouse bindings. While enabled on a host, the input system checks it
/// every frame: when a bound control goes down it raises <see cref="Started"/> and then
/// <see cref="Performed"/>; when the last held control goes up, <see cref="Canceled"/>. A handler that
/// should act once per press acts on the performed phase.
/// </summary>
public sealed class InputAction
{
    private readonly List<InputBinding> bindings = new();
    private InputSystem? system;

    public InputAction(string name, params string[] bindingPaths)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        foreach (var path in bindingPaths)
        {
            AddBinding(path);
        }
    }

    public string Name { get; }

    public IReadOnlyList<InputBinding> Bindings => bindings;

    public bool Enabled => system != null;

    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    /// <summary>The frame number in which the action was last performed (-1 before it ever was).</summary>
    public long LastPerformedFrame { get; private set; } = -1;

    public event Action<InputActionContext>? Started;

    public event Action<InputActionContext>? Performed;

    public event Action<InputActionContext>? Canceled;

    /// <summary>Adds a binding such as "&lt;Keyboard&gt;/f12"; a malformed path fails at once with a message naming it.</summary>
    public InputAction AddBinding(string path)
    {
        bindings.Add(InputBinding.Parse(path));
        return this;
    }

    /// <summary>Starts listening on <paramref name="host"/>'s input; enabling again on the same host does nothing.</summary>
    public void Enable(GameHost host)
    {
        var target = InputSystem.Of(host);
        if (ReferenceEquals(system, target))
        {
            return;
        }

        system?.Unregister(this);
        system = target;
        system.Register(this);
        Phase = InputActionPhase.Waiting;
    }

    /// <summary>Stops listening; a held control is cancelled first so a handler never sees a press without its end.</summary>
    public void Disable()
    {
        if (system == null)
        {
            return;
        }

        var wasActive = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        system.Unregister(this);
        system = null;
        if (wasActive)
        {
            Phase = InputActionPhase.Canceled;
            Canceled?.Invoke(new InputActionContext(this, InputActionPhase.Canceled));
        }

        Phase = InputActionPhase.Disabled;
    }

    internal void Evaluate(InputState state, long frame)
    {
        var pressed = false;
        var held = false;
        foreach (var binding in bindings)
        {
            pressed |= binding.WasPressed(state);
            held |= binding.IsHeld(state);
        }

        if (pressed)
        {
            Phase = InputActionPhase.Started;
            Started?.Invoke(new InputActionContext(this, InputActionPhase.Started));
            if (!Enabled)
            {
                return;
            }

            Phase = InputActionPhase.Performed;
            LastPerformedFrame = frame;
            Performed?.Invoke(new InputActionContext(this, InputActionPhase.Performed));
            if (!Enabled || held)
            {
                return;
            }
        }

        if (Phase == InputActionPhase.Performed && !held)
        {
            Phase = InputActionPhase.Canceled;
            Canceled?.Invoke(new InputActionContext(this, InputActionPhase.Canceled));
            if (Enabled)
            {
                Phase = InputActionPhase.Waiting;
            }
        }
    }
}
