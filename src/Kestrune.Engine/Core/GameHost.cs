/*
 * Drives one frame at a time over a snapshot of the live components, in a fixed order: hooks
 * before, starts, updates, routines, due delayed calls, late updates, hooks after, drawing,
 * end-of-frame routines, and then scene loads. Run and the Step methods differ only in when they
 * stop calling RunFrame. Routines and delayed calls sit in shared lists where stopping or
 * cancelling only marks an entry; a sweep after the resuming or firing pass removes it. Separately
 * from the loop, ActivateComponent and ActiveStateChanged run the awake, enable and disable steps
 * when objects change state.
 */
namespace Kestrune.Engine.Core;

/// <summary>
/// Runs the frame loop: reads the backend's frame, lets the frame hooks dispatch input, starts and updates
/// the components, resumes routines and due delayed calls, renders when something asked for it, and
/// performs the scene loads requested during the frame.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly List<Routine> routines = new();
    private readonly List<DelayedCall> delayedCalls = new();
    /// <summary>
    /// Filled once per frame and emptied at its end; a component activated after the collection
    /// gets its start and first update in the next frame.
    /// </summary>
    private readonly List<Component> frameComponents = new();
    private bool disposed;

    public GameHost(IHostBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Scenes = new SceneManager(this);
        // Makes the first frame draw even if nothing has asked for it.
        RedrawRequested = true;
    }

    public IHostBackend Backend { get; }

    public FrameClock Time { get; } = new();

    public SceneManager Scenes { get; }

    public ServiceRegistry Services { get; } = new();

    /// <summary>Systems outside the component tree that take part in every frame (input dispatch, drawing).</summary>
    public List<IFrameHook> Hooks { get; } = new();

    public bool QuitRequested { get; private set; }

    /// <summary>True while a frame is running; scene loads asked for then wait for the frame's end.</summary>
    public bool IsInFrame { get; private set; }

    /// <summary>True when the next frame must be drawn fresh.</summary>
    public bool RedrawRequested { get; private set; }

    /// <summary>Asks for a fresh frame: something visible changed.</summary>
    public void RequestRedraw() => RedrawRequested = true;

    public void Quit() => QuitRequested = true;

    /// <summary>Runs frames until the window is closed or <see cref="Quit"/> is called.</summary>
    public void Run()
    {
        while (!QuitRequested && !Backend.CloseRequested)
        {
            RunFrame();
        }
    }

    public void StepFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        // The slack absorbs float rounding in the summed steps: 100 steps of 0.01f add up to about
        // 0.99999998, which would otherwise cost a 101st frame for one second. The loop tests
        // afterwards, so even zero seconds runs one frame.
        var end = Time.TotalTime + seconds - 1e-5;
        do
        {
            RunFrame();
        }
        while (Time.TotalTime < end);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        // The condition is tested before each frame, so one that already holds costs no frame; the
        // test after the loop covers the last frame run.
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame();
        }

        return condition();
    }

    /// <summary>Times the parts of each frame when the environment asks for it (<see cref="FrameParts"/>).</summary>
    public FrameParts? PartTimer { get; set; } = FrameParts.FromEnvironment();

    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // A local keeps the calls in this method on one timer even if a callback replaces
        // PartTimer during the frame.
        var timer = PartTimer;
        timer?.Begin();
        IsInFrame = true;
        var rendered = false;
        try
        {
            Time.Advance(Backend.BeginFrame());
            timer?.Part("window's begin");
            // Iterates over a copy, so a hook may add or remove hooks; the change shows from the
            // next pass over the list.
            foreach (var hook in Hooks.ToArray())
            {
                var started = timer is null ? 0 : FrameParts.Now();
                hook.BeforeUpdate(this);
                timer?.Piece(hook.GetType().Name + " before", started);
            }

            timer?.Part("hooks before");
            CollectLiveComponents();
            foreach (var component in frameComponents)
            {
                // Checked again although the snapshot held only active components, because an
                // earlier start may have disabled this one.
                if (!component.IsStarted && component.IsActiveAndEnabled)
                {
                    var started = timer is null ? 0 : FrameParts.Now();
                    // Set before the call, so a start that throws is not run a second time.
                    component.IsStarted = true;
                    component.RunStart();
                    timer?.Piece(component.GetType().Name + " start", started);
                }
            }

            timer?.Part("starts");
            foreach (var component in frameComponents)
            {
                if (component.IsStarted && component.IsActiveAndEnabled)
                {
                    var started = timer is null ? 0 : FrameParts.Now();
                    component.RunUpdate();
                    timer?.Piece(component.GetType().Name + " update", started);
                }
            }

            timer?.Part("updates");
            ResumeRoutines();
            FireDueDelayedCalls();
            timer?.Part("routines");

            foreach (var component in frameComponents)
            {
                if (component.IsStarted && component.IsActiveAndEnabled)
                {
                    var started = timer is null ? 0 : FrameParts.Now();
                    component.RunLateUpdate();
                    timer?.Piece(component.GetType().Name + " late update", started);
                }
            }

            foreach (var hook in Hooks.ToArray())
            {
                var started = timer is null ? 0 : FrameParts.Now();
                hook.AfterUpdate(this);
                timer?.Piece(hook.GetType().Name + " after", started);
            }

            timer?.Part("late updates and hooks after");
            if (RedrawRequested)
            {
                Render();
                rendered = true;
            }

            // Runs whether or not the frame was drawn, so these routines do not depend on a redraw
            // request.
            ResumeEndOfFrameRoutines();
            timer?.Part("drawing");
        }
        finally
        {
            // Also runs when a step throws; otherwise IsInFrame would stay true and later scene
            // loads would keep waiting.
            frameComponents.Clear();
            IsInFrame = false;
        }

        Scenes.ProcessPending();
        timer?.Part("scene loads");
        Backend.EndFrame(rendered);
        timer?.End(Backend is Backends.Desktop.RaylibBackend window ? window.LastFrameBusySeconds : 0.0);
    }

    /// <summary>Draws a fresh frame now, whether or not a redraw was requested (a screen capture needs one).</summary>
    public void Render()
    {
        // Cleared before the hooks draw, so a request made while drawing survives and causes
        // another draw next frame.
        RedrawRequested = false;
        Backend.BeginRender();
        foreach (var hook in Hooks.ToArray())
        {
            hook.Render(this);
        }

        // Closes the hooks' share of the drawing, leaving EndRender and the end-of-frame routines
        // to the part named "drawing".
        PartTimer?.Part("recording");
        Backend.EndRender();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        Scenes.UnloadAll();
        routines.Clear();
        delayedCalls.Clear();
        disposed = true;
        Backend.Dispose();
    }

    internal void AddRoutine(Routine routine) => routines.Add(routine);

    internal void StopRoutinesOf(Component owner)
    {
        // Stop leaves the list itself unchanged, so this can be called from a routine that is
        // being resumed.
        foreach (var routine in routines)
        {
            if (ReferenceEquals(routine.Owner, owner))
            {
                routine.Stop();
            }
        }
    }

    internal void AddDelayedCall(DelayedCall call) => delayedCalls.Add(call);

    internal void CancelDelayedCallsOf(Component owner)
    {
        foreach (var call in delayedCalls)
        {
            if (ReferenceEquals(call.Owner, owner))
            {
                call.Cancel();
            }
        }
    }

    /// <summary>Wakes and enables a component when its object is active in a started scene.</summary>
    internal void ActivateComponent(Component component)
    {
        var owner = component.Object;
        if (component.IsDestroyed || !owner.Scene.IsActivated || !owner.ActiveInHierarchy)
        {
            return;
        }

        if (!component.IsAwake)
        {
            // Set before the call so that awake runs only once, even if it leads back here.
            component.IsAwake = true;
            component.RunAwake();
            // Awake may have destroyed the component or deactivated its object, in which case
            // enabling must not follow.
            if (component.IsDestroyed || !owner.ActiveInHierarchy)
            {
                return;
            }
        }

        // IsLive pairs the steps: enable runs only when not live, disable only when live.
        if (component.Enabled && !component.IsLive)
        {
            component.IsLive = true;
            component.RunOnEnable();
        }
    }

    /// <summary>Runs the enable or disable steps of a subtree whose active state in the hierarchy changed.</summary>
    internal void ActiveStateChanged(SceneObject root, bool isActive)
    {
        // The last test skips calls that do not match the real state, such as switching on an
        // object whose parent is still inactive.
        if (!root.Scene.IsActivated || root.IsDestroyed || root.ActiveInHierarchy != isActive)
        {
            return;
        }

        foreach (var component in root.Components.ToArray())
        {
            if (isActive)
            {
                ActivateComponent(component);
            }
            else
            {
                if (component.IsLive)
                {
                    component.IsLive = false;
                    component.RunOnDisable();
                }

                StopRoutinesOf(component);
            }
        }

        foreach (var child in root.Children.ToArray())
        {
            // A child switched off itself was inactive before and stays so, hence its subtree has
            // no change to report.
            if (child.ActiveSelf)
            {
                ActiveStateChanged(child, isActive);
            }
        }
    }

    private void CollectLiveComponents()
    {
        // The walk puts the persistent scene first and parents before their children, which sets
        // the order of starts and updates.
        frameComponents.Clear();
        Collect(Scenes.PersistentScene);
        foreach (var scene in Scenes.LoadedScenes)
        {
            Collect(scene);
        }
    }

    private void Collect(Scene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            Collect(root);
        }
    }

    private void Collect(SceneObject node)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in node.Components)
        {
            if (component.IsActiveAndEnabled)
            {
                frameComponents.Add(component);
            }
        }

        foreach (var child in node.Children)
        {
            Collect(child);
        }
    }

    private void ResumeRoutines()
    {
        // The count is fixed up front, since resumed code may append routines; those have a turn
        // from the next pass on. Indexing tolerates the growth where foreach would throw.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (routine.IsReady(this))
            {
                routine.Advance(this);
            }
        }

        routines.RemoveAll(r => !r.IsRunning);
    }

    private void ResumeEndOfFrameRoutines()
    {
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            // IsReady rejects routines waiting for the frame's end, so they resume only here. One
            // that waits for it again is not revisited until the next frame.
            var routine = routines[i];
            if (routine.WaitsForEndOfFrame)
            {
                routine.AdvanceAtEndOfFrame(this);
            }
        }

        routines.RemoveAll(r => !r.IsRunning);
    }

    private void FireDueDelayedCalls()
    {
        var count = delayedCalls.Count;
        for (var i = 0; i < count; i++)
        {
            var call = delayedCalls[i];
            // Pending is tested at its turn because an earlier call may have cancelled this one.
            // The slack matches StepSeconds, so a call due at 1.0 fires at 0.99999998.
            if (call.IsPending && Time.TotalTime >= call.DueTime - 1e-5)
            {
                try
                {
                    call.Fire();
                }
                catch (Exception e)
                {
                    // Fire clears IsPending before acting, so a failed call is logged once, swept
                    // out below and not retried, and the remaining calls still run.
                    Log.Error($"A delayed call of {call.Owner.GetType().Name} failed: {e}");
                }
            }
        }

        delayedCalls.RemoveAll(c => !c.IsPending);
    }
}
