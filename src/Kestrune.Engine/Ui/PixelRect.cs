using System.Globalization;
using System.Numerics;

namespace Kestrune.Engine.Ui;

/// <summary>
/// A rectangle in screen pixels with the origin at the top left and y pointing down: the coordinates every
/// renderer draws in and the UI dump reports.
/// </summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float Left => X;

    public float Top => Y;

    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public bool IsEmpty => Width <= 0f || Height <= 0f;

    /// <summary>True when the point lies inside; the left and top edges belong to the rectangle, the right and bottom do not.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    /// <summary>The overlap of two rectangles, empty (zero size) when they do not meet.</summary>
    public PixelRect Intersect(PixelRect other)
    {
        var left = MathF.Max(X, other.X);
        var top = MathF.Max(Y, other.Y);
        var right = MathF.Min(Right, other.Right);
        var bottom = MathF.Min(Bottom, other.Bottom);
        return right <= left || bottom <= top ? new PixelRect(left, top, 0f, 0f) : new PixelRect(left, top, right - left, bottom - top);
    }

    /// <summary>Grows (positive) or shrinks (negative) the rectangle by <paramref name="amount"/> on every side.</summary>
    public PixelRect Inflate(float amount) => new(X - amount, Y - amount, Width + (2f * amount), Height + (2f * amount));

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})");
}
