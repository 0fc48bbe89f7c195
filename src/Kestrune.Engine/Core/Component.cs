using System.Collections;

namespace Kestrune.Engine.Core;

/// <summary>
/// A piece of behaviour attached to a scene object. The host calls its steps: <see cref="Awake"/> when it
/// is created in an active object of a started scene, <see cref="OnEnable"/>/<see cref="OnDisable"/> when it
/// becomes active or inactive, <see cref="Start"/> before its first frame, <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame, <see cref="OnDestroy"/> when it is destroyed.
/// </summary>
public abstract class Component
{
    /// <summary>Gates this component's own diagnostic lines.</summary>
    public bool debugLogEnabled;

    private bool enabled = true;

    public SceneObject Object { get; internal set; } = null!;

    public GameHost Host => Object.Host;

    public FrameClock Time => Host.Time;

    public bool IsDestroyed { get; private set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (IsDestroyed)
            {
                return;
            }

            if (value)
            {
                Object.Host?.ActivateComponent(this);
            }
            else if (IsLive)
            {
                IsLive = false;
                OnDisable();
            }
        }
    }

    /// <summary>True while the component is awake, enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsLive && !IsDestroyed;

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    /// <summary>OnEnable has run and OnDisable has not run since.</summary>
    internal bool IsLive { get; set; }

    /// <summary>Starts a routine owned by this component; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var started = new Routine(this, routine);
        if (IsDestroyed || !Object.ActiveInHierarchy)
        {
            Log.Warning($"{GetType().Name} on '{Object.Name}' cannot start a routine while it is inactive.");
            started.Stop();
            return started;
        }

        Host.AddRoutine(started);
        started.Advance(Host);
        return started;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Host?.StopRoutinesOf(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of frame time.</summary>
    public DelayedCall CallAfter(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var call = new DelayedCall(this, Host.Time.TotalTime + seconds, action);
        Host.AddDelayedCall(call);
        return call;
    }

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelDelayedCalls() => Host?.CancelDelayedCallsOf(this);

    /// <summary>Removes this component from its object.</summary>
    public void Destroy() => Object.RemoveComponent(this);

    protected void LogDebug(string message)
    {
        if (debugLogEnabled)
        {
            Log.Info(message);
        }
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    // The host calls the steps through these, so components in any assembly override plain protected members.
    internal void RunAwake() => Awake();

    internal void RunOnEnable() => OnEnable();

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunOnDisable() => OnDisable();

    /// <summary>Runs OnDisable and OnDestroy as the object or component goes away.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (IsLive)
        {
            IsLive = false;
            OnDisable();
        }

        IsDestroyed = true;
        Host?.StopRoutinesOf(this);
        Host?.CancelDelayedCallsOf(this);
        if (IsAwake)
        {
            OnDestroy();
        }
    }
}
