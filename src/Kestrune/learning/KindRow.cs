namespace Kestrune.Learning;

/// <summary>One row of the summary's accuracy by kind of decision.</summary>
public sealed class KindRow
{
    public Label name = null!;
    public Label decisions = null!;
    public Label share = null!;
    public Label givenUp = null!;
}
