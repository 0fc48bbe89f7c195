namespace Kestrune.Screen;

/// <summary>The dealer's five card pictures and the dealer's status line.</summary>
public sealed class DealerView : Component
{
    public List<Image> cardImages = new();
    public SceneObject status = null!;
    public Label statusText = null!;

    /// <summary>The dealer's hand; with <paramref name="onlyShowSomeCards"/> the cards from <paramref name="openedCards"/> on lie face down.</summary>
    public void ShowHand(bool onlyShowSomeCards, List<Card> hand, int openedCards)
    {
        var skins = Host.Services.Find<DeckManager>();
        for (var i = 0; i < hand.Count && i < cardImages.Count; i++)
        {
            if (onlyShowSomeCards && i >= openedCards)
            {
                PlainCardFace.Show(cardImages[i], skins?.GetCardBack(), null, back: true);
            }
            else
            {
                PlainCardFace.Show(cardImages[i], skins?.GetCardSprite(hand[i]), hand[i], back: false);
            }
        }
    }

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
        var back = Host.Services.Find<DeckManager>()?.GetCardBack();
        foreach (var image in cardImages)
        {
            PlainCardFace.Show(image, back, null, back: true);
        }
    }

    public void SetStatus(string message) => statusText.Text = message;

    public void ToggleStatus(bool isActive) => status.SetActive(isActive);
}
