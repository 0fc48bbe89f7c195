using System.Numerics;
using System.Text;

namespace Kestrune.Engine.Input;

/// <summary>
/// The input of one frame: which keys and mouse buttons are held, which went down or up during the frame,
/// the characters typed, the mouse position and the wheel. An <see cref="IInputSource"/> fills it once per
/// frame by reporting what happened (<see cref="KeyDown"/>, <see cref="KeyUp"/>, <see cref="AddText"/>, ...);
/// held keys carry over from frame to frame, everything else starts empty with <see cref="BeginFrame"/>.
/// </summary>
public sealed class InputState
{
    private const int MouseButtonCount = 3;

    private readonly HashSet<Key> keysDown = new();
    private readonly HashSet<Key> keysPressed = new();
    private readonly HashSet<Key> keysReleased = new();
    private readonly HashSet<Key> keysRepeated = new();
    private readonly bool[] buttonsDown = new bool[MouseButtonCount];
    private readonly bool[] buttonsPressed = new bool[MouseButtonCount];
    private readonly bool[] buttonsReleased = new bool[MouseButtonCount];
    private readonly StringBuilder typed = new();
    private Vector2 previousMousePosition;

    /// <summary>The mouse position in screen pixels, origin at the top left, y pointing down.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>How far the mouse moved since the previous frame, in pixels.</summary>
    public Vector2 MouseDelta => MousePosition - previousMousePosition;

    /// <summary>The wheel's movement during this frame (positive = away from the user).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>The characters typed during this frame, in order.</summary>
    public string TypedText => typed.ToString();

    public bool HasTypedText => typed.Length > 0;

    public IReadOnlyCollection<Key> KeysDown => keysDown;

    /// <summary>The keys that went down during this frame.</summary>
    public IReadOnlyCollection<Key> PressedKeys => keysPressed;

    /// <summary>The keys that went up during this frame.</summary>
    public IReadOnlyCollection<Key> ReleasedKeys => keysReleased;

    public bool IsKeyDown(Key key) => keysDown.Contains(key);

    /// <summary>True when the key went down during this frame.</summary>
    public bool WasKeyPressed(Key key) => keysPressed.Contains(key);

    /// <summary>True when the key went down or the system repeated it while held (for editing keys).</summary>
    public bool WasKeyPressedOrRepeated(Key key) => keysPressed.Contains(key) || keysRepeated.Contains(key);

    public bool WasKeyReleased(Key key) => keysReleased.Contains(key);

    // A modifier counts for the whole frame in which it went down, even when it also came up before the
    // frame was read: a quick Shift+Left (or a synthetic one from a test tool) still selects.
    public bool IsShiftDown => IsModifierActive(Key.LeftShift) || IsModifierActive(Key.RightShift);

    public bool IsControlDown => IsModifierActive(Key.LeftControl) || IsModifierActive(Key.RightControl);

    public bool IsAltDown => IsModifierActive(Key.LeftAlt) || IsModifierActive(Key.RightAlt);

    public bool IsMouseButtonDown(MouseButton button) => buttonsDown[Index(button)];

    public bool WasMouseButtonPressed(MouseButton button) => buttonsPressed[Index(button)];

    public bool WasMouseButtonReleased(MouseButton button) => buttonsReleased[Index(button)];

    /// <summary>Starts a new frame: forgets the previous frame's presses, releases, text and wheel; held keys stay held.</summary>
    public void BeginFrame()
    {
        keysPressed.Clear();
        keysReleased.Clear();
        keysRepeated.Clear();
        Array.Clear(buttonsPressed);
        Array.Clear(buttonsReleased);
        typed.Clear();
        WheelDelta = 0f;
        previousMousePosition = MousePosition;
    }

    /// <summary>Reports that a key went down; a key already held counts as a repeat.</summary>
    public void KeyDown(Key key)
    {
        if (key == Key.None)
        {
            return;
        }

        if (keysDown.Add(key))
        {
            keysPressed.Add(key);
        }
        else
        {
            keysRepeated.Add(key);
        }
    }

    /// <summary>Reports that a held key repeated (the system's auto-repeat while it stays down).</summary>
    public void KeyRepeat(Key key)
    {
        if (keysDown.Contains(key))
        {
            keysRepeated.Add(key);
        }
    }

    /// <summary>Reports that a key went up; a key that was not held is ignored.</summary>
    public void KeyUp(Key key)
    {
        if (keysDown.Remove(key))
        {
            keysReleased.Add(key);
        }
    }

    /// <summary>Reports typed characters; control characters are dropped (editing keys come as keys).</summary>
    public void AddText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            if (!char.IsControl(c))
            {
                typed.Append(c);
            }
        }
    }

    /// <summary>Reports one typed character by its code point (a backend's character queue gives these).</summary>
    public void AddCodePoint(int codePoint)
    {
        if (codePoint > 0 && codePoint <= 0x10FFFF && (codePoint < 0xD800 || codePoint > 0xDFFF))
        {
            AddText(char.ConvertFromUtf32(codePoint));
        }
    }

    public void MouseButtonDown(MouseButton button)
    {
        var i = Index(button);
        if (!buttonsDown[i])
        {
            buttonsDown[i] = true;
            buttonsPressed[i] = true;
        }
    }

    public void MouseButtonUp(MouseButton button)
    {
        var i = Index(button);
        if (buttonsDown[i])
        {
            buttonsDown[i] = false;
            buttonsReleased[i] = true;
        }
    }

    public void AddWheel(float delta) => WheelDelta += delta;

    /// <summary>Lets go of every held key and button (the window lost focus, so their releases will never come).</summary>
    public void ReleaseAll()
    {
        foreach (var key in keysDown)
        {
            keysReleased.Add(key);
        }

        keysDown.Clear();
        for (var i = 0; i < MouseButtonCount; i++)
        {
            if (buttonsDown[i])
            {
                buttonsDown[i] = false;
                buttonsReleased[i] = true;
            }
        }
    }

    private bool IsModifierActive(Key key) => keysDown.Contains(key) || keysPressed.Contains(key);

    private static int Index(MouseButton button)
    {
        var i = (int)button;
        if (i < 0 || i >= MouseButtonCount)
        {
            throw new ArgumentOutOfRangeException(nameof(button), button, "Unknown mouse button.");
        }

        return i;
    }
}
