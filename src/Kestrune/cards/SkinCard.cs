namespace Kestrune.Cards;

/// <summary>One card of a skin: which card it shows and its face picture.</summary>
public sealed class SkinCard
{
    public Suit suit;
    public Rank rank;

    /// <summary>The face picture; absent in a skin made in code.</summary>
    public Sprite? sprite;

    public SkinCard(Suit suit, Rank rank, Sprite? sprite)
    {
        this.suit = suit;
        this.rank = rank;
        this.sprite = sprite;
    }

    public override string ToString() => $"{rank} of {suit}";
}
