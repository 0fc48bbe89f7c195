namespace Kestrune.Account;

/// <summary>The answer to the registration, with the account record.</summary>
public sealed class RegisterResponse : ServerResponse
{
    public User? user;
}
