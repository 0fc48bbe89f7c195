/*
 * Draws a court card's headpiece from fixed pixel offsets around a base point; y grows downward,
 * so negative offsets climb. Draw picks the shape by rank value, has DrawShape fill and outline
 * its path, and adds balls on the tips of two of the shapes through DrawBalls. A jewelled band
 * common to the shapes is painted last and hides their lower edge. Draw owns the paints, and the
 * helpers only borrow them.
 */
using SkiaSharp;

namespace Kestrune.Tools.CardArt;

/// <summary>The headpiece above a court card's letter: a crown for the king, a tiara for the queen, a plumed cap for the jack.</summary>
internal static class CourtEmblem
{
    /// <summary>Draws the emblem of <paramref name="rank"/> centred on <paramref name="centerX"/>, resting on <paramref name="baseY"/>.</summary>
    public static void Draw(SKCanvas canvas, CardRank rank, float centerX, float baseY, SkinStyle style, SKColor jewel)
    {
        using var gold = Paints.Fill(style.CourtAccent);
        using var outline = Paints.Stroke(style.CourtFrame, 1.6f);
        using var jewelPaint = Paints.Fill(jewel);
        var x = centerX;
        var y = baseY;

        switch (rank.Value)
        {
            case 13:
                DrawShape(canvas, gold, outline, path =>
                {
                    path.MoveTo(x - 36, y - 10);
                    path.LineTo(x - 36, y - 36);
                    path.LineTo(x - 18, y - 20);
                    path.LineTo(x, y - 42);
                    path.LineTo(x + 18, y - 20);
                    path.LineTo(x + 36, y - 36);
                    path.LineTo(x + 36, y - 10);
                    path.Close();
                });
                // The centres repeat the crown's three peaks, so a peak moved in the path must
                // move here too. The middle ball reaches about 47 pixels above baseY: 42 + 4.2 +
                // half of the 1.6 stroke.
                DrawBalls(canvas, gold, outline, 4.2f, (x - 36, y - 36), (x, y - 42), (x + 36, y - 36));
                break;
            case 12:
                DrawShape(canvas, gold, outline, path =>
                {
                    path.MoveTo(x - 32, y - 10);
                    path.QuadTo(x - 34, y - 24, x - 28, y - 32);
                    path.QuadTo(x - 20, y - 18, x - 12, y - 22);
                    path.QuadTo(x - 6, y - 36, x, y - 40);
                    path.QuadTo(x + 6, y - 36, x + 12, y - 22);
                    path.QuadTo(x + 20, y - 18, x + 28, y - 32);
                    path.QuadTo(x + 34, y - 24, x + 32, y - 10);
                    path.Close();
                });
                DrawBalls(canvas, gold, outline, 3.6f, (x - 28, y - 32), (x, y - 40), (x + 28, y - 32));
                break;
            // Any value other than 13 or 12 lands here, so a rank that is not a court card would
            // also get the cap.
            default:
                // The plume goes first so that the cap, whose top reaches y - 28, covers its root
                // at (x + 18, y - 18).
                using (var plume = Paints.Fill(jewel))
                {
                    DrawShape(canvas, plume, outline, path =>
                    {
                        path.MoveTo(x + 18, y - 18);
                        path.CubicTo(x + 26, y - 34, x + 36, y - 44, x + 46, y - 46);
                        path.CubicTo(x + 42, y - 36, x + 34, y - 22, x + 24, y - 14);
                        path.Close();
                    });
                }

                DrawShape(canvas, gold, outline, path =>
                {
                    path.MoveTo(x - 30, y - 10);
                    path.CubicTo(x - 30, y - 34, x + 30, y - 34, x + 30, y - 10);
                    path.Close();
                });
                break;
        }

        // The band starts at y - 11, one pixel above the bottom of the crown, tiara and cap at y -
        // 10, so no gap shows between them.
        var band = new SKRect(x - 38, y - 11, x + 38, y);
        canvas.DrawRoundRect(band, 2, 2, gold);
        canvas.DrawRoundRect(band, 2, 2, outline);
        canvas.DrawCircle(x, y - 5.5f, 3.4f, jewelPaint);
        canvas.DrawCircle(x - 22, y - 5.5f, 2.2f, jewelPaint);
        canvas.DrawCircle(x + 22, y - 5.5f, 2.2f, jewelPaint);
    }

    private static void DrawShape(SKCanvas canvas, SKPaint fill, SKPaint outline, Action<SKPathBuilder> build)
    {
        // The fill comes before the outline so that the inner half of the stroke stays visible.
        using var builder = new SKPathBuilder();
        build(builder);
        using var path = builder.Detach();
        canvas.DrawPath(path, fill);
        canvas.DrawPath(path, outline);
    }

    private static void DrawBalls(SKCanvas canvas, SKPaint fill, SKPaint outline, float radius, params (float X, float Y)[] centres)
    {
        foreach (var (cx, cy) in centres)
        {
            canvas.DrawCircle(cx, cy, radius, fill);
            canvas.DrawCircle(cx, cy, radius, outline);
        }
    }
}
