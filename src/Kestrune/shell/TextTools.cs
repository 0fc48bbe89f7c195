using System.Globalization;
using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>Writes a slider's value into the text on the same object.</summary>
public sealed class TextTools : Component
{
    /// <summary>A numeric format such as "F0"; empty gives the shortest general form.</summary>
    public string textFormat = string.Empty;

    public void SetTextFromSlider(float value)
    {
        var text = value.ToString(string.IsNullOrEmpty(textFormat) ? "G" : textFormat, CultureInfo.InvariantCulture);
        foreach (var label in Object.GetComponents<Label>())
        {
            label.Text = text;
        }
    }
}
