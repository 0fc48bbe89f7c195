using Kestrune.Engine;

namespace Kestrune.Tests.Window;

/// <summary>Counts the frames the host drew, whether to the screen or for a capture.</summary>
internal sealed class RenderCountingHook : IFrameHook
{
    public int Renders { get; private set; }

    public void BeforeUpdate(GameHost host)
    {
    }

    public void AfterUpdate(GameHost host)
    {
    }

    public void Render(GameHost host) => Renders++;
}
