/*
 * Checks how colours are read from hex text, held as float channels and turned back into bytes and
 * text. The cases need no host or scene, so they can run on their own.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Ui;

public class ColorTests
{
    /// <summary>
    /// Six digits leave alpha at 255; eight give it last, so 20304080 ends in 0x80 = 128. The
    /// leading # is optional.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("20304080", 32, 48, 64, 128)]
    [InlineData("#ffffff", 255, 255, 255, 255)]
    public void Hex_codes_parse_to_their_bytes(string hex, int r, int g, int b, int a)
    {
        var color = Color.FromHex(hex);
        Assert.Equal(new[] { r, g, b, a }, new int[] { color.RByte, color.GByte, color.BByte, color.AByte });
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("#1234567")]
    public void Malformed_hex_codes_are_refused_with_a_message_naming_them(string hex)
    {
        var error = Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.Contains($"\"{hex}\"", error.Message);
    }

    [Fact]
    public void Bytes_round_and_clamp()
    {
        // 0.5 * 255 is 127.5, so cutting off the fraction would give 127. Values outside 0 to 1
        // end at 255 or 0 instead of wrapping round in the byte.
        Assert.Equal((byte)128, new Color(0.5f, 0f, 0f).RByte);
        Assert.Equal((byte)255, new Color(1.7f, 0f, 0f).RByte);
        Assert.Equal((byte)0, new Color(-0.2f, 0f, 0f).RByte);
        Assert.Equal("#FF800000", Color.FromBytes(255, 128, 0, 0).ToString());
    }
}
