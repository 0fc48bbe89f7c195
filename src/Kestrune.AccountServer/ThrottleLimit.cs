namespace Kestrune.AccountServer;

/// <summary>One counter of attempts: its key, how many attempts it allows, and the window they are counted in.</summary>
/// <param name="Key">A short key naming what is counted and whose (for example an account's or an address's failed logins).</param>
public readonly record struct ThrottleLimit(string Key, int Max, TimeSpan Window);
