namespace Kestrune.Engine.Backends;

/// <summary>
/// Takes a screen capture once a given number of frames has run, and quits the host after another given
/// number: how a window test or a documentation run photographs a scene with nobody at the keyboard.
/// </summary>
public sealed class CaptureAndQuitHook : IFrameHook
{
    private readonly string? capturePath;
    private readonly int captureAfterFrames;
    private readonly int captureScale;
    private readonly int? quitAfterFrames;
    private int frames;

    public CaptureAndQuitHook(string? capturePath, int captureAfterFrames, int captureScale, int? quitAfterFrames)
    {
        this.capturePath = capturePath;
        this.captureAfterFrames = captureAfterFrames;
        this.captureScale = captureScale;
        this.quitAfterFrames = quitAfterFrames;
    }

    /// <summary>Null until the capture was taken, then whether it was written.</summary>
    public bool? CaptureSucceeded { get; private set; }

    public void BeforeUpdate(GameHost host)
    {
    }

    public void AfterUpdate(GameHost host)
    {
        frames++;
        if (capturePath is not null && CaptureSucceeded is null && frames >= captureAfterFrames)
        {
            CaptureSucceeded = host.Services.TryGet<IScreenCapture>(out var capture) && capture.CaptureToPng(capturePath, captureScale);
            if (CaptureSucceeded == false)
            {
                Log.Error($"The screen capture to {capturePath} was not written.");
            }
        }

        if (frames >= quitAfterFrames)
        {
            host.Quit();
        }
    }

    public void Render(GameHost host)
    {
    }
}
