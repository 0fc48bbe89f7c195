namespace Kestrune.Engine.Ui;

/// <summary>
/// Breaks text into the lines a widget draws: at line feeds, and with wrapping also between words so no
/// line is wider than the given width (a word wider than the whole line is broken between characters).
/// </summary>
public static class TextLayout
{
    /// <summary>Line height as a share of the font size.</summary>
    public const float LineSpacing = 1.2f;

    public static List<string> BreakLines(string text, float fontSize, float maxWidth, bool wrap, IRenderer renderer)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (!wrap || maxWidth <= 0f || renderer.MeasureText(paragraph, fontSize).X <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }

            WrapParagraph(paragraph, fontSize, maxWidth, renderer, lines);
        }

        return lines;
    }

    private static void WrapParagraph(string paragraph, float fontSize, float maxWidth, IRenderer renderer, List<string> lines)
    {
        var line = string.Empty;
        foreach (var word in paragraph.Split(' '))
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
