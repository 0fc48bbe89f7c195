namespace Kestrune.Engine.Input;

/// <summary>A mouse button; the numbers are the usual desktop ones (Raylib's), so a backend converts with a cast.</summary>
public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
