namespace Kestrune.Tools.CardArt;

/// <summary>A suit as the art needs it: its name in the deck asset, its file code, its symbol and its colour family.</summary>
internal sealed record CardSuit(string Name, char Code, string Symbol, bool IsRed)
{
    /// <summary>The suits in the deck's value order: clubs, diamonds, hearts, spades.</summary>
    public static readonly IReadOnlyList<CardSuit> All =
    [
        new("Clubs", 'C', "\u2663", false),
        new("Diamonds", 'D', "\u2666", true),
        new("Hearts", 'H', "\u2665", true),
        new("Spades", 'S', "\u2660", false),
    ];
}
