namespace Kestrune.Bench;

/// <summary>What the account load run runs against: SQLite (no connection string) or PostgreSQL with one or more instances.</summary>
public sealed record LoadSetup(string? Database, string? Password, int Instances);
