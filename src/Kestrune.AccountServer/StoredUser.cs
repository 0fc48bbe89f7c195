namespace Kestrune.AccountServer;

/// <summary>One account row as the server keeps it. The password is only ever held as its hash.</summary>
public sealed record StoredUser(long Id, string Email, string FirstName, string LastName, string PasswordHash);
