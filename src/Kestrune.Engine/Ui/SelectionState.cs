namespace Kestrune.Engine.Ui;

/// <summary>The look a control shows: pressed beats hovered beats focused beats normal; disabled beats all.</summary>
public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Focused = 3,
    Disabled = 4,
}
