using System.Net.Mail;

namespace Kestrune.AccountServer;

/// <summary>
/// What the server accepts as an e-mail address, and the key it compares addresses by:
/// addresses that differ only by letter case are the same account.
/// </summary>
public static class EmailAddress
{
    public const int MaxLength = 254;

    /// <summary>A single plain address (no display name, no blanks, no control or direction characters), non-ASCII allowed.</summary>
    public static bool IsWellFormed(string email)
    {
        if (email.Length is 0 or > MaxLength) return false;
        if (UnsafeCharacters.AnyIn(email)) return false;
        foreach (var c in email)
            if (char.IsWhiteSpace(c)) return false;
        var at = email.LastIndexOf('@');
        if (at <= 0 || at == email.Length - 1 || email.IndexOf('@') != at) return false;
        return MailAddress.TryCreate(email, out var parsed) && parsed.Address == email && parsed.DisplayName.Length == 0;
    }

    /// <summary>
    /// The comparison key: the address in lower case (Unicode-aware). Composed and decomposed spellings
    /// of one letter stay distinct, since the app runs without culture data and so without normalisation.
    /// </summary>
    public static string Key(string email) => email.ToLowerInvariant();
}
