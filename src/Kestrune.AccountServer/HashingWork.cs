namespace Kestrune.AccountServer;

/// <summary>What a password hash is for: checking a login's (or deletion's) password, or hashing a new account's.</summary>
public enum HashingWork
{
    Login = 0,
    Registration = 1,
}
