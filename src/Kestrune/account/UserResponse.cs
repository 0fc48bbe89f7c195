namespace Kestrune.Account;

/// <summary>The answer to the user fetch and the user update, with the account record.</summary>
public sealed class UserResponse : ServerResponse
{
    public User? user;
}
