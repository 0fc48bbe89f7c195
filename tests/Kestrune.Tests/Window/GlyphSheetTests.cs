using Kestrune.Engine;
using Raylib_cs;

namespace Kestrune.Tests.Window;

/// <summary>
/// The glyphs the window rasterises off its own thread are the glyphs Raylib's own font loading makes: the
/// same advances, the same packing in the atlas and the same pixels, so text looks exactly as it did. Raylib
/// loads a font's data without a window (the texture is left out), which is what these compare against.
/// </summary>
public class GlyphSheetTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(31)]
    [InlineData(RaylibFontCache.LargestAtlasSize)]
    public unsafe void A_sheet_holds_the_glyphs_raylibs_loader_makes_and_the_advances_it_reads(int size)
    {
        var path = SystemFontLocator.Find();
        Assert.NotNull(path);
        var points = RaylibFontCache.Codepoints;
        var bytes = File.ReadAllBytes(path);
        var reference = Raylib.LoadFontEx(path, size, points, points.Length);
        using var sheet = GlyphSheet.Rasterize(bytes, size, points);
        var advances = GlyphSheet.ReadAdvances(bytes, size, points);
        try
        {
            Assert.NotNull(sheet);
            Assert.NotNull(advances);
            Assert.Equal(points.Length, reference.GlyphCount);
            for (var i = 0; i < points.Length; i++)
            {
                var glyph = reference.Glyphs[Raylib.GetGlyphIndex(reference, points[i])];
                var width = glyph.AdvanceX > 0 ? glyph.AdvanceX : reference.Recs[i].Width;
                Assert.Equal(width / size, advances[points[i]]);

                var made = sheet.Glyph(i);
                Assert.Equal(reference.Recs[i], made.Rec);
                Assert.Equal((glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX), (made.Info.OffsetX, made.Info.OffsetY, made.Info.AdvanceX));
                var bytesOfGlyph = Raylib.GetPixelDataSize(glyph.Image.Width, glyph.Image.Height, glyph.Image.Format);
                Assert.Equal(glyph.Image.Format, made.Info.Image.Format);
                Assert.True(
                    new ReadOnlySpan<byte>(glyph.Image.Data, bytesOfGlyph).SequenceEqual(new ReadOnlySpan<byte>(made.Info.Image.Data, bytesOfGlyph)),
                    $"the pixels of U+{points[i]:X4} at {size} px differ");
            }
        }
        finally
        {
            Raylib.UnloadFont(reference);
        }
    }

    [Theory]
    [InlineData("a text file")]
    [InlineData("a font cut short")]
    [InlineData("empty")]
    public void A_file_that_holds_no_whole_font_gives_no_sheet_and_no_advances_without_being_read_past_its_end(string what)
    {
        var data = what switch
        {
            "a text file" => "This is a text file, not a TrueType font."u8.ToArray(),
            "a font cut short" => File.ReadAllBytes(SystemFontLocator.Find()!)[..4096],
            _ => Array.Empty<byte>(),
        };

        Assert.Null(GlyphSheet.Rasterize(data, 20, RaylibFontCache.Codepoints));
        Assert.Null(GlyphSheet.ReadAdvances(data, 20, RaylibFontCache.Codepoints));
    }
}
