/*
 * Steps a headless host frame by frame to check when CaptureAndQuitHook takes its screenshot and
 * when it asks the host to quit. The hook finds the capture through the host's IScreenCapture
 * service, so each test registers a HeadlessScreenCapture before stepping. That object records its
 * calls, or fails on demand.
 */
using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Window;

[Collection(HostCollection.Name)]
public class CaptureAndQuitHookTests
{
    [Fact]
    public void The_capture_comes_after_its_frame_count_with_a_fresh_frame_and_the_host_quits_after_its_own()
    {
        using var host = new GameHost(new HeadlessBackend());
        var headless = (HeadlessBackend)host.Backend;
        var capture = new HeadlessScreenCapture(host);
        host.Services.Set<IScreenCapture>(capture);
        var script = new CaptureAndQuitHook("shot.png", captureAfterFrames: 3, captureScale: 2, quitAfterFrames: 5);
        var drawing = new RenderCountingHook();
        host.Hooks.Add(drawing);
        host.Hooks.Add(script);

        host.StepFrames(2);
        Assert.Empty(capture.Captures);
        Assert.Null(script.CaptureSucceeded);
        // Two frames have passed but only one was drawn, since nothing asked for a redraw after
        // the first.
        Assert.Equal(1, drawing.Renders);

        host.StepFrames(1);
        Assert.Equal(new[] { ("shot.png", 2) }, capture.Captures);
        Assert.True(script.CaptureSucceeded);
        Assert.Equal(2, drawing.Renders);
        Assert.False(host.QuitRequested);

        host.Run();
        Assert.True(host.QuitRequested);
        Assert.Equal(5, host.Time.FrameCount);
        Assert.Single(capture.Captures);
        // The hook saw two renders but the backend counts one frame: the capture's own render is
        // not counted as a frame shown.
        Assert.Equal(1, headless.RenderedFrames);
    }

    [Fact]
    public void A_failed_capture_is_reported_and_a_redraw_that_was_pending_stays_pending()
    {
        using var host = new GameHost(new HeadlessBackend());
        var capture = new HeadlessScreenCapture(host) { Succeeds = false };
        host.Services.Set<IScreenCapture>(capture);
        // The first frame uses up the initial redraw request, so the one made below is the only
        // one pending.
        host.StepFrames(1);
        Assert.False(host.RedrawRequested);

        host.RequestRedraw();
        using var log = Log.Capture();
        Assert.False(capture.CaptureToPng("shot.png"));
        Assert.True(host.RedrawRequested);

        // With no quit count, the failed capture must not end the run either.
        var script = new CaptureAndQuitHook("again.png", captureAfterFrames: 1, captureScale: 1, quitAfterFrames: null);
        host.Hooks.Add(script);
        host.StepFrames(1);
        Assert.False(script.CaptureSucceeded);
        Assert.True(log.Contains(LogLevel.Error, "again.png"));
        Assert.False(host.QuitRequested);
    }
}
