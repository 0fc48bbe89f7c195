using System.Globalization;

namespace Kestrune.Game.Round;

/// <summary>
/// The round of Russian poker at the table, as plain data and plain code: the deck, the dealer's hand and
/// status, the two boxes, the turn order between them, the settlement under the table's rule set, the
/// status lines and the statistics. Every change is reported through its events, in the order the table
/// has always raised them. It runs anywhere: under the game scene's <c>PokerTable</c>, in the simulator
/// and in tests, with no host and no screen.
/// <para>
/// Operations called out of place (a box number other than 1 or 2, a settlement outside a round in
/// progress, a second sixth card) change nothing more than they always did and are reported through
/// <see cref="OnWarning"/> and <see cref="OnError"/>.
/// </para>
/// </summary>
public sealed class PokerRound
{
    public RoundState roundState = RoundState.None;

    /// <summary>The table's rule set; read at the moment of use.</summary>
    public Rules rules;

    /// <summary>The deck the round deals from.</summary>
    public Deck deck;

    public RecommendationLevel recommendationLevel = RecommendationLevel.Off;

    public readonly Box box1 = new(1);
    public readonly Box box2 = new(2);

    /// <summary>The dealer's cards; empty until the first deal.</summary>
    public List<Card> dealerHand = new(5);

    /// <summary>The cards exchanged or folded this round, in the order they left the boxes.</summary>
    public List<Card> discardedCards = new(16);

    /// <summary>The deal count and the total balance of both boxes.</summary>
    public readonly Statistics dealerStatistics = new();

    /// <summary>Made on <see cref="rules"/> by <see cref="Start"/>.</summary>
    public HandEvaluator handEvaluator = null!;

    /// <summary>Made on <see cref="rules"/>, <see cref="deck"/> and <see cref="handEvaluator"/> by <see cref="Start"/>; its level starts Off.</summary>
    public TrainingProgram trainingProgram = null!;

    public HandRank dealerRank;
    public bool dealerQualifies;
    public string dealerMessage = "";

    /// <summary>The box whose turn it is: box 1 after every deal, then as the moves pass the turn.</summary>
    public int currentBox = 1;

    /// <summary>Whether a round has been dealt since the model was made: before that there is nothing to repeat.</summary>
    public bool HasDealt { get; internal set; }

    // The dealer's hand is re-ordered into the other list when it buys a card, so the hand after the
    // purchase is a list of its own, as it has always been, without a new list in every round.
    private List<Card> spareDealerHand = new(5);

    // Five of a six-card box at a time, for comparing its best five cards.
    private readonly List<Card> fiveOfSix = new(5);

    public event Action<RoundState>? OnRoundStateChanged;
    public event Action<bool, List<Card>>? OnDealerHandChanged;
    public event Action<int, List<Card>, List<int>?>? OnPlayerBoxChanged;
    public event Action<int>? OnPlayerBoughtCard;
    public event Action? OnDiscardedCardsChanged;
    public event Action? OnStatisticsChanged;
    public event Action<string>? OnDealerStatusChanged;
    public event Action<string>? OnBox1StatusChanged;
    public event Action<string>? OnBox2StatusChanged;

    /// <summary>An operation was called where it cannot act (out of its phase, a sixth card too many, insurance the rules forbid).</summary>
    public event Action<string>? OnWarning;

    /// <summary>An operation was called for a box that does not exist.</summary>
    public event Action<string>? OnError;

    /// <summary>A round whose rule set and deck are given later, before <see cref="Start"/>.</summary>
    public PokerRound()
    {
        rules = new Rules();
        deck = new Deck();
    }

    /// <summary>A round on the given rule set and deck, started at once.</summary>
    public PokerRound(Rules rules, Deck deck)
    {
        ArgumentNullException.ThrowIfNull(rules);
        ArgumentNullException.ThrowIfNull(deck);
        this.rules = rules;
        this.deck = deck;
        Start();
    }

    /// <summary>Makes the evaluator and the training program on the rule set and clears the statistics.</summary>
    public void Start()
    {
        handEvaluator = new HandEvaluator(rules);
        trainingProgram = new TrainingProgram(rules, deck, handEvaluator);
        ResetAllStatistics();
    }

    // ----- Dealing -----

    /// <summary>
    /// When set, every new deal is dealt from the deck as this puts it in order after the shuffle: drills deal
    /// prepared positions this way, through the table's own Deal.
    /// </summary>
    public Action<Deck>? arrangeDeal;

    /// <summary>Shuffles and deals a new round (arranged by <see cref="arrangeDeal"/> when set).</summary>
    public void DealInitialCards()
    {
        deck.Shuffle();
        arrangeDeal?.Invoke(deck);
        CommonForRound();
    }

    /// <summary>
    /// Deals the previous round again card for card: same deck order, no shuffle. Before the first deal
    /// there is no previous round, and the deck is shuffled as for a new deal rather than dealt in new-deck order.
    /// </summary>
    public void Repeat()
    {
        if (!HasDealt)
        {
            DealInitialCards();
            return;
        }
        deck.Reset();
        CommonForRound();
    }

    /// <summary>Starts a round in any state from the deck's next card; an unfinished round is abandoned unsettled, but its deal counts.</summary>
    public void CommonForRound()
    {
        HasDealt = true;
        discardedCards.Clear();
        OnDiscardedCardsChanged?.Invoke();

        deck.DrawCards(5, dealerHand);
        UpdateDealerStatus();
        OnDealerHandChanged?.Invoke(true, dealerHand);

        deck.DrawCards(5, box1.hand);
        OnPlayerBoxChanged?.Invoke(1, box1.hand, null);
        deck.DrawCards(5, box2.hand);
        OnPlayerBoxChanged?.Invoke(2, box2.hand, null);

        dealerStatistics.IncreaseDeal();
        OnStatisticsChanged?.Invoke();

        box1.StartRound();
        box2.StartRound();
        currentBox = 1;

        roundState = RoundState.InProgress;
        OnRoundStateChanged?.Invoke(RoundState.InProgress);
    }

    /// <summary>Ranks and qualifies the dealer's current hand; raises nothing.</summary>
    public void UpdateDealerStatus()
    {
        dealerRank = handEvaluator.EvaluateSingleHand(dealerHand);
        dealerQualifies = handEvaluator.DoesDealerQualify(dealerRank, dealerHand);
        dealerMessage = dealerQualifies ? GetMessageForHandRank(dealerRank) : "No Game";
    }

    public void SetRoundState(RoundState newState)
    {
        roundState = newState;
        OnRoundStateChanged?.Invoke(newState);
    }

    // ----- Moves -----

    /// <summary>The box by its number, or null (reported) for any other number.</summary>
    public Box? BoxOf(int boxNumber)
    {
        if (boxNumber == 1)
            return box1;
        if (boxNumber == 2)
            return box2;
        OnError?.Invoke($"Invalid box number: {boxNumber}");
        return null;
    }

    public void AddMoveToBox(int boxNumber, Move move)
    {
        Box? box = BoxOf(boxNumber);
        if (box is null)
            return;
        if (move is Move.Bet or Move.Insurance)
            box.betAmount += MovePrices.Bet(rules);
        box.moves.Add(move);
    }

    public Move GetLastMoveForBox(int boxNumber) => BoxOf(boxNumber)?.LastMove ?? Move.None;

    /// <summary>Called right after Fold was added: the cards go to the pile; the balance changes only at settlement.</summary>
    public void FoldBox(int boxNumber)
    {
        Box? box = BoxOf(boxNumber);
        if (box != null)
        {
            PutOnDiscardedCards(box.hand);
            UpdateBoxStatus(box, false, false);
            if (box == box1)
                CheckToRevealBox2();
        }
        dealerStatistics.SetBalance(box1.statistics.balance + box2.statistics.balance);
        OnStatisticsChanged?.Invoke();
    }

    /// <summary>Puts the five dealt positions of a hand on the pile; a bought sixth card stays out of it.</summary>
    public void PutOnDiscardedCards(List<Card> boxHand)
    {
        for (int position = 0; position < 5 && position < boxHand.Count; position++)
            discardedCards.Add(boxHand[position]);
        OnDiscardedCardsChanged?.Invoke();
    }

    /// <summary>Box 2 is shown once box 1 is done with its cards, unless every box is open from the deal.</summary>
    public void CheckToRevealBox2()
    {
        if (box2.moves.Count == 0 && !rules.allBoxesOpenedAtOnce)
            OnPlayerBoxChanged?.Invoke(2, box2.hand, null);
    }

    // ----- Turn order -----

    /// <summary>A box is finished once its last move is Bet, Fold or Insurance.</summary>
    public bool IsBoxFinished(int boxNumber) => Box.IsFinalMove(GetLastMoveForBox(boxNumber));

    /// <summary>True while the box may still exchange: its last move is none of Draw, Buy_Card or Insurance.</summary>
    public bool PermittedToDraw(int boxNumber)
    {
        Move last = GetLastMoveForBox(boxNumber);
        return last != Move.Draw && last != Move.Buy_Card && last != Move.Insurance;
    }

    /// <summary>The exchange sizes the rule set allows, ascending.</summary>
    public List<int> HowManyCardsToDraw()
    {
        var counts = new List<int>(5);
        for (int n = 1; n <= 5; n++)
        {
            if (IsAllowedDrawCount(n))
                counts.Add(n);
        }
        return counts;
    }

    /// <summary>Whether the rule set allows an exchange of this many cards.</summary>
    public bool IsAllowedDrawCount(int count) => rules.AllowsDrawOf(count);

    /// <summary>
    /// Whether the box may make this move now, as the table's controls allow it: Bet and Fold always; an
    /// exchange of an allowed number of the five dealt positions while <see cref="PermittedToDraw"/>; a sixth
    /// card and insurance as <see cref="GetPermittedMovesForBox"/> lists them. A bought game is decided
    /// after both boxes have finished, never as a box's move.
    /// </summary>
    public bool IsMovePermitted(int boxNumber, Move move, List<int>? drawIndices)
    {
        if (roundState != RoundState.InProgress || boxNumber is not (1 or 2))
            return false;
        switch (move)
        {
            case Move.Bet:
            case Move.Fold:
                return true;
            case Move.Draw:
                if (!PermittedToDraw(boxNumber) || drawIndices is null || !IsAllowedDrawCount(drawIndices.Count))
                    return false;
                for (int i = 0; i < drawIndices.Count; i++)
                {
                    // The draw toggles cover the five dealt cards; a bought sixth card is never exchanged.
                    if (drawIndices[i] is < 0 or > 4)
                        return false;
                }
                return true;
            case Move.Buy_Card:
                return MayBuySixthCard(BoxOf(boxNumber)!);
            case Move.Insurance:
                return MayInsure(BoxOf(boxNumber)!);
            default:
                return false;
        }
    }

    /// <summary>Gives the turn to the other box.</summary>
    public void MoveToNextBox()
    {
        currentBox = currentBox == 1 ? 2 : 1;
    }

    /// <summary>After a box's final move: the round is settled when the other box has finished, else the other box acts.</summary>
    public TurnOutcome SettleOrPass(int boxNumber)
    {
        int other = boxNumber == 1 ? 2 : 1;
        if (IsBoxFinished(other))
        {
            CheckRoundResults();
            return TurnOutcome.Settled;
        }
        currentBox = other;
        return TurnOutcome.Passed;
    }

    /// <summary>
    /// After an exchange: box 1 hands the turn to box 2; box 2 hands it back only when box 1's last move
    /// was an exchange too, and otherwise decides again.
    /// </summary>
    public TurnOutcome PassAfterDraw(int boxNumber)
    {
        if (boxNumber == 1 || (boxNumber == 2 && GetLastMoveForBox(1) == Move.Draw))
        {
            currentBox = boxNumber == 1 ? 2 : 1;
            return TurnOutcome.Passed;
        }
        return TurnOutcome.Kept;
    }

    /// <summary>After a sixth card: box 1 hands the turn to box 2; box 2 keeps it when box 1 has finished.</summary>
    public TurnOutcome PassAfterSixthCard(int boxNumber)
    {
        if (boxNumber == 2 && IsBoxFinished(1))
            return TurnOutcome.Kept;
        currentBox = boxNumber == 1 ? 2 : 1;
        return TurnOutcome.Passed;
    }

    /// <summary>
    /// A box's whole move as the game screen makes it: the move is added, carried out, and the turn passes
    /// or the round is settled. The caller checks <see cref="IsMovePermitted"/> first.
    /// </summary>
    public TurnOutcome PlayMove(int boxNumber, Move move, List<int>? drawIndices = null)
    {
        switch (move)
        {
            case Move.Bet:
                AddMoveToBox(boxNumber, Move.Bet);
                return SettleOrPass(boxNumber);
            case Move.Fold:
                AddMoveToBox(boxNumber, Move.Fold);
                FoldBox(boxNumber);
                return SettleOrPass(boxNumber);
            case Move.Insurance:
                AddMoveToBox(boxNumber, Move.Insurance);
                ApplyInsurance(boxNumber);
                return SettleOrPass(boxNumber);
            case Move.Draw:
                ArgumentNullException.ThrowIfNull(drawIndices);
                AddMoveToBox(boxNumber, Move.Draw);
                PlayerDrawCardsBox(boxNumber, drawIndices);
                return PassAfterDraw(boxNumber);
            case Move.Buy_Card:
                AddMoveToBox(boxNumber, Move.Buy_Card);
                Draw6thCardForBox(boxNumber);
                return PassAfterSixthCard(boxNumber);
            default:
                throw new ArgumentOutOfRangeException(nameof(move), move, "A box's move is Bet, Fold, Insurance, Draw or Buy_Card; a bought game is BuyGameForBoxes.");
        }
    }

    // ----- End of the round -----

    /// <summary>
    /// Called when both boxes have made their final move: either the round waits for the boxes to buy the
    /// dealer a game, or it is finished and both boxes are settled.
    /// </summary>
    public void CheckRoundResults()
    {
        if (roundState != RoundState.InProgress)
        {
            // A second call would settle the boxes twice.
            OnWarning?.Invoke($"The round results are checked only while a round is in progress, not in {roundState}.");
            return;
        }

        if (rules.allowBuy && !dealerQualifies)
        {
            box1.buyGameAvailable = MayBuyGame(box1);
            box2.buyGameAvailable = MayBuyGame(box2);
            if (box1.buyGameAvailable || box2.buyGameAvailable)
            {
                roundState = RoundState.WaitingForBuyGame;
                OnRoundStateChanged?.Invoke(RoundState.WaitingForBuyGame);
                UpdateBoxStatus(box1, true, false);
                UpdateBoxStatus(box2, true, false);
                OnDealerHandChanged?.Invoke(false, dealerHand);
                OnDealerStatusChanged?.Invoke(dealerMessage);
                return;
            }
        }

        roundState = RoundState.Finished;
        OnRoundStateChanged?.Invoke(RoundState.Finished);
        UpdateBoxStatus(box1, false, true);
        UpdateBoxStatus(box2, false, true);
        dealerStatistics.SetBalance(box1.statistics.balance + box2.statistics.balance);
        OnDealerHandChanged?.Invoke(false, dealerHand);
        OnDealerStatusChanged?.Invoke(dealerMessage);
        OnStatisticsChanged?.Invoke();
    }

    /// <summary>Three of a kind or better, or two pairs with a second combination, in a box that did not fold.</summary>
    private bool MayBuyGame(Box box)
    {
        DoubleCombination combo = handEvaluator.EvaluateHand(box.hand, rules.doubleCombinations);
        bool strongEnough = combo.PrimaryHand >= HandRank.ThreeOfAKind
                            || (combo.PrimaryHand == HandRank.TwoPair && combo.SecondaryHand != HandRank.NoGame);
        return strongEnough && !box.moves.Contains(Move.Fold);
    }

    /// <summary>
    /// A box against the dealer, from the box's side. Equal ranks compare their rank groups, largest group
    /// first and higher rank first, then the second combinations. A six-card box stands with its best five
    /// cards: those of its primary combination, and among several such the strongest, so that a card
    /// outside the combination never decides.
    /// </summary>
    public Verdict CompareHands(List<Card> playerHand, HandRank playerRank, List<Card> dealerHand, HandRank dealerRank)
    {
        if (dealerRank == HandRank.NoGame || playerRank > dealerRank)
            return Verdict.Win;
        if (playerRank < dealerRank)
            return Verdict.Lose;

        Span<int> boxGroups = stackalloc int[6];
        Span<int> dealerGroups = stackalloc int[6];
        int boxCount = BestFiveGroups(playerHand, playerRank, boxGroups);
        // Five-high is the lowest straight: there the Ace stands below the Two.
        int dealerCount = RankGroups.Of(dealerHand, RankGroups.IsFiveHighStraight(dealerHand, playerRank), dealerGroups);

        // Where one hand has more groups than the other and every group they share is equal, the hands go
        // on to their second combinations as if no position differed.
        int shared = Math.Min(boxCount, dealerCount);
        for (int i = 0; i < shared; i++)
        {
            if (boxGroups[i] != dealerGroups[i])
                return boxGroups[i] > dealerGroups[i] ? Verdict.Win : Verdict.Lose;
        }

        HandRank boxSecond = handEvaluator.EvaluateHand(playerHand, rules.doubleCombinations).SecondaryHand;
        HandRank dealerSecond = handEvaluator.EvaluateHand(dealerHand, rules.doubleCombinations).SecondaryHand;
        if (boxSecond > dealerSecond)
            return Verdict.Win;
        return boxSecond < dealerSecond ? Verdict.Lose : Verdict.Tie;
    }

    /// <summary>
    /// The rank groups of the box's comparison hand: a five-card box as it is; a six-card box by the
    /// strongest of its five-card subsets that make <paramref name="rank"/>. Returns the number of groups.
    /// </summary>
    private int BestFiveGroups(List<Card> hand, HandRank rank, Span<int> best)
    {
        if (hand.Count != 6)
            return RankGroups.Of(hand, RankGroups.IsFiveHighStraight(hand, rank), best);

        Span<int> keys = stackalloc int[6];
        int bestCount = -1;
        for (int skipped = 0; skipped < 6; skipped++)
        {
            fiveOfSix.Clear();
            for (int i = 0; i < 6; i++)
            {
                if (i != skipped)
                    fiveOfSix.Add(hand[i]);
            }
            if (handEvaluator.EvaluateSingleHand(fiveOfSix) != rank)
                continue;
            keys.Clear();
            int count = RankGroups.Of(fiveOfSix, RankGroups.IsFiveHighStraight(fiveOfSix, rank), keys);
            if (bestCount < 0 || RankGroups.Stronger(keys[..count], best[..bestCount]))
            {
                keys.CopyTo(best);
                bestCount = count;
            }
        }
        fiveOfSix.Clear();
        // No five cards make the rank asked about (a caller's own rank, not the box's): all six stand.
        return bestCount >= 0 ? bestCount : RankGroups.Of(hand, RankGroups.IsFiveHighStraight(hand, rank), best);
    }

    /// <summary>The box's net win or loss against the dealer, before move costs and insurance.</summary>
    public float CalculateBoxPayout(int boxNumber, DoubleCombination boxCombo, HandRank dealerRank, bool dealerQualifies)
    {
        Box? box = BoxOf(boxNumber);
        return box is null ? 0f : CalculateBoxPayout(box, boxCombo, dealerRank, dealerQualifies);
    }

    private float CalculateBoxPayout(Box box, DoubleCombination boxCombo, HandRank dealerRank, bool dealerQualifies)
    {
        if (box.moves.Contains(Move.Fold))
            return -rules.ante;

        float betAmount = box.betAmount;
        float winnings = betAmount * boxCombo.Payout + (rules.noAnte ? 0f : rules.ante);
        float payout;
        if (dealerQualifies)
        {
            List<Card> hand = box.hand;
            Verdict verdict = CompareHands(hand, boxCombo.PrimaryHand, dealerHand, dealerRank);
            if (verdict == Verdict.Lose)
                payout = -(rules.ante + rules.bet);
            else if (verdict == Verdict.Win)
                payout = winnings;
            else if (dealerRank == HandRank.AceKing && boxCombo.PrimaryHand == HandRank.AceKing)
            {
                payout = rules.aceKingAgainstAceKing switch
                {
                    Rules.AceKingAgainstAceKing.Compare =>
                        CompareHands(hand, HandRank.AceKing, dealerHand, HandRank.AceKing) == Verdict.Win ? winnings : -betAmount,
                    Rules.AceKingAgainstAceKing.Win => winnings,
                    Rules.AceKingAgainstAceKing.Stay => 0f,
                    _ => -betAmount,
                };
            }
            else
                payout = 0f;
        }
        else
        {
            payout = MovePrices.AnteWhenDealerHasNoGame(rules, box.insuranceBet > 0f);
        }

        float cap = MovePrices.PayoutCap(rules);
        return payout > 0f && payout > cap ? cap : payout;
    }

    // ----- Exchanges and side bets -----

    /// <summary>Exchanges the cards at the given positions, in ascending position order, whatever the list's order.</summary>
    public void PlayerDrawCardsBox(int boxNumber, List<int> drawIndices)
    {
        Box? box = BoxOf(boxNumber);
        if (box is null)
            return;
        ReplaceDiscardedCards(box.hand, drawIndices);
        box.exchangedPositions.Clear();
        for (int position = 0; position < 5 && position < box.hand.Count; position++)
        {
            if (drawIndices.Contains(position))
                box.exchangedPositions.Add(position);
        }
        OnPlayerBoxChanged?.Invoke(boxNumber, box.hand, drawIndices);
        if (box == box1)
            CheckToRevealBox2();
    }

    /// <summary>The exchange itself: the old cards go to the pile, the deck's next cards take their places.</summary>
    public void ReplaceDiscardedCards(List<Card> boxHand, List<int>? drawIndices)
    {
        for (int position = 0; position < 5 && position < boxHand.Count; position++)
        {
            if (drawIndices is null || !drawIndices.Contains(position))
                continue;
            discardedCards.Add(boxHand[position]);
            boxHand[position] = deck.DrawCard();
        }
        OnDiscardedCardsChanged?.Invoke();
    }

    /// <summary>Called after Buy_Card was added: the deck's next card becomes position 5.</summary>
    public void Draw6thCardForBox(int boxNumber)
    {
        Box? box = BoxOf(boxNumber);
        if (box != null)
        {
            if (box.hand.Count >= 6)
            {
                // A box holds at most six cards; a second purchase would break its hand.
                OnWarning?.Invoke($"Box {boxNumber} already holds a sixth card.");
                return;
            }
            box.hand.Add(deck.DrawCard());
        }
        OnPlayerBoughtCard?.Invoke(boxNumber);
    }

    /// <summary>Orders the box's cards by rank, highest first, into a new list; cards of equal rank keep their order.</summary>
    public void SortCards(int boxNumber)
    {
        Box? box = BoxOf(boxNumber);
        if (box is null)
            return;
        box.hand = box.hand.OrderByDescending(card => card.rank).ToList();
        // The sorted hand is shown face up: no position stays marked as freshly exchanged.
        box.exchangedPositions.Clear();
        OnPlayerBoxChanged?.Invoke(boxNumber, box.hand, null);
    }

    /// <summary>
    /// The optional moves open to a box now, in the order Buy_Card, Insurance, Draw; Bet and Fold are always
    /// open and not listed. Box 1 is 1; any other number asks for box 2.
    /// </summary>
    public List<Move> GetPermittedMovesForBox(int boxNumber, bool drawEnabled)
    {
        var permitted = new List<Move>();
        if (roundState != RoundState.InProgress)
            return permitted;

        Box box = boxNumber == 1 ? box1 : box2;
        if (MayBuySixthCard(box))
            permitted.Add(Move.Buy_Card);
        if (MayInsure(box))
            permitted.Add(Move.Insurance);
        if (drawEnabled && !box.moves.Contains(Move.Draw))
            permitted.Add(Move.Draw);
        return permitted;
    }

    private bool MayBuySixthCard(Box box) => rules.allowedToBuySixthCard && box.moves.Count == 0;

    private bool MayInsure(Box box)
    {
        if (!rules.allowInsurance || box.moves.Contains(Move.Insurance))
            return false;
        DoubleCombination combo = handEvaluator.EvaluateHand(box.hand, rules.doubleCombinations);
        return combo.PrimaryHand >= rules.insuranceHandRank || combo.SecondaryHand >= rules.insuranceHandRank;
    }

    /// <summary>Called after Insurance was added: sets the box's stake, a share of the bet.</summary>
    public void ApplyInsurance(int boxNumber)
    {
        if (!rules.allowInsurance)
        {
            OnWarning?.Invoke("Insurance is not allowed per game rules.");
            return;
        }
        float stake = MovePrices.InsuranceStake(rules);
        Box? box = BoxOf(boxNumber);
        if (box != null)
        {
            if (rules.maximumInsuranceBetSize == InsuranceBetSize.Checkout_Half)
                box.moves.Add(Move.Fold);
            box.insuranceBet = stake;
        }
        OnStatisticsChanged?.Invoke();
    }

    /// <summary>
    /// The insurance pays the box's combination multiple on the stake when the dealer's hand ranks no game
    /// (or the box bought the dealer a game) and loses as much otherwise.
    /// </summary>
    private float InsuranceResult(Box box, DoubleCombination combo)
    {
        float won = handEvaluator.CalculatePayout(combo.PrimaryHand) * box.insuranceBet;
        if (box.moves.Contains(Move.Buy_Game))
            return won;
        return dealerRank == HandRank.NoGame ? won : -won;
    }

    /// <summary>
    /// Finishes a round that waits for a buy-game decision. A box that does not buy is settled against the
    /// dealer's hand before the change; the dealer buys one card in all, whoever buys.
    /// </summary>
    public void BuyGameForBoxes(bool buyGameForBox1, bool buyGameForBox2)
    {
        if (roundState != RoundState.WaitingForBuyGame)
        {
            // Outside the wait the boxes are settled already, or not yet ready to be.
            OnWarning?.Invoke($"A game can be bought only while the round waits for it, not in {roundState}.");
            return;
        }

        roundState = RoundState.Finished;
        OnRoundStateChanged?.Invoke(RoundState.Finished);

        if (!buyGameForBox1 && !buyGameForBox2)
        {
            UpdateBoxStatus(box1, false, true);
            UpdateBoxStatus(box2, false, true);
        }
        else if (!buyGameForBox1)
        {
            UpdateBoxStatus(box1, false, true);
            DealerBuyCard();
            AddMoveToBox(2, Move.Buy_Game);
            UpdateBoxStatus(box2, false, true);
        }
        else if (!buyGameForBox2)
        {
            UpdateBoxStatus(box2, false, true);
            DealerBuyCard();
            AddMoveToBox(1, Move.Buy_Game);
            UpdateBoxStatus(box1, false, true);
        }
        else
        {
            DealerBuyCard();
            AddMoveToBox(1, Move.Buy_Game);
            UpdateBoxStatus(box1, false, true);
            AddMoveToBox(2, Move.Buy_Game);
            UpdateBoxStatus(box2, false, true);
        }

        dealerStatistics.SetBalance(box1.statistics.balance + box2.statistics.balance);
        OnDealerHandChanged?.Invoke(false, dealerHand);
        OnDealerStatusChanged?.Invoke(dealerMessage);
        OnStatisticsChanged?.Invoke();
    }

    /// <summary>The dealer exchanges its highest (or lowest) card for the deck's next one, with one second try on the same rank.</summary>
    public void DealerBuyCard()
    {
        List<Card> sorted = spareDealerHand;
        sorted.Clear();
        sorted.AddRange(dealerHand);
        SortByRank(sorted, descending: rules.buyDrawCard == Rules.BuyDrawCard.Big_Card);
        spareDealerHand = dealerHand;
        dealerHand = sorted;
        OnDealerHandChanged?.Invoke(false, dealerHand);

        Card card = deck.DrawCard();
        if (rules.secondAttemptWhenDrawSameCard && card.rank == dealerHand[0].rank)
            card = deck.DrawCard();
        dealerHand[0] = card;
        OnDealerHandChanged?.Invoke(false, dealerHand);

        UpdateDealerStatus();
    }

    /// <summary>A stable insertion sort by rank: cards of equal rank keep their order, as in a sort by key.</summary>
    private static void SortByRank(List<Card> cards, bool descending)
    {
        for (int i = 1; i < cards.Count; i++)
        {
            Card card = cards[i];
            int at = i;
            while (at > 0 && (descending ? cards[at - 1].rank < card.rank : cards[at - 1].rank > card.rank))
            {
                cards[at] = cards[at - 1];
                at--;
            }
            cards[at] = card;
        }
    }

    // ----- Reporting -----

    public static string GetMessageForHandRank(HandRank rank) => rank switch
    {
        HandRank.NoGame => "No Game",
        HandRank.AceKing => "Ace King",
        HandRank.OnePair => "One Pair",
        HandRank.TwoPair => "Two Pairs",
        HandRank.ThreeOfAKind => "Three of A Kind",
        HandRank.Straight => "Straight",
        HandRank.Flush => "Flush",
        HandRank.FullHouse => "Full House",
        HandRank.FourOfAKind => "Four of A Kind",
        HandRank.StraightFlush => "Straight Flush",
        HandRank.RoyalFlush => "Royal Flush",
        _ => "Unknown Rank",
    };

    public static string GetHandDescription(DoubleCombination combo) =>
        combo.SecondaryHand == HandRank.NoGame
            ? GetMessageForHandRank(combo.PrimaryHand)
            : $"{GetMessageForHandRank(combo.PrimaryHand)} + {GetMessageForHandRank(combo.SecondaryHand)}";

    public string GetResultString(HandRank dealerRank, List<Move> moves, Verdict verdict, float payout)
    {
        // A folded box loses its ante, whatever the ante is, written as the prices are.
        if (moves.Contains(Move.Fold))
            return $"Fold: {Price(-rules.ante)}. ";
        if (moves.Contains(Move.Insurance) && dealerRank == HandRank.NoGame)
            return "";
        string word = verdict switch
        {
            Verdict.Win => "Win",
            Verdict.Tie => "Tie",
            _ => "Lose",
        };
        return $"{word}: {WholeNumber(payout)}.";
    }

    /// <summary>The log of the box's paid moves and their summed price.</summary>
    public string GetMovesStringAndCost(List<Move> moves, out float totalMoveCost)
    {
        string text = "";
        totalMoveCost = 0f;
        foreach (Move move in moves)
        {
            switch (move)
            {
                case Move.Buy_Game:
                    text += $"Buy Game: -{Price(MovePrices.BuyGame(rules))}. ";
                    totalMoveCost += MovePrices.BuyGame(rules);
                    break;
                case Move.Buy_Card:
                    text += $"Buy Card: -{Price(MovePrices.BuyCard(rules))}. ";
                    totalMoveCost += MovePrices.BuyCard(rules);
                    break;
                case Move.Draw:
                    text += $"Draw: -{Price(MovePrices.Draw(rules))}. ";
                    totalMoveCost += MovePrices.Draw(rules);
                    break;
            }
        }
        return text;
    }

    /// <summary>The summed price of the box's paid moves, as <see cref="GetMovesStringAndCost"/> adds it up.</summary>
    private float MovesCost(List<Move> moves)
    {
        float total = 0f;
        foreach (Move move in moves)
        {
            switch (move)
            {
                case Move.Buy_Game:
                    total += MovePrices.BuyGame(rules);
                    break;
                case Move.Buy_Card:
                    total += MovePrices.BuyCard(rules);
                    break;
                case Move.Draw:
                    total += MovePrices.Draw(rules);
                    break;
            }
        }
        return total;
    }

    public void UpdateBox1Status(bool minimal, bool updateStatistics) => UpdateBoxStatus(box1, minimal, updateStatistics);

    public void UpdateBox2Status(bool minimal, bool updateStatistics) => UpdateBoxStatus(box2, minimal, updateStatistics);

    /// <summary>
    /// Builds a box's status line and raises it. The short form names the hand while the round waits for a
    /// buy-game decision; the full form also prices the round and, with <paramref name="updateStatistics"/>,
    /// settles the box into its balance. The line is only written when someone listens for it; the
    /// settlement happens either way.
    /// </summary>
    private void UpdateBoxStatus(Box box, bool minimal, bool updateStatistics)
    {
        Action<string>? listeners = box == box1 ? OnBox1StatusChanged : OnBox2StatusChanged;
        List<Card> hand = box.hand;
        List<Move> moves = box.moves;
        DoubleCombination combo = handEvaluator.EvaluateHand(hand, rules.doubleCombinations);
        if (minimal)
        {
            if (listeners is null)
                return;
            string line = GetHandDescription(combo);
            if (moves.Contains(Move.Insurance))
                line += $". Insurance: {Price(CalculateBoxPayout(box, combo, dealerRank, dealerQualifies))}";
            listeners(line);
            return;
        }

        float payout = CalculateBoxPayout(box, combo, dealerRank, dealerQualifies);
        float result = 0f;
        if (box.insuranceBet > 0f)
        {
            result = InsuranceResult(box, combo);
            box.insuranceResult = result;
        }
        float total = payout - MovesCost(moves) + box.insuranceResult;
        if (updateStatistics)
        {
            box.statistics.balance += total;
            box.settledCombination = combo;
        }

        // Against a dealer without a game the box is paid whatever the hands are; its word follows the money.
        Verdict verdict = dealerQualifies
            ? CompareHands(hand, combo.PrimaryHand, dealerHand, dealerRank)
            : payout > 0f ? Verdict.Win : payout < 0f ? Verdict.Lose : Verdict.Tie;
        box.roundResult = total;
        box.outcome = OutcomeOf(moves, verdict);
        if (listeners is null)
            return;

        string costText = GetMovesStringAndCost(moves, out _);
        string insuranceText = box.insuranceBet > 0f
            ? $"Insurance: {(result < 0f ? "-" : "")}{WholeNumber(Math.Abs(result))}. "
            : "";
        string resultText = GetResultString(dealerRank, moves, verdict, payout);
        listeners($"{GetHandDescription(combo)}. {insuranceText}{resultText} {costText}Result: {WholeNumber(total)}");
    }

    /// <summary>
    /// The headline of a settled box: a fold; a dealer without a game that the box did not buy; otherwise the
    /// verdict its status line names.
    /// </summary>
    private BoxOutcome OutcomeOf(List<Move> moves, Verdict verdict)
    {
        if (moves.Contains(Move.Fold))
            return BoxOutcome.Fold;
        if (!dealerQualifies && !moves.Contains(Move.Buy_Game))
            return BoxOutcome.DealerDoesNotQualify;
        return verdict switch
        {
            Verdict.Win => BoxOutcome.Win,
            Verdict.Tie => BoxOutcome.Tie,
            _ => BoxOutcome.Lose,
        };
    }

    /// <summary>Both boxes' results of the round together.</summary>
    public float RoundResult => box1.roundResult + box2.roundResult;

    /// <summary>Resets the deal count and every balance; run when the table starts.</summary>
    public void ResetAllStatistics()
    {
        dealerStatistics.Reset();
        box1.statistics.Reset();
        box2.statistics.Reset();
        OnStatisticsChanged?.Invoke();
    }

    /// <summary>Takes up statistics kept from earlier visits of the table: the deals and each box's balance, the total their sum.</summary>
    public void RestoreStatistics(int deals, float box1Balance, float box2Balance)
    {
        dealerStatistics.SetDeal(deals);
        box1.statistics.SetBalance(box1Balance);
        box2.statistics.SetBalance(box2Balance);
        dealerStatistics.SetBalance(box1Balance + box2Balance);
        OnStatisticsChanged?.Invoke();
    }

    /// <summary>Announces the hands again, as they stand, so that a screen can draw them anew (after a change of card skin).</summary>
    public void AnnounceHands()
    {
        if (roundState == RoundState.None)
            return;
        OnDealerHandChanged?.Invoke(roundState == RoundState.InProgress, dealerHand);
        OnPlayerBoxChanged?.Invoke(1, box1.hand, null);
        OnPlayerBoxChanged?.Invoke(2, box2.hand, null);
    }

    // ----- Training -----

    /// <summary>
    /// Whether the chosen move may go ahead. While the level is Off every move may, with no move list and
    /// no message; otherwise the training program holds it against its first recommendation.
    /// </summary>
    public Decision CheckMove(int boxNumber, Move moveToCheck, List<int>? drawIndices)
    {
        if (recommendationLevel != RecommendationLevel.Off)
            return trainingProgram.CheckMove(boxNumber, moveToCheck, dealerHand, box1.hand, box2.hand, drawIndices,
                box1.moves, box2.moves, roundState);
        return new Decision(true, null, string.Empty);
    }

    /// <summary>The box's hint, at either level.</summary>
    public Hint GetHint(int boxNumber) =>
        trainingProgram.GetHint(boxNumber, dealerHand, box1.hand, box2.hand, box1.moves, box2.moves, roundState);

    /// <summary>The training program's recommended moves for the box now, best first.</summary>
    public List<MoveWithDrawIndicesAndState> GetRecommendations(int boxNumber) =>
        trainingProgram.GetAllPossibleMovesAdvanced(boxNumber, dealerHand, box1.hand, box2.hand, box1.moves, box2.moves, roundState);

    /// <summary>Sets the round's level and the training program's to the same value.</summary>
    public void ToggleRecommendationLevel(RecommendationLevel recommendationLevel)
    {
        this.recommendationLevel = recommendationLevel;
        trainingProgram.SetRecommendationLevel(recommendationLevel);
    }

    // ----- Number formats -----

    /// <summary>An amount without decimals, as the status lines show money; never "-0".</summary>
    private static string WholeNumber(float amount)
    {
        string text = amount.ToString("F0", CultureInfo.InvariantCulture);
        return text == "-0" ? "0" : text;
    }

    /// <summary>A price in the shortest form of the number: 1 reads 1, 0.5 reads 0.5; never "-0".</summary>
    private static string Price(float amount) => amount == 0f ? "0" : amount.ToString(CultureInfo.InvariantCulture);
}
