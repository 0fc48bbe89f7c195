namespace Kestrune.Scenes;

/// <summary>The rule set file the player chose at start (<c>--rules FILE</c>); the game scene plays under it.</summary>
public sealed record TableRulesChoice(string Path);
