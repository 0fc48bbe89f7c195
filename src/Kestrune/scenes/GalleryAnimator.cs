using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Scenes;

/// <summary>
/// Moves one element of the gallery back and forth while its toggle is on, so the window's frame rate can be
/// watched while something moves (and its idle cost while nothing does).
/// </summary>
public sealed class GalleryAnimator : Component
{
    public Image? target;
    public Toggle? runToggle;
    public float amplitude = 160f;
    public float secondsPerSwing = 1.6f;

    private Vector2 home;
    private double phase;

    protected override void Start()
    {
        if (target != null)
        {
            home = target.Rect.AnchoredPosition;
        }
    }

    protected override void Update()
    {
        if (target == null || runToggle is not { IsOn: true })
        {
            return;
        }

        phase += Time.DeltaTime / secondsPerSwing * Math.PI;
        target.Rect.AnchoredPosition = home + new Vector2(amplitude * (float)Math.Sin(phase), 0f);
        target.RotationDegrees = 8f * (float)Math.Sin(phase * 2);
    }
}
