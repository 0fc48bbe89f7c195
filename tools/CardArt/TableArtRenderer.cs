using SkiaSharp;

namespace Kestrune.Tools.CardArt;

/// <summary>The table's own pictures: the felt, the empty card slot and the app icon.</summary>
internal static class TableArtRenderer
{
    public const int FeltWidth = 640;
    public const int FeltHeight = 360;
    public const int IconSize = 256;

    /// <summary>
    /// Green baize with a soft light in the middle and a fine fibre noise; drawn stretched over the whole
    /// table, so it has no features that would show the stretch.
    /// </summary>
    public static void DrawFelt(SKCanvas canvas)
    {
        var rect = new SKRect(0, 0, FeltWidth, FeltHeight);
        using (var baize = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(FeltWidth / 2f, FeltHeight * 0.45f), FeltWidth * 0.62f,
                [new SKColor(0x1C, 0x7A, 0x48), new SKColor(0x10, 0x5A, 0x34), new SKColor(0x0A, 0x40, 0x25)],
                [0f, 0.65f, 1f], SKShaderTileMode.Clamp),
        })
        {
            canvas.DrawRect(rect, baize);
        }

        // Fibre noise, fixed seed so reruns match; kept faint so it reads as cloth, not grain.
        var random = new Random(4711);
        using var fibre = new SKPaint { IsAntialias = false };
        for (var y = 0; y < FeltHeight; y++)
        {
            for (var x = 0; x < FeltWidth; x++)
            {
                var n = random.Next(100);
                if (n < 18)
                {
                    fibre.Color = n < 9 ? SKColors.Black.WithAlpha(18) : SKColors.White.WithAlpha(10);
                    canvas.DrawPoint(x, y, fibre);
                }
            }
        }

        using var cloud = new SKPaint
        {
            Shader = SKShader.CreatePerlinNoiseFractalNoise(0.012f, 0.02f, 3, 11f),
            BlendMode = SKBlendMode.Overlay,
            Color = SKColors.White.WithAlpha(40),
        };
        canvas.DrawRect(rect, cloud);
    }

    /// <summary>A free card place: a faint rounded outline over a barely darker inside.</summary>
    public static void DrawEmptyCard(SKCanvas canvas)
    {
        canvas.Clear(SKColors.Transparent);
        using var outline = CardGeometry.Outline(2f);
        using var inside = Paints.Fill(SKColors.Black.WithAlpha(34));
        canvas.DrawRoundRect(outline, inside);
        using var edge = Paints.Stroke(SKColors.White.WithAlpha(110), 3f);
        edge.PathEffect = SKPathEffect.CreateDash([14f, 9f], 0);
        canvas.DrawRoundRect(outline, edge);
        using var inner = Paints.Stroke(SKColors.White.WithAlpha(40), 1.5f);
        var innerRect = outline.Rect;
        innerRect.Inflate(-12, -12);
        canvas.DrawRoundRect(innerRect, 8, 8, inner);
    }

    /// <summary>The app icon: two fanned cards, a king of hearts behind an ace of spades, on a felt tile.</summary>
    public static void DrawIcon(SKCanvas canvas, SkinStyle classic, SKImage kingOfHearts, SKImage aceOfSpades)
    {
        canvas.Clear(SKColors.Transparent);
        var tile = new SKRect(6, 6, IconSize - 6, IconSize - 6);
        using (var felt = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(IconSize / 2f, IconSize * 0.4f), IconSize * 0.7f,
                [new SKColor(0x22, 0x8A, 0x55), new SKColor(0x0B, 0x45, 0x28)], SKShaderTileMode.Clamp),
        })
        {
            canvas.DrawRoundRect(tile, 44, 44, felt);
        }

        using (var rim = Paints.Stroke(classic.CourtAccent, 5f))
        {
            var rimRect = tile;
            rimRect.Inflate(-3, -3);
            canvas.DrawRoundRect(rimRect, 41, 41, rim);
        }

        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        var cardRect = new SKRect(0, 0, 118, 165);
        using var shadow = new SKPaint { IsAntialias = true, ImageFilter = SKImageFilter.CreateDropShadow(3, 5, 5, 5, SKColors.Black.WithAlpha(120)) };
        DrawTilted(canvas, kingOfHearts, cardRect, 98, 128, -14, sampling, shadow);
        DrawTilted(canvas, aceOfSpades, cardRect, 152, 132, 12, sampling, shadow);
    }

    private static void DrawTilted(SKCanvas canvas, SKImage card, SKRect size, float centerX, float centerY, float degrees, SKSamplingOptions sampling, SKPaint paint)
    {
        canvas.Save();
        canvas.Translate(centerX, centerY);
        canvas.RotateDegrees(degrees);
        var rect = size;
        rect.Offset(-size.Width / 2f, -size.Height / 2f);
        canvas.DrawImage(card, rect, sampling, paint);
        canvas.Restore();
    }
}
