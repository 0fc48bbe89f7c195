using Kestrune.Engine;

namespace Kestrune.Screen;

/// <summary>
/// Dims a button's texts and border while it cannot be pressed, so a player sees at a glance which moves
/// are open. The button keeps its own colours; only their strength follows the state.
/// </summary>
public sealed class DisabledLook : Component
{
    public Button button = null!;
    public List<Label> texts = new();

    /// <summary>How much of their strength the texts and the border keep while the button is disabled.</summary>
    public float disabledAlpha = 0.35f;

    private readonly List<float> fullAlphas = new();
    private float fullBorderAlpha;
    private bool? shownAsEnabled;

    protected override void Awake()
    {
        foreach (var text in texts)
        {
            fullAlphas.Add(text.Color.A);
        }

        fullBorderAlpha = button.BorderColor.A;
    }

    protected override void LateUpdate()
    {
        var enabled = button.IsInteractable;
        if (shownAsEnabled == enabled)
        {
            return;
        }

        shownAsEnabled = enabled;
        var strength = enabled ? 1f : disabledAlpha;
        for (var i = 0; i < texts.Count; i++)
        {
            texts[i].Color = texts[i].Color.WithAlpha(fullAlphas[i] * strength);
        }

        button.BorderColor = button.BorderColor.WithAlpha(fullBorderAlpha * strength);
    }
}
