namespace Kestrune.Engine.Input;

/// <summary>
/// The host's input: once per frame, before anything else looks at input, it starts a new
/// <see cref="InputState"/>, lets the <see cref="IInputSource"/> fill it and runs the enabled input actions.
/// One per host, found with <see cref="Of"/>. The source is the host's registered <see cref="IInputSource"/>;
/// a headless host without one gets a <see cref="HeadlessInput"/>, registered so tests can reach it.
/// </summary>
public sealed class InputSystem : IFrameHook
{
    private readonly GameHost host;
    private readonly List<InputAction> enabledActions = new();
    private bool warnedAboutMissingSource;

    private InputSystem(GameHost host)
    {
        this.host = host;
    }

    /// <summary>This frame's keys, characters and mouse.</summary>
    public InputState State { get; } = new();

    public IInputSource Source
    {
        get
        {
            if (host.Services.TryGet<IInputSource>(out var source))
            {
                return source;
            }

            if (!host.Backend.IsHeadless && !warnedAboutMissingSource)
            {
                warnedAboutMissingSource = true;
                Log.Warning("No input source is registered for the window; keyboard and mouse are ignored.");
            }

            var headless = new HeadlessInput();
            host.Services.Set<IInputSource>(headless);
            return headless;
        }
    }

    /// <summary>The system clipboard's text (empty when it holds none).</summary>
    public string ClipboardText
    {
        get => Source.GetClipboardText() ?? string.Empty;
        set => Source.SetClipboardText(value ?? string.Empty);
    }

    internal IReadOnlyList<InputAction> EnabledActions => enabledActions;

    /// <summary>The host's input system, created and put first among the host's frame hooks on first use.</summary>
    public static InputSystem Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!host.Services.TryGet<InputSystem>(out var system))
        {
            system = new InputSystem(host);
            host.Services.Set(system);
            host.Hooks.Insert(0, system);
        }

        return system;
    }

    public void BeforeUpdate(GameHost frameHost)
    {
        State.BeginFrame();
        Source.Poll(State);
        foreach (var action in enabledActions.ToArray())
        {
            if (action.Enabled)
            {
                action.Evaluate(State, frameHost.Time.FrameCount);
            }
        }
    }

    public void AfterUpdate(GameHost frameHost)
    {
    }

    public void Render(GameHost frameHost)
    {
    }

    internal void Register(InputAction action)
    {
        if (!enabledActions.Contains(action))
        {
            enabledActions.Add(action);
        }
    }

    internal void Unregister(InputAction action) => enabledActions.Remove(action);
}
