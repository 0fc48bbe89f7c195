namespace Kestrune.Shell;

/// <summary>
/// One rule set the settings offer: the key the preferences keep, the name a player reads, its file, whether
/// it is one of the player's own files, and the reason it cannot be chosen (null when it can).
/// </summary>
public sealed record RulePreset(string Id, string Name, string Path, bool OwnFile, string? Problem)
{
    public bool CanBeChosen => Problem is null;
}
