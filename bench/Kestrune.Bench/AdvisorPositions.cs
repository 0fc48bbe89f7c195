using Kestrune.Game.Advice;

namespace Kestrune.Bench;

/// <summary>Random fresh five-card boxes against the dealer's open card, the same ones every run.</summary>
internal static class AdvisorPositions
{
    public static List<AdvicePosition> Make(int count, int seed)
    {
        var deck = new Deck(new Random(seed));
        var positions = new List<AdvicePosition>(count);
        for (int i = 0; i < count; i++)
        {
            deck.Shuffle();
            List<Card> dealer = deck.DrawCards(1);
            List<Card> box = deck.DrawCards(5);
            positions.Add(new AdvicePosition(box, dealer));
        }
        return positions;
    }
}
