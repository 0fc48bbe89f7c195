using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Kestrune.Engine.Backends.Desktop;

/// <summary>
/// A font's glyphs rasterised at one pixel size and packed into an atlas picture in memory: all of loading a
/// text face that needs no graphics context, so it can run on the thread pool while the window's thread does
/// other work. <see cref="Upload"/> then makes the face on the window's thread, as Raylib's own font loading
/// would have (the same glyph rasteriser, packing and padding, so the text looks exactly the same).
/// </summary>
internal sealed unsafe class GlyphSheet : IDisposable
{
    /// <summary>The space Raylib keeps around each glyph of a TrueType atlas.</summary>
    private const int GlyphPadding = 4;

    private readonly int count;
    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;

    private GlyphSheet(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        Size = size;
        this.count = count;
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
    }

    /// <summary>The pixel size the glyphs were rasterised at.</summary>
    public int Size { get; }

    /// <summary>
    /// Rasterises <paramref name="codepoints"/> of the TrueType file <paramref name="fontData"/> at
    /// <paramref name="size"/> pixels and packs them into an atlas; null when the data holds no font.
    /// Safe on any thread: it touches no graphics state.
    /// </summary>
    public static GlyphSheet? Rasterize(byte[] fontData, int size, int[] codepoints)
    {
        var glyphs = LoadGlyphs(fontData, size, codepoints);
        if (glyphs == null)
        {
            return null;
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);

        // Each glyph keeps its own picture cut from the atlas, as a loaded face's glyphs do.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }

        return new GlyphSheet(size, codepoints.Length, glyphs, recs, atlas);
    }

    /// <summary>
    /// How far each of <paramref name="codepoints"/> moves the pen, in font sizes, read from its glyph
    /// rasterised at <paramref name="size"/> pixels (the whole-pixel advance, or the glyph's width where the
    /// font gives none); null when the data holds no font. Safe on any thread; no atlas is packed.
    /// </summary>
    public static Dictionary<int, float>? ReadAdvances(byte[] fontData, int size, int[] codepoints)
    {
        var glyphs = LoadGlyphs(fontData, size, codepoints);
        if (glyphs == null)
        {
            return null;
        }

        var advances = new Dictionary<int, float>(codepoints.Length);
        for (var i = 0; i < codepoints.Length; i++)
        {
            var advance = glyphs[i].AdvanceX;
            advances[codepoints[i]] = (advance > 0 ? advance : glyphs[i].Image.Width) / (float)size;
        }

        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return advances;
    }

    /// <summary>Glyph <paramref name="index"/> as rasterised and its place in the atlas.</summary>
    public (GlyphInfo Info, Rectangle Rec) Glyph(int index)
    {
        ObjectDisposedException.ThrowIf(glyphs == null, this);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);
        return (glyphs[index], recs[index]);
    }

    /// <summary>
    /// Makes the face: uploads the atlas as a texture and hands the glyphs to the returned font, which
    /// <see cref="Raylib.UnloadFont"/> frees. Needs the window's context current; the sheet is empty afterwards.
    /// </summary>
    public Font Upload()
    {
        ObjectDisposedException.ThrowIf(glyphs == null, this);
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        glyphs = null;
        recs = null;
        atlas = default;
        return font;
    }

    /// <summary>Frees what was not uploaded.</summary>
    public void Dispose()
    {
        if (glyphs == null)
        {
            return;
        }

        Raylib.UnloadFontData(glyphs, count);
        Raylib.MemFree(recs);
        Raylib.UnloadImage(atlas);
        glyphs = null;
        recs = null;
        atlas = default;
    }

    /// <summary>
    /// Whether <paramref name="data"/> starts as a TrueType or OpenType font whose table directory lies within
    /// it. The rasteriser reads a font's tables without checking where they end, so anything else (a damaged
    /// or mistaken file) is refused here rather than read past its end.
    /// </summary>
    internal static bool HasFontTables(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            return false;
        }

        var tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag is not (0x00010000u or 0x4F54544Fu or 0x74727565u))
        {
            // Neither TrueType 1.0, "OTTO" nor "true" (a collection, "ttcf", is not what the window loads).
            return false;
        }

        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || 12 + (16 * tables) > data.Length)
        {
            return false;
        }

        for (var i = 0; i < tables; i++)
        {
            var record = data.Slice(12 + (16 * i), 16);
            var offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + length > (ulong)data.Length)
            {
                return false;
            }
        }

        return true;
    }

    private static GlyphInfo* LoadGlyphs(byte[] fontData, int size, int[] codepoints)
    {
        if (!HasFontTables(fontData))
        {
            return null;
        }

        fixed (byte* data = fontData)
        fixed (int* points = codepoints)
        {
            return Raylib.LoadFontData(data, fontData.Length, size, points, codepoints.Length, FontType.Default);
        }
    }
}
