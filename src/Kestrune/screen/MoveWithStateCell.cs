using Kestrune.Engine;

namespace Kestrune.Screen;

/// <summary>
/// One row of a move list in the hint box or the wrong-decision popup: the move, its value and its state,
/// each with a highlight behind it that shows while the row has a state.
/// </summary>
public sealed class MoveWithStateCell : Component
{
    public Label moveText = null!;
    public Image moveSelectedImage = null!;
    public Label valueText = null!;
    public Image valueSelectedImage = null!;
    public Label stateText = null!;
    public Image moveStateSelectedImage = null!;

    /// <summary>Highlight of a recommended move: the yellow 255, 235, 4.</summary>
    public Color selectedColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Highlight of the player's own move.</summary>
    public Color infoColor = new(0f, 0f, 1f, 1f);

    public Color defaultColor = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// How strongly the highlights show the tint: a solid yellow or blue behind the texts would drown them,
    /// so the highlight keeps the hue and lets the row's background through.
    /// </summary>
    public float highlightOpacity = 1f;

    public void SetMoveText(string text) => moveText.Text = text;

    public void SetValueText(string text) => valueText.Text = text;

    /// <summary>Sets the state; the highlights show exactly while there is a state to show.</summary>
    public void SetStateText(string text)
    {
        stateText.Text = text;
        var highlighted = !string.IsNullOrEmpty(text);
        SetMoveSelected(highlighted);
        SetValueSelected(highlighted);
        SetMoveStateSelected(highlighted);
    }

    public void SetSelectedColorTo(Color color)
    {
        var tint = color.WithAlpha(color.A * highlightOpacity);
        moveSelectedImage.Color = tint;
        valueSelectedImage.Color = tint;
        moveStateSelectedImage.Color = tint;
    }

    public void SetSelectedColorToSelected() => SetSelectedColorTo(selectedColor);

    public void SetSelectedColorToInfo() => SetSelectedColorTo(infoColor);

    public void SetSelectedColorToDefault() => SetSelectedColorTo(defaultColor);

    public void SetMoveSelected(bool isSelected) => moveSelectedImage.Object.SetActive(isSelected);

    public void SetValueSelected(bool isSelected) => valueSelectedImage.Object.SetActive(isSelected);

    public void SetMoveStateSelected(bool isSelected) => moveStateSelectedImage.Object.SetActive(isSelected);
}
