using Kestrune.Engine;

namespace Kestrune.Screen;

/// <summary>
/// Keeps the whole table in the window whatever its shape: a window narrower than the reference layout
/// scales by its width, a wider one by its height, so no card or control is ever cut off; the felt fills
/// what is left over.
/// </summary>
public sealed class WholeTableFit : Component, IScalerBalance
{
    public Canvas canvas = null!;
    public UiScaler scaler = null!;

    protected override void Start() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var screen = canvas.PixelSize;
        if (screen.X <= 0f || screen.Y <= 0f)
        {
            return;
        }

        scaler.MatchWidthOrHeight = BalanceFor(screen);
    }

    /// <summary>Width (0) on a screen narrower than the reference layout, height (1) on a wider one.</summary>
    public float BalanceFor(System.Numerics.Vector2 screenPixels)
    {
        var reference = scaler.ReferenceResolution;
        return screenPixels.X / screenPixels.Y < reference.X / reference.Y ? 0f : 1f;
    }
}
