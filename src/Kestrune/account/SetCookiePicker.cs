using Microsoft.Net.Http.Headers;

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

    /// <summary>
    /// The first Set-Cookie line that sets the cookie named exactly <paramref name="name"/>, read with its
    /// attributes by ASP.NET Core's header parser; a line that parser refuses (a value with blanks or control
    /// characters), or whose value it reads otherwise than it stands (quotes cut short read as no value at all),
    /// counts as no match, so nothing unsendable is kept and nothing damaged passes for a deletion.
    /// </summary>
    public static SetCookieHeaderValue? PickLine(IEnumerable<KeyValuePair<string, string>>? headers, string name)
    {
        if (headers is null) return null;
        foreach (var (header, value) in headers)
        {
            if (!string.Equals(header, "SET-COOKIE", StringComparison.OrdinalIgnoreCase) || value is null) continue;
            if (!SetCookieHeaderValue.TryParse(value, out var line) || !line.Name.Equals(name, StringComparison.Ordinal)) continue;
            var pair = value.Split(';')[0];
            if (line.Value.Equals(pair[(pair.IndexOf('=') + 1)..].Trim(), StringComparison.Ordinal)) return line;
        }
        return null;
    }
}
