namespace Kestrune.Engine.Ui;

/// <summary>
/// Breaks text into the lines a widget draws: at line feeds, and with wrapping also between words so no
/// line is wider than the given width (a word wider than the whole line is broken between characters).
/// </summary>
public static class TextLayout
{
    /// <summary>Line height as a share of the font size.</summary>
    public const float LineSpacing = 1.2f;

    public static List<string> BreakLines(string text, float fontSize, float maxWidth, bool wrap, IRenderer renderer) =>
        BreakLines(text, fontSize, maxWidth, wrap, keepNumbersWithWords: false, renderer);

    /// <summary>
    /// As above; with <paramref name="keepNumbersWithWords"/> a number (an amount such as "-2." or "+10") never
    /// starts a line after a word: it moves to the next line together with the word before it, so a label
    /// such as "Result:" and its amount stay side by side.
    /// </summary>
    public static List<string> BreakLines(string text, float fontSize, float maxWidth, bool wrap, bool keepNumbersWithWords, IRenderer renderer)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (!wrap || maxWidth <= 0f || renderer.MeasureText(paragraph, fontSize).X <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }

            WrapParagraph(paragraph, fontSize, maxWidth, keepNumbersWithWords, renderer, lines);
        }

        return lines;
    }

    private static void WrapParagraph(string paragraph, float fontSize, float maxWidth, bool keepNumbersWithWords, IRenderer renderer, List<string> lines)
    {
        var line = string.Empty;
        foreach (var word in Units(paragraph, keepNumbersWithWords))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (renderer.MeasureText(candidate, fontSize).X <= maxWidth)
            {
                line = candidate;
                continue;
            }

            if (line.Length > 0)
            {
                lines.Add(line);
            }

            line = BreakWord(word, fontSize, maxWidth, renderer, lines);
        }

        lines.Add(line);
    }

    /// <summary>
    /// Adds the full lines of a word wider than the line and returns its last, open piece. Each piece is
    /// found by measuring only text near the line's width, never the rest of the word, so a word of any
    /// length costs time in proportion to its length.
    /// </summary>
    private static string BreakWord(string word, float fontSize, float maxWidth, IRenderer renderer, List<string> lines)
    {
        var start = 0;
        while (true)
        {
            var rest = word.Length - start;
            var fit = FittingPrefixLength(word, start, fontSize, maxWidth, renderer);
            if (fit >= rest)
            {
                return start == 0 ? word : word[start..];
            }

            // A character made of two halves stays whole on one line.
            if (fit > 1 && char.IsHighSurrogate(word[start + fit - 1]))
            {
                fit--;
            }

            lines.Add(word.Substring(start, fit));
            start += fit;
        }
    }

    /// <summary>The pieces a line may break between: words, or with numbers kept, a word and the amounts after it.</summary>
    private static List<string> Units(string paragraph, bool keepNumbersWithWords)
    {
        var words = paragraph.Split(' ');
        if (!keepNumbersWithWords)
        {
            return words.ToList();
        }

        var units = new List<string>(words.Length);
        foreach (var word in words)
        {
            if (units.Count > 0 && IsNumber(word))
            {
                units[^1] += " " + word;
            }
            else
            {
                units.Add(word);
            }
        }

        return units;
    }

    /// <summary>A digit first, or a sign and then a digit ("12", "-2.", "+1.5", "−3").</summary>
    private static bool IsNumber(string word)
    {
        var start = word.Length > 1 && word[0] is '-' or '+' or '−' ? 1 : 0;
        return word.Length > start && char.IsAsciiDigit(word[start]);
    }

    /// <summary>
    /// The number of characters from <paramref name="start"/> that fit in <paramref name="maxWidth"/>, at least
    /// one: the count doubles while it fits, then a binary search between the last fit and the first miss.
    /// </summary>
    private static int FittingPrefixLength(string word, int start, float fontSize, float maxWidth, IRenderer renderer)
    {
        var rest = word.Length - start;
        bool Fits(int length) => renderer.MeasureText(word.Substring(start, length), fontSize).X <= maxWidth;

        var fits = 1;
        var misses = -1;
        for (var probe = 2; misses < 0; probe *= 2)
        {
            var length = Math.Min(probe, rest);
            if (length <= fits)
            {
                return fits;
            }

            if (Fits(length))
            {
                fits = length;
            }
            else
            {
                misses = length;
            }
        }

        while (misses - fits > 1)
        {
            var middle = fits + ((misses - fits) / 2);
            if (Fits(middle))
            {
                fits = middle;
            }
            else
            {
                misses = middle;
            }
        }

        return fits;
    }
}
