using System.Globalization;
using Kestrune.Engine;

namespace Kestrune.Table;

/// <summary>
/// The round engine of the game scene: deals the dealer and the two boxes from the table's deck, keeps each
/// box's moves, qualifies the dealer, compares and pays the boxes under the table's rule set, keeps the
/// statistics and reports every change through its events. It decides nothing about turns: the game screen
/// drives it move by move and it answers with state and events.
/// </summary>
public sealed class PokerTable : Component
{
    private static PokerTable? instance;

    /// <summary>The table of the current game scene; absent when none is live.</summary>
    public static PokerTable? Instance => SingleInstance.IsLive(instance) ? instance : null;

    public RoundState roundState = RoundState.None;

    /// <summary>The table's rule set, given by the scene; read at the moment of use.</summary>
    public Rules rules = new();

    /// <summary>The deck the table deals from, given by the scene.</summary>
    public Deck deck = new();

    public RecommendationLevel recommendationLevel = RecommendationLevel.Off;
    public bool box1BuyGameAvailable;
    public bool box2BuyGameAvailable;

    // The hands are empty until the first deal; each is a list of its own holding the deck's card objects.
    public List<Card> dealerHand = new();
    public List<Card> playerBox1 = new();
    public List<Card> playerBox2 = new();
    public List<Card> discardedCards = new();

    /// <summary>The deal count and the total balance of both boxes.</summary>
    public readonly Statistics dealerStatistics = new();
    public readonly Statistics box1Statistics = new();
    public readonly Statistics box2Statistics = new();

    public List<Move> box1Moves = new();
    public List<Move> box2Moves = new();

    public event Action<RoundState>? OnRoundStateChanged;
    public event Action<bool, List<Card>>? OnDealerHandChanged;
    public event Action<int, List<Card>, List<int>?>? OnPlayerBoxChanged;
    public event Action<int>? OnPlayerBoughtCard;
    public event Action? OnDiscardedCardsChanged;
    public event Action? OnStatisticsChanged;
    public event Action<string>? OnDealerStatusChanged;
    public event Action<string>? OnBox1StatusChanged;
    public event Action<string>? OnBox2StatusChanged;

    /// <summary>Raised by the training bridge's ShowHint with the hint it produced.</summary>
    public event Action<Hint>? OnShowHint;

    /// <summary>Made on <see cref="rules"/> when the scene starts.</summary>
    public HandEvaluator handEvaluator = null!;

    /// <summary>Made on <see cref="rules"/>, <see cref="deck"/> and <see cref="handEvaluator"/> when the scene starts; its level starts Off.</summary>
    public TrainingProgram trainingProgram = null!;

    public float box1InsuranceBet;
    public float box1InsuranceResult;
    public float box2InsuranceBet;
    public float box2InsuranceResult;

    /// <summary>One <see cref="Rules.bet"/> for each Bet or Insurance move of the box.</summary>
    public float box1BetAmount;
    public float box2BetAmount;

    public HandRank dealerRank;
    public bool dealerQualifies;
    public string dealerMessage = "";

    protected override void Awake()
    {
        SingleInstance.Claim(ref instance, this);
    }

    protected override void Start()
    {
        handEvaluator = new HandEvaluator(rules);
        trainingProgram = new TrainingProgram(rules, deck, handEvaluator);
        ResetAllStatistics();
    }

    // ----- Dealing -----

    /// <summary>Shuffles and deals a new round.</summary>
    public void DealInitialCards()
    {
        deck.Shuffle();
        CommonForRound();
    }

    /// <summary>Deals the previous round again card for card: same deck order, no shuffle.</summary>
    public void Repeat()
    {
        deck.Reset();
        CommonForRound();
    }

    /// <summary>Starts a round in any state; an unfinished round is abandoned unsettled, but its deal counts.</summary>
    internal void CommonForRound()
    {
        discardedCards.Clear();
        OnDiscardedCardsChanged?.Invoke();

        dealerHand = deck.DrawCards(5);
        UpdateDealerStatus();
        OnDealerHandChanged?.Invoke(true, dealerHand);

        playerBox1 = deck.DrawCards(5);
        OnPlayerBoxChanged?.Invoke(1, playerBox1, null);
        playerBox2 = deck.DrawCards(5);
        OnPlayerBoxChanged?.Invoke(2, playerBox2, null);

        dealerStatistics.IncreaseDeal();
        OnStatisticsChanged?.Invoke();

        box1Moves.Clear();
        box2Moves.Clear();
        box1BuyGameAvailable = false;
        box2BuyGameAvailable = false;
        box1InsuranceBet = 0f;
        box2InsuranceBet = 0f;
        box1InsuranceResult = 0f;
        box2InsuranceResult = 0f;
        box1BetAmount = 0f;
        box2BetAmount = 0f;

        roundState = RoundState.InProgress;
        OnRoundStateChanged?.Invoke(RoundState.InProgress);
    }

    /// <summary>Ranks and qualifies the dealer's current hand; raises nothing.</summary>
    internal void UpdateDealerStatus()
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

    public void AddMoveToBox(int boxNumber, Move move)
    {
        if (!IsBox(boxNumber))
        {
            LogInvalidBox(boxNumber);
            return;
        }
        if (move is Move.Bet or Move.Insurance)
        {
            if (boxNumber == 1)
                box1BetAmount += rules.bet;
            else
                box2BetAmount += rules.bet;
        }
        MovesOf(boxNumber).Add(move);
    }

    public Move GetLastMoveForBox(int boxNumber)
    {
        if (!IsBox(boxNumber))
        {
            LogInvalidBox(boxNumber);
            return Move.None;
        }
        List<Move> moves = MovesOf(boxNumber);
        return moves.Count == 0 ? Move.None : moves[^1];
    }

    /// <summary>Called right after the screen added Fold: the cards go to the pile; the balance changes only at settlement.</summary>
    public void FoldBox(int boxNumber)
    {
        if (boxNumber == 2)
        {
            PutOnDiscardedCards(playerBox2);
            UpdateBox2Status(false, false);
        }
        else if (boxNumber == 1)
        {
            PutOnDiscardedCards(playerBox1);
            UpdateBox1Status(false, false);
            CheckToRevealBox2();
        }
        else
        {
            LogInvalidBox(boxNumber);
        }
        dealerStatistics.SetBalance(box1Statistics.balance + box2Statistics.balance);
        OnStatisticsChanged?.Invoke();
    }

    /// <summary>Puts the five dealt positions of a hand on the pile; a bought sixth card stays out of it.</summary>
    internal void PutOnDiscardedCards(List<Card> boxHand)
    {
        for (int position = 0; position < 5 && position < boxHand.Count; position++)
            discardedCards.Add(boxHand[position]);
        OnDiscardedCardsChanged?.Invoke();
    }

    /// <summary>Box 2 is shown once box 1 is done with its cards, unless every box is open from the deal.</summary>
    internal void CheckToRevealBox2()
    {
        if (box2Moves.Count == 0 && !rules.allBoxesOpenedAtOnce)
            OnPlayerBoxChanged?.Invoke(2, playerBox2, null);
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
            Log.Warning($"The round results are checked only while a round is in progress, not in {roundState}.");
            return;
        }

        if (rules.allowBuy && !dealerQualifies)
        {
            box1BuyGameAvailable = MayBuyGame(playerBox1, box1Moves);
            box2BuyGameAvailable = MayBuyGame(playerBox2, box2Moves);
            if (box1BuyGameAvailable || box2BuyGameAvailable)
            {
                roundState = RoundState.WaitingForBuyGame;
                OnRoundStateChanged?.Invoke(RoundState.WaitingForBuyGame);
                UpdateBox1Status(true, false);
                UpdateBox2Status(true, false);
                OnDealerHandChanged?.Invoke(false, dealerHand);
                OnDealerStatusChanged?.Invoke(dealerMessage);
                return;
            }
        }

        roundState = RoundState.Finished;
        OnRoundStateChanged?.Invoke(RoundState.Finished);
        UpdateBox1Status(false, true);
        UpdateBox2Status(false, true);
        dealerStatistics.SetBalance(box1Statistics.balance + box2Statistics.balance);
        OnDealerHandChanged?.Invoke(false, dealerHand);
        OnDealerStatusChanged?.Invoke(dealerMessage);
        OnStatisticsChanged?.Invoke();
    }

    /// <summary>Three of a kind or better, or two pairs with a second combination, in a box that did not fold.</summary>
    private bool MayBuyGame(List<Card> hand, List<Move> moves)
    {
        DoubleCombination combo = handEvaluator.EvaluateHand(hand, rules.doubleCombinations);
        bool strongEnough = combo.PrimaryHand >= HandRank.ThreeOfAKind
                            || (combo.PrimaryHand == HandRank.TwoPair && combo.SecondaryHand != HandRank.NoGame);
        return strongEnough && !moves.Contains(Move.Fold);
    }

    /// <summary>
    /// A box against the dealer, from the box's side. Equal ranks compare their rank groups, largest group
    /// first and higher rank first, then the second combinations.
    /// </summary>
    internal Verdict CompareHands(List<Card> playerHand, HandRank playerRank, List<Card> dealerHand, HandRank dealerRank)
    {
        if (dealerRank == HandRank.NoGame || playerRank > dealerRank)
            return Verdict.Win;
        if (playerRank < dealerRank)
            return Verdict.Lose;

        // Five-high is the lowest straight: there the Ace stands below the Two.
        bool boxFiveHigh = IsFiveHighStraight(playerHand, playerRank);
        bool dealerFiveHigh = IsFiveHighStraight(dealerHand, playerRank);
        Span<int> boxGroups = stackalloc int[6];
        Span<int> dealerGroups = stackalloc int[6];
        int boxCount = RankGroups(playerHand, boxFiveHigh, boxGroups);
        int dealerCount = RankGroups(dealerHand, dealerFiveHigh, dealerGroups);

        // A six-card box may hold more groups than the dealer's five cards; when every group the two hands
        // share is equal, the hands go on to their second combinations as if no position differed.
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
    /// The hand's rank groups as keys (group size × 16 + rank value) in comparison order: larger groups
    /// first, then higher ranks. Returns the number of groups.
    /// </summary>
    private static int RankGroups(List<Card> hand, bool fiveHigh, Span<int> keys)
    {
        Span<int> counts = stackalloc int[15];
        foreach (Card card in hand)
            counts[(int)card.rank]++;

        int groups = 0;
        for (int rank = (int)Rank.Ace; rank >= (int)Rank.Two; rank--)
        {
            if (counts[rank] == 0 || groups == keys.Length)
                continue;
            int value = fiveHigh && rank == (int)Rank.Ace ? 1 : rank;
            int key = counts[rank] * 16 + value;
            int at = groups++;
            while (at > 0 && keys[at - 1] < key)
            {
                keys[at] = keys[at - 1];
                at--;
            }
            keys[at] = key;
        }
        return groups;
    }

    /// <summary>
    /// The hand's straight (or straight flush) is Ace-Two-Three-Four-Five: those ranks and no Six to make a
    /// higher one. A straight flush looks at its own suit only, so an off-suit Six beside it changes nothing.
    /// </summary>
    private static bool IsFiveHighStraight(List<Card> hand, HandRank rank)
    {
        const int wheel = (1 << (int)Rank.Ace) | (1 << (int)Rank.Two) | (1 << (int)Rank.Three) | (1 << (int)Rank.Four) | (1 << (int)Rank.Five);
        const int six = 1 << (int)Rank.Six;
        if (rank is not (HandRank.Straight or HandRank.StraightFlush))
            return false;
        Span<int> ranksBySuit = stackalloc int[4];
        int allRanks = 0;
        foreach (Card card in hand)
        {
            ranksBySuit[(int)card.suit] |= 1 << (int)card.rank;
            allRanks |= 1 << (int)card.rank;
        }
        if (rank == HandRank.Straight)
            return (allRanks & wheel) == wheel && (allRanks & six) == 0;
        foreach (int suitRanks in ranksBySuit)
        {
            if ((suitRanks & wheel) == wheel && (suitRanks & six) == 0)
                return true;
        }
        return false;
    }

    /// <summary>The box's net win or loss against the dealer, before move costs and insurance.</summary>
    internal float CalculateBoxPayout(int boxNumber, DoubleCombination boxCombo, HandRank dealerRank, bool dealerQualifies)
    {
        if (!IsBox(boxNumber))
        {
            LogInvalidBox(boxNumber);
            return 0f;
        }
        if (MovesOf(boxNumber).Contains(Move.Fold))
            return -rules.ante;

        float betAmount = boxNumber == 1 ? box1BetAmount : box2BetAmount;
        float winnings = betAmount * boxCombo.Payout + (rules.noAnte ? 0f : rules.ante);
        float payout;
        if (dealerQualifies)
        {
            List<Card> hand = HandOf(boxNumber);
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
            float insuredAnte = InsuranceBetOf(boxNumber) > 0f ? 0f : rules.ante;
            payout = insuredAnte + (rules.noAnte ? 0f : rules.ante);
        }

        float cap = rules.maximumPayout * rules.ante;
        return payout > 0f && payout > cap ? cap : payout;
    }

    // ----- Exchanges and side bets -----

    /// <summary>Exchanges the cards at the given positions, in ascending position order, whatever the list's order.</summary>
    public void PlayerDrawCardsBox(int boxNumber, List<int> drawIndices)
    {
        if (!IsBox(boxNumber))
        {
            LogInvalidBox(boxNumber);
            return;
        }
        List<Card> hand = HandOf(boxNumber);
        ReplaceDiscardedCards(hand, drawIndices);
        OnPlayerBoxChanged?.Invoke(boxNumber, hand, drawIndices);
        if (boxNumber == 1)
            CheckToRevealBox2();
    }

    /// <summary>The exchange itself: the old cards go to the pile, the deck's next cards take their places.</summary>
    internal void ReplaceDiscardedCards(List<Card> boxHand, List<int>? drawIndices)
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

    /// <summary>Called after the screen added Buy_Card: the deck's next card becomes position 5.</summary>
    public void Draw6thCardForBox(int boxNumber)
    {
        if (IsBox(boxNumber))
        {
            List<Card> hand = HandOf(boxNumber);
            if (hand.Count >= 6)
            {
                // A box holds at most six cards; a second purchase would break its hand.
                Log.Warning($"Box {boxNumber} already holds a sixth card.");
                return;
            }
            hand.Add(deck.DrawCard());
        }
        else
        {
            LogInvalidBox(boxNumber);
        }
        OnPlayerBoughtCard?.Invoke(boxNumber);
    }

    /// <summary>Orders the box's cards by rank, highest first; cards of equal rank keep their order.</summary>
    public void SortCards(int boxNumber)
    {
        Log.Info($"Sorting cards for Box {boxNumber}");
        if (!IsBox(boxNumber))
        {
            LogInvalidBox(boxNumber);
            return;
        }
        List<Card> sorted = HandOf(boxNumber).OrderByDescending(card => card.rank).ToList();
        if (boxNumber == 1)
            playerBox1 = sorted;
        else
            playerBox2 = sorted;
        OnPlayerBoxChanged?.Invoke(boxNumber, sorted, null);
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

        List<Card> hand = boxNumber == 1 ? playerBox1 : playerBox2;
        List<Move> moves = boxNumber == 1 ? box1Moves : box2Moves;
        if (rules.allowedToBuySixthCard && moves.Count == 0)
            permitted.Add(Move.Buy_Card);
        if (rules.allowInsurance && !moves.Contains(Move.Insurance))
        {
            DoubleCombination combo = handEvaluator.EvaluateHand(hand, rules.doubleCombinations);
            if (combo.PrimaryHand >= rules.insuranceHandRank || combo.SecondaryHand >= rules.insuranceHandRank)
                permitted.Add(Move.Insurance);
        }
        if (drawEnabled && !moves.Contains(Move.Draw))
            permitted.Add(Move.Draw);
        return permitted;
    }

    /// <summary>Called after the screen added Insurance: sets the box's stake, a share of the bet.</summary>
    public void ApplyInsurance(int boxNumber)
    {
        if (!rules.allowInsurance)
        {
            Log.Warning("Insurance is not allowed per game rules.");
            return;
        }
        float stake = rules.bet * InsuranceFactor(rules.maximumInsuranceBetSize);
        if (boxNumber == 1)
        {
            if (rules.maximumInsuranceBetSize == InsuranceBetSize.Checkout_Half)
                box1Moves.Add(Move.Fold);
            box1InsuranceBet = stake;
        }
        else if (boxNumber == 2)
        {
            if (rules.maximumInsuranceBetSize == InsuranceBetSize.Checkout_Half)
                box2Moves.Add(Move.Fold);
            box2InsuranceBet = stake;
        }
        else
        {
            LogInvalidBox(boxNumber);
        }
        OnStatisticsChanged?.Invoke();
    }

    /// <summary>The stake as a share of the bet, in the table's own single-precision factors.</summary>
    private static float InsuranceFactor(InsuranceBetSize size) => size switch
    {
        InsuranceBetSize.ThreeQuarters => 0.75f,
        InsuranceBetSize.TwoThirds => 0.666f,
        InsuranceBetSize.Half => 0.5f,
        InsuranceBetSize.OneThird => 0.333f,
        InsuranceBetSize.Checkout_Half => 0.5f,
        _ => 1f,
    };

    /// <summary>
    /// The insurance pays the box's combination multiple on the stake when the dealer's hand ranks no game
    /// (or the box bought the dealer a game) and loses as much otherwise.
    /// </summary>
    private float InsuranceResult(int boxNumber, DoubleCombination combo)
    {
        float won = handEvaluator.CalculatePayout(combo.PrimaryHand) * InsuranceBetOf(boxNumber);
        if (MovesOf(boxNumber).Contains(Move.Buy_Game))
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
            Log.Warning($"A game can be bought only while the round waits for it, not in {roundState}.");
            return;
        }

        roundState = RoundState.Finished;
        OnRoundStateChanged?.Invoke(RoundState.Finished);

        if (!buyGameForBox1 && !buyGameForBox2)
        {
            UpdateBox1Status(false, true);
            UpdateBox2Status(false, true);
        }
        else if (!buyGameForBox1)
        {
            UpdateBox1Status(false, true);
            DealerBuyCard();
            AddMoveToBox(2, Move.Buy_Game);
            UpdateBox2Status(false, true);
        }
        else if (!buyGameForBox2)
        {
            UpdateBox2Status(false, true);
            DealerBuyCard();
            AddMoveToBox(1, Move.Buy_Game);
            UpdateBox1Status(false, true);
        }
        else
        {
            DealerBuyCard();
            AddMoveToBox(1, Move.Buy_Game);
            UpdateBox1Status(false, true);
            AddMoveToBox(2, Move.Buy_Game);
            UpdateBox2Status(false, true);
        }

        dealerStatistics.SetBalance(box1Statistics.balance + box2Statistics.balance);
        OnDealerHandChanged?.Invoke(false, dealerHand);
        OnDealerStatusChanged?.Invoke(dealerMessage);
        OnStatisticsChanged?.Invoke();
    }

    /// <summary>The dealer exchanges its highest (or lowest) card for the deck's next one, with one second try on the same rank.</summary>
    internal void DealerBuyCard()
    {
        dealerHand = rules.buyDrawCard == Rules.BuyDrawCard.Big_Card
            ? dealerHand.OrderByDescending(card => card.rank).ToList()
            : dealerHand.OrderBy(card => card.rank).ToList();
        OnDealerHandChanged?.Invoke(false, dealerHand);

        Card card = deck.DrawCard();
        if (rules.secondAttemptWhenDrawSameCard && card.rank == dealerHand[0].rank)
            card = deck.DrawCard();
        dealerHand[0] = card;
        OnDealerHandChanged?.Invoke(false, dealerHand);

        UpdateDealerStatus();
    }

    /// <summary>Developer entry: logs the evaluator's self-test of every double combination.</summary>
    public void EvaluatorTest() => handEvaluator.TestAllDoubleCombinations(static (line, fault) =>
    {
        if (fault)
            Log.Error(line);
        else
            Log.Info(line);
    });

    // ----- Reporting -----

    internal static string GetMessageForHandRank(HandRank rank) => rank switch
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

    internal static string GetHandDescription(DoubleCombination combo) =>
        combo.SecondaryHand == HandRank.NoGame
            ? GetMessageForHandRank(combo.PrimaryHand)
            : $"{GetMessageForHandRank(combo.PrimaryHand)} + {GetMessageForHandRank(combo.SecondaryHand)}";

    internal string GetResultString(HandRank dealerRank, List<Move> moves, Verdict verdict, float payout)
    {
        // A folded box loses its ante, whatever the ante is.
        if (moves.Contains(Move.Fold))
            return $"Fold: {WholeNumber(-rules.ante)}. ";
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
    internal string GetMovesStringAndCost(List<Move> moves, out float totalMoveCost)
    {
        string text = "";
        totalMoveCost = 0f;
        foreach (Move move in moves)
        {
            switch (move)
            {
                case Move.Buy_Game:
                    text += $"Buy Game: -{Price(rules.buyPrice)}. ";
                    totalMoveCost += rules.buyPrice;
                    break;
                case Move.Buy_Card:
                    text += $"Buy Card: -{Price(rules.pricePerDraw)}. ";
                    totalMoveCost += rules.pricePerDraw;
                    break;
                case Move.Draw:
                    text += $"Draw: -{Price(rules.pricePerDraw)}. ";
                    totalMoveCost += rules.pricePerDraw;
                    break;
            }
        }
        return text;
    }

    internal void UpdateBox1Status(bool minimal, bool updateStatistics) => UpdateBoxStatus(1, minimal, updateStatistics);

    internal void UpdateBox2Status(bool minimal, bool updateStatistics) => UpdateBoxStatus(2, minimal, updateStatistics);

    /// <summary>
    /// Builds a box's status line and raises it. The short form names the hand while the round waits for a
    /// buy-game decision; the full form also prices the round and, with <paramref name="updateStatistics"/>,
    /// settles the box into its balance.
    /// </summary>
    private void UpdateBoxStatus(int boxNumber, bool minimal, bool updateStatistics)
    {
        List<Card> hand = HandOf(boxNumber);
        List<Move> moves = MovesOf(boxNumber);
        DoubleCombination combo = handEvaluator.EvaluateHand(hand, rules.doubleCombinations);
        string description = GetHandDescription(combo);
        string line;
        if (minimal)
        {
            line = description;
            if (moves.Contains(Move.Insurance))
                line += $". Insurance: {Price(CalculateBoxPayout(boxNumber, combo, dealerRank, dealerQualifies))}";
        }
        else
        {
            float payout = CalculateBoxPayout(boxNumber, combo, dealerRank, dealerQualifies);
            Verdict verdict = CompareHands(hand, combo.PrimaryHand, dealerHand, dealerRank);
            string costText = GetMovesStringAndCost(moves, out float cost);

            string insuranceText = "";
            if (InsuranceBetOf(boxNumber) > 0f)
            {
                float result = InsuranceResult(boxNumber, combo);
                if (boxNumber == 1)
                    box1InsuranceResult = result;
                else
                    box2InsuranceResult = result;
                insuranceText = $"Insurance: {(result < 0f ? "-" : "")}{WholeNumber(Math.Abs(result))}. ";
            }

            string resultText = GetResultString(dealerRank, moves, verdict, payout);
            float total = payout - cost + InsuranceResultOf(boxNumber);
            line = $"{description}. {insuranceText}{resultText} {costText}Result: {WholeNumber(total)}";
            if (updateStatistics)
            {
                Statistics statistics = boxNumber == 1 ? box1Statistics : box2Statistics;
                statistics.balance += total;
            }
        }

        if (boxNumber == 1)
            OnBox1StatusChanged?.Invoke(line);
        else
            OnBox2StatusChanged?.Invoke(line);
    }

    /// <summary>Resets the deal count and every balance; run when the scene starts.</summary>
    internal void ResetAllStatistics()
    {
        dealerStatistics.Reset();
        box1Statistics.Reset();
        box2Statistics.Reset();
        OnStatisticsChanged?.Invoke();
    }

    /// <summary>The card skin changed: the hands are announced again so that they are drawn with the new pictures.</summary>
    internal void HandleSelectedDeckIndexChanged(int newIndex)
    {
        if (roundState == RoundState.None)
            return;
        OnDealerHandChanged?.Invoke(roundState == RoundState.InProgress, dealerHand);
        OnPlayerBoxChanged?.Invoke(1, playerBox1, null);
        OnPlayerBoxChanged?.Invoke(2, playerBox2, null);
    }

    // ----- Training bridge -----

    /// <summary>
    /// Whether the chosen move may go ahead. While the table's level is Off every move may, with no move
    /// list and no message; otherwise the training program holds it against its first recommendation.
    /// </summary>
    public Decision CheckMove(int boxNumber, Move moveToCheck, List<int>? drawIndices)
    {
        if (recommendationLevel != RecommendationLevel.Off)
            return trainingProgram.CheckMove(boxNumber, moveToCheck, dealerHand, playerBox1, playerBox2, drawIndices,
                box1Moves, box2Moves, roundState);
        return new Decision(true, null, string.Empty);
    }

    /// <summary>Produces the box's hint, at either level, and hands it to the screen through <see cref="OnShowHint"/>.</summary>
    public void ShowHint(int boxNumber)
    {
        // Written always: the table has no diagnostic switch for its training lines.
        Log.Info($"Showing hint for Box {boxNumber}");
        Hint hint = trainingProgram.GetHint(boxNumber, dealerHand, playerBox1, playerBox2, box1Moves, box2Moves, roundState);
        OnShowHint?.Invoke(hint);
    }

    /// <summary>Sets the table's level and the training program's to the same value.</summary>
    public void ToggleRecommendationLevel(RecommendationLevel recommendationLevel)
    {
        this.recommendationLevel = recommendationLevel;
        trainingProgram.SetRecommendationLevel(recommendationLevel);
    }

    /// <summary>
    /// The check-moves toggle only leaves a trace in the log: the level decides whether moves are checked.
    /// The line is written always, since it is the toggle's whole effect.
    /// </summary>
    public void ToggleCheckMoves(bool isOn)
    {
        Log.Info("Toggle Check Moves: " + (isOn ? "True" : "False"));
    }

    // ----- Box fields and number formats -----

    private static bool IsBox(int boxNumber) => boxNumber is 1 or 2;

    private static void LogInvalidBox(int boxNumber) => Log.Error($"Invalid box number: {boxNumber}");

    private List<Card> HandOf(int boxNumber) => boxNumber == 1 ? playerBox1 : playerBox2;

    private List<Move> MovesOf(int boxNumber) => boxNumber == 1 ? box1Moves : box2Moves;

    private float InsuranceBetOf(int boxNumber) => boxNumber == 1 ? box1InsuranceBet : box2InsuranceBet;

    private float InsuranceResultOf(int boxNumber) => boxNumber == 1 ? box1InsuranceResult : box2InsuranceResult;

    /// <summary>An amount without decimals, as the status lines show money; never "-0".</summary>
    private static string WholeNumber(float amount)
    {
        string text = amount.ToString("F0", CultureInfo.InvariantCulture);
        return text == "-0" ? "0" : text;
    }

    /// <summary>A price in the shortest form of the number: 1 reads 1, 0.5 reads 0.5.</summary>
    private static string Price(float amount) => amount.ToString(CultureInfo.InvariantCulture);
}
