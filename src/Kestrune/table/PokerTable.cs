using Kestrune.Engine;

namespace Kestrune.Table;

/// <summary>
/// The round of the game scene as a component: it owns one <see cref="PokerRound"/>, the plain model that
/// deals, keeps the moves and the turn order, settles the boxes and keeps the statistics, and forwards its
/// operations, fields and events to it. The model's complaints about operations called out of place go to
/// the log here; the table's own diagnostic lines are written here too.
/// </summary>
public sealed class PokerTable : Component
{
    private static PokerTable? instance;

    private readonly PokerRound round = new();

    /// <summary>The table of the current game scene; absent when none is live.</summary>
    public static PokerTable? Instance => SingleInstance.IsLive(instance) ? instance : null;

    /// <summary>The round model the table forwards to.</summary>
    public PokerRound Round => round;

    public RoundState roundState { get => round.roundState; set => round.roundState = value; }

    /// <summary>The table's rule set, given by the scene; read at the moment of use.</summary>
    public Rules rules { get => round.rules; set => round.rules = value; }

    /// <summary>The deck the table deals from, given by the scene.</summary>
    public Deck deck { get => round.deck; set => round.deck = value; }

    public RecommendationLevel recommendationLevel { get => round.recommendationLevel; set => round.recommendationLevel = value; }
    public bool box1BuyGameAvailable { get => round.box1.buyGameAvailable; set => round.box1.buyGameAvailable = value; }
    public bool box2BuyGameAvailable { get => round.box2.buyGameAvailable; set => round.box2.buyGameAvailable = value; }

    // The hands are empty until the first deal; each is a list of its own holding the deck's card objects.
    public List<Card> dealerHand { get => round.dealerHand; set => round.dealerHand = value; }
    public List<Card> playerBox1 { get => round.box1.hand; set => round.box1.hand = value; }
    public List<Card> playerBox2 { get => round.box2.hand; set => round.box2.hand = value; }
    public List<Card> discardedCards { get => round.discardedCards; set => round.discardedCards = value; }

    /// <summary>The deal count and the total balance of both boxes.</summary>
    public Statistics dealerStatistics => round.dealerStatistics;
    public Statistics box1Statistics => round.box1.statistics;
    public Statistics box2Statistics => round.box2.statistics;

    public List<Move> box1Moves => round.box1.moves;
    public List<Move> box2Moves => round.box2.moves;

    /// <summary>How each box's round ended; None until the box is settled (or has folded).</summary>
    public BoxOutcome box1Outcome => round.box1.outcome;
    public BoxOutcome box2Outcome => round.box2.outcome;

    /// <summary>Each box's result of the round: the amount its status line ends with and its balance took.</summary>
    public float box1RoundResult => round.box1.roundResult;
    public float box2RoundResult => round.box2.roundResult;

    /// <summary>Both boxes' results of the round together.</summary>
    public float RoundResult => round.RoundResult;

    public event Action<RoundState>? OnRoundStateChanged { add => round.OnRoundStateChanged += value; remove => round.OnRoundStateChanged -= value; }
    public event Action<bool, List<Card>>? OnDealerHandChanged { add => round.OnDealerHandChanged += value; remove => round.OnDealerHandChanged -= value; }
    public event Action<int, List<Card>, List<int>?>? OnPlayerBoxChanged { add => round.OnPlayerBoxChanged += value; remove => round.OnPlayerBoxChanged -= value; }
    public event Action<int>? OnPlayerBoughtCard { add => round.OnPlayerBoughtCard += value; remove => round.OnPlayerBoughtCard -= value; }
    public event Action? OnDiscardedCardsChanged { add => round.OnDiscardedCardsChanged += value; remove => round.OnDiscardedCardsChanged -= value; }
    public event Action? OnStatisticsChanged { add => round.OnStatisticsChanged += value; remove => round.OnStatisticsChanged -= value; }
    public event Action<string>? OnDealerStatusChanged { add => round.OnDealerStatusChanged += value; remove => round.OnDealerStatusChanged -= value; }
    public event Action<string>? OnBox1StatusChanged { add => round.OnBox1StatusChanged += value; remove => round.OnBox1StatusChanged -= value; }
    public event Action<string>? OnBox2StatusChanged { add => round.OnBox2StatusChanged += value; remove => round.OnBox2StatusChanged -= value; }

    /// <summary>Raised by the training bridge's ShowHint with the hint it produced.</summary>
    public event Action<Hint>? OnShowHint;

    /// <summary>Made on <see cref="rules"/> when the scene starts.</summary>
    public HandEvaluator handEvaluator => round.handEvaluator;

    /// <summary>Made on <see cref="rules"/>, <see cref="deck"/> and <see cref="handEvaluator"/> when the scene starts; its level starts Off.</summary>
    public TrainingProgram trainingProgram => round.trainingProgram;

    public float box1InsuranceBet { get => round.box1.insuranceBet; set => round.box1.insuranceBet = value; }
    public float box1InsuranceResult { get => round.box1.insuranceResult; set => round.box1.insuranceResult = value; }
    public float box2InsuranceBet { get => round.box2.insuranceBet; set => round.box2.insuranceBet = value; }
    public float box2InsuranceResult { get => round.box2.insuranceResult; set => round.box2.insuranceResult = value; }

    /// <summary>One <see cref="Rules.bet"/> for each Bet or Insurance move of the box.</summary>
    public float box1BetAmount { get => round.box1.betAmount; set => round.box1.betAmount = value; }
    public float box2BetAmount { get => round.box2.betAmount; set => round.box2.betAmount = value; }

    public HandRank dealerRank { get => round.dealerRank; set => round.dealerRank = value; }
    public bool dealerQualifies { get => round.dealerQualifies; set => round.dealerQualifies = value; }
    public string dealerMessage { get => round.dealerMessage; set => round.dealerMessage = value; }

    protected override void Awake()
    {
        SingleInstance.Claim(ref instance, this);
        round.OnWarning += Log.Warning;
        round.OnError += Log.Error;
    }

    protected override void Start()
    {
        round.Start();
    }

    // ----- Dealing -----

    /// <summary>Shuffles and deals a new round.</summary>
    public void DealInitialCards() => round.DealInitialCards();

    /// <summary>Deals the previous round again card for card: same deck order, no shuffle; before any deal, a shuffled one.</summary>
    public void Repeat() => round.Repeat();

    /// <summary>Starts a round in any state; an unfinished round is abandoned unsettled, but its deal counts.</summary>
    internal void CommonForRound() => round.CommonForRound();

    /// <summary>Ranks and qualifies the dealer's current hand; raises nothing.</summary>
    internal void UpdateDealerStatus() => round.UpdateDealerStatus();

    public void SetRoundState(RoundState newState) => round.SetRoundState(newState);

    // ----- Moves -----

    public void AddMoveToBox(int boxNumber, Move move) => round.AddMoveToBox(boxNumber, move);

    public Move GetLastMoveForBox(int boxNumber) => round.GetLastMoveForBox(boxNumber);

    /// <summary>Called right after the screen added Fold: the cards go to the pile; the balance changes only at settlement.</summary>
    public void FoldBox(int boxNumber) => round.FoldBox(boxNumber);

    /// <summary>Puts the five dealt positions of a hand on the pile; a bought sixth card stays out of it.</summary>
    internal void PutOnDiscardedCards(List<Card> boxHand) => round.PutOnDiscardedCards(boxHand);

    /// <summary>Box 2 is shown once box 1 is done with its cards, unless every box is open from the deal.</summary>
    internal void CheckToRevealBox2() => round.CheckToRevealBox2();

    // ----- End of the round -----

    /// <summary>
    /// Called when both boxes have made their final move: either the round waits for the boxes to buy the
    /// dealer a game, or it is finished and both boxes are settled.
    /// </summary>
    public void CheckRoundResults() => round.CheckRoundResults();

    /// <summary>A box against the dealer, from the box's side.</summary>
    internal Verdict CompareHands(List<Card> playerHand, HandRank playerRank, List<Card> dealerHand, HandRank dealerRank) =>
        round.CompareHands(playerHand, playerRank, dealerHand, dealerRank);

    /// <summary>The box's net win or loss against the dealer, before move costs and insurance.</summary>
    internal float CalculateBoxPayout(int boxNumber, DoubleCombination boxCombo, HandRank dealerRank, bool dealerQualifies) =>
        round.CalculateBoxPayout(boxNumber, boxCombo, dealerRank, dealerQualifies);

    // ----- Exchanges and side bets -----

    /// <summary>Exchanges the cards at the given positions, in ascending position order, whatever the list's order.</summary>
    public void PlayerDrawCardsBox(int boxNumber, List<int> drawIndices) => round.PlayerDrawCardsBox(boxNumber, drawIndices);

    /// <summary>The exchange itself: the old cards go to the pile, the deck's next cards take their places.</summary>
    internal void ReplaceDiscardedCards(List<Card> boxHand, List<int>? drawIndices) => round.ReplaceDiscardedCards(boxHand, drawIndices);

    /// <summary>Called after the screen added Buy_Card: the deck's next card becomes position 5.</summary>
    public void Draw6thCardForBox(int boxNumber) => round.Draw6thCardForBox(boxNumber);

    /// <summary>Orders the box's cards by rank, highest first; cards of equal rank keep their order.</summary>
    public void SortCards(int boxNumber)
    {
        Log.Info($"Sorting cards for Box {boxNumber}");
        round.SortCards(boxNumber);
    }

    /// <summary>
    /// The optional moves open to a box now, in the order Buy_Card, Insurance, Draw; Bet and Fold are always
    /// open and not listed. Box 1 is 1; any other number asks for box 2.
    /// </summary>
    public List<Move> GetPermittedMovesForBox(int boxNumber, bool drawEnabled) => round.GetPermittedMovesForBox(boxNumber, drawEnabled);

    /// <summary>Called after the screen added Insurance: sets the box's stake, a share of the bet.</summary>
    public void ApplyInsurance(int boxNumber) => round.ApplyInsurance(boxNumber);

    /// <summary>
    /// Finishes a round that waits for a buy-game decision. A box that does not buy is settled against the
    /// dealer's hand before the change; the dealer buys one card in all, whoever buys.
    /// </summary>
    public void BuyGameForBoxes(bool buyGameForBox1, bool buyGameForBox2) => round.BuyGameForBoxes(buyGameForBox1, buyGameForBox2);

    /// <summary>The dealer exchanges its highest (or lowest) card for the deck's next one, with one second try on the same rank.</summary>
    internal void DealerBuyCard() => round.DealerBuyCard();

    /// <summary>Developer entry: logs the evaluator's self-test of every double combination.</summary>
    public void EvaluatorTest() => handEvaluator.TestAllDoubleCombinations(static (line, fault) =>
    {
        if (fault)
            Log.Error(line);
        else
            Log.Info(line);
    });

    // ----- Reporting -----

    internal static string GetMessageForHandRank(HandRank rank) => PokerRound.GetMessageForHandRank(rank);

    internal static string GetHandDescription(DoubleCombination combo) => PokerRound.GetHandDescription(combo);

    internal string GetResultString(HandRank dealerRank, List<Move> moves, Verdict verdict, float payout) =>
        round.GetResultString(dealerRank, moves, verdict, payout);

    /// <summary>The log of the box's paid moves and their summed price.</summary>
    internal string GetMovesStringAndCost(List<Move> moves, out float totalMoveCost) => round.GetMovesStringAndCost(moves, out totalMoveCost);

    internal void UpdateBox1Status(bool minimal, bool updateStatistics) => round.UpdateBox1Status(minimal, updateStatistics);

    internal void UpdateBox2Status(bool minimal, bool updateStatistics) => round.UpdateBox2Status(minimal, updateStatistics);

    /// <summary>Resets the deal count and every balance; run when the scene starts.</summary>
    internal void ResetAllStatistics() => round.ResetAllStatistics();

    /// <summary>The card skin changed: the hands are announced again so that they are drawn with the new pictures.</summary>
    internal void HandleSelectedDeckIndexChanged(int newIndex) => round.AnnounceHands();

    // ----- Training bridge -----

    /// <summary>
    /// Whether the chosen move may go ahead. While the table's level is Off every move may, with no move
    /// list and no message; otherwise the training program holds it against its first recommendation.
    /// </summary>
    public Decision CheckMove(int boxNumber, Move moveToCheck, List<int>? drawIndices) => round.CheckMove(boxNumber, moveToCheck, drawIndices);

    /// <summary>Produces the box's hint, at either level, and hands it to the screen through <see cref="OnShowHint"/>.</summary>
    public void ShowHint(int boxNumber)
    {
        // Written always: the table has no diagnostic switch for its training lines.
        Log.Info($"Showing hint for Box {boxNumber}");
        Hint hint = round.GetHint(boxNumber);
        OnShowHint?.Invoke(hint);
    }

    /// <summary>The box's hint as the round stands now, for a hint box that is open already and follows the table; raises nothing.</summary>
    public Hint GetHint(int boxNumber) => round.GetHint(boxNumber);

    /// <summary>Sets the table's level and the training program's to the same value.</summary>
    public void ToggleRecommendationLevel(RecommendationLevel recommendationLevel) => round.ToggleRecommendationLevel(recommendationLevel);

    /// <summary>
    /// The check-moves toggle only leaves a trace in the log: the level decides whether moves are checked.
    /// The line is written always, since it is the toggle's whole effect.
    /// </summary>
    public void ToggleCheckMoves(bool isOn)
    {
        Log.Info("Toggle Check Moves: " + (isOn ? "True" : "False"));
    }
}
