namespace Kestrune.Engine.Backends.Desktop;

/// <summary>Asks the host for a fresh frame when the window's old picture may be stale (resized, restored).</summary>
public sealed class RaylibWindowHook : IFrameHook
{
    private readonly RaylibBackend backend;

    public RaylibWindowHook(RaylibBackend backend)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
    }

    public void BeforeUpdate(GameHost host)
    {
        if (backend.ScreenChanged)
        {
            host.RequestRedraw();
        }
    }

    public void AfterUpdate(GameHost host)
    {
    }

    public void Render(GameHost host)
    {
    }
}
