using System.Numerics;

namespace Kestrune.Engine.Ui;

/// <summary>
/// The interface toolkit's part in the frame, one per host (<see cref="Of"/>). Before the components update
/// it lays out every canvas, routes the pointer (enter, move, exit, press, drag, release, click) to the
/// topmost shown element that takes pointer input and the keys to the focused control, moving the focus up
/// and down with the arrow keys. It draws when the host renders, and it asks the host for a redraw only when
/// something shown changed. With a dump path set it writes the UI dump after each scene load.
/// </summary>
public sealed class UiSystem : IFrameHook
{
    /// <summary>The environment variable that names the file the UI dump is written to.</summary>
    public const string DumpVariable = "KESTRUNE_UI_DUMP";

    private readonly GameHost host;
    private readonly List<Canvas> canvases = new();
    private readonly List<Selectable> selectables = new();
    private readonly List<SceneObject> hovered = new();
    private readonly List<SceneObject> nextHovered = new();
    private IRenderer? fallbackRenderer;
    private SceneObject? pressedObject;
    private Selectable? focused;
    private Vector2 lastScreenSize;
    private long layoutVersion;
    private long laidOutFrame = -1;
    private bool dumpPending;
    private bool dumpStale;
    private double lastDumpTime = double.NegativeInfinity;
    private bool focusedByPointer;

    private UiSystem(GameHost host)
    {
        this.host = host;
        Input = InputSystem.Of(host);
        DumpPath = Environment.GetEnvironmentVariable(DumpVariable) is { Length: > 0 } path ? path : null;
        host.Scenes.SceneLoaded += (_, _) => dumpPending = DumpPath != null;
    }

    public InputSystem Input { get; }

    public UiTheme Theme { get; set; } = UiTheme.Default;

    /// <summary>Where the UI dump goes; null writes none. Starts from <see cref="DumpVariable"/>.</summary>
    public string? DumpPath { get; set; }

    /// <summary>The host's registered renderer; a headless host without one gets a <see cref="HeadlessRenderer"/>.</summary>
    public IRenderer Renderer
    {
        get
        {
            if (host.Services.TryGet<IRenderer>(out var renderer))
            {
                return renderer;
            }

            if (fallbackRenderer == null)
            {
                if (!host.Backend.IsHeadless)
                {
                    Log.Warning("No renderer is registered for the window; the interface is laid out but not drawn.");
                }

                fallbackRenderer = new HeadlessRenderer();
                host.Services.Set(fallbackRenderer);
            }

            return fallbackRenderer;
        }
    }

    /// <summary>Seconds between rewrites of the UI dump while what is shown keeps changing.</summary>
    public const double DumpRefreshSeconds = 0.25;

    /// <summary>The control with keyboard focus, or null.</summary>
    public Selectable? Focused => focused is { IsDestroyed: false } ? focused : null;

    /// <summary>The pointer's position in screen pixels with the origin at the bottom left.</summary>
    public Vector2 PointerPosition => ToWorld(Input.State.MousePosition);

    /// <summary>The objects under the pointer that hear about hovering, innermost first.</summary>
    public IReadOnlyList<SceneObject> Hovered => hovered;

    /// <summary>The root canvases, in drawing order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal IReadOnlyList<Selectable> Selectables => selectables;

    public event Action<Selectable?>? FocusChanged;

    /// <summary>The host's interface system, created (with the input system) and hooked into the frame on first use.</summary>
    public static UiSystem Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!host.Services.TryGet<UiSystem>(out var system))
        {
            system = new UiSystem(host);
            host.Services.Set(system);
            host.Hooks.Add(system);
        }

        return system;
    }

    /// <summary>
    /// True when the focus should be shown with a ring: it came from the keyboard or from code. A control
    /// focused by a click shows its pressed and hover looks instead, as desktop programs do.
    /// </summary>
    public bool FocusVisible => !focusedByPointer;

    /// <summary>Gives keyboard focus to <paramref name="target"/> (null clears it).</summary>
    public void SetFocus(Selectable? target) => SetFocus(target, byPointer: false);

    internal void SetFocus(Selectable? target, bool byPointer)
    {
        if (!ReferenceEquals(Focused, target) || focusedByPointer != byPointer)
        {
            host.RequestRedraw();
        }

        focusedByPointer = byPointer && target != null;
        if (target is { IsDestroyed: true })
        {
            target = null;
        }

        if (ReferenceEquals(Focused, target))
        {
            return;
        }

        var previous = Focused;
        focused = target;
        previous?.OnBlur();
        target?.OnFocus();
        host.RequestRedraw();
        FocusChanged?.Invoke(target);
    }

    /// <summary>Tells <paramref name="target"/>'s hover handlers the pointer entered (a keyboard move that should show a hover look).</summary>
    public void SendPointerEnter(SceneObject target)
    {
        var pointer = MakePointerEvent(MouseButton.Left, target);
        foreach (var handler in Handlers<IPointerHoverHandler>(target))
        {
            Deliver(handler, "pointer-enter", () => handler.OnPointerEnter(pointer));
        }
    }

    public void SendPointerExit(SceneObject target)
    {
        var pointer = MakePointerEvent(MouseButton.Left, target);
        foreach (var handler in Handlers<IPointerHoverHandler>(target))
        {
            Deliver(handler, "pointer-exit", () => handler.OnPointerExit(pointer));
        }
    }

    /// <summary>Sends <paramref name="target"/>'s press handlers a click, as a pointer released over it would.</summary>
    public void SendPointerClick(SceneObject target)
    {
        var pointer = MakePointerEvent(MouseButton.Left, target);
        foreach (var handler in Handlers<IPointerPressHandler>(target))
        {
            Deliver(handler, "click", () => handler.OnPointerClick(pointer));
        }
    }

    /// <summary>The topmost shown object taking pointer input at a point in screen pixels (top-left origin), or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        EnsureLayout();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            if (canvases[i].IsActiveAndEnabled && canvases[i].IsRoot && HitTest(canvases[i].Object, screenPoint) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Lays out every canvas now unless that already happened in this frame.</summary>
    public void EnsureLayout()
    {
        if (laidOutFrame != host.Time.FrameCount || !host.IsInFrame)
        {
            Layout();
        }
    }

    /// <summary>Lays out every canvas from its scaling rule and the screen size.</summary>
    public void Layout()
    {
        layoutVersion++;
        laidOutFrame = host.IsInFrame ? host.Time.FrameCount : -1;
        var renderer = Renderer;
        var screen = new Vector2(renderer.ScreenWidth, renderer.ScreenHeight);
        if (screen != lastScreenSize)
        {
            lastScreenSize = screen;
            host.RequestRedraw();
        }

        SortCanvases();
        foreach (var canvas in canvases)
        {
            if (!canvas.IsRoot)
            {
                continue;
            }

            var rect = canvas.Rect;
            rect.ArrangeAsRoot(screen, canvas.ScaleFactor, layoutVersion);
            ArrangeChildren(canvas.Object, rect, screen.Y);
        }
    }

    /// <summary>The visible elements with their screen rectangles, texts and interactability (what the UI dump writes).</summary>
    public List<UiDumpEntry> BuildDump()
    {
        EnsureLayout();
        var entries = new List<UiDumpEntry>();
        foreach (var canvas in canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsRoot)
            {
                CollectDump(canvas.Object, entries);
            }
        }

        return entries;
    }

    /// <summary>Writes the UI dump to <paramref name="path"/> (or <see cref="DumpPath"/>); a failure is logged, never thrown.</summary>
    public bool WriteDump(string? path = null)
    {
        path ??= DumpPath;
        if (path == null)
        {
            return false;
        }

        return UiDump.Write(path, BuildDump());
    }

    /// <summary>Asks for a UI dump at the end of this frame's updates (or the next frame's).</summary>
    public void RequestDump() => dumpPending = true;

    public void BeforeUpdate(GameHost frameHost)
    {
        Layout();
        DropFocusIfGone();
        DispatchPointer();
        DispatchKeyboard();
    }

    public void AfterUpdate(GameHost frameHost)
    {
        DropFocusIfGone();

        // The dump follows what is shown: after a scene load at once, after other changes at most every refresh period.
        var now = frameHost.Time.TotalTime;
        if (DumpPath != null && (dumpPending || (dumpStale && now - lastDumpTime >= DumpRefreshSeconds)))
        {
            dumpPending = false;
            dumpStale = false;
            lastDumpTime = now;
            Layout();
            WriteDump();
        }
    }

    public void Render(GameHost frameHost)
    {
        Layout();
        var renderer = Renderer;
        var context = new UiDrawContext(renderer, this);
        renderer.BeginFrame();
        foreach (var canvas in canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsRoot)
            {
                Draw(canvas.Object, context);
            }
        }

        renderer.EndFrame();
        dumpStale = true;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
            host.RequestRedraw();
        }
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        canvases.Remove(canvas);
        host.RequestRedraw();
    }

    internal void AddSelectable(Selectable selectable)
    {
        if (!selectables.Contains(selectable))
        {
            selectables.Add(selectable);
        }
    }

    internal void RemoveSelectable(Selectable selectable)
    {
        selectables.Remove(selectable);
        if (ReferenceEquals(focused, selectable))
        {
            SetFocus(null);
        }
    }

    /// <summary>Converts a top-left screen point to the bottom-left frame pointer events use.</summary>
    internal Vector2 ToWorld(Vector2 screenPoint) => new(screenPoint.X, Renderer.ScreenHeight - screenPoint.Y);

    /// <summary>
    /// Runs one handler; a handler that throws is logged with its component and object and the frame goes
    /// on, so one faulty screen handler cannot stop the interface.
    /// </summary>
    private static void Deliver(object handler, string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            var name = handler is Component { Object: { } owner } ? $"{handler.GetType().Name} on '{owner.Path}'" : handler.GetType().Name;
            Log.Error($"The {what} handler of {name} failed: {e}");
        }
    }

    private static IEnumerable<T> Handlers<T>(SceneObject target)
        where T : class
    {
        foreach (var component in target.Components.ToArray())
        {
            if (component is T handler && component.IsActiveAndEnabled)
            {
                yield return handler;
            }
        }
    }

    private static bool HasHandler<T>(SceneObject target)
        where T : class
    {
        foreach (var component in target.Components)
        {
            if (component is T && component.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private static bool TakesPointer(SceneObject target)
    {
        foreach (var component in target.Components)
        {
            if (component is UiWidget { TakesPointerInput: true } widget && widget.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private void ArrangeChildren(SceneObject parent, UiRect parentRect, float screenHeight)
    {
        // A layout that fits its height to its rows placed them before its own rectangle was laid out.
        if (parent.GetComponent<VerticalLayout>() is { IsActiveAndEnabled: true, FitHeightToRows: false } layout)
        {
            layout.ArrangeRows(parentRect);
        }

        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }

            var rect = child.GetComponent<UiRect>();
            if (rect == null)
            {
                // An object without a placement groups its children in its parent's rectangle.
                ArrangeChildren(child, parentRect, screenHeight);
                continue;
            }

            if (child.GetComponent<VerticalLayout>() is { IsActiveAndEnabled: true, FitHeightToRows: true } childLayout)
            {
                childLayout.ArrangeRows(rect);
            }

            rect.Arrange(parentRect.LocalMin, parentRect.LaidOutSize, parentRect.WorldOrigin, parentRect.PixelScale, screenHeight, layoutVersion);
            ArrangeChildren(child, rect, screenHeight);
        }
    }

    private void Draw(SceneObject target, UiDrawContext context)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiWidget widget && widget.IsActiveAndEnabled)
            {
                widget.Draw(context);
            }
        }

        var rect = target.GetComponent<UiRect>();
        var clip = rect is { ClipChildren: true };
        if (clip)
        {
            context.Renderer.PushClip(rect!.ScreenRect);
        }

        var children = target.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf && !children[i].IsDestroyed)
            {
                Draw(children[i], context);
            }
        }

        if (clip)
        {
            context.Renderer.PopClip();
        }
    }

    private SceneObject? HitTest(SceneObject target, Vector2 point)
    {
        var rect = target.GetComponent<UiRect>();
        var inside = rect != null && rect.ScreenRect.Contains(point);
        if (!(rect is { ClipChildren: true }) || inside)
        {
            var children = target.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i];
                if (child.ActiveSelf && !child.IsDestroyed && HitTest(child, point) is { } hit)
                {
                    return hit;
                }
            }
        }

        return inside && TakesPointer(target) ? target : null;
    }

    private void DispatchPointer()
    {
        var state = Input.State;
        var hit = HitTest(state.MousePosition);

        // Hovering holds for the target and everything above it, so a panel keeps its hover while the pointer is over one of its buttons.
        nextHovered.Clear();
        for (var o = hit; o != null; o = o.Parent)
        {
            if (HasHandler<IPointerHoverHandler>(o))
            {
                nextHovered.Add(o);
            }
        }

        var pointer = MakePointerEvent(MouseButton.Left, hit);
        foreach (var old in hovered.ToArray())
        {
            if (!nextHovered.Contains(old) && !old.IsDestroyed)
            {
                foreach (var handler in Handlers<IPointerHoverHandler>(old))
                {
                    Deliver(handler, "pointer-exit", () => handler.OnPointerExit(pointer));
                }
            }
        }

        for (var i = nextHovered.Count - 1; i >= 0; i--)
        {
            var now = nextHovered[i];
            if (!hovered.Contains(now))
            {
                foreach (var handler in Handlers<IPointerHoverHandler>(now))
                {
                    Deliver(handler, "pointer-enter", () => handler.OnPointerEnter(pointer));
                }
            }
            else if (state.MouseDelta != Vector2.Zero)
            {
                foreach (var handler in Handlers<IPointerHoverHandler>(now))
                {
                    Deliver(handler, "pointer-move", () => handler.OnPointerMove(pointer));
                }
            }
        }

        hovered.Clear();
        hovered.AddRange(nextHovered);

        if (pressedObject is { IsDestroyed: true } || (pressedObject != null && !pressedObject.ActiveInHierarchy))
        {
            pressedObject = null;
        }

        if (state.WasMouseButtonPressed(MouseButton.Left))
        {
            pressedObject = PressTarget(hit);
            var pressedSelectable = pressedObject?.GetComponent<Selectable>();
            if (Focused != null && !ReferenceEquals(pressedSelectable, Focused))
            {
                SetFocus(null);
            }

            if (pressedObject != null)
            {
                foreach (var handler in Handlers<IPointerPressHandler>(pressedObject))
                {
                    Deliver(handler, "pointer-down", () => handler.OnPointerDown(pointer));
                }
            }
        }
        else if (pressedObject != null && state.IsMouseButtonDown(MouseButton.Left) && state.MouseDelta != Vector2.Zero)
        {
            foreach (var handler in Handlers<IPointerPressHandler>(pressedObject))
            {
                Deliver(handler, "drag", () => handler.OnPointerDrag(pointer));
            }
        }

        if (state.WasMouseButtonReleased(MouseButton.Left) && pressedObject != null)
        {
            var released = pressedObject;
            pressedObject = null;
            foreach (var handler in Handlers<IPointerPressHandler>(released))
            {
                Deliver(handler, "pointer-up", () => handler.OnPointerUp(pointer));
            }

            if (ReferenceEquals(PressTarget(hit), released) && released.ActiveInHierarchy)
            {
                foreach (var handler in Handlers<IPointerPressHandler>(released))
                {
                    Deliver(handler, "click", () => handler.OnPointerClick(pointer));
                }
            }
        }
    }

    private void DispatchKeyboard()
    {
        var target = Focused;
        if (target == null || !target.IsActiveAndEnabled)
        {
            return;
        }

        var state = Input.State;
        var consumed = false;
        Deliver(target, "keyboard", () => consumed = target.OnKeyboard(state));
        if (consumed)
        {
            return;
        }

        Selectable? next = null;
        if (state.WasKeyPressedOrRepeated(Key.Up))
        {
            next = target.FindSelectableOnUp();
        }
        else if (state.WasKeyPressedOrRepeated(Key.Down))
        {
            next = target.FindSelectableOnDown();
        }

        if (next != null)
        {
            SetFocus(next);
        }
    }

    private void DropFocusIfGone()
    {
        if (focused != null && (focused.IsDestroyed || focused.Object.IsDestroyed || !focused.Object.ActiveInHierarchy))
        {
            SetFocus(null);
        }
    }

    private SceneObject? PressTarget(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            if (HasHandler<IPointerPressHandler>(o))
            {
                return o;
            }
        }

        return null;
    }

    private PointerEvent MakePointerEvent(MouseButton button, SceneObject? target)
    {
        var state = Input.State;
        var delta = state.MouseDelta;
        return new PointerEvent(ToWorld(state.MousePosition), state.MousePosition, new Vector2(delta.X, -delta.Y), button, target);
    }

    private void SortCanvases()
    {
        // Insertion sort keeps canvases of equal order in the order they appeared.
        for (var i = 1; i < canvases.Count; i++)
        {
            var current = canvases[i];
            var j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > current.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = current;
        }
    }

    private void CollectDump(SceneObject target, List<UiDumpEntry> entries)
    {
        var rect = target.GetComponent<UiRect>();
        if (rect != null)
        {
            string? text = null;
            string? widgetName = null;
            var interactable = false;
            foreach (var component in target.Components)
            {
                if (component is UiWidget widget && widget.IsActiveAndEnabled)
                {
                    widgetName ??= widget.GetType().Name;
                    text ??= widget.DumpText;
                    if (widget is Selectable selectable)
                    {
                        interactable = selectable.IsInteractable;
                        widgetName = selectable.GetType().Name;
                    }
                }
            }

            entries.Add(new UiDumpEntry(target.Path, rect.ScreenRect, text, interactable, widgetName));
        }

        foreach (var child in target.Children)
        {
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                CollectDump(child, entries);
            }
        }
    }
}
