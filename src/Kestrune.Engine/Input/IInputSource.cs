namespace Kestrune.Engine.Input;

/// <summary>
/// Where the frame's input comes from: the window backend reads the platform's keyboard and mouse, tests use
/// <see cref="HeadlessInput"/>. The input system calls <see cref="Poll"/> once per frame, before the
/// interface dispatches events, after it has started the state's new frame.
/// </summary>
public interface IInputSource
{
    /// <summary>Reports into <paramref name="state"/> what happened since the previous poll.</summary>
    void Poll(InputState state);

    /// <summary>The system clipboard's text; empty when it holds none.</summary>
    string GetClipboardText();

    void SetClipboardText(string text);
}
