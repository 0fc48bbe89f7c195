namespace Kestrune.Engine.Core;

/// <summary>
/// A system that takes part in every frame outside the component tree: the interface toolkit dispatches
/// input before the components update and draws when a redraw was requested.
/// </summary>
public interface IFrameHook
{
    void BeforeUpdate(GameHost host);

    void AfterUpdate(GameHost host);

    void Render(GameHost host);
}
