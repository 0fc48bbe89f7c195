/*
 * Paints one card face onto a canvas, from the blank card upwards. Draw lays down the face and its
 * edge, puts the index in two opposite corners, and then picks one centre design by rank: ace,
 * court or pips. What must read from both ends is drawn twice with the same coordinates, the
 * second time after a half turn of the canvas between Save and Restore. One paint in the suit's
 * colour is made in Draw and lent to the helpers, which must not dispose it.
 */
using SkiaSharp;

namespace Kestrune.Tools.CardArt;

/// <summary>Draws the face of one card: the corner indices, and pips, a court design or a large ace in the centre.</summary>
internal static class CardFaceRenderer
{
    // Corner index: rank above suit, kept left of the pip columns so the two never touch.
    private const float IndexCenterX = 27f;
    private const float IndexRankCenterY = 34f;
    private const float IndexRankCapHeight = 36f;
    /// <summary>
    /// A rank at this full width spans x 6 to 48 around its centre at 27, while a full-width pip in
    /// the left column begins at 80 - 21 = 59. Raising either width eats into that gap of 11.
    /// </summary>
    private const float IndexRankMaxWidth = 42f;
    private const float IndexSuitCenterY = 74f;
    private const float IndexSuitHeight = 27f;

    // Pip field of the number cards.
    private const float PipLeftX = 80f;
    private const float PipRightX = 170f;
    private const float PipTopY = 70f;
    /// <summary>
    /// The pip columns and rows have their midpoints at x 125 and y 175, the same as the midpoint
    /// of CourtFrame, so a change to one edge needs a matching change to the other.
    /// </summary>
    private const float PipBottomY = 280f;
    private const float PipHeight = 46f;
    private const float PipMaxWidth = 42f;

    // Frame of the court cards.
    private static readonly SKRect CourtFrame = new(52f, 42f, 198f, 308f);

    public static void Draw(SKCanvas canvas, SkinStyle style, CardRank rank, CardSuit suit)
    {
        canvas.Clear(SKColors.Transparent);
        // The blank covers the whole card, so it has to come before the indices and the centre
        // design.
        DrawBlank(canvas, style);

        var ink = style.SuitColor(suit);
        using var inkPaint = Paints.Fill(ink);
        DrawIndex(canvas, style, rank, suit, inkPaint, upsideDown: false);
        DrawIndex(canvas, style, rank, suit, inkPaint, upsideDown: true);

        if (rank.IsAce)
        {
            DrawAce(canvas, style, suit, inkPaint);
        }
        else if (rank.IsCourt)
        {
            DrawCourt(canvas, style, rank, suit, inkPaint);
        }
        else
        {
            DrawPips(canvas, style, rank, suit, inkPaint);
        }
    }

    private static void DrawBlank(SKCanvas canvas, SkinStyle style)
    {
        using var outline = CardGeometry.Outline();
        using var face = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, CardGeometry.Height),
                [style.FaceTop, style.FaceBottom], SKShaderTileMode.Clamp),
        };
        canvas.DrawRoundRect(outline, face);
        using var edge = Paints.Stroke(style.Edge, 1.5f);
        canvas.DrawRoundRect(outline, edge);
    }

    private static void DrawIndex(SKCanvas canvas, SkinStyle style, CardRank rank, CardSuit suit, SKPaint ink, bool upsideDown)
    {
        canvas.Save();
        if (upsideDown)
        {
            // With the canvas turned, the same index coordinates land upside down in the opposite
            // corner. Restore at the end undoes the turn for whatever is drawn next.
            CardGeometry.RotateHalfTurn(canvas);
        }

        Glyphs.DrawIndex(canvas, style.RankFace, rank.Index, IndexCenterX, IndexRankCenterY, IndexRankCapHeight, IndexRankMaxWidth, ink);
        Glyphs.DrawCentered(canvas, style.SuitFace, suit.Symbol, IndexCenterX, IndexSuitCenterY, IndexSuitHeight, 30f, ink);
        canvas.Restore();
    }

    private static void DrawPips(SKCanvas canvas, SkinStyle style, CardRank rank, CardSuit suit, SKPaint ink)
    {
        foreach (var (column, row) in PipLayout.For(rank.Value))
        {
            // Column and row are fractions of the pip field: column 0 gives x 80, 0.5 gives 125
            // and 1 gives 170, while row 0.5 gives y 175. A pip on row 0.5 exactly stays upright,
            // since only rows beyond it are turned.
            var x = PipLeftX + (PipRightX - PipLeftX) * column;
            var y = PipTopY + (PipBottomY - PipTopY) * row;
            // Printed cards turn the lower half's pips over so the card reads the same either way up.
            Glyphs.DrawCentered(canvas, style.SuitFace, suit.Symbol, x, y, PipHeight, PipMaxWidth, ink, upsideDown: row > 0.5f);
        }
    }

    private static void DrawAce(SKCanvas canvas, SkinStyle style, CardSuit suit, SKPaint ink)
    {
        var centre = CardGeometry.Center;
        using var ring = Paints.Stroke(style.CourtAccent, 2.5f);
        using var fineRing = Paints.Stroke(style.CourtAccent.WithAlpha(150), 1f);
        canvas.DrawCircle(centre, 86f, ring);
        canvas.DrawCircle(centre, 92f, fineRing);
        Glyphs.DrawCentered(canvas, style.SuitFace, suit.Symbol, centre.X, centre.Y, 128f, 118f, ink);
    }

    private static void DrawCourt(SKCanvas canvas, SkinStyle style, CardRank rank, CardSuit suit, SKPaint ink)
    {
        using var fill = Paints.Fill(style.CourtFill);
        using var frame = Paints.Stroke(style.CourtFrame, 3f);
        using var innerFrame = Paints.Stroke(style.CourtFrame.WithAlpha(170), 1.2f);
        var inner = CourtFrame;
        inner.Inflate(-5f, -5f);
        // The fill goes down first and the hatch on top of it; the frames follow, so that they
        // cover the ends of the hatch lines.
        canvas.DrawRoundRect(CourtFrame, 6, 6, fill);
        DrawCourtHatch(canvas, style);
        canvas.DrawRoundRect(CourtFrame, 6, 6, frame);
        canvas.DrawRoundRect(inner, 3, 3, innerFrame);

        // The two halves mirror each other, as on a printed court card.
        DrawCourtHalf(canvas, style, rank, suit, ink);
        canvas.Save();
        CardGeometry.RotateHalfTurn(canvas);
        DrawCourtHalf(canvas, style, rank, suit, ink);
        // The turn must be undone here, because the divider and the centre suit are drawn once and
        // upright.
        canvas.Restore();

        var centre = CardGeometry.Center;
        using var divider = Paints.Stroke(style.CourtFrame.WithAlpha(190), 1.4f);
        // The divider is drawn in two pieces that leave a gap of 32 around the centre, enough for
        // the suit sign of at most 20 with 6 to spare on each side.
        canvas.DrawLine(inner.Left + 6, centre.Y, centre.X - 16, centre.Y, divider);
        canvas.DrawLine(centre.X + 16, centre.Y, inner.Right - 6, centre.Y, divider);
        Glyphs.DrawCentered(canvas, style.SuitFace, suit.Symbol, centre.X, centre.Y, 20f, 20f, ink);
    }

    /// <summary>A faint cross-hatch behind the court figure, like the engraved ground of a printed court card.</summary>
    private static void DrawCourtHatch(SKCanvas canvas, SkinStyle style)
    {
        canvas.Save();
        canvas.ClipRect(CourtFrame, antialias: true);
        using var hatch = Paints.Stroke(style.CourtFrame.WithAlpha(28), 1f);
        var centre = CardGeometry.Center;
        for (var k = -30; k <= 30; k++)
        {
            // Diagonals in both directions cross the centre's height every 9 units, out to 270 on
            // either side. They reach 200 above and below it, more than the 133 from the frame's
            // middle to its top, so the clip cuts them and no loose ends show.
            var offset = k * 9f;
            canvas.DrawLine(centre.X + offset - 200, centre.Y - 200, centre.X + offset + 200, centre.Y + 200, hatch);
            canvas.DrawLine(centre.X + offset - 200, centre.Y + 200, centre.X + offset + 200, centre.Y - 200, hatch);
        }

        canvas.Restore();
    }

    /// <summary>
    /// Draws only the upper half's figures, so everything has to stay above the divider: the
    /// letter, 46 high around y 127, ends at 150, short of the frame's middle at 175. The emblem is
    /// given the suit's colour and the glyphs a paint of that same colour.
    /// </summary>
    private static void DrawCourtHalf(SKCanvas canvas, SkinStyle style, CardRank rank, CardSuit suit, SKPaint ink)
    {
        var x = CardGeometry.Center.X;
        CourtEmblem.Draw(canvas, rank, x, 97f, style, style.SuitColor(suit));
        Glyphs.DrawIndex(canvas, style.CourtFace, rank.Index, x, 127f, 46f, 60f, ink);
        Glyphs.DrawCentered(canvas, style.SuitFace, suit.Symbol, x - 50f, 127f, 26f, 24f, ink);
        Glyphs.DrawCentered(canvas, style.SuitFace, suit.Symbol, x + 50f, 127f, 26f, 24f, ink);
    }
}
