using System.Numerics;

namespace Kestrune.Screen;

/// <summary>
/// One box on the table: its six card pictures (the sixth in the bought card's slot), the draw toggles that
/// carry them, the frame that marks the box while it has the turn, and its status line. It shows what it is
/// told; whether the box may act is the round model's business.
/// </summary>
public sealed class BoxView : Component
{
    public int boxNumber = 1;
    public List<Image> cardImages = new();
    public List<Toggle> drawToggles = new();
    public SceneObject status = null!;
    public Label statusText = null!;
    public UiRect? currentMarker;
    public Sprite? emptySprite;

    /// <summary>Per card place, the mark that says the hint's best option keeps this card; hidden otherwise.</summary>
    public List<SceneObject> keepMarks = new();

    /// <summary>A folded box's cards lie on the discard pile; redraws (a new skin) keep its places blank.</summary>
    public bool Folded { get; set; }

    // The places whose cards the player has not seen yet (freshly exchanged cards, a bought sixth card):
    // they lie face down until the box has the turn again, and a redraw with a new skin keeps them so.
    private readonly SortedSet<int> faceDown = new();

    /// <summary>The places that lie face down because their cards are not seen yet, ascending.</summary>
    public IReadOnlyCollection<int> FaceDownPlaces => faceDown;

    /// <summary>A new deal: no place is blank or face down any more until the new round says so.</summary>
    public void ForgetRound()
    {
        Folded = false;
        faceDown.Clear();
    }

    /// <summary>Every picture shows <paramref name="picture"/> (a card back, the blank of a folded box).</summary>
    public void ShowPicture(Sprite? picture)
    {
        foreach (var image in cardImages)
        {
            PlainCardFace.Show(image, picture, null, back: false);
        }
    }

    /// <summary>Every place shows the card back (a plain back when no skin gives one).</summary>
    public void ShowBacks()
    {
        faceDown.Clear();
        foreach (var image in cardImages)
        {
            PlainCardFace.Show(image, CardBack(), null, back: true);
        }
    }

    /// <summary>Every card of the hand face up (the box has the turn again).</summary>
    public void ShowFaces(List<Card> hand)
    {
        faceDown.Clear();
        for (var i = 0; i < hand.Count && i < cardImages.Count; i++)
        {
            PlainCardFace.Show(cardImages[i], CardFace(hand[i]), hand[i], back: false);
        }
    }

    /// <summary>
    /// The hand as the round announced it. With <paramref name="keepExchangedFaceDown"/> the freshly exchanged
    /// positions stay face down, their toggles a little smaller, until the box has the turn again. A hand
    /// announced again without exchanged positions (a new skin) keeps every unseen card face down as it was.
    /// </summary>
    public void ShowHand(List<Card> hand, List<int>? exchangedPositions, bool keepExchangedFaceDown)
    {
        if (keepExchangedFaceDown && exchangedPositions != null && exchangedPositions.Count > 0)
        {
            faceDown.Clear();
            faceDown.UnionWith(exchangedPositions.Where(p => p >= 0 && p < hand.Count));
        }

        for (var i = 0; i < hand.Count && i < cardImages.Count; i++)
        {
            var unseen = faceDown.Contains(i);
            if (keepExchangedFaceDown && i < drawToggles.Count)
            {
                // The smaller toggles mark the exchanged cards; a bought sixth card keeps its size.
                var s = unseen && i < 5 ? 0.95f : 1f;
                drawToggles[i].Rect.Scale = new Vector3(s, s, s);
            }

            if (Folded)
            {
                PlainCardFace.Show(cardImages[i], emptySprite, null, back: false);
            }
            else if (unseen)
            {
                PlainCardFace.Show(cardImages[i], CardBack(), null, back: true);
            }
            else
            {
                PlainCardFace.Show(cardImages[i], CardFace(hand[i]), hand[i], back: false);
            }
        }
    }

    /// <summary>The bought sixth card arrives face down.</summary>
    public void ShowBoughtCardBack()
    {
        if (cardImages.Count > 0)
        {
            faceDown.Add(cardImages.Count - 1);
            PlainCardFace.Show(cardImages[^1], CardBack(), null, back: true);
        }
    }

    /// <summary>Shows or hides the sixth-card slot, which the last draw toggle carries.</summary>
    public void ToggleSixthCard(bool isOn)
    {
        if (drawToggles.Count > 0)
        {
            drawToggles[^1].Object.SetActive(isOn);
        }
    }

    /// <summary>The folded box's places go blank.</summary>
    public void Blank() => ShowPicture(emptySprite);

    public void SetStatus(string message) => statusText.Text = message;

    public void ToggleStatus(bool isActive) => status.SetActive(isActive);

    public void SetTogglesInteractable(bool interactable)
    {
        foreach (var toggle in drawToggles)
        {
            toggle.Interactable = interactable;
        }
    }

    public void DeselectToggles()
    {
        foreach (var toggle in drawToggles)
        {
            toggle.IsOn = false;
        }
    }

    /// <summary>The dealt positions (0 to 4) marked for the exchange, ascending.</summary>
    public List<int> MarkedPositions()
    {
        var positions = new List<int>();
        for (var i = 0; i < 5 && i < drawToggles.Count; i++)
        {
            if (drawToggles[i].IsOn)
            {
                positions.Add(i);
            }
        }

        return positions;
    }

    public int MarkedCount() => drawToggles.Count(t => t.IsOn);

    /// <summary>Marks the given positions for the exchange; positions the box does not have are skipped.</summary>
    public void MarkPositions(IEnumerable<int> positions)
    {
        foreach (var position in positions)
        {
            if (position >= 0 && position < drawToggles.Count)
            {
                drawToggles[position].IsOn = true;
            }
        }
    }

    /// <summary>Marks the cards at the given places as kept by the best option; every other place loses its mark.</summary>
    public void ShowKept(IEnumerable<int> positions)
    {
        var kept = positions.ToHashSet();
        for (var i = 0; i < keepMarks.Count; i++)
        {
            keepMarks[i].SetActive(kept.Contains(i));
        }
    }

    /// <summary>The places now marked as kept, ascending.</summary>
    public List<int> KeptPositions() => Enumerable.Range(0, keepMarks.Count).Where(i => keepMarks[i].ActiveSelf).ToList();

    public void HideKept() => ShowKept([]);

    /// <summary>Frames the box while it has the turn, around five cards or six once it bought a sixth.</summary>
    public void MarkCurrent(bool isCurrent, bool withSixthCard)
    {
        if (currentMarker == null)
        {
            return;
        }

        currentMarker.Object.SetActive(isCurrent);
        currentMarker.SizeDelta = new Vector2(CurrentMarkerWidth(withSixthCard), currentMarker.SizeDelta.Y);
    }

    /// <summary>The marker frame's width around five cards, or six once the box bought a sixth.</summary>
    public static float CurrentMarkerWidth(bool withSixthCard) => withSixthCard ? 1010f : 845f;

    private Sprite? CardBack() => Host.Services.Find<DeckManager>()?.GetCardBack();

    private Sprite? CardFace(Card card) => Host.Services.Find<DeckManager>()?.GetCardSprite(card);
}
