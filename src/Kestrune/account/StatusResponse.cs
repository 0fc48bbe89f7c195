namespace Kestrune.Account;

/// <summary>The answer to the status request: whether the requester is logged in.</summary>
public sealed class StatusResponse : ServerResponse
{
    public bool loggedIn;
}
