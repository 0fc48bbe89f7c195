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
            cardImages[i].Sprite = onlyShowSomeCards && i >= openedCards ? skins?.GetCardBack() : skins?.GetCardSprite(hand[i]);
        }
    }

    public void ShowPicture(Sprite? picture)
    {
        foreach (var image in cardImages)
        {
            image.Sprite = picture;
        }
    }

    public void SetStatus(string message) => statusText.Text = message;

    public void ToggleStatus(bool isActive) => status.SetActive(isActive);
}
