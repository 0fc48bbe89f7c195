using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kestrune.Engine.Backends.Desktop;

/// <summary>
/// The window's text faces: the system TrueType font rasterised once per whole pixel size it is drawn at,
/// so text is as sharp at 14 pixels as at 72. Sizes above <see cref="LargestAtlasSize"/> (a supersized
/// screen capture) scale the largest atlas with a smooth filter instead of rasterising huge glyph sheets.
/// Each size first gets an atlas of the common characters (<see cref="Codepoints"/>); text with letters
/// beyond them (Latin with accents beyond Latin-1, Greek, Cyrillic: names and messages) is drawn from a
/// second atlas of that size holding <see cref="ExtendedCodepoints"/>, made the first time such text is drawn,
/// so the start-up pays only for the common set. Without a font file the built-in bitmap font stands in,
/// with one warning.
/// <para>
/// The font file is found, read and measured on the thread pool from the moment the cache is made (the
/// window opens meanwhile), and the glyphs of a size asked for by <see cref="Prepare"/> are rasterised there
/// too: only the atlas's upload, which needs the window's context, is left to the window's thread.
/// </para>
/// </summary>
public sealed class RaylibFontCache : IDisposable, ITextPreparer
{
    /// <summary>The largest glyph size rasterised into its own atlas.</summary>
    public const int LargestAtlasSize = 160;

    private static readonly HashSet<int> CommonSet = new(BuildCodepoints());

    private readonly Dictionary<int, Font> faces = new();
    private readonly Dictionary<int, Font> extendedFaces = new();
    private readonly Dictionary<int, Task<GlyphSheet?>> rasterizing = new();
    private readonly Task<FontData> source;
    private FontData? font;
    private bool sourceRead;
    private bool usesBuiltInFont;
    private Dictionary<int, float>? advances;
    private bool extendedAdvancesRead;
    private float fallbackAdvance;

    /// <summary>Draws with the TrueType file at <paramref name="fontPath"/>; null stands in the built-in font at once.</summary>
    public RaylibFontCache(string? fontPath)
        : this(fontPath is null ? Task.FromResult(FontData.NotFound) : Task.Run(() => FontData.Read(fontPath)))
    {
        if (fontPath is null)
        {
            _ = Font;
        }
    }

    private RaylibFontCache(Task<FontData> source)
    {
        this.source = source;
    }

    /// <summary>
    /// A cache whose font file <paramref name="findFont"/> finds (the system's, see <see cref="SystemFontLocator"/>);
    /// the search, the reading and the measuring run on the thread pool, and the first text measured or drawn
    /// waits for them.
    /// </summary>
    public static RaylibFontCache StartFinding(Func<string?> findFont)
    {
        ArgumentNullException.ThrowIfNull(findFont);
        return new RaylibFontCache(Task.Run(() => findFont() is { } path ? FontData.Read(path) : FontData.NotFound));
    }

    /// <summary>The code points every atlas holds: ASCII, Latin-1, the card suits and common typography.</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    /// <summary>
    /// The code points of the extended atlases: the common ones, Latin Extended-A and -B, the Latin letters of
    /// Vietnamese and other languages (Latin Extended Additional), Greek and Coptic, Cyrillic and its
    /// supplement: every letter a player's name or a server's message is likely to hold.
    /// </summary>
    public static int[] ExtendedCodepoints { get; } = BuildExtendedCodepoints();

    /// <summary>True when every character of <paramref name="text"/> lies in the common set.</summary>
    public static bool IsCommon(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= ' ' && !CommonSet.Contains(rune.Value))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when text is drawn with the built-in bitmap font.</summary>
    public bool UsesBuiltInFont
    {
        get
        {
            _ = Font;
            return usesBuiltInFont;
        }
    }

    /// <summary>The face for text drawn <paramref name="pixelSize"/> pixels high; with <paramref name="extended"/>, the one holding <see cref="ExtendedCodepoints"/>.</summary>
    public Font Get(int pixelSize, bool extended = false)
    {
        if (Font is not { } data)
        {
            return Raylib.GetFontDefault();
        }

        var size = Math.Clamp(pixelSize, 1, LargestAtlasSize);
        var cache = extended ? extendedFaces : faces;
        if (cache.TryGetValue(size, out var face))
        {
            return face;
        }

        // A size being prepared is waited for; any other is rasterised here and now.
        var started = FrameParts.Now();
        GlyphSheet? sheet;
        if (!extended && rasterizing.Remove(size, out var pending))
        {
            sheet = pending.GetAwaiter().GetResult();
        }
        else
        {
            sheet = GlyphSheet.Rasterize(data.Bytes, size, extended ? ExtendedCodepoints : Codepoints);
        }

        if (sheet is null)
        {
            UseBuiltInFont($"the font file {data.Path} could not be loaded");
            return Raylib.GetFontDefault();
        }

        face = Upload(sheet);
        if (face.Texture.Id == 0)
        {
            Raylib.UnloadFont(face);
            UseBuiltInFont($"the font file {data.Path} could not be loaded");
            return Raylib.GetFontDefault();
        }

        PartTimer?.Piece(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"text size {size}{(extended ? " extended" : string.Empty)}"), started);
        return cache[size] = face;
    }

    /// <summary>The host's timing of a frame's parts, when it times them: an atlas made in a frame is one of its pieces.</summary>
    internal FrameParts? PartTimer { get; set; }

    /// <summary>
    /// Starts rasterising the common atlases of <paramref name="pixelSizes"/> on the thread pool (sizes above
    /// <see cref="LargestAtlasSize"/> count as it); a later <see cref="Get"/> of one of them only uploads it.
    /// </summary>
    public void Prepare(IEnumerable<int> pixelSizes)
    {
        ArgumentNullException.ThrowIfNull(pixelSizes);
        if (sourceRead && font is null)
        {
            return;
        }

        foreach (var pixelSize in pixelSizes)
        {
            var size = Math.Clamp(pixelSize, 1, LargestAtlasSize);
            if (faces.ContainsKey(size) || rasterizing.ContainsKey(size))
            {
                continue;
            }

            rasterizing[size] = source.ContinueWith(
                read => read.Result is { Problem: null } data ? GlyphSheet.Rasterize(data.Bytes, size, Codepoints) : null,
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }
    }

    /// <summary>Uploads the prepared atlases whose glyphs are ready; true when none is left to wait for.</summary>
    public bool FinishPrepared()
    {
        if (!source.IsCompleted)
        {
            return false;
        }

        if (Font is not { } data)
        {
            // Text uses the built-in font: nothing of the file's is needed.
            DropPrepared();
            return true;
        }

        // A screen that prepares its text is a loading one: the next may show a name with letters beyond the
        // common ones, whose advances are measured meanwhile.
        data.StartExtendedAdvances();

        foreach (var (size, pending) in rasterizing.ToArray())
        {
            if (pending.IsCompleted)
            {
                Get(size);
            }
        }

        return rasterizing.Count == 0;
    }

    /// <summary>The size in pixels of one line of <paramref name="text"/> drawn <paramref name="fontSize"/> pixels high.</summary>
    public Vector2 Measure(string text, float fontSize)
    {
        if (text.Length == 0 || fontSize <= 0f)
        {
            return new Vector2(0f, Math.Max(fontSize, 0f));
        }

        if (Font is null)
        {
            return new Vector2(Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, fontSize, fontSize / 10f).X, fontSize);
        }

        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += Advance(rune.Value) * fontSize;
        }

        return new Vector2(width, fontSize);
    }

    /// <summary>
    /// Draws one line with its top left at <paramref name="position"/>, <paramref name="fontSize"/> high,
    /// from the atlas rasterised at <paramref name="atlasSize"/>. Characters advance by the font's exact
    /// widths (an atlas rounds them down to whole pixels, which squeezes small text), and each glyph starts
    /// on a whole pixel of the output, <paramref name="outputScale"/> of them per window pixel, so it stays crisp.
    /// </summary>
    public void Draw(string text, Vector2 position, float fontSize, int atlasSize, int outputScale, RlColor color)
    {
        if (Font is null)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, position, fontSize, fontSize / 10f, color);
            return;
        }

        var face = Get(atlasSize, extended: !IsCommon(text));
        var x = position.X;
        foreach (var rune in text.EnumerateRunes())
        {
            var codepoint = rune.Value;
            if (codepoint > ' ' && !Rune.IsControl(rune))
            {
                var snappedX = MathF.Round(x * outputScale) / outputScale;
                Raylib.DrawTextCodepoint(face, codepoint, new Vector2(snappedX, position.Y), fontSize, color);
            }

            x += Advance(codepoint) * fontSize;
        }
    }

    public void Dispose()
    {
        DropPrepared();
        foreach (var face in faces.Values.Concat(extendedFaces.Values))
        {
            Raylib.UnloadFont(face);
        }

        faces.Clear();
        extendedFaces.Clear();
    }

    /// <summary>The font file once read, or null when text uses the built-in font; the first use waits for the reading.</summary>
    private FontData? Font
    {
        get
        {
            if (!sourceRead)
            {
                sourceRead = true;
                var read = source.GetAwaiter().GetResult();
                if (read.Problem is { } problem)
                {
                    UseBuiltInFont(problem);
                }
                else
                {
                    font = read;
                }
            }

            return usesBuiltInFont ? null : font;
        }
    }

    /// <summary>How far a character moves the pen, in font sizes, read from its glyph rasterised at the largest atlas size (error under 1/160).</summary>
    private float Advance(int codepoint)
    {
        if (advances is null)
        {
            advances = new Dictionary<int, float>(Font!.Advances);
            fallbackAdvance = advances['?'];
        }

        if (advances.TryGetValue(codepoint, out var known))
        {
            return known;
        }

        if (!extendedAdvancesRead && codepoint > 0xFF)
        {
            extendedAdvancesRead = true;
            foreach (var (point, advance) in Font!.ExtendedAdvances.GetAwaiter().GetResult())
            {
                advances.TryAdd(point, advance);
            }

            if (advances.TryGetValue(codepoint, out known))
            {
                return known;
            }
        }

        return codepoint < ' ' ? 0f : fallbackAdvance;
    }

    /// <summary>Frees the prepared glyphs that were never uploaded, once their rasterising has ended.</summary>
    private void DropPrepared()
    {
        foreach (var pending in rasterizing.Values)
        {
            pending.ContinueWith(done => done.Result?.Dispose(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Wait();
        }

        rasterizing.Clear();
    }

    private static Font Upload(GlyphSheet sheet)
    {
        var face = sheet.Upload();
        Raylib.SetTextureFilter(face.Texture, TextureFilter.Bilinear);
        return face;
    }

    private void UseBuiltInFont(string reason)
    {
        if (!usesBuiltInFont)
        {
            usesBuiltInFont = true;
            Log.Warning($"Text uses the built-in bitmap font: {reason}.");
        }
    }

    private static int[] BuildExtendedCodepoints()
    {
        var points = new List<int>(BuildCodepoints());
        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++)
            {
                points.Add(c);
            }
        }

        Range(0x0100, 0x024F); // Latin Extended-A and -B
        Range(0x0370, 0x03FF); // Greek and Coptic
        Range(0x0400, 0x045F); // Cyrillic: Russian, Ukrainian, Belarusian, Bulgarian, Serbian, Macedonian ...
        Range(0x0490, 0x052F); // ... and the letters of the other languages written in it (not the historic ones and the combining marks between)
        Range(0x1E00, 0x1EFF); // Latin Extended Additional
        return points.Distinct().ToArray();
    }

    private static int[] BuildCodepoints()
    {
        var points = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            points.Add(c);
        }

        for (var c = 0xA0; c <= 0xFF; c++)
        {
            points.Add(c);
        }

        // Spades, clubs, hearts and diamonds; then dashes, quotes, bullet, ellipsis, euro, minus and arrows.
        points.AddRange(new[] { 0x2660, 0x2663, 0x2665, 0x2666 });
        points.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2212 });
        points.AddRange(new[] { 0x2190, 0x2191, 0x2192, 0x2193 });
        return points.ToArray();
    }
}
