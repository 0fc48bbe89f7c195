namespace Kestrune.Account;

/// <summary>The account record the server answers with; field names are the JSON keys.</summary>
public sealed class User
{
    public int id;
    public string? first_name;
    public string? last_name;
    public string? email;
}
