namespace Kestrune.Account;

/// <summary>
/// The JSON object every account answer is: <c>status</c> 1 means accepted, anything else refused, with
/// the server's reason in <c>description</c> when it gives one. Field names are the JSON keys.
/// </summary>
public class ServerResponse
{
    public int status;
    public string? description;
}
