using System.Numerics;

namespace Kestrune.Engine.Input;

/// <summary>
/// Input injected by tests. Each call schedules what happens at the next poll (the next frame); a tap or a
/// click also schedules its release for the frame after, so <c>TapKey(Key.Tab); host.StepFrames(2)</c>
/// presses Tab in one frame and lets go of it in the next. Positions are screen pixels, top-left origin.
/// </summary>
public sealed class HeadlessInput : IInputSource
{
    private readonly List<List<Action<InputState>>> frames = new();
    private string clipboard = string.Empty;

    /// <summary>How many polls still have scheduled input.</summary>
    public int PendingFrames => frames.Count;

    public void Poll(InputState state)
    {
        if (frames.Count == 0)
        {
            return;
        }

        var now = frames[0];
        frames.RemoveAt(0);
        foreach (var action in now)
        {
            action(state);
        }
    }

    public string GetClipboardText() => clipboard;

    public void SetClipboardText(string text) => clipboard = text ?? string.Empty;

    public HeadlessInput KeyDown(Key key) => At(0, s => s.KeyDown(key));

    public HeadlessInput KeyUp(Key key) => At(0, s => s.KeyUp(key));

    /// <summary>Repeats a held key at the next poll (the system's auto-repeat).</summary>
    public HeadlessInput KeyRepeat(Key key) => At(0, s => s.KeyRepeat(key));

    /// <summary>Presses <paramref name="key"/> at the next poll, with <paramref name="modifiers"/> held, and lets go of all at the poll after.</summary>
    public HeadlessInput TapKey(Key key, params Key[] modifiers)
    {
        foreach (var modifier in modifiers)
        {
            At(0, s => s.KeyDown(modifier));
        }

        At(0, s => s.KeyDown(key));
        At(1, s => s.KeyUp(key));
        foreach (var modifier in modifiers)
        {
            At(1, s => s.KeyUp(modifier));
        }

        return this;
    }

    /// <summary>Types <paramref name="text"/> at the next poll, as characters (no key events).</summary>
    public HeadlessInput TypeText(string text) => At(0, s => s.AddText(text));

    public HeadlessInput MoveMouse(Vector2 position) => At(0, s => s.MousePosition = position);

    public HeadlessInput MoveMouse(float x, float y) => MoveMouse(new Vector2(x, y));

    public HeadlessInput MouseDown(MouseButton button = MouseButton.Left) => At(0, s => s.MouseButtonDown(button));

    public HeadlessInput MouseUp(MouseButton button = MouseButton.Left) => At(0, s => s.MouseButtonUp(button));

    /// <summary>Moves the mouse to <paramref name="position"/> and presses the button at the next poll, releases it at the poll after.</summary>
    public HeadlessInput Click(Vector2 position, MouseButton button = MouseButton.Left)
    {
        At(0, s =>
        {
            s.MousePosition = position;
            s.MouseButtonDown(button);
        });
        return At(1, s => s.MouseButtonUp(button));
    }

    public HeadlessInput Scroll(float delta) => At(0, s => s.AddWheel(delta));

    /// <summary>Schedules <paramref name="action"/> at the poll <paramref name="framesFromNow"/> after the next one.</summary>
    public HeadlessInput At(int framesFromNow, Action<InputState> action)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(framesFromNow);
        ArgumentNullException.ThrowIfNull(action);
        while (frames.Count <= framesFromNow)
        {
            frames.Add(new List<Action<InputState>>());
        }

        frames[framesFromNow].Add(action);
        return this;
    }
}
