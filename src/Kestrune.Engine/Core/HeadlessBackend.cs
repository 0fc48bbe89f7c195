namespace Kestrune.Engine.Core;

/// <summary>A backend without a window: every frame lasts a fixed time step, so tests are repeatable.</summary>
public sealed class HeadlessBackend : IHostBackend
{
    public HeadlessBackend(float fixedStep = 1f / 60f)
    {
        FixedStep = fixedStep;
    }

    public float FixedStep { get; set; }

    public bool IsHeadless => true;

    public bool CloseRequested { get; set; }

    /// <summary>How many frames were rendered fresh.</summary>
    public int RenderedFrames { get; private set; }

    public float BeginFrame() => FixedStep;

    public void BeginRender()
    {
    }

    public void EndRender()
    {
    }

    public void EndFrame(bool rendered)
    {
        if (rendered)
        {
            RenderedFrames++;
        }
    }

    public void Dispose()
    {
    }
}
