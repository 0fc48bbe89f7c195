namespace Kestrune.Engine.Ui;

/// <summary>
/// The default look every widget starts with: a dark slate surface, light text and a warm gold accent for
/// focus and "on" states. Sizes are in reference units. Widgets copy these values when they are created,
/// so a scene can change one widget without touching the others.
/// </summary>
public sealed class UiTheme
{
    public static readonly UiTheme Default = new();

    public Color PanelColor { get; init; } = Color.FromHex("#1B2230F0");

    public Color BorderColor { get; init; } = Color.FromHex("#FFFFFF1F");

    public Color TextColor { get; init; } = Color.FromHex("#EEF1F6");

    public Color MutedTextColor { get; init; } = Color.FromHex("#8E97A6");

    public Color AccentColor { get; init; } = Color.FromHex("#E3B341");

    public Color ButtonNormalColor { get; init; } = Color.FromHex("#2C3A52");

    public Color ButtonHoverColor { get; init; } = Color.FromHex("#3A4D6E");

    public Color ButtonPressedColor { get; init; } = Color.FromHex("#1F2A3D");

    public Color ButtonDisabledColor { get; init; } = Color.FromHex("#252B35");

    public Color FieldColor { get; init; } = Color.FromHex("#10151D");

    public Color SelectionColor { get; init; } = Color.FromHex("#E3B34166");

    /// <summary>How much of its colour a disabled widget's text and marks keep.</summary>
    public float DisabledAlpha { get; init; } = 0.45f;

    public float CornerRadius { get; init; } = 8f;

    public float BorderThickness { get; init; } = 1.5f;

    public float FocusRingThickness { get; init; } = 2.5f;

    public float FontSize { get; init; } = 28f;

    /// <summary>Seconds the text caret stays shown, then hidden.</summary>
    public float CaretBlinkSeconds { get; init; } = 0.53f;
}
