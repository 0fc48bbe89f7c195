using System.Numerics;

namespace Kestrune.Engine.Ui;

/// <summary>
/// What the interface toolkit draws with. Every coordinate is in screen pixels with the origin at the top
/// left and y pointing down; the toolkit converts its y-up reference layout to this form in one place.
/// The window backend implements it with Raylib, tests use <see cref="HeadlessRenderer"/>.
/// </summary>
public interface IRenderer
{
    /// <summary>The drawable area's width in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>The drawable area's height in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>
    /// Called by the toolkit before it draws a fresh frame (inside the backend's own begin/end of rendering):
    /// the renderer resets its clip stack and whatever it keeps per frame.
    /// </summary>
    void BeginFrame();

    /// <summary>Called after the toolkit drew the frame's last element.</summary>
    void EndFrame();

    void FillRect(PixelRect rect, Color color);

    /// <summary>Fills a rectangle whose corners are rounded with <paramref name="radius"/> pixels (clamped to half the shorter side).</summary>
    void FillRoundedRect(PixelRect rect, float radius, Color color);

    /// <summary>Draws a rectangle's outline of <paramref name="thickness"/> pixels, inside the rectangle.</summary>
    void DrawRectOutline(PixelRect rect, float thickness, Color color);

    /// <summary>Draws a rounded rectangle's outline of <paramref name="thickness"/> pixels, inside the rectangle.</summary>
    void DrawRoundedRectOutline(PixelRect rect, float radius, float thickness, Color color);

    /// <summary>
    /// Draws <paramref name="sprite"/> stretched over <paramref name="destination"/> (the destination's size
    /// carries any scale), multiplied by <paramref name="tint"/>, turned by <paramref name="rotationDegrees"/>
    /// clockwise around the destination's centre. The renderer loads the picture on first use; a picture
    /// that cannot be loaded is drawn as nothing, with one warning per file.
    /// </summary>
    void DrawSprite(Sprite sprite, PixelRect destination, Color tint, float rotationDegrees = 0f);

    /// <summary>
    /// Loads the picture ahead, so its first draw costs nothing; a scene load calls it for the pictures its
    /// first frames need while the loading screen shows. The window decodes a picture file off the main thread
    /// and uploads it within a few frames (or at its first draw, if that comes sooner). Loading a picture twice
    /// loads it once.
    /// </summary>
    void Preload(Sprite sprite);

    /// <summary>
    /// Draws one line of text with its top left corner at <paramref name="position"/>; <paramref name="fontSize"/>
    /// is the line height in pixels. Line breaking and alignment are done by the toolkit.
    /// </summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color);

    /// <summary>The size in pixels one line of text takes when drawn at <paramref name="fontSize"/>.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Restricts drawing to <paramref name="rect"/> intersected with the current clip until the matching <see cref="PopClip"/>.</summary>
    void PushClip(PixelRect rect);

    void PopClip();
}
