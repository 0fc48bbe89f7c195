using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Screen;

/// <summary>
/// Holds the card skins and the selected one, answers every request for a card face, the card back and
/// the size of a card on the discard pile, and announces a change of skin. One instance lives for the
/// whole run.
/// </summary>
public sealed class DeckManager : Component
{
    private static DeckManager? instance;

    /// <summary>The skins, in deck-index order.</summary>
    public List<CardSkin> availableDecks = new();

    /// <summary>Index of the selected skin in <see cref="availableDecks"/>.</summary>
    public int selectedDeckIndex;

    /// <summary>The shared instance, or null while none is alive.</summary>
    public static DeckManager? Instance => SingleInstance.IsLive(instance) ? instance : null;

    /// <summary>Raised with the new index after a step of the selected skin.</summary>
    public event Action<int>? OnSelectedDeckIndexChanged;

    /// <summary>
    /// The skin the pictures come from. An index outside the list (a stored setting from an older
    /// install, say) falls back to the first skin rather than leaving the table without pictures.
    /// </summary>
    private CardSkin? SelectedDeck
    {
        get
        {
            if (availableDecks.Count == 0)
            {
                return null;
            }

            return selectedDeckIndex >= 0 && selectedDeckIndex < availableDecks.Count
                ? availableDecks[selectedDeckIndex]
                : availableDecks[0];
        }
    }

    /// <summary>Steps to the next skin. The caller keeps the index within the list.</summary>
    public void IncreaseSelectedDeckIndex()
    {
        selectedDeckIndex++;
        OnSelectedDeckIndexChanged?.Invoke(selectedDeckIndex);
    }

    /// <summary>Steps to the previous skin. The caller keeps the index within the list.</summary>
    public void DecreaseSelectedDeckIndex()
    {
        selectedDeckIndex--;
        OnSelectedDeckIndexChanged?.Invoke(selectedDeckIndex);
    }

    /// <summary>The face of the selected skin's first card of the same suit and rank; null when the skin lacks it.</summary>
    public Sprite? GetCardSprite(Card cardToGet)
    {
        ArgumentNullException.ThrowIfNull(cardToGet);
        var deck = SelectedDeck;
        if (deck == null)
        {
            return null;
        }

        foreach (var card in deck.cards)
        {
            if (card.suit == cardToGet.suit && card.rank == cardToGet.rank)
            {
                return card.sprite;
            }
        }

        return null;
    }

    public Sprite? GetCardBack() => SelectedDeck?.cardBack;

    public Vector3 GetDiscardedCardLocalScale() => SelectedDeck?.discardedCardLocalScale ?? Vector3.One;

    protected override void Awake()
    {
        if (SingleInstance.Claim(ref instance, this))
        {
            Object.KeepAcrossScenes();
        }
    }
}
