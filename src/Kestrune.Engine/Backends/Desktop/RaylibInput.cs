using Raylib_cs;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Kestrune.Engine.Backends.Desktop;

using MouseButton = Kestrune.Engine.Input.MouseButton;

/// <summary>
/// Reads the window's keyboard, mouse and clipboard into the toolkit's input state. Raylib has already
/// taken the operating system's events when the frame begins; this turns its view into reports.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly MouseButton[] AllButtons = Enum.GetValues<MouseButton>();
    private static readonly System.Numerics.Vector2 OutsideWindow = new(-1f, -1f);
    private bool wasFocused = true;

    public void Poll(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var focused = Raylib.IsWindowFocused();
        if (wasFocused && !focused)
        {
            // Releases that happen while another window has the keyboard never reach us.
            state.ReleaseAll();
        }

        wasFocused = focused;

        // The queue also holds keys that went down and up again between two polls, which the down/up
        // state alone would miss (a fast tap, or a synthetic key from a test tool).
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (Enum.IsDefined((Key)code))
            {
                state.KeyDown((Key)code);
            }
        }

        foreach (var key in AllKeys)
        {
            var raylibKey = (KeyboardKey)(int)key;
            if (Raylib.IsKeyDown(raylibKey))
            {
                if (!state.IsKeyDown(key))
                {
                    state.KeyDown(key);
                }
                else if (Raylib.IsKeyPressedRepeat(raylibKey))
                {
                    state.KeyRepeat(key);
                }
            }
            else if (state.IsKeyDown(key))
            {
                state.KeyUp(key);
            }
        }

        for (var codePoint = Raylib.GetCharPressed(); codePoint != 0; codePoint = Raylib.GetCharPressed())
        {
            state.AddCodePoint(codePoint);
        }

        // A pointer that left the window hovers nothing; while a button is held it keeps being followed (a drag).
        var anyButtonDown = AllButtons.Any(b => Raylib.IsMouseButtonDown((RlMouseButton)(int)b));
        var position = Raylib.IsCursorOnScreen() || anyButtonDown ? Raylib.GetMousePosition() : OutsideWindow;

        // Raylib keeps only the latest pointer position, not where each button event happened. A release is
        // taken where the pointer was last seen while the button was held: a player lets go and then moves
        // on, so a release and a move read in one frame would otherwise land the release (and lose the click)
        // wherever the pointer went next. The move itself is reported in the next frame.
        var releasing = AllButtons.Any(b => state.IsMouseButtonDown(b) && !Raylib.IsMouseButtonDown((RlMouseButton)(int)b));
        if (!releasing)
        {
            state.MousePosition = position;
        }
        foreach (var button in AllButtons)
        {
            var raylibButton = (RlMouseButton)(int)button;
            if (Raylib.IsMouseButtonDown(raylibButton))
            {
                state.MouseButtonDown(button);
            }
            else
            {
                state.MouseButtonUp(button);
            }
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            state.AddWheel(wheel);
        }
    }

    public string GetClipboardText() => Raylib.GetClipboardText_() ?? string.Empty;

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text ?? string.Empty);
}
