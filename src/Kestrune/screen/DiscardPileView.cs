using System.Numerics;

namespace Kestrune.Screen;

/// <summary>The discard pile: its slots in pile order, rebuilt from the round's list of discarded cards.</summary>
public sealed class DiscardPileView : Component
{
    public List<DiscardedCard> slots = new();

    public void Clear()
    {
        foreach (var slot in slots)
        {
            if (slot != null && !slot.IsDestroyed)
            {
                slot.Clear();
            }
        }
    }

    /// <summary>Rebuilds the pile, each card in the first free slot; a card with no slot left is logged and left out.</summary>
    public void Show(IEnumerable<Card> cards)
    {
        Clear();
        var manager = Host.Services.Find<DeckManager>();
        foreach (var card in cards)
        {
            var slot = slots.FirstOrDefault(s => s != null && !s.IsDestroyed && s.IsFree);
            if (slot == null)
            {
                Log.Warning($"No free discard slot for the {card}: configure more discard slots in the game scene.");
                continue;
            }

            slot.SetCard(manager?.GetCardSprite(card), manager?.GetDiscardedCardLocalScale() ?? Vector3.One);
        }
    }
}
