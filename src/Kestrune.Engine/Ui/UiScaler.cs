using System.Numerics;

namespace Kestrune.Engine.Ui;

/// <summary>
/// The scaling rule of a canvas: its layout is authored for <see cref="ReferenceResolution"/>, and the screen
/// scales it by a blend of the width ratio and the height ratio. <see cref="MatchWidthOrHeight"/> is the
/// balance: 0 follows the width only, 1 the height only; between them the two ratios are blended on a
/// logarithmic scale, so a screen twice as wide and half as high keeps the scale 1 at 0.5.
/// </summary>
public sealed class UiScaler : Component
{
    private Vector2 referenceResolution = new(1920f, 1080f);
    private float matchWidthOrHeight;

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution needs a positive width and height.");
            }

            if (value != referenceResolution)
            {
                referenceResolution = value;
                RequestRedraw();
            }
        }
    }

    /// <summary>The balance between matching the reference width (0) and height (1); kept within 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set
        {
            var clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (clamped != matchWidthOrHeight)
            {
                matchWidthOrHeight = clamped;
                RequestRedraw();
            }
        }
    }

    /// <summary>Pixels per reference unit on a screen of <paramref name="screenPixels"/>.</summary>
    public float ScaleFactorFor(Vector2 screenPixels) => ScaleFactorFor(screenPixels, matchWidthOrHeight);

    /// <summary>Pixels per reference unit on a screen of <paramref name="screenPixels"/> with the balance <paramref name="balance"/> (0..1).</summary>
    public float ScaleFactorFor(Vector2 screenPixels, float balance)
    {
        if (screenPixels.X <= 0f || screenPixels.Y <= 0f)
        {
            return 1f;
        }

        var logWidth = MathF.Log2(screenPixels.X / referenceResolution.X);
        var logHeight = MathF.Log2(screenPixels.Y / referenceResolution.Y);
        var blended = logWidth + ((logHeight - logWidth) * Math.Clamp(balance, 0f, 1f));
        return MathF.Pow(2f, blended);
    }

    private void RequestRedraw()
    {
        if (Object != null)
        {
            Host.RequestRedraw();
        }
    }
}
