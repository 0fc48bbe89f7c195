using System.Numerics;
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

    /// <summary>The row's width on one line, as built.</summary>
    public float singleLineWidth = 476f;

    /// <summary>The row's height on one line (move, value and state side by side).</summary>
    public float singleLineHeight = 40f;

    /// <summary>The row's height on two lines (the move and its value over the state), in a narrow column.</summary>
    public float twoLineHeight = 72f;

    public bool IsTwoLines { get; private set; }

    /// <summary>
    /// Lays the row out on one line, the move, its value and its state side by side, or on two when its
    /// column is too narrow for the three: the move and its value over the state.
    /// </summary>
    public void Shape(float width, bool twoLines)
    {
        IsTwoLines = twoLines;
        var row = Object.GetComponent<UiRect>()!;
        row.SizeDelta = new Vector2(width, twoLines ? twoLineHeight : singleLineHeight);
        if (twoLines)
        {
            Area(moveSelectedImage, new Vector2(0f, 0.5f), new Vector2(0.7f, 1f));
            Area(valueSelectedImage, new Vector2(0.7f, 0.5f), new Vector2(1f, 1f));
            Area(moveStateSelectedImage, new Vector2(0f, 0f), new Vector2(1f, 0.5f));
        }
        else
        {
            Area(moveSelectedImage, new Vector2(0f, 0f), new Vector2(0.42f, 1f));
            Area(valueSelectedImage, new Vector2(0.42f, 0f), new Vector2(0.62f, 1f));
            Area(moveStateSelectedImage, new Vector2(0.62f, 0f), new Vector2(1f, 1f));
        }
    }

    /// <summary>The cell behind a highlight spans the given share of the row, a small gap around it.</summary>
    private void Area(Image highlight, Vector2 from, Vector2 to)
    {
        var area = highlight.Object.Parent!.GetComponent<UiRect>()!;
        area.AnchorMin = from;
        area.AnchorMax = to;
        area.SizeDelta = new Vector2(-6f, IsTwoLines ? -4f : 0f);
    }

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
