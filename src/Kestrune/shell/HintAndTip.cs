namespace Kestrune.Shell;

/// <summary>One tip of the loading screen and how many seconds it stays.</summary>
public sealed class HintAndTip
{
    public string text = string.Empty;

    public int durationInSecs = -1;
}
