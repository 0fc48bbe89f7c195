using SkiaSharp;

namespace Kestrune.Tools.CardArt;

/// <summary>A grid of written card pictures on felt, for looking over a skin at full or at table size.</summary>
internal static class ContactSheet
{
    private const int Gap = 8;

    /// <summary>Lays out <paramref name="rows"/> of picture files, each drawn <paramref name="cardWidth"/> pixels wide.</summary>
    public static void Write(string path, IReadOnlyList<IReadOnlyList<string>> rows, int cardWidth, SKImage felt)
    {
        var cardHeight = cardWidth * CardGeometry.Height / CardGeometry.Width;
        var columns = rows.Max(row => row.Count);
        var width = Gap + columns * (cardWidth + Gap);
        var height = Gap + rows.Count * (cardHeight + Gap);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);

        PngWriter.Render(path, width, height, canvas =>
        {
            canvas.DrawImage(felt, new SKRect(0, 0, width, height), sampling);
            for (var r = 0; r < rows.Count; r++)
            {
                for (var c = 0; c < rows[r].Count; c++)
                {
                    using var card = PngWriter.Load(rows[r][c]);
                    var x = Gap + c * (cardWidth + Gap);
                    var y = Gap + r * (cardHeight + Gap);
                    canvas.DrawImage(card, new SKRect(x, y, x + cardWidth, y + cardHeight), sampling);
                }
            }
        });
    }
}
