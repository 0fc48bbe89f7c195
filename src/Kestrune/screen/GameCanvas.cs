using System.Globalization;
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Screen;

/// <summary>
/// The game screen: every control and picture of the table. It is the only driver of the round engine:
/// each press becomes a move check, and the move is carried out when the check passes or the player
/// confirms it. The round model decides whose turn follows and when the round is settled; it answers
/// through its events, which this screen turns into pictures and texts.
/// </summary>
public sealed class GameCanvas : Component
{
    private const float HintBoxSeconds = 10f;
    private const float PopupChromeHeight = 280f;

    public Rules rules = new();

    public List<Image> dealerCardImages = new();
    public List<Image> box1CardImages = new();
    public List<Image> box2CardImages = new();

    public UiRect boxNormalButtons = null!;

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

    public List<Toggle> box1DrawToggles = new();
    public List<Toggle> box2DrawToggles = new();

    public List<DiscardedCard> discardedCards = new();

    public SceneObject dealerStatus = null!;
    public Label dealerStatusText = null!;
    public SceneObject box1Status = null!;
    public Label box1StatusText = null!;
    public SceneObject box2Status = null!;
    public Label box2StatusText = null!;

    public SceneObject totalStatisticsBox = null!;
    public SceneObject box1StatisticsBox = null!;
    public SceneObject box2StatisticsBox = null!;
    public Label dealText = null!;
    public Label totalBalanceText = null!;
    public Label box1BalanceText = null!;
    public Label box2BalanceText = null!;

    /// <summary>The box whose turn it is, as the round model keeps it; box 1 before the table is there.</summary>
    public int currentBox => table is null ? 1 : table.Round.currentBox;

    public float boxesButtonsBefore6thCardX = 520f;
    public float boxesButtonsAfter6thCardX = 700f;
    public float box1ButtonsY = 105f;
    public float box2ButtonsY = -125f;
    public float boxesBuyGameBefore6thCardX = 455f;
    public float boxesBuyGameAfter6thCardX = 615f;

    public Sprite? emptySprite;

    public SceneObject hintBox = null!;
    public UiRect hintBoxMovesHolder = null!;
    public Label hintBoxResultText = null!;

    public SceneObject wrongDecisionPopup = null!;
    public UiRect wrongDecisionPopupInternal = null!;
    public UiRect wrongDecisionPopupMovesHolder = null!;
    public Label wrongDecisionPopupResultText = null!;

    public UiTemplate moveWithStateCellTemplate = null!;

    public Move moveToDo = Move.None;
    public List<int> boxDrawIndices = new();
    public Move bestMoveToDo = Move.None;
    public List<int>? bestMoveDrawIndices = new();

    /// <summary>The frames that mark the current box; shown only while the box has the turn.</summary>
    public UiRect? box1CurrentMarker;
    public UiRect? box2CurrentMarker;

    /// <summary>The table's controls, locked while the wrong-decision popup waits for an answer.</summary>
    public InteractableGroup? tableControls;

    /// <summary>The popup's safe answer, which takes the keyboard focus while the popup is open.</summary>
    public Button? popupDefaultButton;

    /// <summary>
    /// The hint box's height around its rows (title, result line, margins); the box grows with its rows.
    /// Zero leaves the box's height as the scene made it.
    /// </summary>
    public float hintBoxChromeHeight;

    private PokerTable table = null!;
    private DeckManager? subscribedDeckManager;
    private DelayedCall? hintBoxClose;

    // A folded box's cards are on the discard pile; redraws for a new skin keep its places blank.
    private bool box1Folded;
    private bool box2Folded;

    /// <summary>True while the wrong-decision popup waits for an answer; other controls are locked meanwhile.</summary>
    public bool IsPopupOpen => wrongDecisionPopup.ActiveSelf;

    protected override void Start()
    {
        table = PokerTable.Instance
            ?? throw new InvalidOperationException("The game screen needs the table's round engine (PokerTable) in its scene.");

        table.OnRoundStateChanged += RoundStateChanged;
        table.OnDealerHandChanged += UpdateDealerCards;
        table.OnPlayerBoxChanged += UpdatePlayerBox;
        table.OnPlayerBoughtCard += PlayerBoughtCard;
        table.OnDiscardedCardsChanged += UpdateDiscardedCards;
        table.OnStatisticsChanged += StatisticsChanged;
        table.OnDealerStatusChanged += SetDealerStatus;
        table.OnBox1StatusChanged += SetBox1Status;
        table.OnBox2StatusChanged += SetBox2Status;
        table.OnShowHint += ShowHint;
        subscribedDeckManager = DeckManager.Instance;
        if (subscribedDeckManager != null)
        {
            subscribedDeckManager.OnSelectedDeckIndexChanged += HandleSelectedDeckIndexChanged;
        }

        ToggleHintButtons(false);
        ToggleAllPlayerButtons(false);
        ClearAllDiscardedCards();
        ResetAllStatistics();
        ToggleAllStatuses(false);
        ToggleDrawTogglesBox1(false);
        ToggleDrawTogglesBox2(false);
        Toggle6thCardForBox(1, false);
        Toggle6thCardForBox(2, false);
        MoveButtons();
        RefreshAllCardsBacks();
    }

    protected override void OnDestroy()
    {
        if (table != null)
        {
            table.OnRoundStateChanged -= RoundStateChanged;
            table.OnDealerHandChanged -= UpdateDealerCards;
            table.OnPlayerBoxChanged -= UpdatePlayerBox;
            table.OnPlayerBoughtCard -= PlayerBoughtCard;
            table.OnDiscardedCardsChanged -= UpdateDiscardedCards;
            table.OnStatisticsChanged -= StatisticsChanged;
            table.OnDealerStatusChanged -= SetDealerStatus;
            table.OnBox1StatusChanged -= SetBox1Status;
            table.OnBox2StatusChanged -= SetBox2Status;
            table.OnShowHint -= ShowHint;
        }

        if (subscribedDeckManager != null)
        {
            subscribedDeckManager.OnSelectedDeckIndexChanged -= HandleSelectedDeckIndexChanged;
            subscribedDeckManager = null;
        }
    }

    // ----- Button groups -----

    public void ToggleAllPlayerButtons(bool enabled)
    {
        foreach (var button in playerButtons)
        {
            button.Interactable = enabled;
        }
    }

    public void ToggleHintButtons(bool enabled)
    {
        foreach (var button in hintButtons)
        {
            button.Interactable = enabled;
        }
    }

    public void ToggleAllDrawToggles(bool isOn)
    {
        ToggleDrawTogglesBox1(isOn);
        ToggleDrawTogglesBox2(isOn);
    }

    public void ToggleDrawTogglesBox1(bool isOn) => SetInteractable(box1DrawToggles, isOn);

    public void ToggleDrawTogglesBox2(bool isOn) => SetInteractable(box2DrawToggles, isOn);

    public void DeselectBox1Toggles() => SwitchOff(box1DrawToggles);

    public void DeselectBox2Toggles() => SwitchOff(box2DrawToggles);

    /// <summary>Draw, buy and insurance follow what the engine permits the current box; draw is left to the toggles.</summary>
    public void RefreshButtons()
    {
        drawButton.Interactable = false;
        buyButton.Interactable = false;
        insuranceButton.Interactable = false;
        var permitted = table.GetPermittedMovesForBox(currentBox, false);
        insuranceButton.Interactable = permitted.Contains(Move.Insurance);
        buyButton.Interactable = permitted.Contains(Move.Buy_Card);
    }

    // ----- Draw toggles -----

    public void OnBox1ToggleChanged(bool isOn) => DrawToggleChanged(1, box1DrawToggles);

    public void OnBox2ToggleChanged(bool isOn) => DrawToggleChanged(2, box2DrawToggles);

    /// <summary>True while the current box may still exchange: its last move is none of Draw, Buy_Card or Insurance.</summary>
    public bool PermittedToDraw() => table.Round.PermittedToDraw(currentBox);

    /// <summary>The exchange sizes the rule set allows, ascending.</summary>
    public List<int> HowManyCardsToDraw() => table.Round.HowManyCardsToDraw();

    private void DrawToggleChanged(int boxNumber, List<Toggle> toggles)
    {
        if (currentBox != boxNumber)
        {
            return;
        }

        if (!PermittedToDraw())
        {
            drawButton.Interactable = false;
            return;
        }

        var marked = toggles.Count(t => t.IsOn);
        drawButton.Interactable = HowManyCardsToDraw().Contains(marked);
        RequestUiDump();
    }

    // ----- Panels -----

    /// <summary>Puts the move buttons beside the current box and the buy-game panels beside their boxes, clear of a sixth card.</summary>
    public void MoveButtons()
    {
        DeselectBox1Toggles();
        DeselectBox2Toggles();
        RefreshButtons();

        var box1HasSixth = table.box1Moves.Contains(Move.Buy_Card);
        anteBuyGameRectTransform.AnchoredPosition = new Vector2(
            box1HasSixth ? boxesBuyGameAfter6thCardX : boxesBuyGameBefore6thCardX,
            anteBuyGameRectTransform.AnchoredPosition.Y);

        if (currentBox == 1 || currentBox == 2)
        {
            var moves = currentBox == 1 ? table.box1Moves : table.box2Moves;
            var hasSixth = moves.Contains(Move.Buy_Card);
            boxNormalButtons.AnchoredPosition = new Vector2(
                hasSixth ? boxesButtonsAfter6thCardX : boxesButtonsBefore6thCardX,
                currentBox == 1 ? box1ButtonsY : box2ButtonsY);
            var buyGamePanel = currentBox == 1 ? box1BuyGameRectTransform : box2BuyGameRectTransform;
            buyGamePanel.AnchoredPosition = new Vector2(
                hasSixth ? boxesBuyGameAfter6thCardX : boxesBuyGameBefore6thCardX,
                buyGamePanel.AnchoredPosition.Y);
        }

        MarkCurrentBox();
        RequestUiDump();
    }

    // ----- Deal -----

    public void OnDealButtonClicked()
    {
        ForgetFoldedBoxes();
        table.DealInitialCards();
        DoCommon();
    }

    public void OnRepeatButtonClicked()
    {
        ForgetFoldedBoxes();
        table.Repeat();
        DoCommon();
    }

    /// <summary>The new hands arrive during the deal, before the round is prepared; no box is folded in them.</summary>
    private void ForgetFoldedBoxes()
    {
        box1Folded = false;
        box2Folded = false;
    }

    /// <summary>Prepares the screen for a freshly dealt round: box 1 acts first.</summary>
    public void DoCommon()
    {
        DeselectBox1Toggles();
        DeselectBox2Toggles();
        ClearAllDiscardedCards();

        // A hint speaks of the cards it was asked for; the new round's cards need their own.
        if (hintBox.ActiveSelf)
        {
            HideHintBox();
        }

        MoveButtons();

        ToggleAllDrawToggles(false);
        ToggleDrawTogglesBox1(true);

        ToggleAllStatuses(false);
        Toggle6thCardForBox(1, false);
        Toggle6thCardForBox(2, false);

        CheckToHideSecondBoxCards();

        ToggleHintButtons(true);
        ToggleAllPlayerButtons(true);
    }

    // ----- Round state -----

    public void RoundStateChanged(RoundState newState)
    {
        anteBuyGameButton.SetActive(false);
        box1BuyGameRectTransform.Object.SetActive(false);
        box2BuyGameRectTransform.Object.SetActive(false);
        boxNormalButtons.Object.SetActive(false);
        ToggleAllPlayerButtons(false);
        DeselectBox1Toggles();
        DeselectBox2Toggles();
        box1BuyGameToggle.IsOn = false;
        box2BuyGameToggle.IsOn = false;

        switch (newState)
        {
            case RoundState.Finished:
                ToggleAllDrawToggles(false);
                ToggleAllStatuses(true);
                break;
            case RoundState.WaitingForBuyGame:
                anteBuyGameButton.SetActive(true);
                box1BuyGameRectTransform.Object.SetActive(table.box1BuyGameAvailable);
                box2BuyGameRectTransform.Object.SetActive(table.box2BuyGameAvailable);
                ToggleAllStatuses(true);
                MoveButtons();
                break;
            case RoundState.InProgress:
                boxNormalButtons.Object.SetActive(true);
                break;
        }

        RefreshButtons();
        MarkCurrentBox();
        RequestUiDump();
    }

    // ----- Move dispatch -----

    public void OnBetButtonClicked() => CheckAndDo(currentBox, Move.Bet, null);

    public void OnFoldButtonClicked() => CheckAndDo(currentBox, Move.Fold, null);

    public void OnDrawButtonClicked()
    {
        var box1Marked = MarkedPositions(box1DrawToggles);
        var box2Marked = MarkedPositions(box2DrawToggles);
        boxDrawIndices = currentBox switch
        {
            1 => box1Marked,
            2 => box2Marked,
            _ => new List<int>(),
        };
        CheckAndDo(currentBox, Move.Draw, boxDrawIndices);
    }

    public void OnBuyButtonClicked()
    {
        Log.Info("Buy button clicked.");
        CheckAndDo(currentBox, Move.Buy_Card, null);
    }

    public void OnInsuranceButtonClicked() => CheckAndDo(currentBox, Move.Insurance, null);

    /// <summary>Settles a round that waits for a buy-game decision; the check is on Buy_Game whatever the toggles say.</summary>
    public void OnAnteBuyGameButtonClicked() =>
        CheckAndDo(table.box2BuyGameAvailable ? 2 : 1, Move.Buy_Game, null);

    private void CheckAndDo(int boxNumber, Move move, List<int>? drawIndices)
    {
        var decision = table.CheckMove(boxNumber, move, drawIndices);
        if (decision.correct)
        {
            DoMove(move);
            return;
        }

        moveToDo = move;
        ShowWrongDecissionPopup(decision);
    }

    /// <summary>Carries out a move that passed the check or that the player confirmed.</summary>
    public void DoMove(Move move)
    {
        switch (move)
        {
            case Move.Bet:
                DoMoveBet();
                break;
            case Move.Fold:
                DoMoveFold();
                break;
            case Move.Draw:
                DoMoveDraw();
                break;
            case Move.Buy_Card:
                DoMoveBuyCard();
                break;
            case Move.Insurance:
                DoMoveInsurance();
                break;
            case Move.Buy_Game:
                DoMoveBuyGame();
                break;
            default:
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "No implementation for move: {0}", move));
                break;
        }
    }

    public void DoMoveBet()
    {
        var c = currentBox;
        table.AddMoveToBox(c, Move.Bet);
        DeselectToggles(c);
        SettleOrPass(c);
    }

    public void DoMoveFold()
    {
        var c = currentBox;
        table.AddMoveToBox(c, Move.Fold);
        HideCurrentBoxCards();
        if (c == 1)
        {
            box1Folded = true;
        }
        else if (c == 2)
        {
            box2Folded = true;
        }

        table.FoldBox(c);
        ShowDetails();
        DeselectToggles(c);
        SettleOrPass(c);
    }

    public void DoMoveInsurance()
    {
        var c = currentBox;
        table.AddMoveToBox(c, Move.Insurance);
        table.ApplyInsurance(c);
        SettleOrPass(c);
    }

    public void DoMoveDraw()
    {
        var c = currentBox;
        table.AddMoveToBox(c, Move.Draw);
        table.PlayerDrawCardsBox(c, boxDrawIndices);
        if (table.Round.PassAfterDraw(c) == TurnOutcome.Passed)
        {
            ShowCurrentBox();
        }

        if (c == 2)
        {
            RefreshButtons();
        }
    }

    public void DoMoveBuyCard()
    {
        var c = currentBox;
        table.AddMoveToBox(c, Move.Buy_Card);
        table.Draw6thCardForBox(c);
        Toggle6thCardForBox(c, true);
        if (table.Round.PassAfterSixthCard(c) == TurnOutcome.Passed)
        {
            ShowCurrentBox();
        }
        else
        {
            RefreshCards(c);
            MoveButtons();
        }
    }

    public void DoMoveBuyGame() => table.BuyGameForBoxes(box1BuyGameToggle.IsOn, box2BuyGameToggle.IsOn);

    /// <summary>A box is finished once its last move is Bet, Fold or Insurance.</summary>
    public bool IsBoxFinished(int boxNumber) => table.Round.IsBoxFinished(boxNumber);

    /// <summary>After a final move the round model settles the round or passes the turn; a passed turn is shown.</summary>
    private void SettleOrPass(int box)
    {
        if (table.Round.SettleOrPass(box) == TurnOutcome.Passed)
        {
            ShowCurrentBox();
        }
    }

    /// <summary>Gives the turn to the other box and shows its cards.</summary>
    public void MoveToNextBox()
    {
        table.Round.MoveToNextBox();
        ShowCurrentBox();
    }

    /// <summary>Shows the box that has just been given the turn: its draw toggles, its cards and the move buttons beside it.</summary>
    private void ShowCurrentBox()
    {
        bestMoveDrawIndices?.Clear();
        ToggleDrawTogglesBox1(currentBox == 1);
        ToggleDrawTogglesBox2(currentBox == 2);
        RefreshCards(currentBox);
        MoveButtons();
    }

    // ----- Popup answers -----

    public void OnWrongDecisionsYesButtonClicked()
    {
        ToggleDecissionPopup(false);
        DoMove(moveToDo);
        moveToDo = Move.None;
    }

    /// <summary>Nothing is carried out; a recommended exchange is marked on the current box so the player can take it.</summary>
    public void OnWrongDecisionsNoButtonClicked()
    {
        ToggleDecissionPopup(false);
        moveToDo = Move.None;
        if (bestMoveToDo == Move.Draw && bestMoveDrawIndices != null)
        {
            DeselectBox1Toggles();
            DeselectBox2Toggles();
            var toggles = currentBox == 1 ? box1DrawToggles : currentBox == 2 ? box2DrawToggles : null;
            if (toggles != null)
            {
                foreach (var position in bestMoveDrawIndices)
                {
                    if (position >= 0 && position < toggles.Count)
                    {
                        toggles[position].IsOn = true;
                    }
                }
            }

            bestMoveToDo = Move.None;
        }
    }

    // ----- Other controls -----

    public void OnSortButtonClicked() => table.SortCards(currentBox);

    public void OnHintButtonClicked() => table.ShowHint(currentBox);

    public void OnCheckMovesToggleChanged(bool isOn) => table.ToggleCheckMoves(isOn);

    public void OnRecommendationLevelOffToggleClicked(bool isOn)
    {
        if (isOn)
        {
            table.ToggleRecommendationLevel(RecommendationLevel.Off);
        }
    }

    public void OnRecommendationLevelOnToggleClicked(bool isOn)
    {
        if (isOn)
        {
            table.ToggleRecommendationLevel(RecommendationLevel.On);
        }
    }

    public void OnBox1BuyGameToggleChanged(bool isOn) => RefreshAnteBuyGameLabel();

    public void OnBox2BuyGameToggleChanged(bool isOn) => RefreshAnteBuyGameLabel();

    public void OnSettingsButtonClicked() => CommonCanvas.Instance?.ShowSettings();

    public void OnBackButtonClicked() => CommonCanvas.Instance?.BackToMainMenu();

    private void RefreshAnteBuyGameLabel()
    {
        var on = (box1BuyGameToggle.IsOn ? 1 : 0) + (box2BuyGameToggle.IsOn ? 1 : 0);
        var allowed = (table.box1BuyGameAvailable ? 1 : 0) + (table.box2BuyGameAvailable ? 1 : 0);
        anteBuyGameButtonText.Text = on == 0 ? "Ante" : on == allowed ? "Buy Game" : "Ante / Buy";
        RequestUiDump();
    }

    // ----- Cards -----

    public void RefreshAllCardsBacks()
    {
        ShowBacks(dealerCardImages);
        ShowBacks(box1CardImages);
        ShowBacks(box2CardImages);
    }

    public void UpdateDealerCards(bool onlyShowSomeCards, List<Card> dealerHand)
    {
        for (var i = 0; i < dealerHand.Count && i < dealerCardImages.Count; i++)
        {
            if (onlyShowSomeCards && i >= rules.openedDealer)
            {
                ShowBack(dealerCardImages[i]);
            }
            else
            {
                ShowFace(dealerCardImages[i], dealerHand[i]);
            }
        }
    }

    public void UpdatePlayerBox(int boxNumber, List<Card> playerHand, List<int>? drawIndices)
    {
        if (boxNumber == 1)
        {
            for (var i = 0; i < playerHand.Count && i < box1CardImages.Count; i++)
            {
                var exchanged = drawIndices != null && drawIndices.Count > 0 && drawIndices.Contains(i);
                if (i < box1DrawToggles.Count)
                {
                    var s = exchanged ? 0.95f : 1f;
                    box1DrawToggles[i].Rect.Scale = new Vector3(s, s, s);
                }

                if (box1Folded)
                {
                    ShowEmpty(box1CardImages[i]);
                }
                else if (exchanged)
                {
                    ShowBack(box1CardImages[i]);
                }
                else
                {
                    ShowFace(box1CardImages[i], playerHand[i]);
                }
            }
        }
        else if (boxNumber == 2)
        {
            if (IsBox2Hidden())
            {
                return;
            }

            for (var i = 0; i < playerHand.Count && i < box2CardImages.Count; i++)
            {
                if (box2Folded)
                {
                    ShowEmpty(box2CardImages[i]);
                }
                else
                {
                    ShowFace(box2CardImages[i], playerHand[i]);
                }
            }
        }
    }

    public void PlayerBoughtCard(int boxNumber)
    {
        var images = ImagesOf(boxNumber);
        if (images != null && images.Count > 0)
        {
            ShowBack(images[^1]);
        }
    }

    /// <summary>Shows or hides the box's sixth-card slot, which the box's last draw toggle carries.</summary>
    public void Toggle6thCardForBox(int boxNumber, bool isOn)
    {
        var toggles = TogglesOf(boxNumber);
        if (toggles != null && toggles.Count > 0)
        {
            toggles[^1].Object.SetActive(isOn);
        }
    }

    public void RefreshCards(int boxNumber)
    {
        var images = ImagesOf(boxNumber);
        var hand = boxNumber == 1 ? table.playerBox1 : boxNumber == 2 ? table.playerBox2 : null;
        if (images == null || hand == null)
        {
            return;
        }

        for (var i = 0; i < hand.Count && i < images.Count; i++)
        {
            ShowFace(images[i], hand[i]);
        }
    }

    public void CheckToHideSecondBoxCards()
    {
        if (!rules.allBoxesOpenedAtOnce)
        {
            ShowBacks(box2CardImages);
        }
    }

    public void HideCurrentBoxCards()
    {
        var images = ImagesOf(currentBox);
        if (images != null)
        {
            foreach (var image in images)
            {
                ShowEmpty(image);
            }
        }
    }

    private bool IsBox2Hidden() => !rules.allBoxesOpenedAtOnce && table.box2Moves.Count == 0 && currentBox != 2;

    private static Sprite? CardBack() => DeckManager.Instance?.GetCardBack();

    private static Sprite? CardFace(Card card) => DeckManager.Instance?.GetCardSprite(card);

    private static void ShowFace(Image image, Card card) => ShowCard(image, CardFace(card), card, back: false);

    private static void ShowBack(Image image) => ShowCard(image, CardBack(), null, back: true);

    private static void ShowBacks(List<Image> images)
    {
        foreach (var image in images)
        {
            ShowBack(image);
        }
    }

    private void ShowEmpty(Image image) => ShowCard(image, emptySprite, null, back: false);

    /// <summary>
    /// Shows a card's picture; without one (no card skin could be loaded) the card's plain face says its rank
    /// and suit in the interface font, and a plain back stands for the skin's back.
    /// </summary>
    private static void ShowCard(Image image, Sprite? sprite, Card? card, bool back)
    {
        image.Sprite = sprite;
        var plain = image.Object.GetComponent<PlainCardFace>();
        if (plain == null)
        {
            return;
        }

        if (sprite != null)
        {
            plain.Clear();
        }
        else if (card != null)
        {
            plain.ShowFace(card);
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

    // ----- Status lines -----

    public void SetDealerStatus(string message) => dealerStatusText.Text = message;

    public void SetBox1Status(string message) => box1StatusText.Text = message;

    public void SetBox2Status(string message) => box2StatusText.Text = message;

    public void ToggleAllStatuses(bool isActive)
    {
        ToggleDealerStatus(isActive);
        ToggleBox1Status(isActive);
        ToggleBox2Status(isActive);
    }

    public void ToggleDealerStatus(bool isActive) => dealerStatus.SetActive(isActive);

    public void ToggleBox1Status(bool isActive) => box1Status.SetActive(isActive);

    public void ToggleBox2Status(bool isActive) => box2Status.SetActive(isActive);

    /// <summary>Shows the current box's status line (after it folded).</summary>
    public void ShowDetails()
    {
        if (currentBox == 1)
        {
            ToggleBox1Status(true);
        }
        else if (currentBox == 2)
        {
            ToggleBox2Status(true);
        }
    }

    // ----- Statistics -----

    public void ResetAllStatistics()
    {
        dealText.Text = "0";
        totalBalanceText.Text = "0.0";
        box1BalanceText.Text = "0";
        box2BalanceText.Text = "0";
    }

    public void StatisticsChanged()
    {
        dealText.Text = table.dealerStatistics.deal.ToString(CultureInfo.InvariantCulture);
        totalBalanceText.Text = table.dealerStatistics.balance.ToString("F1", CultureInfo.InvariantCulture);
        box1BalanceText.Text = table.box1Statistics.balance.ToString("F1", CultureInfo.InvariantCulture);
        box2BalanceText.Text = table.box2Statistics.balance.ToString("F1", CultureInfo.InvariantCulture);
    }

    public void ToggleAllStatisticsBoxes(bool isOn)
    {
        totalStatisticsBox.SetActive(isOn);
        box1StatisticsBox.SetActive(isOn);
        box2StatisticsBox.SetActive(isOn);
    }

    // ----- Hint box and popup -----

    public void ShowHint(Hint hint)
    {
        hintBoxClose?.Cancel();
        hintBoxClose = null;
        ToggleAllStatisticsBoxes(false);
        hintBoxResultText.Text = hint.message;
        var rows = FillMoves(hintBoxMovesHolder, hint.allMoves, markBestExchange: false);
        var holderHeight = SetHolderHeight(hintBoxMovesHolder, rows);
        if (hintBoxChromeHeight > 0f)
        {
            var box = hintBox.GetComponent<UiRect>();
            if (box != null)
            {
                box.SizeDelta = new Vector2(box.SizeDelta.X, holderHeight + hintBoxChromeHeight);
            }
        }

        hintBox.SetActive(true);
        hintBoxClose = CallAfter(HintBoxSeconds, HideHintBox);
        RequestUiDump();
    }

    public void HideHintBox()
    {
        hintBoxClose?.Cancel();
        hintBoxClose = null;
        hintBox.SetActive(false);
        ToggleAllStatisticsBoxes(true);
        RequestUiDump();
    }

    public void ShowWrongDecissionPopup(Decision decision)
    {
        wrongDecisionPopupResultText.Text = decision.message;
        var rows = FillMoves(wrongDecisionPopupMovesHolder, decision.allMoves ?? new List<MoveWithDrawIndicesAndState>(), markBestExchange: true);
        var holderHeight = SetHolderHeight(wrongDecisionPopupMovesHolder, rows);
        wrongDecisionPopupInternal.SizeDelta = new Vector2(wrongDecisionPopupInternal.SizeDelta.X, holderHeight + PopupChromeHeight);
        ToggleDecissionPopup(true);
    }

    public void ToggleDecissionPopup(bool isOn)
    {
        wrongDecisionPopup.SetActive(isOn);
        if (tableControls != null)
        {
            tableControls.Interactable = !isOn;
        }

        if (isOn)
        {
            popupDefaultButton?.Focus();
        }

        RequestUiDump();
    }

    /// <summary>Replaces the holder's rows with one row per move, in list order; returns the number of rows.</summary>
    private int FillMoves(UiRect holder, List<MoveWithDrawIndicesAndState> moves, bool markBestExchange)
    {
        foreach (var child in holder.Object.Children.ToList())
        {
            child.Destroy();
        }

        foreach (var entry in moves)
        {
            var cell = moveWithStateCellTemplate.Instantiate<MoveWithStateCell>(holder.Object);
            cell.SetMoveText(MoveText(entry.move, entry.drawIndices));
            cell.SetValueText(entry.value.ToString("F3", CultureInfo.InvariantCulture));
            switch (entry.state)
            {
                case MoveState.Recommended:
                    cell.SetSelectedColorToSelected();
                    cell.SetStateText("Recommended");
                    break;
                case MoveState.Your_Move:
                    cell.SetSelectedColorToInfo();
                    cell.SetStateText("Your Move");
                    break;
                default:
                    cell.SetStateText(string.Empty);
                    break;
            }

            if (markBestExchange && entry.move == Move.Draw && entry.state == MoveState.Recommended &&
                entry.drawIndices != null && entry.drawIndices.Count > 0)
            {
                bestMoveDrawIndices = new List<int>(entry.drawIndices);
                bestMoveToDo = Move.Draw;
            }
        }

        return moves.Count;
    }

    /// <summary>
    /// A move as a row shows it: the name with spaces for underscores and, for an exchange, a mask of the
    /// five positions where 1 keeps a card and 0 exchanges it (Draw 10000 exchanges positions 1 to 4).
    /// </summary>
    public static string MoveText(Move move, List<int>? drawIndices)
    {
        var name = move.ToString().Replace('_', ' ');
        if (move != Move.Draw || drawIndices == null || drawIndices.Count == 0)
        {
            return name;
        }

        var mask = "11111".ToCharArray();
        foreach (var position in drawIndices)
        {
            if (position >= 0 && position < mask.Length)
            {
                mask[position] = '0';
            }
        }

        return name + " " + new string(mask);
    }

    /// <summary>Sizes a holder to its rows; an empty list gets no height rather than a negative one.</summary>
    private static float SetHolderHeight(UiRect holder, int rows)
    {
        var layout = holder.Object.GetComponent<VerticalLayout>();
        var spacing = layout?.Spacing ?? 0f;
        var rowHeight = RowHeight(holder);
        var height = MathF.Max(0f, ((spacing + rowHeight) * rows) - spacing);
        holder.SizeDelta = new Vector2(holder.SizeDelta.X, height);
        return height;
    }

    private static float RowHeight(UiRect holder)
    {
        foreach (var child in holder.Object.Children)
        {
            var rect = child.GetComponent<UiRect>();
            if (rect != null)
            {
                return rect.SizeDelta.Y;
            }
        }

        return 0f;
    }

    // ----- Current box -----

    /// <summary>Frames the box that has the turn while a round is played; no frame otherwise.</summary>
    private void MarkCurrentBox()
    {
        var playing = table.roundState == RoundState.InProgress;
        Mark(box1CurrentMarker, playing && currentBox == 1, table.box1Moves.Contains(Move.Buy_Card));
        Mark(box2CurrentMarker, playing && currentBox == 2, table.box2Moves.Contains(Move.Buy_Card));
    }

    /// <summary>The marker frame's width around five cards, or six once the box bought a sixth.</summary>
    public static float CurrentMarkerWidth(bool withSixthCard) => withSixthCard ? 1010f : 845f;

    private static void Mark(UiRect? marker, bool isCurrent, bool withSixthCard)
    {
        if (marker == null)
        {
            return;
        }

        marker.Object.SetActive(isCurrent);
        marker.SizeDelta = new Vector2(CurrentMarkerWidth(withSixthCard), marker.SizeDelta.Y);
    }

    // ----- Discard pile and skins -----

    public void ClearAllDiscardedCards()
    {
        foreach (var slot in discardedCards)
        {
            if (slot != null && !slot.IsDestroyed)
            {
                slot.Clear();
            }
        }
    }

    /// <summary>Rebuilds the pile from the engine's list, each card in the first free slot.</summary>
    public void UpdateDiscardedCards()
    {
        ClearAllDiscardedCards();
        foreach (var card in table.discardedCards)
        {
            var slot = discardedCards.FirstOrDefault(s => s != null && !s.IsDestroyed && s.IsFree);
            if (slot == null)
            {
                Log.Warning($"No free discard slot for the {card}: configure more discard slots in the game scene.");
                continue;
            }

            var manager = DeckManager.Instance;
            slot.SetCard(manager?.GetCardSprite(card), manager?.GetDiscardedCardLocalScale() ?? Vector3.One);
        }
    }

    public void HandleSelectedDeckIndexChanged(int newIndex)
    {
        if (table.roundState == RoundState.None)
        {
            RefreshAllCardsBacks();
        }
        else
        {
            UpdateDiscardedCards();

            // The engine's redraw passes over a box 2 that is still face down; its backs take the new skin here.
            if (IsBox2Hidden())
            {
                CheckToHideSecondBoxCards();
            }
        }
    }

    // ----- Helpers -----

    /// <summary>Tools that drive the real window read the UI dump; it is rewritten whenever the table's controls change.</summary>
    private void RequestUiDump() => UiSystem.Of(Host).RequestDump();

    private List<Image>? ImagesOf(int boxNumber) =>
        boxNumber == 1 ? box1CardImages : boxNumber == 2 ? box2CardImages : null;

    private List<Toggle>? TogglesOf(int boxNumber) =>
        boxNumber == 1 ? box1DrawToggles : boxNumber == 2 ? box2DrawToggles : null;

    private void DeselectToggles(int boxNumber)
    {
        if (boxNumber == 1)
        {
            DeselectBox1Toggles();
        }
        else if (boxNumber == 2)
        {
            DeselectBox2Toggles();
        }
    }

    private static List<int> MarkedPositions(List<Toggle> toggles)
    {
        var positions = new List<int>();
        for (var i = 0; i < 5 && i < toggles.Count; i++)
        {
            if (toggles[i].IsOn)
            {
                positions.Add(i);
            }
        }

        return positions;
    }

    private static void SetInteractable(List<Toggle> toggles, bool interactable)
    {
        foreach (var toggle in toggles)
        {
            toggle.Interactable = interactable;
        }
    }

    private static void SwitchOff(List<Toggle> toggles)
    {
        foreach (var toggle in toggles)
        {
            toggle.IsOn = false;
        }
    }
}
