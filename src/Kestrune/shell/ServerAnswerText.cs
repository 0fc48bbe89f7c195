using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Kestrune.Shell;

/// <summary>
/// Turns a server's answer into text a player can read: a web page becomes its title or its words, control
/// characters go, and at most <see cref="MaxShownCharacters"/> characters are kept, so a proxy's error page
/// or a flood of bytes neither shows raw markup nor buries the error panel.
/// </summary>
public static partial class ServerAnswerText
{
    public const int MaxShownCharacters = 500;

    /// <summary>What the error panel says before the words of a web page.</summary>
    public const string WebPagePrefix = "The server answered with a web page instead of account data: ";

    /// <summary>The readable form of <paramref name="answer"/>, at most <see cref="MaxShownCharacters"/> characters and an ellipsis.</summary>
    public static string Summarise(string? answer)
    {
        if (string.IsNullOrEmpty(answer))
        {
            return string.Empty;
        }

        // Only the beginning can be shown, so a huge answer is not scanned to its end.
        var head = answer.Length > 64 * 1024 ? answer[..(64 * 1024)] : answer;
        var text = LooksLikeWebPage(head) ? WebPagePrefix + WordsOfWebPage(head) : WithoutControlCharacters(head);
        return Shorten(text.Trim(), MaxShownCharacters);
    }

    /// <summary>The first <paramref name="limit"/> characters and an ellipsis, never cutting a character in half.</summary>
    public static string Shorten(string text, int limit)
    {
        if (text.Length <= limit)
        {
            return text;
        }

        var cut = char.IsHighSurrogate(text[limit - 1]) ? limit - 1 : limit;
        return text[..cut] + "…";
    }

    private static bool LooksLikeWebPage(string text)
    {
        var start = text.AsSpan().TrimStart();
        return start.StartsWith("<!doctype", StringComparison.OrdinalIgnoreCase) ||
               start.StartsWith("<html", StringComparison.OrdinalIgnoreCase) ||
               (start.StartsWith("<") && MarkupTag().IsMatch(text));
    }

    private static string WordsOfWebPage(string page)
    {
        var title = TitleTag().Match(page);
        var words = title.Success && title.Groups[1].Value.Trim().Length > 0
            ? title.Groups[1].Value
            : MarkupTag().Replace(HiddenBlock().Replace(page, " "), " ");
        return Blanks().Replace(WithoutControlCharacters(WebUtility.HtmlDecode(words)), " ").Trim();
    }

    private static string WithoutControlCharacters(string text)
    {
        var kept = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is '\n' or '\t')
            {
                kept.Append(rune.Value == '\n' ? '\n' : ' ');
            }
            else if (!Rune.IsControl(rune) && Rune.GetUnicodeCategory(rune) != System.Globalization.UnicodeCategory.Format)
            {
                kept.Append(rune.ToString());
            }
        }

        return kept.ToString();
    }

    [GeneratedRegex(@"<[a-zA-Z!/][^<>]*>")]
    private static partial Regex MarkupTag();

    [GeneratedRegex(@"<title[^<>]*>([^<]*)</title", RegexOptions.IgnoreCase)]
    private static partial Regex TitleTag();

    [GeneratedRegex(@"<(script|style)[^<>]*>[^<]*</\1[^<>]*>", RegexOptions.IgnoreCase)]
    private static partial Regex HiddenBlock();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Blanks();
}
