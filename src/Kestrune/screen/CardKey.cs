namespace Kestrune.Screen;

/// <summary>
/// A hand of up to ten cards as one number, so that a view can tell cheaply, frame by frame, whether the cards
/// it last described have changed.
/// </summary>
public static class CardKey
{
    public static long Of(IReadOnlyList<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        long key = cards.Count;
        for (var i = 0; i < cards.Count && i < 10; i++)
        {
            key = (key << 6) | (((long)cards[i].suit << 4) + (long)cards[i].rank);
        }

        return key;
    }
}
