using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Ui;

/// <summary>
/// A headless host with one scene built by the test, the headless renderer and injected input, and the few
/// moves a player makes: click an element, type, press a key, step frames.
/// </summary>
internal sealed class UiHost : IDisposable
{
    public UiHost(Action<Scene> build, int screenWidth = 1920, int screenHeight = 1080)
    {
        Host = new GameHost(new HeadlessBackend());
        Renderer = new HeadlessRenderer(screenWidth, screenHeight);
        Input = new HeadlessInput();
        Host.Services.Set<IRenderer>(Renderer);
        Host.Services.Set<IInputSource>(Input);
        Host.Scenes.Register("test", build);
        Host.Scenes.LoadScene("test");
        Host.StepFrames(1);
    }

    public GameHost Host { get; }

    public HeadlessRenderer Renderer { get; }

    public HeadlessInput Input { get; }

    public UiSystem Ui => UiSystem.Of(Host);

    public Scene Scene => Host.Scenes.ActiveScene!;

    public T Find<T>(string path)
        where T : class =>
        (Scene.FindObject(path) ?? throw new InvalidOperationException($"No object at '{path}'.")).GetComponent<T>()
        ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}.");

    /// <summary>The centre of an element in screen pixels (top-left origin), as a player would aim.</summary>
    public Vector2 CenterOf(UiWidget widget)
    {
        Ui.Layout();
        return widget.Rect.ScreenRect.Center;
    }

    /// <summary>Presses and releases the left button over <paramref name="widget"/>'s centre.</summary>
    public void Click(UiWidget widget) => ClickAt(CenterOf(widget));

    public void ClickAt(Vector2 point)
    {
        Input.Click(point);
        Host.StepFrames(2);
    }

    public void MoveTo(Vector2 point)
    {
        Input.MoveMouse(point);
        Host.StepFrames(1);
    }

    public void Type(string text)
    {
        Input.TypeText(text);
        Host.StepFrames(1);
    }

    public void Press(Key key, params Key[] modifiers)
    {
        Input.TapKey(key, modifiers);
        Host.StepFrames(2);
    }

    public void Dispose() => Host.Dispose();
}
