/*
 * Round-trips a generated picture through a temporary file, checks a crop that overhangs its edge,
 * and checks that decoding non-PNG bytes throws.
 */
namespace Kestrune.Tests.Window;

/// <summary>The window tests' PNG reader and writer (their reader also reads every capture the app writes).</summary>
public class PngImageTests
{
    [Fact]
    public void A_written_picture_reads_back_pixel_for_pixel_and_crops_to_its_part()
    {
        const int width = 37, height = 23;
        var rgb = new byte[width * height * 3];
        for (var i = 0; i < rgb.Length; i++)
        {
            // Neighbouring bytes differ and the sequence repeats only after 251 bytes, so swapped
            // channels or a row out of place would fail the comparison.
            rgb[i] = (byte)((i * 7919) % 251);
        }

        var path = Path.Combine(Path.GetTempPath(), $"kestrune-png-{Guid.NewGuid():N}.png");
        try
        {
            new PngImage(width, height, rgb).Save(path);
            var read = PngImage.Load(path);

            Assert.Equal((width, height), (read.Width, read.Height));
            Assert.Equal(rgb, read.Rgb);
            // The 10 x 10 request overhangs the corner: 37 - 30 leaves 7 columns and 23 - 20
            // leaves 3 rows.
            var part = read.Crop(30, 20, 10, 10);
            Assert.Equal((7, 3), (part.Width, part.Height));
            Assert.Equal(read[31, 21], part[1, 1]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_file_that_is_not_a_png_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => PngImage.Decode("GIF89a not a png"u8.ToArray()));
    }
}
