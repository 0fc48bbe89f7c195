namespace Kestrune.Engine.Ui;

/// <summary>What a widget draws with during one frame: the renderer, the interface system (focus, time) and the theme.</summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(IRenderer renderer, UiSystem system)
    {
        Renderer = renderer;
        System = system;
    }

    public IRenderer Renderer { get; }

    public UiSystem System { get; }

    public UiTheme Theme => System.Theme;
}
