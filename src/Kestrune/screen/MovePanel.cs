using System.Numerics;

namespace Kestrune.Screen;

/// <summary>
/// The table's move controls: the move buttons in their fixed bar with the turn tag beside the current box,
/// the buy-game toggles and the Ante/Buy button of the buy-game step, and the groups of buttons enabled
/// together. It opens and closes controls as it is told; what a box may do comes from the round model.
/// </summary>
public sealed class MovePanel : Component
{
    /// <summary>The tag beside the box whose turn it is, clear of a bought sixth card.</summary>
    public UiRect boxNormalButtons = null!;

    /// <summary>The tag's words beside the box ("← YOUR TURN"); on the plaque at the box's left they point the other way.</summary>
    public Label? turnTagText;

    /// <summary>The x of the plaque at the left of each box's cards, where the tag stands while the hint or the popup has the right of the table.</summary>
    public float tagAsideX = -580f;

    /// <summary>How far above its box's row the plaque lies.</summary>
    public float tagAsideRise = 82f;

    public const string TurnTagText = "\u2190 YOUR TURN";
    public const string TurnTagAsideText = "YOUR TURN \u2192";

    private int placedBox;
    private bool placedWithSixthCard;

    /// <summary>True while the tag stands on the current box's plaque at the left, the right of the table being the hint's or the popup's.</summary>
    public bool TagAside { get; private set; }

    public Button dealButton = null!;
    public Button drawButton = null!;
    public Button buyButton = null!;
    public Button insuranceButton = null!;

    public UiRect box1BuyGameRectTransform = null!;
    public Toggle box1BuyGameToggle = null!;
    public UiRect box2BuyGameRectTransform = null!;
    public Toggle box2BuyGameToggle = null!;

    public UiRect anteBuyGameRectTransform = null!;
    public SceneObject anteBuyGameButton = null!;
    public Label anteBuyGameButtonText = null!;

    public List<Button> hintButtons = new();
    public List<Button> playerButtons = new();

    public float boxesButtonsBefore6thCardX = 520f;
    public float boxesButtonsAfter6thCardX = 700f;
    public float box1ButtonsY = 105f;
    public float box2ButtonsY = -125f;
    public float boxesBuyGameBefore6thCardX = 455f;
    public float boxesBuyGameAfter6thCardX = 615f;

    public void ToggleAllPlayerButtons(bool enabled) => SetInteractable(playerButtons, enabled);

    public void ToggleHintButtons(bool enabled) => SetInteractable(hintButtons, enabled);

    /// <summary>Buy and insurance open as the round permits the current box; draw waits for the toggles.</summary>
    public void RefreshButtons(List<Move> permitted)
    {
        drawButton.Interactable = false;
        insuranceButton.Interactable = permitted.Contains(Move.Insurance);
        buyButton.Interactable = permitted.Contains(Move.Buy_Card);
    }

    /// <summary>
    /// The turn tag beside the current box and the buy-game panels beside their boxes, each clear of a bought
    /// sixth card; the Ante/Buy panel follows box 1's sixth card.
    /// </summary>
    public void Place(int currentBox, bool box1HasSixthCard, bool currentHasSixthCard)
    {
        anteBuyGameRectTransform.AnchoredPosition = new Vector2(
            box1HasSixthCard ? boxesBuyGameAfter6thCardX : boxesBuyGameBefore6thCardX,
            anteBuyGameRectTransform.AnchoredPosition.Y);
        if (currentBox != 1 && currentBox != 2)
        {
            return;
        }

        placedBox = currentBox;
        placedWithSixthCard = currentHasSixthCard;
        PlaceTag();
        var buyGamePanel = currentBox == 1 ? box1BuyGameRectTransform : box2BuyGameRectTransform;
        buyGamePanel.AnchoredPosition = new Vector2(
            currentHasSixthCard ? boxesBuyGameAfter6thCardX : boxesBuyGameBefore6thCardX,
            buyGamePanel.AnchoredPosition.Y);
    }

    /// <summary>
    /// Moves the turn tag onto the current box's plaque at the left of its cards (or back beside them), so
    /// that the hint box or the popup can have the right of the table without hiding whose turn it is.
    /// </summary>
    public void SetTagAside(bool aside)
    {
        if (TagAside == aside)
        {
            return;
        }

        TagAside = aside;
        PlaceTag();
    }

    private void PlaceTag()
    {
        if (placedBox != 1 && placedBox != 2)
        {
            return;
        }

        var rowY = placedBox == 1 ? box1ButtonsY : box2ButtonsY;
        boxNormalButtons.AnchoredPosition = TagAside
            ? new Vector2(tagAsideX, rowY + tagAsideRise)
            : new Vector2(placedWithSixthCard ? boxesButtonsAfter6thCardX : boxesButtonsBefore6thCardX, rowY);
        if (turnTagText != null)
        {
            turnTagText.Text = TagAside ? TurnTagAsideText : TurnTagText;
        }
    }

    /// <summary>
    /// The controls a round state opens: the turn tag while the round is played; the Ante/Buy button and the
    /// toggles of the boxes allowed to buy while it waits for that decision. The toggles start off.
    /// </summary>
    public void ShowFor(RoundState state, bool box1MayBuyGame, bool box2MayBuyGame)
    {
        var waiting = state == RoundState.WaitingForBuyGame;
        anteBuyGameButton.SetActive(waiting);
        box1BuyGameRectTransform.Object.SetActive(waiting && box1MayBuyGame);
        box2BuyGameRectTransform.Object.SetActive(waiting && box2MayBuyGame);
        boxNormalButtons.Object.SetActive(state == RoundState.InProgress);
        ToggleAllPlayerButtons(false);
        box1BuyGameToggle.IsOn = false;
        box2BuyGameToggle.IsOn = false;
    }

    /// <summary>"Ante" with no toggle on, "Buy Game" when every box allowed to buy does, "Ante / Buy" otherwise.</summary>
    public void RefreshAnteBuyGameLabel(int boxesAllowedToBuy)
    {
        var on = (box1BuyGameToggle.IsOn ? 1 : 0) + (box2BuyGameToggle.IsOn ? 1 : 0);
        anteBuyGameButtonText.Text = on == 0 ? "Ante" : on == boxesAllowedToBuy ? "Buy Game" : "Ante / Buy";
    }

    private static void SetInteractable(List<Button> buttons, bool enabled)
    {
        foreach (var button in buttons)
        {
            button.Interactable = enabled;
        }
    }
}
