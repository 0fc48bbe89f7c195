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

            line = word;
            while (line.Length > 1 && renderer.MeasureText(line, fontSize).X > maxWidth)
            {
                var fit = FittingPrefixLength(line, fontSize, maxWidth, renderer);
                lines.Add(line[..fit]);
                line = line[fit..];
            }
        }

        lines.Add(line);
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

    private static int FittingPrefixLength(string word, float fontSize, float maxWidth, IRenderer renderer)
    {
        var length = 1;
        while (length < word.Length && renderer.MeasureText(word[..(length + 1)], fontSize).X <= maxWidth)
        {
            length++;
        }

        return length;
    }
}
