namespace Kestrune.Screen;

/// <summary>One combination of the paytable: its name, its multiple, and the boxes that hold it now.</summary>
public sealed class PaytableRow : Component
{
    public HandRank rank;
    public Label nameText = null!;
    public Label multipleText = null!;
    public Image highlight = null!;
    public Label boxesText = null!;
}
