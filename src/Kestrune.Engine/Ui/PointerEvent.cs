using System.Numerics;

namespace Kestrune.Engine.Ui;

/// <summary>
/// A pointer event as a handler receives it. <see cref="Position"/> is in screen pixels with the origin at
/// the bottom left (y up), the frame placement code such as tooltips works in; <see cref="ScreenPosition"/>
/// is the same point with the origin at the top left.
/// </summary>
public sealed class PointerEvent
{
    internal PointerEvent(Vector2 position, Vector2 screenPosition, Vector2 delta, MouseButton button, SceneObject? target)
    {
        Position = position;
        ScreenPosition = screenPosition;
        Delta = delta;
        Button = button;
        Target = target;
    }

    public Vector2 Position { get; }

    public Vector2 ScreenPosition { get; }

    /// <summary>How far the pointer moved since the previous frame, in pixels (y up).</summary>
    public Vector2 Delta { get; }

    public MouseButton Button { get; }

    /// <summary>The object the pointer is over (the topmost one taking pointer input), if any.</summary>
    public SceneObject? Target { get; }
}
