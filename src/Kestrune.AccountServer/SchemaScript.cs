namespace Kestrune.AccountServer;

/// <summary>One numbered schema script: its version (the number its file name starts with), its name and its SQL.</summary>
public sealed record SchemaScript(int Version, string Name, string Sql);
