namespace Kestrune.Account;

/// <summary>The answer to the login, with the account record.</summary>
public sealed class LoginResponse : ServerResponse
{
    public User? user;
}
