using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kestrune.Engine.Backends.Desktop;

/// <summary>
/// The window's text faces: the system TrueType font rasterised once per whole pixel size it is drawn at,
/// so text is as sharp at 14 pixels as at 72. Sizes above <see cref="LargestAtlasSize"/> (a supersized
/// screen capture) scale the largest atlas with a smooth filter instead of rasterising huge glyph sheets.
/// Without a font file the built-in bitmap font stands in, with one warning.
/// </summary>
public sealed class RaylibFontCache : IDisposable
{
    /// <summary>The largest glyph size rasterised into its own atlas.</summary>
    public const int LargestAtlasSize = 160;

    private readonly Dictionary<int, Font> faces = new();
    private readonly string? fontPath;
    private bool usesBuiltInFont;
    private Dictionary<int, float>? advances;
    private float fallbackAdvance;

    public RaylibFontCache(string? fontPath)
    {
        this.fontPath = fontPath;
        if (fontPath is null)
        {
            UseBuiltInFont("no TrueType font file was found on this system");
        }
    }

    /// <summary>The code points every atlas holds: ASCII, Latin-1, the card suits and common typography.</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    /// <summary>True when text is drawn with the built-in bitmap font.</summary>
    public bool UsesBuiltInFont => usesBuiltInFont;

    /// <summary>The face for text drawn <paramref name="pixelSize"/> pixels high.</summary>
    public Font Get(int pixelSize)
    {
        if (usesBuiltInFont)
        {
            return Raylib.GetFontDefault();
        }

        var size = Math.Clamp(pixelSize, 1, LargestAtlasSize);
        if (faces.TryGetValue(size, out var face))
        {
            return face;
        }

        face = Raylib.LoadFontEx(fontPath!, size, Codepoints, Codepoints.Length);
        if (face.Texture.Id == 0 || face.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            UseBuiltInFont($"the font file {fontPath} could not be loaded");
            return Raylib.GetFontDefault();
        }

        Raylib.SetTextureFilter(face.Texture, TextureFilter.Bilinear);
        faces[size] = face;
        return face;
    }

    /// <summary>The size in pixels of one line of <paramref name="text"/> drawn <paramref name="fontSize"/> pixels high.</summary>
    public Vector2 Measure(string text, float fontSize)
    {
        if (text.Length == 0 || fontSize <= 0f)
        {
            return new Vector2(0f, Math.Max(fontSize, 0f));
        }

        if (usesBuiltInFont)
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
        if (usesBuiltInFont)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, position, fontSize, fontSize / 10f, color);
            return;
        }

        var face = Get(atlasSize);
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
        foreach (var face in faces.Values)
        {
            Raylib.UnloadFont(face);
        }

        faces.Clear();
    }

    /// <summary>How far a character moves the pen, in font sizes, read from the largest atlas (error under 1/160).</summary>
    private unsafe float Advance(int codepoint)
    {
        if (advances is null)
        {
            var reference = Get(LargestAtlasSize);
            advances = new Dictionary<int, float>();
            foreach (var point in Codepoints)
            {
                var index = Raylib.GetGlyphIndex(reference, point);
                var advance = reference.Glyphs[index].AdvanceX;
                advances[point] = (advance > 0 ? advance : reference.Recs[index].Width) / (float)reference.BaseSize;
            }

            fallbackAdvance = advances['?'];
        }

        return advances.TryGetValue(codepoint, out var known) ? known : codepoint < ' ' ? 0f : fallbackAdvance;
    }

    private void UseBuiltInFont(string reason)
    {
        if (!usesBuiltInFont)
        {
            usesBuiltInFont = true;
            Log.Warning($"Text uses the built-in bitmap font: {reason}.");
        }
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
