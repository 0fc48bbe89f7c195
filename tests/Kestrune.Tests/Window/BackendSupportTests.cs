/*
 * Checks three pieces the window backend relies on: the font file search, the limit on the capture
 * multiple, and the font cache when it has no usable font. The first two are pure functions driven
 * by tables of cases. The cache tests build a real RaylibFontCache inside a log capture, because
 * the fallback shows itself through its flag and exactly one warning.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Window;

/// <summary>The window backend's decisions that need no window: which font file, which capture size.</summary>
public class BackendSupportTests
{
    /// <summary>
    /// The first answer ends in a newline, which must be trimmed before the path can match. The
    /// second exists but is a .pcf.gz file, so the search passes over it. The third does not exist,
    /// and neither does /usual/a.ttf, so /usual/b.otf wins.
    /// </summary>
    public static TheoryData<string?, string[], string[], string?> FontSearches => new()
    {
        // fontconfig's answer, the usual paths, the files that exist, the file chosen
        { "/fonts/DejaVuSans.ttf\n", new[] { "/usual/a.ttf" }, new[] { "/fonts/DejaVuSans.ttf", "/usual/a.ttf" }, "/fonts/DejaVuSans.ttf" },
        { "/fonts/misc/6x13.pcf.gz", new[] { "/usual/a.ttf" }, new[] { "/fonts/misc/6x13.pcf.gz", "/usual/a.ttf" }, "/usual/a.ttf" },
        { "/gone/DejaVuSans.ttf", new[] { "/usual/a.ttf", "/usual/b.otf" }, new[] { "/usual/b.otf" }, "/usual/b.otf" },
        { null, new[] { "/usual/a.ttf", "/usual/b.ttf" }, new[] { "/usual/a.ttf", "/usual/b.ttf" }, "/usual/a.ttf" },
        { null, new[] { "/usual/a.ttf" }, Array.Empty<string>(), null },
    };

    [Theory]
    [MemberData(nameof(FontSearches))]
    public void The_font_is_fontconfigs_outline_font_else_the_first_usual_one_that_exists(
        string? fontconfig, string[] usual, string[] existing, string? expected)
    {
        // Both lookups are passed in as delegates, so the existing array alone decides which files
        // are there.
        Assert.Equal(expected, SystemFontLocator.Find(() => fontconfig, usual, existing.Contains));
    }

    /// <summary>
    /// The longer side sets the limit: 1920 * 8 = 15360 exceeds 8192, while 1920 * 4 = 7680 fits.
    /// The result never drops below 1, even for 0, -5 or a 5000 pixel side that exceeds 4096
    /// unscaled.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1, 16384, 1)]
    [InlineData(1920, 1080, 8, 16384, 8)]
    [InlineData(1920, 1080, 8, 8192, 4)]
    [InlineData(1920, 1080, 3, 4096, 2)]
    [InlineData(1080, 1920, 8, 8192, 4)]
    [InlineData(1920, 1080, 0, 16384, 1)]
    [InlineData(1920, 1080, -5, 16384, 1)]
    [InlineData(5000, 3000, 2, 4096, 1)]
    public void A_capture_multiple_is_lowered_to_what_fits_the_largest_texture(int width, int height, int requested, int maxTexture, int expected)
    {
        Assert.Equal(expected, CaptureScale.Allowed(width, height, requested, maxTexture));
    }

    [Fact]
    public void Without_a_font_file_the_built_in_font_is_announced_with_one_warning()
    {
        using var log = Log.Capture();
        using var fonts = new RaylibFontCache(fontPath: null);

        Assert.True(fonts.UsesBuiltInFont);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.True(log.Contains(LogLevel.Warning, "built-in bitmap font"));
    }

    [Fact]
    public void A_file_that_is_no_font_falls_back_to_the_built_in_font_with_one_warning_and_leaves_nothing_to_prepare()
    {
        var notAFont = Path.Combine(Path.GetTempPath(), $"kestrune-not-a-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllText(notAFont, "This is a text file, not a TrueType font.");
        try
        {
            using var log = Log.Capture();
            using var fonts = new RaylibFontCache(notAFont);
            fonts.Prepare(new[] { 14, 20, 400 });

            // Asking waits for the file to be read; then nothing prepared is left to wait for.
            Assert.True(fonts.UsesBuiltInFont);
            Assert.True(fonts.FinishPrepared());
            // Three sizes were asked for, yet the failed file is reported once, not once per size.
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
            Assert.True(log.Contains(LogLevel.Warning, "could not be loaded"));
        }
        finally
        {
            File.Delete(notAFont);
        }
    }

    [Fact]
    public void The_atlases_hold_ascii_latin1_and_the_four_suits()
    {
        var points = RaylibFontCache.Codepoints;
        // The ranges are 0x20 to 0x7E and 0xA0 to 0xFF, which leaves out the control characters
        // between them.
        Assert.All(Enumerable.Range(0x20, 0x7F - 0x20).Concat(Enumerable.Range(0xA0, 0x60)), c => Assert.Contains(c, points));
        Assert.All("♠♥♦♣", c => Assert.Contains((int)c, points));
        Assert.Equal(points.Length, points.Distinct().Count());
    }
}
