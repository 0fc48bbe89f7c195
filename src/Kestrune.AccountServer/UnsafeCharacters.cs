namespace Kestrune.AccountServer;

/// <summary>
/// Characters a name or an address may not hold: control characters (ESC, CR, LF, tab, U+0001 …), which
/// could rewrite a terminal or a log line, and the bidirectional marks, embeddings, overrides and isolates,
/// which make text read in another order than it is stored ("Ada\u202Egnp.exe").
/// </summary>
public static class UnsafeCharacters
{
    public static bool AnyIn(string text)
    {
        foreach (var c in text)
            if (char.IsControl(c) || IsDirectionControl(c)) return true;
        return false;
    }

    private static bool IsDirectionControl(char c) =>
        c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
