using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Advice;

namespace Kestrune.Screen;

/// <summary>
/// The game screen: the place that wires the table's parts to the round. Each press becomes a move check,
/// and the move is carried out when the check passes or the player confirms it; the round model decides
/// whose turn follows and when the round is settled. The parts each show one thing: the dealer, the two
/// boxes, the move panel, the hint box, the wrong-decision popup, the discard pile and the statistics.
/// The fields of the screen read and write the parts' elements, under the names the scene knows.
/// </summary>
public sealed class GameCanvas : Component
{
    public Rules rules = new();

    public DealerView dealerView = null!;
    public BoxView box1View = null!;
    public BoxView box2View = null!;
    public MovePanel movePanel = null!;
    public HintBoxView hintBoxView = null!;
    public WrongDecisionPopupView popupView = null!;
    public DiscardPileView discardPile = null!;
    public StatisticsView statisticsView = null!;

    public Move moveToDo = Move.None;
    public List<int> boxDrawIndices = new();
    public Move bestMoveToDo = Move.None;
    public List<int>? bestMoveDrawIndices = new();

    private PokerTable table = null!;
    private DeckManager? subscribedDeckManager;

    /// <summary>The table's best-play advisor: the hint's values and the "Best" move check; absent in a scene without one.</summary>
    private TableAdvisor? advisor;

    // The questions behind the open hint's values, one per box it speaks of; answered together.
    private List<AdviceRequest> hintRequests = new();

    // A move at the "Best" level that waits for the advisor's answer before it is checked.
    private AdviceRequest? pendingCheck;

    // The better buy-game choice of each box the last "Best" popup stopped; No sets the toggles to it.
    private readonly Dictionary<int, bool> bestBuyGame = new();

    // ----- The parts' elements, under the screen's names -----

    public List<Image> dealerCardImages => dealerView.cardImages;
    public List<Image> box1CardImages => box1View.cardImages;
    public List<Image> box2CardImages => box2View.cardImages;
    public List<Toggle> box1DrawToggles => box1View.drawToggles;
    public List<Toggle> box2DrawToggles => box2View.drawToggles;

    public UiRect boxNormalButtons { get => movePanel.boxNormalButtons; set => movePanel.boxNormalButtons = value; }
    public Button dealButton { get => movePanel.dealButton; set => movePanel.dealButton = value; }
    public Button drawButton { get => movePanel.drawButton; set => movePanel.drawButton = value; }
    public Button buyButton { get => movePanel.buyButton; set => movePanel.buyButton = value; }
    public Button insuranceButton { get => movePanel.insuranceButton; set => movePanel.insuranceButton = value; }
    public UiRect box1BuyGameRectTransform { get => movePanel.box1BuyGameRectTransform; set => movePanel.box1BuyGameRectTransform = value; }
    public Toggle box1BuyGameToggle { get => movePanel.box1BuyGameToggle; set => movePanel.box1BuyGameToggle = value; }
    public UiRect box2BuyGameRectTransform { get => movePanel.box2BuyGameRectTransform; set => movePanel.box2BuyGameRectTransform = value; }
    public Toggle box2BuyGameToggle { get => movePanel.box2BuyGameToggle; set => movePanel.box2BuyGameToggle = value; }
    public UiRect anteBuyGameRectTransform { get => movePanel.anteBuyGameRectTransform; set => movePanel.anteBuyGameRectTransform = value; }
    public SceneObject anteBuyGameButton { get => movePanel.anteBuyGameButton; set => movePanel.anteBuyGameButton = value; }
    public Label anteBuyGameButtonText { get => movePanel.anteBuyGameButtonText; set => movePanel.anteBuyGameButtonText = value; }
    public List<Button> hintButtons => movePanel.hintButtons;
    public List<Button> playerButtons => movePanel.playerButtons;
    public float boxesButtonsBefore6thCardX => movePanel.boxesButtonsBefore6thCardX;
    public float boxesButtonsAfter6thCardX => movePanel.boxesButtonsAfter6thCardX;
    public float box1ButtonsY => movePanel.box1ButtonsY;
    public float box2ButtonsY => movePanel.box2ButtonsY;
    public float boxesBuyGameBefore6thCardX => movePanel.boxesBuyGameBefore6thCardX;
    public float boxesBuyGameAfter6thCardX => movePanel.boxesBuyGameAfter6thCardX;

    public List<DiscardedCard> discardedCards => discardPile.slots;

    public SceneObject dealerStatus { get => dealerView.status; set => dealerView.status = value; }
    public Label dealerStatusText { get => dealerView.statusText; set => dealerView.statusText = value; }
    public SceneObject box1Status { get => box1View.status; set => box1View.status = value; }
    public Label box1StatusText { get => box1View.statusText; set => box1View.statusText = value; }
    public SceneObject box2Status { get => box2View.status; set => box2View.status = value; }
    public Label box2StatusText { get => box2View.statusText; set => box2View.statusText = value; }

    public SceneObject totalStatisticsBox { get => statisticsView.totalStatisticsBox; set => statisticsView.totalStatisticsBox = value; }
    public SceneObject box1StatisticsBox { get => statisticsView.box1StatisticsBox; set => statisticsView.box1StatisticsBox = value; }
    public SceneObject box2StatisticsBox { get => statisticsView.box2StatisticsBox; set => statisticsView.box2StatisticsBox = value; }
    public Label dealText { get => statisticsView.dealText; set => statisticsView.dealText = value; }
    public Label totalBalanceText { get => statisticsView.totalBalanceText; set => statisticsView.totalBalanceText = value; }
    public Label box1BalanceText { get => statisticsView.box1BalanceText; set => statisticsView.box1BalanceText = value; }
    public Label box2BalanceText { get => statisticsView.box2BalanceText; set => statisticsView.box2BalanceText = value; }

    public Sprite? emptySprite => box1View.emptySprite;

    public SceneObject hintBox { get => hintBoxView.hintBox; set => hintBoxView.hintBox = value; }
    public UiRect hintBoxMovesHolder { get => hintBoxView.hintBoxMovesHolder; set => hintBoxView.hintBoxMovesHolder = value; }
    public Label hintBoxResultText { get => hintBoxView.hintBoxResultText; set => hintBoxView.hintBoxResultText = value; }
    public float hintBoxChromeHeight { get => hintBoxView.hintBoxChromeHeight; set => hintBoxView.hintBoxChromeHeight = value; }

    public SceneObject wrongDecisionPopup { get => popupView.wrongDecisionPopup; set => popupView.wrongDecisionPopup = value; }
    public UiRect wrongDecisionPopupInternal { get => popupView.wrongDecisionPopupInternal; set => popupView.wrongDecisionPopupInternal = value; }
    public UiRect wrongDecisionPopupMovesHolder { get => popupView.wrongDecisionPopupMovesHolder; set => popupView.wrongDecisionPopupMovesHolder = value; }
    public Label wrongDecisionPopupResultText { get => popupView.wrongDecisionPopupResultText; set => popupView.wrongDecisionPopupResultText = value; }
    public InteractableGroup? tableControls { get => popupView.tableControls; set => popupView.tableControls = value; }
    public Button? popupDefaultButton { get => popupView.popupDefaultButton; set => popupView.popupDefaultButton = value; }

    /// <summary>The row template of the hint box's and the popup's move lists.</summary>
    public UiTemplate moveWithStateCellTemplate
    {
        get => hintBoxView.moveWithStateCellTemplate;
        set
        {
            hintBoxView.moveWithStateCellTemplate = value;
            popupView.moveWithStateCellTemplate = value;
        }
    }

    /// <summary>The frames that mark the current box; shown only while the box has the turn.</summary>
    public UiRect? box1CurrentMarker { get => box1View.currentMarker; set => box1View.currentMarker = value; }
    public UiRect? box2CurrentMarker { get => box2View.currentMarker; set => box2View.currentMarker = value; }

    /// <summary>The box whose turn it is, as the round model keeps it; box 1 before the table is there.</summary>
    public int currentBox => table is null ? 1 : table.Round.currentBox;

    /// <summary>
    /// Raised just before a move that passed the check, or that the player confirmed, is carried out: the
    /// round still stands as the player saw it when deciding (the decision log captures it here).
    /// </summary>
    public event Action<Move>? MoveCarryingOut;

    /// <summary>True while the wrong-decision popup waits for an answer; other controls are locked meanwhile.</summary>
    public bool IsPopupOpen => popupView.IsOpen;

    /// <summary>True while a move at the "Best" level waits for the advisor; the table's controls are locked meanwhile.</summary>
    public bool IsMoveCheckPending => pendingCheck != null;

    protected override void Start()
    {
        table = Host.Services.Find<PokerTable>()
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
        hintBoxView.Closed += HintBoxClosed;
        advisor = Host.Services.Find<TableAdvisor>();
        subscribedDeckManager = Host.Services.Find<DeckManager>();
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
            hintBoxView.Closed -= HintBoxClosed;
        }

        CancelHintValues();
        pendingCheck?.Cancel();
        pendingCheck = null;

        if (subscribedDeckManager != null)
        {
            subscribedDeckManager.OnSelectedDeckIndexChanged -= HandleSelectedDeckIndexChanged;
            subscribedDeckManager = null;
        }
    }

    // ----- Button groups -----

    public void ToggleAllPlayerButtons(bool enabled) => movePanel.ToggleAllPlayerButtons(enabled);

    public void ToggleHintButtons(bool enabled) => movePanel.ToggleHintButtons(enabled);

    public void ToggleAllDrawToggles(bool isOn)
    {
        ToggleDrawTogglesBox1(isOn);
        ToggleDrawTogglesBox2(isOn);
    }

    public void ToggleDrawTogglesBox1(bool isOn) => box1View.SetTogglesInteractable(isOn);

    public void ToggleDrawTogglesBox2(bool isOn) => box2View.SetTogglesInteractable(isOn);

    public void DeselectBox1Toggles() => box1View.DeselectToggles();

    public void DeselectBox2Toggles() => box2View.DeselectToggles();

    /// <summary>Draw, buy and insurance follow what the round permits the current box; draw is left to the toggles.</summary>
    public void RefreshButtons() => movePanel.RefreshButtons(table.GetPermittedMovesForBox(currentBox, false));

    // ----- Draw toggles -----

    public void OnBox1ToggleChanged(bool isOn) => DrawToggleChanged(box1View);

    public void OnBox2ToggleChanged(bool isOn) => DrawToggleChanged(box2View);

    /// <summary>True while the current box may still exchange: its last move is none of Draw, Buy_Card or Insurance.</summary>
    public bool PermittedToDraw() => table.Round.PermittedToDraw(currentBox);

    /// <summary>The exchange sizes the rule set allows, ascending.</summary>
    public List<int> HowManyCardsToDraw() => table.Round.HowManyCardsToDraw();

    private void DrawToggleChanged(BoxView box)
    {
        if (currentBox != box.boxNumber)
        {
            return;
        }

        if (!PermittedToDraw())
        {
            drawButton.Interactable = false;
            return;
        }

        drawButton.Interactable = HowManyCardsToDraw().Contains(box.MarkedCount());
        RequestUiDump();
    }

    // ----- Panels -----

    /// <summary>Puts the turn tag beside the current box and the buy-game panels beside their boxes, clear of a sixth card.</summary>
    public void MoveButtons()
    {
        DeselectBox1Toggles();
        DeselectBox2Toggles();
        RefreshButtons();
        movePanel.Place(currentBox, table.box1Moves.Contains(Move.Buy_Card), ViewOf(currentBox) != null && MovesOf(currentBox).Contains(Move.Buy_Card));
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

    /// <summary>The new hands arrive during the deal, before the round is prepared; no box is folded in them and no card lies unseen.</summary>
    private void ForgetFoldedBoxes()
    {
        box1View.ForgetRound();
        box2View.ForgetRound();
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
        PriceAhead();
    }

    // ----- Round state -----

    public void RoundStateChanged(RoundState newState)
    {
        movePanel.ShowFor(newState, table.box1BuyGameAvailable, table.box2BuyGameAvailable);
        DeselectBox1Toggles();
        DeselectBox2Toggles();

        switch (newState)
        {
            case RoundState.Finished:
                ToggleAllDrawToggles(false);
                ToggleAllStatuses(true);
                break;
            case RoundState.WaitingForBuyGame:
                ToggleAllStatuses(true);
                MoveButtons();
                PriceAhead();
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
        boxDrawIndices = ViewOf(currentBox)?.MarkedPositions() ?? new List<int>();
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
        if (table.recommendationLevel == RecommendationLevel.Best && advisor != null)
        {
            CheckAgainstBestPlay(boxNumber, move, drawIndices);
            return;
        }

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
        // The hint spoke of the cards before the move; its marks would point at cards that are gone.
        box1View.HideKept();
        box2View.HideKept();
        CancelHintValues();
        if (move is Move.Bet or Move.Fold or Move.Draw or Move.Buy_Card or Move.Insurance or Move.Buy_Game)
        {
            MoveCarryingOut?.Invoke(move);
        }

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

        FollowWithHint();
    }

    public void DoMoveBet()
    {
        var c = currentBox;
        table.AddMoveToBox(c, Move.Bet);
        ViewOf(c)?.DeselectToggles();
        SettleOrPass(c);
    }

    public void DoMoveFold()
    {
        var c = currentBox;
        table.AddMoveToBox(c, Move.Fold);
        HideCurrentBoxCards();
        if (ViewOf(c) is { } folded)
        {
            folded.Folded = true;
        }

        table.FoldBox(c);
        ShowDetails();
        ViewOf(c)?.DeselectToggles();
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

    /// <summary>Shows the box that has just been given the turn: its draw toggles, its cards and the turn tag beside it.</summary>
    private void ShowCurrentBox()
    {
        bestMoveDrawIndices?.Clear();
        ToggleDrawTogglesBox1(currentBox == 1);
        ToggleDrawTogglesBox2(currentBox == 2);
        RefreshCards(currentBox);
        MoveButtons();
        PriceAhead();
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
            ViewOf(currentBox)?.MarkPositions(bestMoveDrawIndices);
            bestMoveToDo = Move.None;
        }

        // A bought game the "Best" check stopped: the toggles take each stopped box's better choice.
        foreach (var (box, buys) in bestBuyGame)
        {
            (box == 1 ? box1BuyGameToggle : box2BuyGameToggle).IsOn = buys;
        }

        bestBuyGame.Clear();
    }

    // ----- Other controls -----

    public void OnSortButtonClicked()
    {
        table.SortCards(currentBox);
        PriceAhead();

        // The sorted cards lie in new places: the hint's exchanges and marks name them anew.
        FollowWithHint();
    }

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

    /// <summary>The "Best" level: moves are held against the advisor's values; the current box's are worked out at once.</summary>
    public void OnRecommendationLevelBestToggleClicked(bool isOn)
    {
        if (isOn)
        {
            table.ToggleRecommendationLevel(RecommendationLevel.Best);
            PriceAhead();
        }
    }

    public void OnBox1BuyGameToggleChanged(bool isOn) => RefreshAnteBuyGameLabel();

    public void OnBox2BuyGameToggleChanged(bool isOn) => RefreshAnteBuyGameLabel();

    public void OnSettingsButtonClicked() => Host.Services.Find<CommonCanvas>()?.ShowSettings();

    public void OnBackButtonClicked() => Host.Services.Find<CommonCanvas>()?.BackToMainMenu();

    private void RefreshAnteBuyGameLabel()
    {
        movePanel.RefreshAnteBuyGameLabel((table.box1BuyGameAvailable ? 1 : 0) + (table.box2BuyGameAvailable ? 1 : 0));
        RequestUiDump();
    }

    // ----- Cards -----

    public void RefreshAllCardsBacks()
    {
        dealerView.ShowBacks();
        box1View.ShowBacks();
        box2View.ShowBacks();
    }

    public void UpdateDealerCards(bool onlyShowSomeCards, List<Card> dealerHand) => dealerView.ShowHand(onlyShowSomeCards, dealerHand, rules.openedDealer);

    public void UpdatePlayerBox(int boxNumber, List<Card> playerHand, List<int>? drawIndices)
    {
        if (boxNumber == 1)
        {
            box1View.ShowHand(playerHand, drawIndices, keepExchangedFaceDown: true);
        }
        else if (boxNumber == 2 && !IsBox2Hidden())
        {
            box2View.ShowHand(playerHand, drawIndices, keepExchangedFaceDown: false);
        }
    }

    public void PlayerBoughtCard(int boxNumber) => ViewOf(boxNumber)?.ShowBoughtCardBack();

    /// <summary>Shows or hides the box's sixth-card slot, which the box's last draw toggle carries.</summary>
    public void Toggle6thCardForBox(int boxNumber, bool isOn) => ViewOf(boxNumber)?.ToggleSixthCard(isOn);

    public void RefreshCards(int boxNumber)
    {
        var hand = boxNumber == 1 ? table.playerBox1 : boxNumber == 2 ? table.playerBox2 : null;
        if (hand != null)
        {
            ViewOf(boxNumber)?.ShowFaces(hand);
        }
    }

    public void CheckToHideSecondBoxCards()
    {
        if (!rules.allBoxesOpenedAtOnce)
        {
            box2View.ShowBacks();
        }
    }

    public void HideCurrentBoxCards() => ViewOf(currentBox)?.Blank();

    /// <summary>Box 2 lies face down until its turn, unless every box is open from the deal or box 2 has moved.</summary>
    private bool IsBox2Hidden() => !rules.allBoxesOpenedAtOnce && table.box2Moves.Count == 0 && currentBox != 2;

    // ----- Status lines -----

    public void SetDealerStatus(string message) => dealerView.SetStatus(message);

    public void SetBox1Status(string message) => box1View.SetStatus(message);

    public void SetBox2Status(string message) => box2View.SetStatus(message);

    public void ToggleAllStatuses(bool isActive)
    {
        ToggleDealerStatus(isActive);
        ToggleBox1Status(isActive);
        ToggleBox2Status(isActive);
    }

    public void ToggleDealerStatus(bool isActive) => dealerView.ToggleStatus(isActive);

    public void ToggleBox1Status(bool isActive) => box1View.ToggleStatus(isActive);

    public void ToggleBox2Status(bool isActive) => box2View.ToggleStatus(isActive);

    /// <summary>Shows the current box's status line (after it folded).</summary>
    public void ShowDetails() => ViewOf(currentBox)?.ToggleStatus(true);

    // ----- Statistics -----

    public void ResetAllStatistics() => statisticsView.Reset();

    public void StatisticsChanged() => statisticsView.Show(table.dealerStatistics, table.box1Statistics, table.box2Statistics);

    public void ToggleAllStatisticsBoxes(bool isOn) => statisticsView.Toggle(isOn);

    // ----- Hint box and popup -----

    /// <summary>
    /// The hint box opens beside the balance and the statistics, which stay in sight. Its values follow
    /// when the advisor has worked them out; meanwhile it says it is working on them.
    /// </summary>
    public void ShowHint(Hint hint)
    {
        hintBoxView.Show(hint);
        RequestHintValues();
        RequestUiDump();
    }

    public void HideHintBox() => hintBoxView.Hide();

    /// <summary>
    /// An open hint follows the table after a move: it shows the hint of the box that decides now (in the
    /// buy-game step, of the box that may buy, as the Hint button asks) and asks for that position's values.
    /// With no decision left it shows what a hint opened now shows, never the old cards' rows.
    /// </summary>
    private void FollowWithHint()
    {
        if (!hintBoxView.IsOpen)
        {
            return;
        }

        var box = table.roundState == RoundState.WaitingForBuyGame ? (table.box1BuyGameAvailable ? 1 : 2) : currentBox;
        hintBoxView.Refresh(table.GetHint(box));
        RequestHintValues();
        RequestUiDump();
    }

    private void HintBoxClosed()
    {
        CancelHintValues();
        box1View.HideKept();
        box2View.HideKept();
        ToggleAllStatisticsBoxes(true);
        RequestUiDump();
    }

    /// <summary>
    /// The boxes the hint's values speak of: the current box while the round is played; while it waits for
    /// a bought game, each box that may buy one.
    /// </summary>
    private List<int> HintBoxes()
    {
        if (table.roundState == RoundState.WaitingForBuyGame)
        {
            var buyers = new List<int>();
            if (table.box1BuyGameAvailable)
            {
                buyers.Add(1);
            }

            if (table.box2BuyGameAvailable)
            {
                buyers.Add(2);
            }

            return buyers;
        }

        return table.roundState == RoundState.InProgress ? new List<int> { currentBox } : new List<int>();
    }

    private void RequestHintValues()
    {
        CancelHintValues();
        box1View.HideKept();
        box2View.HideKept();
        if (advisor == null)
        {
            return;
        }

        var boxes = HintBoxes();
        if (boxes.Count == 0)
        {
            hintBoxView.ShowNoValues("No option is left to decide.");
            return;
        }

        hintBoxView.ShowWorking();
        var requests = new List<AdviceRequest>();
        hintRequests = requests;
        foreach (var box in boxes)
        {
            requests.Add(advisor.RequestFor(box, withExchanges: true, _ => HintValuesAnswered(requests, boxes)));
        }

        RequestUiDump();
    }

    private void CancelHintValues()
    {
        foreach (var request in hintRequests)
        {
            request.Cancel();
        }

        hintRequests = new List<AdviceRequest>();
    }

    /// <summary>All the hint's questions are answered: the values go into the hint box, and the best option's kept cards are marked.</summary>
    private void HintValuesAnswered(List<AdviceRequest> requests, List<int> boxes)
    {
        if (!ReferenceEquals(requests, hintRequests) || !hintBoxView.IsOpen || requests.Any(r => !r.IsCompleted))
        {
            return;
        }

        var rows = new List<(string Option, double Value, bool Best)>();
        for (var i = 0; i < requests.Count; i++)
        {
            if (requests[i].Result is not { } answer)
            {
                hintBoxView.ShowNoValues("The values cannot be worked out for these cards.");
                RequestUiDump();
                return;
            }

            // While the round waits for a bought game the values are those of the boxes that may buy: each row names its box.
            var prefix = table.roundState == RoundState.WaitingForBuyGame ? $"Box {boxes[i]}: " : string.Empty;
            foreach (var option in answer.Options)
            {
                rows.Add((prefix + HintBoxView.OptionText(option, requests[i].Position.Box), option.Value, ReferenceEquals(option, answer.Best)));
            }
        }

        if (rows.Count == 0)
        {
            hintBoxView.ShowNoValues("No option is left to decide.");
            RequestUiDump();
            return;
        }

        hintBoxView.ShowValues(rows);
        if (table.roundState == RoundState.InProgress && requests.Count == 1 && requests[0].Result!.Best is { } best)
        {
            ViewOf(boxes[0])?.ShowKept(KeptBy(best, requests[0].Position.Box.Count));
        }

        RequestUiDump();
    }

    /// <summary>The places of the cards an option keeps: all of them for a final move or a sixth card, none for a fold.</summary>
    private static IEnumerable<int> KeptBy(AdvisedOption option, int boxSize) => option.Move switch
    {
        Move.Fold or Move.None or Move.Buy_Game => Enumerable.Empty<int>(),
        _ => option.Kept(boxSize),
    };

    // ----- The "Best" level -----

    /// <summary>At the "Best" level the options of the box whose turn begins are worked out ahead, so its move is checked without waiting.</summary>
    private void PriceAhead()
    {
        if (advisor == null || table.recommendationLevel != RecommendationLevel.Best)
        {
            return;
        }

        foreach (var box in HintBoxes())
        {
            advisor.RequestFor(box, withExchanges: true, null);
        }
    }

    /// <summary>
    /// Holds the move against the advisor's values. When they are not ready yet the table's controls wait,
    /// frames going on, until they are; then the move goes ahead or stops behind the popup.
    /// </summary>
    private void CheckAgainstBestPlay(int boxNumber, Move move, List<int>? drawIndices)
    {
        if (pendingCheck != null)
        {
            return;
        }

        if (move == Move.Buy_Game)
        {
            CheckBuyGameAgainstBestPlay();
            return;
        }

        var position = RoundPositions.For(table.Round, boxNumber);
        if (advisor!.TryGetCached(position, true, out var known))
        {
            DecideAgainst(known, move, drawIndices);
            return;
        }

        SetWaitingForCheck(true);
        pendingCheck = advisor.Request(position, true, answered =>
        {
            pendingCheck = null;
            SetWaitingForCheck(false);
            if (answered.Result is { } advice)
            {
                DecideAgainst(advice, move, drawIndices);
            }
            else
            {
                // A position the advisor cannot value is not held against anything.
                DoMove(move);
            }
        });
    }

    private void DecideAgainst(AdviceTable advice, Move move, List<int>? drawIndices)
    {
        var decision = BestPlayCheck.Check(advice, move, drawIndices);
        if (decision.correct)
        {
            DoMove(move);
            return;
        }

        moveToDo = move;
        ShowWrongDecissionPopup(decision);
    }

    /// <summary>
    /// The Ante/Buy button at the "Best" level: each box that may buy is held against its better choice,
    /// buying the dealer a game (its toggle on) or taking the ante.
    /// </summary>
    private void CheckBuyGameAgainstBestPlay()
    {
        var boxes = HintBoxes();
        var requests = new List<AdviceRequest>();
        void Answered(AdviceRequest _)
        {
            if (requests.Any(r => !r.IsCompleted))
            {
                return;
            }

            pendingCheck = null;
            SetWaitingForCheck(false);
            var costs = new List<string>();
            var moves = new List<MoveWithDrawIndicesAndState>();
            for (var i = 0; i < requests.Count; i++)
            {
                if (requests[i].Result is not { } advice)
                {
                    continue;
                }

                var buys = (boxes[i] == 1 ? box1BuyGameToggle : box2BuyGameToggle).IsOn;
                var decision = BestPlayCheck.Check(advice, buys ? Move.Buy_Game : Move.None, null);
                if (!decision.correct)
                {
                    costs.Add($"Box {boxes[i]}: {decision.message}");
                    moves.AddRange(decision.allMoves!);
                    bestBuyGame[boxes[i]] = advice.Best!.Move == Move.Buy_Game;
                }
            }

            if (costs.Count == 0)
            {
                DoMove(Move.Buy_Game);
                return;
            }

            moveToDo = Move.Buy_Game;
            ShowWrongDecissionPopup(new Decision(false, moves, string.Join(" · ", costs)));
        }

        bestBuyGame.Clear();
        SetWaitingForCheck(true);
        foreach (var box in boxes)
        {
            requests.Add(advisor!.RequestFor(box, withExchanges: true, Answered));
        }

        // One request stands for the wait; cancelling the check cancels every box's question.
        pendingCheck = requests.Count > 0 ? requests[0] : null;
        if (requests.Count == 0)
        {
            SetWaitingForCheck(false);
            DoMove(Move.Buy_Game);
        }
    }

    /// <summary>While a move waits for the advisor the table's controls take no input, so no second move overtakes it.</summary>
    private void SetWaitingForCheck(bool waiting)
    {
        if (tableControls != null)
        {
            tableControls.Interactable = !waiting;
        }

        RequestUiDump();
    }

    public void ShowWrongDecissionPopup(Decision decision)
    {
        var bestExchange = popupView.Show(decision);
        if (bestExchange != null)
        {
            bestMoveDrawIndices = bestExchange;
            bestMoveToDo = Move.Draw;
        }

        RequestUiDump();
    }

    public void ToggleDecissionPopup(bool isOn)
    {
        popupView.Toggle(isOn);
        RequestUiDump();
    }

    /// <summary>A move as the hint box and the popup write it (Draw 10000 exchanges positions 1 to 4).</summary>
    public static string MoveText(Move move, List<int>? drawIndices) => MoveRows.MoveText(move, drawIndices);

    // ----- Current box -----

    /// <summary>Frames the box that has the turn while a round is played; no frame otherwise.</summary>
    private void MarkCurrentBox()
    {
        var playing = table.roundState == RoundState.InProgress;
        box1View.MarkCurrent(playing && currentBox == 1, table.box1Moves.Contains(Move.Buy_Card));
        box2View.MarkCurrent(playing && currentBox == 2, table.box2Moves.Contains(Move.Buy_Card));
    }

    /// <summary>The marker frame's width around five cards, or six once the box bought a sixth.</summary>
    public static float CurrentMarkerWidth(bool withSixthCard) => Kestrune.Screen.BoxView.CurrentMarkerWidth(withSixthCard);

    // ----- Discard pile and skins -----

    public void ClearAllDiscardedCards() => discardPile.Clear();

    /// <summary>Rebuilds the pile from the round's list, each card in the first free slot.</summary>
    public void UpdateDiscardedCards() => discardPile.Show(table.discardedCards);

    public void HandleSelectedDeckIndexChanged(int newIndex)
    {
        if (table.roundState == RoundState.None)
        {
            RefreshAllCardsBacks();
        }
        else
        {
            UpdateDiscardedCards();

            // The round's redraw passes over a box 2 that is still face down; its backs take the new skin here.
            if (IsBox2Hidden())
            {
                CheckToHideSecondBoxCards();
            }
        }
    }

    // ----- Helpers -----

    /// <summary>Tools that drive the real window read the UI dump; it is rewritten whenever the table's controls change.</summary>
    private void RequestUiDump() => UiSystem.Of(Host).RequestDump();

    private BoxView? ViewOf(int boxNumber) => boxNumber == 1 ? box1View : boxNumber == 2 ? box2View : null;

    private List<Move> MovesOf(int boxNumber) => boxNumber == 1 ? table.box1Moves : table.box2Moves;
}
