/*
 * Paints a card back onto a canvas in layers, where later ones cover earlier ones, so the order of
 * the calls in Draw matters. The margin and outer edge come first, then the field's base colour
 * and pattern under a clip, then two frame lines, and last the medallion over the middle of the
 * pattern. The skin's BackStyle is consulted twice, once for the pattern and once for the
 * medallion's sign. Patterns are laid out from the card's centre and may overrun the field,
 * because the clip trims them.
 */
using SkiaSharp;

namespace Kestrune.Tools.CardArt;

/// <summary>Draws a skin's card back: a margin, a patterned field and a centre medallion, symmetric under a half turn.</summary>
internal static class CardBackRenderer
{
    private const float FieldInset = 12f;

    public static void Draw(SKCanvas canvas, SkinStyle style, FontSet fonts)
    {
        // Clearing to transparent keeps the area outside the rounded outline see-through.
        canvas.Clear(SKColors.Transparent);
        using (var outline = CardGeometry.Outline())
        using (var margin = Paints.Fill(style.BackBorder))
        using (var edge = Paints.Stroke(style.Edge, 1.5f))
        {
            canvas.DrawRoundRect(outline, margin);
            canvas.DrawRoundRect(outline, edge);
        }

        var fieldRect = new SKRect(FieldInset, FieldInset, CardGeometry.Width - FieldInset, CardGeometry.Height - FieldInset);
        using var field = new SKRoundRect(fieldRect, 9, 9);
        canvas.Save();
        // The pattern methods draw far past the field, so this clip is what keeps their lines out
        // of the margin and the rounded corners.
        canvas.ClipRoundRect(field, antialias: true);
        using (var basePaint = Paints.Fill(style.BackBase))
        {
            canvas.DrawRect(fieldRect, basePaint);
        }

        // There is no default case: a BackStyle without a case here gets only the plain base
        // colour, and without one in DrawMedallion it gets an empty oval. A new style needs both.
        switch (style.Back)
        {
            case BackStyle.Lattice:
                DrawLattice(canvas, style, fieldRect);
                break;
            case BackStyle.Starfield:
                DrawStarfield(canvas, style, fieldRect);
                break;
            case BackStyle.Rosette:
                DrawRosette(canvas, style, fieldRect);
                break;
        }

        // The clip must end before the frame is drawn, since half of the frame's 2-unit stroke
        // lies outside the field's edge and would be cut off.
        canvas.Restore();
        using (var frame = Paints.Stroke(style.BackInk, 2f))
        {
            canvas.DrawRoundRect(field, frame);
        }

        var inner = fieldRect;
        // SKRect is a struct, so this shrinks a copy by 6 on each side and leaves fieldRect as it
        // was.
        inner.Inflate(-6, -6);
        using (var fine = Paints.Stroke(style.BackInk.WithAlpha(140), 1f))
        {
            canvas.DrawRoundRect(inner, 6, 6, fine);
        }

        DrawMedallion(canvas, style, fonts);
    }

    private static void DrawLattice(SKCanvas canvas, SkinStyle style, SKRect field)
    {
        const float step = 17f;
        using var line = Paints.Stroke(style.BackInk.WithAlpha(150), 1.4f);
        using var knot = Paints.Fill(style.BackInk);
        var centre = CardGeometry.Center;
        // Lines run through the card's centre so the pattern is the same after a half turn.
        for (var k = -40; k <= 40; k++)
        {
            // Each k gives one falling and one rising diagonal, which cross at the centre's
            // height, offset units to the side. With 17 between neighbours, k = 1 crosses 17 to
            // the right of the centre and k = -1 is its partner under a half turn.
            var offset = k * step;
            canvas.DrawLine(centre.X + offset - 400, centre.Y - 400, centre.X + offset + 400, centre.Y + 400, line);
            canvas.DrawLine(centre.X + offset - 400, centre.Y + 400, centre.X + offset + 400, centre.Y - 400, line);
        }

        for (var i = -20; i <= 20; i++)
        {
            for (var j = -20; j <= 20; j++)
            {
                // This solves for the point where rising line i meets falling line j. For i = 1, j
                // = 0 it is 8.5 right of the centre and 8.5 below it; for i = j = 1 it is 17 to
                // the right, at the centre's height.
                var x = centre.X + (i + j) * step / 2f;
                var y = centre.Y + (i - j) * step / 2f;
                if (field.Contains(x, y))
                {
                    DrawDiamond(canvas, x, y, 2.6f, knot);
                }
            }
        }
    }

    private static void DrawStarfield(SKCanvas canvas, SkinStyle style, SKRect field)
    {
        var centre = CardGeometry.Center;
        // The gradient reaches the base colour at radius 190, and Clamp carries that colour on
        // outwards, so the glow fades without a visible rim.
        using (var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(centre, 190f,
                [new SKColor(0x22, 0x33, 0x66), style.BackBase], SKShaderTileMode.Clamp),
        })
        {
            canvas.DrawRect(field, glow);
        }

        // A fixed seed: rerunning the generator must give the same picture.
        var random = new Random(1907);
        using var star = Paints.Fill(SKColors.White);
        for (var i = 0; i < 90; i++)
        {
            // Stars are picked in the left half only; the second circle below is the same star
            // after a half turn, so 90 rounds draw 180 circles. The random calls must keep their
            // number and order, or the whole sky changes despite the fixed seed.
            var x = field.Left + (float)random.NextDouble() * field.Width / 2f;
            var y = field.Top + (float)random.NextDouble() * field.Height;
            var radius = 0.5f + (float)random.NextDouble() * 1.1f;
            // Next(150) stops at 149, so the alpha runs from 70 to 219 and fits a byte.
            star.Color = SKColors.White.WithAlpha((byte)(70 + random.Next(150)));
            canvas.DrawCircle(x, y, radius, star);
            canvas.DrawCircle(CardGeometry.Width - x, CardGeometry.Height - y, radius, star);
        }

        using var ring = Paints.Stroke(style.BackInk.WithAlpha(80), 1.1f);
        // The radii go 24, 38, 52 and so on up to 136, which makes nine rings.
        for (var r = 24f; r <= 140f; r += 14f)
        {
            canvas.DrawCircle(centre, r, ring);
        }

        using var ray = Paints.Stroke(style.BackInk.WithAlpha(55), 1f);
        for (var k = 0; k < 24; k++)
        {
            // The 24 rays stand 15 degrees apart. They start on the innermost ring, at radius 24,
            // which leaves its inside free, and run out to 300 for the clip to cut.
            var angle = k * MathF.PI / 12f;
            canvas.DrawLine(centre.X + 24 * MathF.Cos(angle), centre.Y + 24 * MathF.Sin(angle),
                centre.X + 300 * MathF.Cos(angle), centre.Y + 300 * MathF.Sin(angle), ray);
        }
    }

    private static void DrawRosette(SKCanvas canvas, SkinStyle style, SKRect field)
    {
        var centre = CardGeometry.Center;
        using var hatch = Paints.Stroke(SKColors.Black.WithAlpha(40), 1f);
        for (var k = -40; k <= 40; k++)
        {
            // Lines k and -k swap places under a half turn, and the extra 10 units at top and
            // bottom hide the line ends behind the clip.
            canvas.DrawLine(centre.X + k * 6 - 200, field.Top - 10, centre.X + k * 6 + 200, field.Bottom + 10, hatch);
        }

        using var gold = Paints.Stroke(style.BackInk.WithAlpha(120), 1f);
        DrawGuilloche(canvas, centre.X, centre.Y, 100f, 34f, 36, gold);
        using var corner = Paints.Stroke(style.BackInk.WithAlpha(110), 0.9f);
        foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            DrawGuilloche(canvas, centre.X + dx * 78f, centre.Y + dy * 120f, 28f, 10f, 18, corner);
        }
    }

    /// <summary>A guilloche rosette: the same ellipse turned step by step about its centre.</summary>
    private static void DrawGuilloche(SKCanvas canvas, float x, float y, float radiusX, float radiusY, int count, SKPaint paint)
    {
        for (var k = 0; k < count; k++)
        {
            canvas.Save();
            // An ellipse looks the same after 180 degrees, so the steps share out a half turn
            // only: a count of 36 gives 5 degrees each, 18 gives 10. Save and Restore around each
            // step keep the turns from adding up.
            canvas.RotateDegrees(k * 180f / count, x, y);
            canvas.DrawOval(x, y, radiusX, radiusY, paint);
            canvas.Restore();
        }
    }

    private static void DrawMedallion(SKCanvas canvas, SkinStyle style, FontSet fonts)
    {
        var centre = CardGeometry.Center;
        var oval = new SKRect(centre.X - 40, centre.Y - 54, centre.X + 40, centre.Y + 54);
        using var fill = Paints.Fill(style.BackBase);
        using var ring = Paints.Stroke(style.BackInk, 2.5f);
        using var fineRing = Paints.Stroke(style.BackInk.WithAlpha(160), 1f);
        canvas.DrawOval(oval, fill);
        canvas.DrawOval(oval, ring);
        var inner = oval;
        inner.Inflate(-5, -5);
        canvas.DrawOval(inner, fineRing);

        using var ink = Paints.Fill(style.BackInk);
        switch (style.Back)
        {
            case BackStyle.Lattice:
                using (var light = Paints.Fill(style.BackBorder))
                {
                    Glyphs.DrawCentered(canvas, fonts.Sans, "\u2660", centre.X, centre.Y - 20, 32, 32, light);
                    // The second spade is turned over and set as far below the centre as the first
                    // is above it, so the pair survives a half turn.
                    Glyphs.DrawCentered(canvas, fonts.Sans, "\u2660", centre.X, centre.Y + 20, 32, 32, light, upsideDown: true);
                }

                break;
            case BackStyle.Starfield:
                DrawStar(canvas, centre.X, centre.Y, 44f, 11f, 8, ink);
                break;
            case BackStyle.Rosette:
                Glyphs.DrawCentered(canvas, fonts.SerifBold, "K", centre.X, centre.Y, 46, 50, ink);
                break;
        }
    }

    private static void DrawStar(SKCanvas canvas, float x, float y, float outer, float inner, int points, SKPaint paint)
    {
        using var builder = new SKPathBuilder();
        for (var k = 0; k < points * 2; k++)
        {
            // Even steps are tips and odd steps are notches, so 8 points take 16 vertices. The
            // angle starts at -90 degrees, which is straight up because y grows downwards; step 1
            // is then a notch at -67.5 degrees.
            var radius = k % 2 == 0 ? outer : inner;
            var angle = -MathF.PI / 2f + k * MathF.PI / points;
            var px = x + radius * MathF.Cos(angle);
            var py = y + radius * MathF.Sin(angle);
            if (k == 0)
            {
                builder.MoveTo(px, py);
            }
            else
            {
                builder.LineTo(px, py);
            }
        }

        builder.Close();
        using var path = builder.Detach();
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// The size is measured from the centre to a tip, so 2.6 gives a diamond 5.2 wide and 5.2 high.
    /// </summary>
    private static void DrawDiamond(SKCanvas canvas, float x, float y, float size, SKPaint paint)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(x, y - size);
        builder.LineTo(x + size, y);
        builder.LineTo(x, y + size);
        builder.LineTo(x - size, y);
        builder.Close();
        using var path = builder.Detach();
        canvas.DrawPath(path, paint);
    }
}
