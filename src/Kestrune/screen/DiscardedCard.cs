using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Screen;

/// <summary>One slot of the discard pile: free while its image has no picture.</summary>
public sealed class DiscardedCard : Component
{
    public Image? card;

    /// <summary>True while the slot can take a card: it has its image and the image shows no picture.</summary>
    public bool IsFree => card != null && card.Sprite == null;

    /// <summary>Empties the slot: no picture, fully transparent, back to its natural size.</summary>
    public void Clear()
    {
        if (card == null)
        {
            return;
        }

        card.Sprite = null;
        card.Color = new Color(0f, 0f, 0f, 0f);
        card.SetNativeSize();
    }

    /// <summary>Shows a card at its natural size times the skin's discard scale.</summary>
    public void SetCard(Sprite? sprite, Vector3 localScale)
    {
        if (sprite == null)
        {
            Log.Warning("Attempted to set a null sprite on the discarded card.");
            return;
        }

        if (card == null)
        {
            return;
        }

        card.Sprite = sprite;
        card.Color = new Color(1f, 1f, 1f, 1f);
        card.SetNativeSize();
        card.Rect.Scale = localScale;
    }
}
