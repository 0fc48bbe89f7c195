/*
 * Turns a text path into one control an action can listen to, and answers whether that control
 * went down, went up or is held in a given InputState. Parse is the way in, as the constructor is
 * private: it splits the path, looks keys up in a table built once, and throws FormatException for
 * a device or control it does not know. InputAction parses its paths when they are added, then
 * asks each binding WasPressed and IsHeld whenever it is evaluated. A binding stores no input of
 * its own, so its answers depend on the state passed in.
 */
namespace Kestrune.Engine.Input;

/// <summary>
/// One control an action listens to, written as a path: "&lt;Keyboard&gt;/f11", "&lt;Keyboard&gt;/enter",
/// "&lt;Keyboard&gt;/anyKey", "&lt;Mouse&gt;/leftButton". Control names are case-insensitive.
/// </summary>
public sealed class InputBinding
{
    /// <summary>
    /// Filled once and only read afterwards. Lookups ignore case, so "F11" and "f11" find the same
    /// key.
    /// </summary>
    private static readonly Dictionary<string, Key> KeyNames = BuildKeyNames();

    /// <summary>
    /// Parse passes one of three shapes: a mouse button, anyKey, or a single key. The first two
    /// carry Key.None, so the queries below must test MouseButton and IsAnyKey before they use Key.
    /// </summary>
    private InputBinding(string path, Key key, MouseButton? mouseButton, bool anyKey)
    {
        Path = path;
        Key = key;
        MouseButton = mouseButton;
        IsAnyKey = anyKey;
    }

    public string Path { get; }

    /// <summary>The key, for a keyboard binding to one key.</summary>
    public Key Key { get; }

    public MouseButton? MouseButton { get; }

    public bool IsAnyKey { get; }

    /// <summary>Reads a binding path; an unknown device or control fails with a message naming the path.</summary>
    public static InputBinding Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The first slash ends the device. For device Keyboard and control f11 it is at index 10,
        // so the device is characters 1 to 8 and the control starts at 11. A path that begins with
        // the opening bracket cannot have its slash at 0, which keeps path[slash - 1] inside the
        // string.
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        if (!path.StartsWith('<') || slash < 0 || path[slash - 1] != '>')
        {
            throw new FormatException($"Input binding \"{path}\" is not of the form <Device>/control.");
        }

        var device = path[1..(slash - 1)];
        var control = path[(slash + 1)..];
        if (device.Equals("Keyboard", StringComparison.OrdinalIgnoreCase))
        {
            if (control.Equals("anyKey", StringComparison.OrdinalIgnoreCase))
            {
                return new InputBinding(path, Key.None, null, anyKey: true);
            }

            if (KeyNames.TryGetValue(control, out var key))
            {
                return new InputBinding(path, key, null, anyKey: false);
            }

            throw new FormatException($"Input binding \"{path}\" names no keyboard key \"{control}\".");
        }

        if (device.Equals("Mouse", StringComparison.OrdinalIgnoreCase) || device.Equals("Pointer", StringComparison.OrdinalIgnoreCase))
        {
            // The control is lower-cased first, so a new arm must be spelled in lower case. The
            // enum is written with its namespace because a bare MouseButton here means the
            // nullable property.
            var button = control.ToLowerInvariant() switch
            {
                "leftbutton" or "press" => Kestrune.Engine.Input.MouseButton.Left,
                "rightbutton" => Kestrune.Engine.Input.MouseButton.Right,
                "middlebutton" => Kestrune.Engine.Input.MouseButton.Middle,
                _ => throw new FormatException($"Input binding \"{path}\" names no mouse button \"{control}\"."),
            };
            return new InputBinding(path, Key.None, button, anyKey: false);
        }

        throw new FormatException($"Input binding \"{path}\" names the unknown device \"{device}\".");
    }

    /// <summary>
    /// For anyKey, a new key counts even while others are held; mouse buttons do not count.
    /// </summary>
    public bool WasPressed(InputState state) =>
        MouseButton is { } button ? state.WasMouseButtonPressed(button)
        : IsAnyKey ? state.PressedKeys.Count > 0
        : state.WasKeyPressed(Key);

    /// <summary>
    /// For anyKey, the release is that of the last held key: with A and B down, letting go of A
    /// gives false and then letting go of B gives true.
    /// </summary>
    public bool WasReleased(InputState state) =>
        MouseButton is { } button ? state.WasMouseButtonReleased(button)
        : IsAnyKey ? state.ReleasedKeys.Count > 0 && state.KeysDown.Count == 0
        : state.WasKeyReleased(Key);

    /// <summary>
    /// Reads the state as it stands after the poll. A key tapped down and up within one frame is
    /// pressed but not held, and InputAction.Evaluate then performs and cancels in the same call.
    /// </summary>
    public bool IsHeld(InputState state) =>
        MouseButton is { } button ? state.IsMouseButtonDown(button)
        : IsAnyKey ? state.KeysDown.Count > 0
        : state.IsKeyDown(Key);

    public override string ToString() => Path;

    private static Dictionary<string, Key> BuildKeyNames()
    {
        var names = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase)
        {
            ["space"] = Key.Space,
            ["enter"] = Key.Enter,
            ["numpadEnter"] = Key.KeypadEnter,
            ["tab"] = Key.Tab,
            ["escape"] = Key.Escape,
            ["backspace"] = Key.Backspace,
            ["delete"] = Key.Delete,
            ["insert"] = Key.Insert,
            ["home"] = Key.Home,
            ["end"] = Key.End,
            ["pageUp"] = Key.PageUp,
            ["pageDown"] = Key.PageDown,
            ["leftArrow"] = Key.Left,
            ["rightArrow"] = Key.Right,
            ["upArrow"] = Key.Up,
            ["downArrow"] = Key.Down,
            ["leftShift"] = Key.LeftShift,
            ["rightShift"] = Key.RightShift,
            ["leftCtrl"] = Key.LeftControl,
            ["rightCtrl"] = Key.RightControl,
            ["leftAlt"] = Key.LeftAlt,
            ["rightAlt"] = Key.RightAlt,
            ["leftMeta"] = Key.LeftSuper,
            ["rightMeta"] = Key.RightSuper,
            ["contextMenu"] = Key.Menu,
            ["capsLock"] = Key.CapsLock,
            ["numLock"] = Key.NumLock,
            ["scrollLock"] = Key.ScrollLock,
            ["printScreen"] = Key.PrintScreen,
            ["pause"] = Key.Pause,
            ["quote"] = Key.Apostrophe,
            ["comma"] = Key.Comma,
            ["minus"] = Key.Minus,
            ["period"] = Key.Period,
            ["slash"] = Key.Slash,
            ["semicolon"] = Key.Semicolon,
            ["equals"] = Key.Equal,
            ["leftBracket"] = Key.LeftBracket,
            ["backslash"] = Key.Backslash,
            ["rightBracket"] = Key.RightBracket,
            ["backquote"] = Key.Grave,
            ["numpadPeriod"] = Key.KeypadDecimal,
            ["numpadDivide"] = Key.KeypadDivide,
            ["numpadMultiply"] = Key.KeypadMultiply,
            ["numpadMinus"] = Key.KeypadSubtract,
            ["numpadPlus"] = Key.KeypadAdd,
            ["numpadEquals"] = Key.KeypadEqual,
        };
        // Relies on Key numbering its letters consecutively: 'c' gives Key.A + 2.
        for (var c = 'a'; c <= 'z'; c++)
        {
            names[c.ToString()] = Key.A + (c - 'a');
        }

        // Digits need their prefix: "digit7" is the main row and "numpad7" the keypad, while a
        // bare "7" is not a name and fails in Parse.
        for (var d = 0; d <= 9; d++)
        {
            names["digit" + d] = Key.Digit0 + d;
            names["numpad" + d] = Key.Keypad0 + d;
        }

        // Function keys count from 1, hence the f - 1: "f12" is Key.F1 + 11.
        for (var f = 1; f <= 12; f++)
        {
            names["f" + f] = Key.F1 + (f - 1);
        }

        return names;
    }
}
