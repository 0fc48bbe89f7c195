/*
 * Forwards drawing, clipping and frame calls to a headless 1920 by 1080 renderer and adds up the
 * length of the strings passed to MeasureText. A test can read the total before and after an
 * action, and the difference is the measuring work that action caused.
 */
using System.Numerics;

namespace Kestrune.Tests.Ui;

/// <summary>A headless renderer that counts how many characters were measured, the work that text layout does.</summary>
internal sealed class MeasureCountingRenderer : IRenderer
{
    private readonly HeadlessRenderer inner = new(1920, 1080);

    /// <summary>
    /// Grows for the life of the instance, since nothing resets it. Compare two readings instead of
    /// expecting a count that starts from zero.
    /// </summary>
    public long MeasuredCharacters { get; private set; }

    public int ScreenWidth => inner.ScreenWidth;

    public int ScreenHeight => inner.ScreenHeight;

    public void BeginFrame() => inner.BeginFrame();

    public void EndFrame() => inner.EndFrame();

    public void FillRect(PixelRect rect, Color color) => inner.FillRect(rect, color);

    public void FillRoundedRect(PixelRect rect, float radius, Color color) => inner.FillRoundedRect(rect, radius, color);

    public void DrawRectOutline(PixelRect rect, float thickness, Color color) => inner.DrawRectOutline(rect, thickness, color);

    public void DrawRoundedRectOutline(PixelRect rect, float radius, float thickness, Color color) => inner.DrawRoundedRectOutline(rect, radius, thickness, color);

    public void DrawSprite(Sprite sprite, PixelRect destination, Color tint, float rotationDegrees = 0f) => inner.DrawSprite(sprite, destination, tint, rotationDegrees);

    public void DrawText(string text, Vector2 position, float fontSize, Color color) => inner.DrawText(text, position, fontSize, color);

    public Vector2 MeasureText(string text, float fontSize)
    {
        // Counts UTF-16 units per call, so measuring "Fold" twice adds 8 and an empty string adds
        // 0.
        MeasuredCharacters += text.Length;
        return inner.MeasureText(text, fontSize);
    }

    public void Preload(Sprite sprite) => inner.Preload(sprite);

    public void PushClip(PixelRect rect) => inner.PushClip(rect);

    public void PopClip() => inner.PopClip();
}
