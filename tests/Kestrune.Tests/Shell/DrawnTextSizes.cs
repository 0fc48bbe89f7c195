using Kestrune.Engine;

namespace Kestrune.Tests.Shell;

/// <summary>Collects the whole pixel sizes of every text drawn, frame after frame, as the window's renderer rounds them.</summary>
internal sealed class DrawnTextSizes : IFrameHook
{
    private readonly HeadlessRenderer renderer;

    public DrawnTextSizes(HeadlessRenderer renderer)
    {
        this.renderer = renderer;
    }

    public SortedSet<int> Sizes { get; } = new();

    public void BeforeUpdate(GameHost host)
    {
    }

    public void AfterUpdate(GameHost host)
    {
    }

    public void Render(GameHost host)
    {
        foreach (var call in renderer.Calls)
        {
            if (call.Kind == DrawCallKind.Text)
            {
                Sizes.Add((int)MathF.Round(call.FontSize));
            }
        }
    }
}
