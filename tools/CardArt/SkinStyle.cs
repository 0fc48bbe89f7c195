/*
 * Holds the look of a card skin as plain data and builds the list of skins the program loops over.
 * Shipped takes the typefaces from a FontSet and only refers to them, so a skin can draw only
 * while that set is undisposed. Id serves as the skin's folder name, its entry in index.json and
 * the start of its contact sheet's name, so changing it moves the output. List order counts as
 * well: it becomes the index order, and the first skin supplies the cards on the app icon.
 */
using SkiaSharp;

namespace Kestrune.Tools.CardArt;

/// <summary>Everything that tells one card skin from another: colours, faces, back pattern and discard-pile scale.</summary>
internal sealed record SkinStyle(
    string Id,
    string Name,
    SKColor FaceTop,
    SKColor FaceBottom,
    SKColor Edge,
    SKColor Red,
    SKColor Black,
    SKColor CourtFrame,
    SKColor CourtFill,
    SKColor CourtAccent,
    SKTypeface RankFace,
    SKTypeface CourtFace,
    SKTypeface SuitFace,
    BackStyle Back,
    SKColor BackBase,
    SKColor BackInk,
    SKColor BackBorder,
    float DiscardScale)
{
    /// <summary>
    /// Red and Black name the two suit families rather than literal colours. On midnight's dark
    /// face, for example, Black is the pale 0xE6, 0xEC, 0xF8, so clubs and spades stand out against
    /// it.
    /// </summary>
    public SKColor SuitColor(CardSuit suit) => suit.IsRed ? Red : Black;

    /// <summary>The three shipped skins, in the order of the deck index.</summary>
    public static IReadOnlyList<SkinStyle> Shipped(FontSet fonts) =>
    [
        new("classic", "Classic",
            FaceTop: new SKColor(0xFF, 0xFF, 0xFD), FaceBottom: new SKColor(0xF4, 0xF2, 0xEC), Edge: new SKColor(0x9A, 0x96, 0x8E),
            Red: new SKColor(0xC4, 0x12, 0x2F), Black: new SKColor(0x1B, 0x1B, 0x22),
            CourtFrame: new SKColor(0x1F, 0x3F, 0x8A), CourtFill: new SKColor(0xF3, 0xEC, 0xD6), CourtAccent: new SKColor(0xD8, 0xA8, 0x2A),
            RankFace: fonts.SansBold, CourtFace: fonts.SerifBold, SuitFace: fonts.Sans,
            Back: BackStyle.Lattice, BackBase: new SKColor(0x9E, 0x16, 0x2C), BackInk: new SKColor(0xE8, 0x6A, 0x78), BackBorder: new SKColor(0xFF, 0xFF, 0xFD),
            DiscardScale: 0.6f),
        new("midnight", "Midnight",
            FaceTop: new SKColor(0x1D, 0x26, 0x3F), FaceBottom: new SKColor(0x11, 0x17, 0x2A), Edge: new SKColor(0x6B, 0x86, 0xB8),
            Red: new SKColor(0xFF, 0x6F, 0x86), Black: new SKColor(0xE6, 0xEC, 0xF8),
            CourtFrame: new SKColor(0x5F, 0xD0, 0xE6), CourtFill: new SKColor(0x26, 0x31, 0x52), CourtAccent: new SKColor(0xF2, 0xC9, 0x4C),
            RankFace: fonts.SansCondensedBold, CourtFace: fonts.SansBold, SuitFace: fonts.Sans,
            Back: BackStyle.Starfield, BackBase: new SKColor(0x0B, 0x10, 0x24), BackInk: new SKColor(0x5F, 0xD0, 0xE6), BackBorder: new SKColor(0x24, 0x2F, 0x50),
            DiscardScale: 0.6f),
        new("parlour", "Parlour",
            FaceTop: new SKColor(0xFA, 0xF3, 0xE1), FaceBottom: new SKColor(0xEF, 0xE3, 0xC6), Edge: new SKColor(0x8C, 0x73, 0x4B),
            Red: new SKColor(0x9C, 0x1C, 0x2E), Black: new SKColor(0x1E, 0x2E, 0x26),
            CourtFrame: new SKColor(0x6E, 0x4A, 0x1E), CourtFill: new SKColor(0xF1, 0xE2, 0xBC), CourtAccent: new SKColor(0xB8, 0x86, 0x2B),
            RankFace: fonts.SerifBold, CourtFace: fonts.SerifBold, SuitFace: fonts.Sans,
            Back: BackStyle.Rosette, BackBase: new SKColor(0x15, 0x4A, 0x33), BackInk: new SKColor(0xD9, 0xB2, 0x5C), BackBorder: new SKColor(0xFA, 0xF3, 0xE1),
            DiscardScale: 0.6f),
    ];
}
