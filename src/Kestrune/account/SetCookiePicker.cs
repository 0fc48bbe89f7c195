namespace Kestrune.Account;

/// <summary>
/// Picks one cookie out of a response's Set-Cookie headers: the first semicolon-separated piece that begins
/// with the cookie's name, taken whole and as sent (no trimming, no decoding). Several Set-Cookie lines are
/// searched in the order they arrived. Header names match in any letter case.
/// </summary>
public static class SetCookiePicker
{
    public static string? Pick(IEnumerable<KeyValuePair<string, string>>? headers, string name)
    {
        if (headers is null) return null;
        foreach (var (header, value) in headers)
        {
            if (!string.Equals(header, "SET-COOKIE", StringComparison.OrdinalIgnoreCase) || value is null) continue;
            foreach (var piece in value.Split(';'))
            {
                if (piece.Length > 0 && piece.StartsWith(name, StringComparison.Ordinal)) return piece;
            }
        }
        return null;
    }
}
