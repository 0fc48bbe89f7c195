using Kestrune.Engine;

namespace Kestrune.Screen;

/// <summary>
/// A card drawn without a card skin: a plain light face with its rank and suit in the interface font
/// ("10♥", red for hearts and diamonds), or a plain dark back. The table falls back to it when no skin
/// could be loaded, so a damaged asset folder still deals readable cards instead of blank ones.
/// </summary>
public sealed class PlainCardFace : Component
{
    public static readonly Color FaceColor = Color.FromHex("#F4EFE2");
    public static readonly Color BackColor = Color.FromHex("#27406B");
    public static readonly Color RedSuitColor = Color.FromHex("#B3261E");
    public static readonly Color BlackSuitColor = Color.FromHex("#1B1B1B");

    /// <summary>The card's image, whose colour becomes the plain face or back while it shows no picture.</summary>
    public Image? card;

    /// <summary>The rank and suit, over the card's middle.</summary>
    public Label? text;

    /// <summary>
    /// Shows a card's picture on <paramref name="image"/>; without one (no card skin could be loaded) the card's
    /// plain face says its rank and suit (<paramref name="face"/>), or a plain back stands for the skin's back.
    /// </summary>
    public static void Show(Image image, Sprite? picture, Card? face, bool back)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Sprite = picture;
        var plain = image.Object.GetComponent<PlainCardFace>();
        if (plain == null)
        {
            return;
        }

        if (picture != null)
        {
            plain.Clear();
        }
        else if (face != null)
        {
            plain.ShowFace(face);
        }
        else if (back)
        {
            plain.ShowBack();
        }
        else
        {
            plain.Clear();
        }
    }

    /// <summary>The text of a plain face: the rank (2-10, J, Q, K, A) then the suit's symbol.</summary>
    public static string FaceText(Card face)
    {
        ArgumentNullException.ThrowIfNull(face);
        var rank = face.rank switch
        {
            Rank.Jack => "J",
            Rank.Queen => "Q",
            Rank.King => "K",
            Rank.Ace => "A",
            _ => ((int)face.rank).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        var suit = face.suit switch
        {
            Suit.Clubs => "♣",
            Suit.Diamonds => "♦",
            Suit.Hearts => "♥",
            _ => "♠",
        };
        return rank + suit;
    }

    public void ShowFace(Card face)
    {
        if (card != null)
        {
            card.Color = FaceColor;
        }

        if (text != null)
        {
            text.Text = FaceText(face);
            text.Color = face.suit is Suit.Hearts or Suit.Diamonds ? RedSuitColor : BlackSuitColor;
            text.Object.SetActive(true);
        }
    }

    public void ShowBack()
    {
        if (card != null)
        {
            card.Color = BackColor;
        }

        text?.Object.SetActive(false);
    }

    /// <summary>Back to a picture (or nothing): the image's own white tint and no text.</summary>
    public void Clear()
    {
        if (card != null)
        {
            card.Color = Color.White;
        }

        text?.Object.SetActive(false);
    }
}
