namespace Kestrune.AccountServer;

/// <summary>Whether a password matched its hash, and the new hash to store when the old one was made at a lower cost.</summary>
public readonly record struct PasswordCheck(bool Right, string? Rehashed);
