namespace Kestrune.Engine.Ui;

/// <summary>What a recorded draw call drew (see <see cref="HeadlessRenderer"/>).</summary>
public enum DrawCallKind
{
    FillRect = 0,
    FillRoundedRect = 1,
    RectOutline = 2,
    RoundedRectOutline = 3,
    Text = 4,
    Sprite = 5,
}
