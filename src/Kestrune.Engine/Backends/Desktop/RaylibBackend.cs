using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kestrune.Engine.Backends.Desktop;

using DrawCall = Kestrune.Engine.Ui.DrawCall;

/// <summary>
/// The desktop window: a resizable Raylib window with a title, paced at a fixed frame rate. A frame is
/// drawn only when the host asks for it; every other frame just takes the window's events and sleeps, so
/// an unchanged screen costs next to nothing even under a software renderer (the last frame stays on
/// screen because nothing is swapped in its place). A drawn frame is kept in an off-screen canvas: only
/// the part that differs from the last frame is drawn into it, and the canvas is copied to the screen.
/// </summary>
public sealed class RaylibBackend : IHostBackend
{
    public const int DefaultFramesPerSecond = 60;

    /// <summary>The longest frame time reported: after a stall, animations jump at most this far.</summary>
    public const float MaxFrameSeconds = 1f / 3f;

    private static readonly RlColor Background = new(0, 0, 0, 255);

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double frameSeconds;
    private double frameStart;
    private double deadline;
    private bool presented;
    private bool wasFocused = true;
    private bool wasMinimized;
    private RenderTexture2D? redirectTarget;
    private RenderTexture2D? canvas;
    private List<DrawCall> shownFrame = new();
    private int redirectScale = 1;
    private bool disposed;
    private int reportedXErrors;
    private System.Numerics.Vector2 windowPosition;
    private bool? subBufferCopy;
    private bool backBufferStale = true;
    private bool screenCopyWarm;

    // True while the canvas holds the frame on the screen and may be copied into the back buffer: the app's
    // first frame went through it whole, and nothing was drawn since.
    private bool canvasCurrent;

    // True once the canvas was copied to the screen: the copy's costly first use is behind.
    private bool copiedOnce;
    private readonly FrameBackdrop backdrop;

    /// <summary>
    /// What drawing and showing one more changed rectangle costs, as a share of the window's pixels. Under
    /// Mesa's software renderer with the back buffer kept, drawing costs by the pixel, layer by layer, and
    /// showing a rectangle about a quarter of a millisecond more: so two changes are drawn as one only when
    /// their joint bounds add fewer pixels than a small card's.
    /// </summary>
    private const float RegionCostShare = 0.005f;

    /// <summary>The most pictures decoded ahead that a frame uploads (a fraction of a millisecond each).</summary>
    private const int UploadsPerFrame = 4;

    /// <summary>The most rectangles a frame is drawn and shown in.</summary>
    private const int MostRegions = 24;

    /// <summary>
    /// Opens the window; fails with a clear message when no display can show one. The picture files of
    /// <paramref name="firstPictures"/> (the first screen's background, say) are decoded on the thread pool
    /// while the window opens.
    /// </summary>
    public RaylibBackend(string title, int width, int height, int framesPerSecond = DefaultFramesPerSecond, IEnumerable<string>? firstPictures = null)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        frameSeconds = 1.0 / framesPerSecond;

        // Opening the window keeps this thread waiting on the window system and the graphics driver for a
        // good part of the start. Meanwhile the thread pool finds, reads and measures the font, and makes the
        // input's key tables (enumerating the keys takes reflection, which the first frame would wait for).
        var fonts = RaylibFontCache.StartFinding(SystemFontLocator.Find);
        _ = Task.Run(() => RuntimeHelpers.RunClassConstructor(typeof(RaylibInput).TypeHandle));
        var textures = new RaylibTextureCache();
        foreach (var picture in firstPictures ?? [])
        {
            textures.StartDecoding(picture);
        }

        if (DisplayCheck.WhyNoWindow() is { } reason)
        {
            throw new InvalidOperationException($"The window could not be opened: {reason}. Run with --headless, or under Xvfb.");
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        StartMarks.Mark("opening the window");
        Raylib.InitWindow(width, height, title);
        StartMarks.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened: no display is available (run with --headless, or under Xvfb).");
        }

        // From here on an X error is reported, not fatal: a window destroyed from outside ends the app cleanly.
        X11ErrorGuard.Install();

        // Escape belongs to the interface (closing dialogs), not to quitting; frames are paced here, not by Raylib.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(320, 180);

        Renderer = new RaylibRenderer(fonts, textures);
        backdrop = new FrameBackdrop(Renderer, Background);
        Input = new RaylibInput();
        frameStart = clock.Elapsed.TotalSeconds;
        deadline = frameStart;
    }

    public bool IsHeadless => false;

    public bool CloseRequested => !disposed && (Raylib.WindowShouldClose() || X11ErrorGuard.IsWindowLost);

    public RaylibRenderer Renderer { get; }

    public RaylibInput Input { get; }

    /// <summary>True in a frame whose window was resized, restored or given back the focus: what was on screen may be stale.</summary>
    public bool ScreenChanged { get; private set; }

    /// <summary>True between the host's begin and end of rendering.</summary>
    public bool IsRendering { get; private set; }

    /// <summary>How many frames were drawn to the screen (captures not counted).</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>
    /// How long the last finished frame worked, from its start to its sleep: input, the app, drawing and
    /// showing the frame. This, not the gap between frames (which the pacing sets), is what a frame costs.
    /// </summary>
    public double LastFrameBusySeconds { get; private set; }

    /// <summary>Plugs the window into <paramref name="host"/>: its renderer, input and screen capture as services, and its redraw hook.</summary>
    public void AttachTo(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Services.Set<IRenderer>(Renderer);
        host.Services.Set<IInputSource>(Input);
        host.Services.Set<IScreenCapture>(new RaylibScreenCapture(this, host));
        host.Services.Set<ITextPreparer>(Renderer.Fonts);
        host.Hooks.Add(new RaylibWindowHook(this));
        PartTimer = host.PartTimer;
        Renderer.Textures.PartTimer = host.PartTimer;
        Renderer.Fonts.PartTimer = host.PartTimer;
    }

    /// <summary>The host's timing of a frame's parts, when it times them (<see cref="FrameParts"/>).</summary>
    internal FrameParts? PartTimer { get; set; }

    public float BeginFrame()
    {
        var now = clock.Elapsed.TotalSeconds;
        var seconds = now - frameStart;
        frameStart = now;
        presented = false;

        var moved = ProbeWindow();
        ReportXErrors();

        // Pictures decoded ahead are uploaded a few a frame, so that none waits for its first draw.
        Renderer.Textures.UploadDecoded(UploadsPerFrame);
        var focused = Raylib.IsWindowFocused();
        var minimized = Raylib.IsWindowMinimized();
        ScreenChanged = Raylib.IsWindowResized() || moved || (focused && !wasFocused) || (wasMinimized && !minimized);
        wasFocused = focused;
        wasMinimized = minimized;
        return (float)Math.Clamp(seconds, 0.0, MaxFrameSeconds);
    }

    public void BeginRender()
    {
        if (IsRendering)
        {
            throw new InvalidOperationException("A frame is already being rendered.");
        }

        IsRendering = true;
        Renderer.StartRecording();
    }

    public void EndRender()
    {
        if (!IsRendering)
        {
            return;
        }

        IsRendering = false;
        var frame = Renderer.FinishRecording();
        var screen = new PixelRect(0f, 0f, Renderer.ScreenWidth, Renderer.ScreenHeight);
        if (redirectTarget is { } target)
        {
            // A capture gets the whole frame, fresh; what the screen shows stays as it was.
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Background);
            Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0f, redirectScale));
            Renderer.OutputScale = redirectScale;
            Renderer.Replay(frame, screen);
            Raylib.EndMode2D();
            Raylib.EndTextureMode();
            Renderer.OutputScale = 1;
            return;
        }

        // A new canvas, or a window whose picture may have been lost (restored, resized), takes it all.
        var whole = EnsureCanvas() || ScreenChanged;
        var unchanged = FrameDamage.SamePrefix(shownFrame, frame);
        var damage = whole
            ? new[] { screen }
            : FrameDamage.Regions(shownFrame, frame, Renderer.ScreenWidth, Renderer.ScreenHeight, MostRegions, RegionCostShare * Renderer.ScreenWidth * Renderer.ScreenHeight);
        shownFrame = frame;
        if (damage.Count == 0)
        {
            // The frame draws exactly what is on screen already.
            return;
        }

        // The frames between two whole ones are drawn straight into the back buffer, which keeps the last
        // frame as nothing swaps it away, and only their changed rectangles are shown (see ShowParts).
        if (!whole && (subBufferCopy ??= GlxCalls.CanCopySubBuffer()))
        {
            // After a swap the back buffer may hold anything. When the canvas holds the frame on the screen
            // (and its copy is warm), a copy of it brings the back buffer up to date for a few milliseconds, so
            // only the changes are drawn; otherwise the frame is drawn whole.
            var refreshed = !backBufferStale || (canvasCurrent && copiedOnce && RefreshBackBuffer());
            ShowParts(frame, refreshed ? damage : new[] { screen }, unchanged);
            backBufferStale = false;
            canvasCurrent = false;
            presented = true;
            PresentedFrames++;
            return;
        }

        var canvasTarget = canvas!.Value;
        Raylib.BeginTextureMode(canvasTarget);
        foreach (var area in damage)
        {
            ClearUnlessCovered(frame, area);
            Renderer.Replay(frame, area);
        }

        Raylib.EndTextureMode();

        // A whole frame is swapped in: a swap is what makes the window system look at the window's size
        // again, so the back buffer follows a resize.
        // The copy's first use costs Mesa's software renderer 40 to 60 ms, which would hold back the app's
        // first frame: that one goes on screen as a picture, and the copy is warmed up after it (EndFrame).
        Raylib.BeginDrawing();
        if (PresentedFrames > 0 && OpenGlCalls.TryCopyToScreen(canvasTarget.Id, canvasTarget.Texture.Width, canvasTarget.Texture.Height))
        {
            copiedOnce = true;
        }
        else
        {
            // Without a framebuffer copy, the frame goes on screen as an opaque picture.
            Rlgl.DisableColorBlend();
            Raylib.DrawTextureRec(canvasTarget.Texture, new Rectangle(0f, 0f, canvasTarget.Texture.Width, -canvasTarget.Texture.Height), Vector2.Zero, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }

        // Swaps the frame in and takes the window's events for the next frame. After a swap the back buffer
        // may be another one, so the next frame drawn into it first gets the canvas copied there (or draws
        // all of itself).
        Raylib.EndDrawing();
        backBufferStale = true;

        // The canvas is copied into the back buffer only after the app's first frame: after a later whole
        // frame (a resize, the window restored) the window system may give the back buffer its new size at a
        // later swap than this one, and that frame is drawn whole into it as before.
        canvasCurrent = PresentedFrames == 0;

        presented = true;
        PresentedFrames++;
    }

    public void EndFrame(bool rendered)
    {
        if (!presented)
        {
            PrepareInIdleFrame();
            Raylib.PollInputEvents();
        }

        WaitForNextFrame();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        ReportXErrors();
        if (canvas is { } target)
        {
            Raylib.UnloadRenderTexture(target);
        }

        backdrop.Dispose();
        Renderer.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>Shows the picture file <paramref name="path"/> as the window's icon; a missing or broken file leaves the default icon.</summary>
    public void SetIcon(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Window icon {path} does not exist; the default icon stays.");
            return;
        }

        var image = Raylib.LoadImage(path);
        if (image.Width == 0)
        {
            Log.Warning($"Window icon {path} could not be loaded; the default icon stays.");
            return;
        }

        // The window system wants 8-bit RGBA pixels for an icon.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Sends the frames rendered until <see cref="RenderToScreen"/> into <paramref name="target"/>, zoomed by <paramref name="scale"/>.</summary>
    internal void RenderInto(RenderTexture2D target, int scale)
    {
        redirectTarget = target;
        redirectScale = scale;
    }

    internal void RenderToScreen()
    {
        redirectTarget = null;
        redirectScale = 1;
    }

    /// <summary>
    /// Asks the window system where the window is; true when it moved. A moved window may bring parts into
    /// view that were off the screen or covered, whose pixels nobody kept, so it is drawn afresh. On X11 the
    /// question is also a round trip that fails once the window was destroyed from outside: the window system
    /// drops that notice, and an idle frame makes no other call that could fail, so this is how
    /// <see cref="X11ErrorGuard"/> learns of it.
    /// </summary>
    private bool ProbeWindow()
    {
        var position = Raylib.GetWindowPosition();
        var moved = position != windowPosition;
        windowPosition = position;
        return moved;
    }

    /// <summary>Logs the X errors caught since the last frame, once per frame at most.</summary>
    private void ReportXErrors()
    {
        var count = X11ErrorGuard.ErrorCount;
        if (count == reportedXErrors)
        {
            return;
        }

        var (errorCode, requestCode) = X11ErrorGuard.LastError;
        reportedXErrors = count;
        Log.Warning(X11ErrorGuard.IsWindowLost
            ? $"The window was destroyed from outside (X error {errorCode} on request {requestCode}); the app ends."
            : $"The X server reported error {errorCode} on request {requestCode}; it was ignored.");
    }

    /// <summary>
    /// Draws the changed rectangles of <paramref name="frame"/> into the back buffer and shows just those in
    /// the window. Nothing is swapped, so the back buffer keeps the rest of the last frame; the window's
    /// events are taken here as a swap would have. Under each rectangle the backdrop's picture of the
    /// frame's first, unchanging calls is copied rather than drawn again.
    /// </summary>
    private void ShowParts(IReadOnlyList<DrawCall> frame, IReadOnlyList<PixelRect> damage, int unchanged)
    {
        var (width, height) = (Renderer.ScreenWidth, Renderer.ScreenHeight);
        var changed = 0f;
        foreach (var area in damage)
        {
            changed += area.Width * area.Height;
        }

        PartTimer?.Part("damage");
        backdrop.Update(frame, unchanged, changed / ((float)width * height));
        PartTimer?.Part("backdrop");
        Raylib.BeginDrawing();
        foreach (var area in damage)
        {
            // The calls the backdrop holds are copied from it; only those above them are drawn.
            if (backdrop.CopyTo(area))
            {
                Renderer.Replay(frame, area, backdrop.Count, frame.Count);
                continue;
            }

            ClearUnlessCovered(frame, area);
            Renderer.Replay(frame, area);
        }

        PartTimer?.Part("replay");
        Rlgl.DrawRenderBatchActive();
        PartTimer?.Part("batch");
        foreach (var area in damage)
        {
            var (x, y, w, h) = OpenGlRect(area, width, height);
            GlxCalls.CopySubBuffer(x, y, w, h);
        }

        PartTimer?.Part(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"showing {damage.Count} areas {100 * changed / ((float)width * height):F0} %"));

        Raylib.PollInputEvents();
    }

    /// <summary>Copies the canvas into the back buffer; false when the driver has no framebuffer copy.</summary>
    private bool RefreshBackBuffer()
    {
        if (canvas is not { } target || target.Texture.Width != Renderer.ScreenWidth || target.Texture.Height != Renderer.ScreenHeight)
        {
            return false;
        }

        var copied = OpenGlCalls.TryCopyToScreen(target.Id, target.Texture.Width, target.Texture.Height);
        PartTimer?.Part("back buffer from the canvas");
        return copied;
    }

    /// <summary>
    /// Clears <paramref name="area"/> to the background, unless the frame's first call there paints it all
    /// opaquely anyway: under a software renderer a clear costs as much as a layer of the picture.
    /// </summary>
    private void ClearUnlessCovered(IReadOnlyList<DrawCall> frame, PixelRect area)
    {
        if (Renderer.CoversFirst(frame, area))
        {
            return;
        }

        Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
        Raylib.ClearBackground(Background);
        Raylib.EndScissorMode();
    }

    /// <summary>A rectangle of window pixels (top left, y down) in OpenGL's window coordinates (bottom left, y up).</summary>
    private static (int X, int Y, int Width, int Height) OpenGlRect(PixelRect area, int width, int height)
    {
        var left = Math.Clamp((int)MathF.Floor(area.Left), 0, width);
        var right = Math.Clamp((int)MathF.Ceiling(area.Right), 0, width);
        var top = Math.Clamp((int)MathF.Floor(area.Top), 0, height);
        var bottom = Math.Clamp((int)MathF.Ceiling(area.Bottom), 0, height);
        return (left, height - bottom, right - left, bottom - top);
    }

    /// <summary>
    /// Does in a frame that draws nothing what the next drawn frame would otherwise do first: the screen
    /// copy's costly first use (once), and the backdrop's picture made at the window's size (a few
    /// milliseconds, taken while nothing moves).
    /// </summary>
    private void PrepareInIdleFrame()
    {
        if (!screenCopyWarm)
        {
            WarmUpScreenCopy();
            return;
        }

        backdrop.Prepare();
    }

    /// <summary>
    /// In the first frame after the first one that shows nothing new, copies the canvas to the screen and
    /// swaps it in: the window shows the same picture again, and the copy's costly first use falls in a frame
    /// with nothing to do rather than in the next whole frame (a resize, say). The copy is swapped in because
    /// one left in the back buffer without a swap kept the window system from noticing a later resize. Done
    /// only while the canvas is what the screen shows (nothing was drawn since the first frame), else never.
    /// </summary>
    private void WarmUpScreenCopy()
    {
        if (screenCopyWarm || PresentedFrames == 0)
        {
            return;
        }

        screenCopyWarm = true;
        if (PresentedFrames != 1 || !backBufferStale || canvas is not { } target
            || target.Texture.Width != Renderer.ScreenWidth || target.Texture.Height != Renderer.ScreenHeight)
        {
            return;
        }

        if (OpenGlCalls.TryCopyToScreen(target.Id, target.Texture.Width, target.Texture.Height))
        {
            copiedOnce = true;
            Raylib.SwapScreenBuffer();
        }
    }

    /// <summary>
    /// Makes sure the off-screen copy of the screen exists at the window's size; true when it was (re)made,
    /// so the whole frame must be drawn into it.
    /// </summary>
    private bool EnsureCanvas()
    {
        var (width, height) = (Renderer.ScreenWidth, Renderer.ScreenHeight);
        if (canvas is { } existing && existing.Texture.Width == width && existing.Texture.Height == height)
        {
            return false;
        }

        if (canvas is { } old)
        {
            Raylib.UnloadRenderTexture(old);
        }

        canvas = Raylib.LoadRenderTexture(width, height);
        return true;
    }

    /// <summary>
    /// Sleeps until the frame's slot ends. Deadlines advance by whole frame times, so a sleep that
    /// overshoots shortens the next one and the rate holds on average; a frame that ran long resets the
    /// schedule instead of rushing to catch up. Sleeping rather than spinning keeps an idle window near 0 %,
    /// and sleeping to the exact deadline (not to whole milliseconds) keeps every gap at one frame time.
    /// </summary>
    private void WaitForNextFrame()
    {
        deadline += frameSeconds;
        var now = clock.Elapsed.TotalSeconds;
        LastFrameBusySeconds = now - frameStart;
        if (deadline < now - frameSeconds)
        {
            deadline = now;
            return;
        }

        FrameSleeper.Sleep(deadline - clock.Elapsed.TotalSeconds);
    }
}
