using Kestrune.Engine;

namespace Kestrune.Screen;

/// <summary>One row of the hint box's values: an option and its expected result in stakes; the best one is highlighted.</summary>
public sealed class OptionValueCell : Component
{
    public Label optionText = null!;
    public Label valueText = null!;
    public Image highlight = null!;

    public void Set(string option, string value, bool best)
    {
        optionText.Text = option;
        valueText.Text = value;
        highlight.Object.SetActive(best);
    }
}
