using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>Adapts the interface scaling to the screen's shape: narrow screens follow the width more.</summary>
public sealed class AspectRatioFixer : Component, IScalerBalance
{
    public const float WideScreenRatio = 1.75f;

    /// <summary>The scaling rule to adapt; when not set, the one on the same object.</summary>
    public UiScaler? scaler;

    protected override void Start()
    {
        scaler ??= Object.GetComponent<UiScaler>();
        if (scaler == null)
        {
            Log.Warning($"AspectRatioFixer on '{Object.Name}' has no scaling component to adapt.");
            return;
        }

        var renderer = UiSystem.Of(Host).Renderer;
        if (renderer.ScreenWidth <= 0 || renderer.ScreenHeight <= 0)
        {
            return;
        }

        scaler.MatchWidthOrHeight = BalanceFor(renderer.ScreenWidth, renderer.ScreenHeight);
    }

    /// <summary>The balance set at the start on a screen of <paramref name="screenPixels"/>, when the scaling rule adapted is the canvas's own.</summary>
    float IScalerBalance.BalanceFor(System.Numerics.Vector2 screenPixels) =>
        scaler != null && !ReferenceEquals(scaler, Object.GetComponent<UiScaler>())
            ? Object.GetComponent<UiScaler>()?.MatchWidthOrHeight ?? 0f
            : BalanceFor((int)screenPixels.X, (int)screenPixels.Y);

    /// <summary>0.13 below a width-to-height ratio of 1.75, else 0.7.</summary>
    public static float BalanceFor(int width, int height) => (float)width / height < WideScreenRatio ? 0.13f : 0.7f;
}
