namespace Kestrune.Tools.CardArt;

/// <summary>A rank as the art needs it: its name in the deck asset, its value, its file code and the index printed in the corners.</summary>
internal sealed record CardRank(string Name, int Value, char Code, string Index)
{
    public bool IsCourt => Value is >= 11 and <= 13;
    public bool IsAce => Value == 14;

    /// <summary>The ranks in value order, Two to Ace.</summary>
    public static readonly IReadOnlyList<CardRank> All =
    [
        new("Two", 2, '2', "2"),
        new("Three", 3, '3', "3"),
        new("Four", 4, '4', "4"),
        new("Five", 5, '5', "5"),
        new("Six", 6, '6', "6"),
        new("Seven", 7, '7', "7"),
        new("Eight", 8, '8', "8"),
        new("Nine", 9, '9', "9"),
        new("Ten", 10, 'T', "10"),
        new("Jack", 11, 'J', "J"),
        new("Queen", 12, 'Q', "Q"),
        new("King", 13, 'K', "K"),
        new("Ace", 14, 'A', "A"),
    ];

    public string FileName(CardSuit suit) => $"{Code}{suit.Code}.png";
}
