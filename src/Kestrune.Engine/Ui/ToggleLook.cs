namespace Kestrune.Engine.Ui;

/// <summary>How a toggle draws itself.</summary>
public enum ToggleLook
{
    /// <summary>A check box at the left of its rectangle (the caption is a child to its right).</summary>
    Checkbox = 0,

    /// <summary>A frame around the whole rectangle while on (for toggles over pictures, such as cards).</summary>
    Frame = 1,

    /// <summary>Nothing but the focus ring: the look comes from the children (see <see cref="Toggle.OnIndicator"/>).</summary>
    None = 2,
}
