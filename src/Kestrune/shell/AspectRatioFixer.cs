using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>Adapts the interface scaling to the screen's shape: narrow screens follow the width more.</summary>
public sealed class AspectRatioFixer : Component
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

    /// <summary>0.13 below a width-to-height ratio of 1.75, else 0.7.</summary>
    public static float BalanceFor(int width, int height) => (float)width / height < WideScreenRatio ? 0.13f : 0.7f;
}
