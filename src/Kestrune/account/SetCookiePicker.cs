namespace Kestrune.Account;

/// <summary>
/// Picks one cookie out of a response's Set-Cookie headers: the first semicolon-separated piece that begins
/// with the cookie's name, taken whole and as sent (no trimming, no decoding). Several Set-Cookie lines are
/// searched in the order they arrived. Header names match in any letter case.
/// </summary>
public static class SetCookiePicker
{
    /// <summary>
    /// The first piece for <paramref name="name"/>. With <paramref name="exactName"/> the piece must carry that
    /// name and no longer one ("name=" at its start), so a cookie such as "name2" is never taken for it;
    /// otherwise any piece that begins with the name matches.
    /// </summary>
    public static string? Pick(IEnumerable<KeyValuePair<string, string>>? headers, string name, bool exactName = false)
    {
        if (headers is null) return null;
        var prefix = exactName ? name + "=" : name;
        foreach (var (header, value) in headers)
        {
            if (!string.Equals(header, "SET-COOKIE", StringComparison.OrdinalIgnoreCase) || value is null) continue;
            foreach (var piece in value.Split(';'))
            {
                if (piece.Length > 0 && piece.StartsWith(prefix, StringComparison.Ordinal)) return piece;
            }
        }
        return null;
    }
}
