namespace Kestrune.Shell;

/// <summary>
/// Has the loading screen's text sizes prepared before the loading screen shows: once the app's first frame
/// is on the screen, and again whenever the window's size changes. The screen shows for a moment only, and
/// its first frame rasterised its title otherwise (entered at once from the scene before, it is not loaded
/// in the background as the scenes it leads to are).
/// </summary>
public sealed class LoadingTextAhead : IFrameHook
{
    private bool drawn;
    private (int Width, int Height) preparedFor;

    public void BeforeUpdate(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // The first frame prepares its own scene's text; this comes after it.
        if (!drawn || !host.Services.TryGet<ITextPreparer>(out var text) || !host.Services.TryGet<IRenderer>(out var renderer))
        {
            return;
        }

        var screen = (renderer.ScreenWidth, renderer.ScreenHeight);
        if (screen == preparedFor || screen.ScreenWidth <= 0 || screen.ScreenHeight <= 0)
        {
            return;
        }

        preparedFor = screen;
        text.Prepare(LoadingSceneBuilder.TextSizesAt(screen.ScreenWidth, screen.ScreenHeight));
    }

    public void AfterUpdate(GameHost host)
    {
    }

    public void Render(GameHost host) => drawn = true;
}
