using System.Globalization;
using System.Numerics;

namespace Kestrune.Game.Training;

/// <summary>
/// The table's training module. It values the moves of one box against a fixed strategy, holds the
/// player's chosen move against the first recommendation, and tells how likely it is that the dealer
/// ends the round without a game. It keeps nothing between calls: every input is passed in.
/// </summary>
public sealed class TrainingProgram
{
    /// <summary>The line shown with every move check and every hint.</summary>
    public const string NoGameLineFormat = "Probability No Game: {0:F2} %";

    private const string InvalidBox1Message = "box1 must have 5 or 6 cards.";

    // Cards are bits of a 52-bit set: bit suit * 13 + (rank - 2), the order of a new deck.
    private const ulong FullDeck = (1UL << 52) - 1;
    private const int Ace = 14;
    private const int King = 13;
    private const int Queen = 12;
    private const int Jack = 11;

    /// <summary>Whether the player's moves are held against the recommendation; <see cref="RecommendationLevel.Off"/> until the table switches it on.</summary>
    public RecommendationLevel recommendationLevel;

    /// <summary>The table's rule set, shared with the round engine and only read here.</summary>
    public readonly Rules rules;

    /// <summary>The table's evaluator, shared with the round engine.</summary>
    public readonly HandEvaluator evaluator;

    /// <summary>
    /// The deck is taken because the table owns one, but nothing here looks at it: the dealer's unseen
    /// cards are counted, never dealt.
    /// </summary>
    public TrainingProgram(Rules rules, Deck deck, HandEvaluator evaluator)
    {
        ArgumentNullException.ThrowIfNull(rules);
        ArgumentNullException.ThrowIfNull(evaluator);
        this.rules = rules;
        this.evaluator = evaluator;
        recommendationLevel = RecommendationLevel.Off;
    }

    public void SetRecommendationLevel(RecommendationLevel recommendationLevel)
    {
        this.recommendationLevel = recommendationLevel;
    }

    // ----------------------------------------------------------------------------------------------
    // Move check and hints
    // ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Holds the player's chosen move against the first recommendation for the box. The answer always
    /// carries the no-game line; a wrong move is appended to the recommendations as the player's own.
    /// </summary>
    public Decision CheckMove(int boxNumber, Move moveToCheck, List<Card> dealerHand, List<Card> playerBox1,
        List<Card>? playerBox2, List<int>? drawIndices, List<Move> box1Moves, List<Move> box2Moves, RoundState roundState)
    {
        var decision = new Decision();
        decision.correct = false;

        if (recommendationLevel == RecommendationLevel.Off)
        {
            decision.allMoves = new List<MoveWithDrawIndicesAndState>();
            decision.correct = true;
        }
        else
        {
            var allMoves = GetAllPossibleMovesAdvanced(boxNumber, dealerHand, playerBox1, playerBox2, box1Moves, box2Moves, roundState);
            decision.allMoves = allMoves;
            if (allMoves.Count == 0)
            {
                // Nothing is left to recommend (a box that has already bet): there is nothing to hold the move against.
                decision.correct = true;
            }
            else if (IsSameMove(moveToCheck, drawIndices, allMoves[0]))
            {
                decision.correct = true;
            }
            else
            {
                var yourDrawIndices = moveToCheck == Move.Draw && drawIndices != null ? new List<int>(drawIndices) : null;
                float value = moveToCheck == Move.Fold ? -1f : -2f;
                allMoves.Add(new MoveWithDrawIndicesAndState(moveToCheck, yourDrawIndices, value, MoveState.Your_Move));
            }
        }

        decision.message = GetNoGameLine(dealerHand, playerBox1, playerBox2);
        return decision;
    }

    /// <summary>Every recommended move of the box with the no-game line, at either recommendation level.</summary>
    public Hint GetHint(int boxNumber, List<Card> dealerHand, List<Card> playerBox1, List<Card>? playerBox2,
        List<Move> box1Moves, List<Move> box2Moves, RoundState roundState)
    {
        var hint = new Hint();
        hint.allMoves = GetAllPossibleMovesAdvanced(boxNumber, dealerHand, playerBox1, playerBox2, box1Moves, box2Moves, roundState);
        hint.message = GetNoGameLine(dealerHand, playerBox1, playerBox2);
        return hint;
    }

    /// <summary>
    /// The chosen move matches the recommendation when it is the same move and, for an exchange, the chosen
    /// positions are the recommended ones in any order. A position chosen twice does not stand in for a
    /// missing one: the table exchanges it once, so the exchange would differ from the recommended one.
    /// </summary>
    private static bool IsSameMove(Move moveToCheck, List<int>? drawIndices, MoveWithDrawIndicesAndState first)
    {
        if (moveToCheck != first.move)
            return false;
        if (moveToCheck != Move.Draw)
            return true;
        var recommended = first.drawIndices;
        if (drawIndices == null || recommended == null || drawIndices.Count != recommended.Count)
            return false;
        for (int i = 0; i < drawIndices.Count; i++)
        {
            if (!recommended.Contains(drawIndices[i]))
                return false;
            if (drawIndices.IndexOf(drawIndices[i]) != i)
                return false;
        }
        return true;
    }

    private string GetNoGameLine(List<Card> dealerHand, List<Card> playerBox1, List<Card>? playerBox2)
    {
        ArgumentNullException.ThrowIfNull(dealerHand);
        if (dealerHand.Count == 0)
            throw new ArgumentException("dealerHand must hold the dealer's cards.", nameof(dealerHand));
        float probability = CalculateNoGameProbability(dealerHand[0], playerBox1, playerBox2, rules.allBoxesOpenedAtOnce);
        return string.Format(CultureInfo.InvariantCulture, NoGameLineFormat, probability * 100f);
    }

    // ----------------------------------------------------------------------------------------------
    // Move valuation
    // ----------------------------------------------------------------------------------------------

    /// <summary>
    /// The recommended moves of one box, best first. Box 1 selects <paramref name="playerBox1"/> and
    /// <paramref name="box1Moves"/>; any other number selects box 2. Builds a new list and changes nothing.
    /// </summary>
    public List<MoveWithDrawIndicesAndState> GetAllPossibleMovesAdvanced(int boxNumber, List<Card> dealerHand,
        List<Card> playerBox1, List<Card>? playerBox2, List<Move> box1Moves, List<Move> box2Moves, RoundState roundState)
    {
        var currentPlayerBox = boxNumber == 1 ? playerBox1 : playerBox2;
        var madeMoves = boxNumber == 1 ? box1Moves : box2Moves;
        ArgumentNullException.ThrowIfNull(currentPlayerBox);
        ArgumentNullException.ThrowIfNull(madeMoves);
        ArgumentNullException.ThrowIfNull(dealerHand);
        if (dealerHand.Count == 0)
            throw new ArgumentException("dealerHand must hold the dealer's cards.", nameof(dealerHand));
        int open = (int)dealerHand[0].rank;

        // Step 1: facts about the box.
        var combo = evaluator.EvaluateHand(currentPlayerBox, rules.doubleCombinations);
        HandRank primary = combo.PrimaryHand;
        HandRank secondary = combo.SecondaryHand;
        GetTopAndSecond(currentPlayerBox, primary == HandRank.OnePair, out int top, out int second);
        bool drawPotential = IsOneCardAwayFromStraight(currentPlayerBox) != StraightType.None
            || IsOneCardAwayFromFlush(currentPlayerBox)
            || IsOneCardAwayFromRoyalFlush(currentPlayerBox)
            || IsOneCardAwayFromStraightFlush(currentPlayerBox);
        bool hasDrawn = madeMoves.Contains(Move.Draw);
        bool hasBoughtCard = madeMoves.Contains(Move.Buy_Card);
        bool exchanged = hasDrawn || hasBoughtCard;

        // Step 2: the rule table.
        bool buySixth = false, draw = false, fold = false, bet = false, insurance = false, buyGame = false;

        // R1: one card short of a strong hand, and the sixth card is still to be had.
        buySixth = drawPotential && rules.allowedToBuySixthCard && !exchanged;

        // R2: insurance only once the box has improved (or had its chance to).
        // The right to insurance counts double combinations always; with them on, that is the value above.
        insurance = exchanged && rules.allowInsurance && (rules.doubleCombinations
            ? primary >= rules.insuranceHandRank || secondary >= rules.insuranceHandRank
            : evaluator.IsHandInsuranceValid(currentPlayerBox));

        // R3: buying the dealer a card pays only for a hand that a qualifying dealer would pay well.
        // Whether the dealer qualifies matters only here, so it is asked only here.
        if (roundState == RoundState.WaitingForBuyGame && rules.allowBuy && primary >= HandRank.TwoPair
            && !DoesDealerQualify(dealerHand))
        {
            buyGame = primary > HandRank.TwoPair || secondary != HandRank.NoGame;
        }

        // R4: no combination at all.
        if (primary == HandRank.NoGame && secondary == HandRank.NoGame && !buySixth)
        {
            if (exchanged)
                fold = true;
            else if (top > open)
                draw = true;
            else
                fold = true;
        }

        // R5: Ace-King alone.
        if ((primary == HandRank.AceKing && (secondary == HandRank.NoGame || secondary == HandRank.AceKing))
            || (primary == HandRank.NoGame && secondary == HandRank.AceKing))
        {
            if (exchanged)
                fold = true;
            else
                draw = true;
        }

        // R6: one pair.
        if (primary == HandRank.OnePair)
        {
            if (secondary == HandRank.NoGame)
            {
                if (top >= 7 && top >= open)
                {
                    bet = true;
                }
                else if (hasDrawn)
                {
                    bet = top >= 4;
                    if (top <= 3)
                        fold = true;
                }
                else
                {
                    draw = true;
                }
            }
            else if (secondary == HandRank.AceKing)
            {
                if (!exchanged)
                {
                    if (top >= 7)
                        bet = true;
                    if (top <= 6)
                        buySixth = true;
                }
                else
                {
                    if (top >= 4)
                        bet = true;
                    if (top <= 3)
                        fold = true;
                }
            }
        }

        // R7: two pairs.
        if (primary == HandRank.TwoPair)
            bet = true;

        // R8: three of a kind.
        if (primary == HandRank.ThreeOfAKind)
        {
            insurance = false;
            if (secondary == HandRank.NoGame)
                draw = true;
            if (secondary == HandRank.AceKing)
                buySixth = true;
        }

        // R9: a straight or a flush grows with a sixth card.
        if (primary == HandRank.Straight || primary == HandRank.Flush)
        {
            if (hasBoughtCard)
                bet = true;
            else
                buySixth = true;
        }

        // Step 3: what survives the moves already made.
        bool drawSurvives = draw && !buySixth && !exchanged;
        bool buySixthSurvives = buySixth && !exchanged;
        bool foldSurvives = fold && !madeMoves.Contains(Move.Fold);
        bool insuranceSurvives = insurance && !madeMoves.Contains(Move.Insurance);
        bool buyGameSurvives = buyGame && !madeMoves.Contains(Move.Buy_Game);
        bool hasBet = madeMoves.Contains(Move.Bet);
        bool betOffered = !hasBet
            && (insuranceSurvives || foldSurvives || buySixthSurvives || drawSurvives ? bet : bet || !buyGameSurvives);

        // Step 4: the list, in its fixed order.
        var moves = new List<MoveWithDrawIndicesAndState>(4);
        if (buySixthSurvives)
            moves.Add(Recommended(Move.Buy_Card, null, 1f));
        if (drawSurvives)
            moves.Add(Recommended(Move.Draw, GetDrawPositions(currentPlayerBox, open, top, second), 1f));
        if (betOffered)
            moves.Add(Recommended(Move.Bet, null, 1f));
        if (foldSurvives)
            moves.Add(Recommended(Move.Fold, null, -1f));
        if (insuranceSurvives && !hasBet)
            moves.Add(Recommended(Move.Insurance, null, 1f));
        if (buyGameSurvives)
            moves.Add(Recommended(Move.Buy_Game, null, 1f));
        return moves;
    }

    private static MoveWithDrawIndicesAndState Recommended(Move move, List<int>? drawIndices, float value) =>
        new(move, drawIndices, value, MoveState.Recommended);

    private bool DoesDealerQualify(List<Card> dealerHand) =>
        evaluator.DoesDealerQualify(evaluator.EvaluateSingleHand(dealerHand), dealerHand);

    /// <summary>
    /// top and second: for one pair the pair's rank (the largest group, the higher rank on a tie) and 0;
    /// otherwise the two highest distinct ranks of the box.
    /// </summary>
    private static void GetTopAndSecond(List<Card> box, bool isOnePair, out int top, out int second)
    {
        Span<int> rankCount = stackalloc int[Ace + 1];
        foreach (var card in box)
            rankCount[(int)card.rank]++;

        top = 0;
        second = 0;
        if (isOnePair)
        {
            int largest = 0;
            for (int rank = Ace; rank >= 2; rank--)
            {
                if (rankCount[rank] > largest)
                {
                    largest = rankCount[rank];
                    top = rank;
                }
            }
            return;
        }

        for (int rank = Ace; rank >= 2; rank--)
        {
            if (rankCount[rank] == 0)
                continue;
            if (top == 0)
            {
                top = rank;
            }
            else
            {
                second = rank;
                return;
            }
        }
    }

    /// <summary>
    /// The positions to exchange for a recommended draw: every card the hold rules do not keep, and at
    /// least two, so that the exchange is one the table allows.
    /// </summary>
    internal static List<int> GetDrawPositions(List<Card> box, int open, int top, int second)
    {
        int count = box.Count;
        Span<int> rankCount = stackalloc int[Ace + 1];
        bool hasAce = false, hasKing = false;
        int highestRank = 0;
        foreach (var card in box)
        {
            int rank = (int)card.rank;
            rankCount[rank]++;
            hasAce |= rank == Ace;
            hasKing |= rank == King;
            highestRank = Math.Max(highestRank, rank);
        }

        int held = 0; // a bit per box position

        // H1: Ace and King stay together, with the Queen that could make them a suited run.
        if (hasAce && hasKing)
        {
            int lastAceSuit = -1, lastKingSuit = -1;
            for (int p = 0; p < count; p++)
            {
                int rank = (int)box[p].rank;
                if (rank == Ace || rank == King)
                    held |= 1 << p;
                if (rank == Ace)
                    lastAceSuit = (int)box[p].suit;
                if (rank == King)
                    lastKingSuit = (int)box[p].suit;
            }
            if (lastAceSuit == lastKingSuit)
            {
                for (int p = 0; p < count; p++)
                {
                    if ((int)box[p].rank == Queen && (int)box[p].suit == lastAceSuit)
                        held |= 1 << p;
                }
            }
        }

        // H2: pairs and sets stay.
        for (int p = 0; p < count; p++)
        {
            if (rankCount[(int)box[p].rank] >= 2)
                held |= 1 << p;
        }

        if (held == 0)
            held = HoldSuitedRun(box, open, highestRank);

        // H4: high cards that beat the dealer's open card.
        if (held == 0)
        {
            for (int p = 0; p < count; p++)
            {
                int rank = (int)box[p].rank;
                if (rank >= Queen && rank > open)
                    held |= 1 << p;
            }
        }

        // H5: the top card (with its neighbour below from the Jack up), and with a low top every card well above the open card.
        if (held == 0)
        {
            for (int p = 0; p < count; p++)
            {
                int rank = (int)box[p].rank;
                if (rank == top || (top >= Jack && second == top - 1 && rank == second))
                    held |= 1 << p;
            }
            if (top <= 8)
            {
                for (int p = 0; p < count; p++)
                {
                    if ((int)box[p].rank >= open + 2)
                        held |= 1 << p;
                }
            }
        }

        var positions = new List<int>(count);
        for (int p = 0; p < count; p++)
        {
            if ((held & (1 << p)) == 0)
                positions.Add(p);
        }

        // The table never exchanges a single card; give back the lowest held cards until two go.
        while (positions.Count < 2 && held != 0)
        {
            int lowest = -1;
            for (int p = 0; p < count; p++)
            {
                if ((held & (1 << p)) != 0 && (lowest < 0 || box[p].rank < box[lowest].rank))
                    lowest = p;
            }
            held &= ~(1 << lowest);
            positions.Add(lowest);
        }
        positions.Sort();
        return positions;
    }

    /// <summary>
    /// H3: the longest run inside one suit, suits visited by size, larger first, then Spades to Clubs.
    /// A run of three or more that reaches the open card ends the search; a run of two is kept when it
    /// starts at the open card or above and ends on the box's highest rank.
    /// </summary>
    private static int HoldSuitedRun(List<Card> box, int open, int highestRank)
    {
        int count = box.Count;
        Span<int> suitSize = stackalloc int[4];
        Span<int> suitRanks = stackalloc int[4]; // a bit per rank
        foreach (var card in box)
        {
            suitSize[(int)card.suit]++;
            suitRanks[(int)card.suit] |= 1 << (int)card.rank;
        }

        int held = 0;
        Span<int> ranks = stackalloc int[13];
        for (int size = count; size >= 2; size--)
        {
            for (int suit = 3; suit >= 0; suit--)
            {
                if (suitSize[suit] != size)
                    continue;

                int m = 0;
                for (int rank = 2; rank <= Ace; rank++)
                {
                    if ((suitRanks[suit] & (1 << rank)) != 0)
                        ranks[m++] = rank;
                }

                int bestStart = 0, bestLength = 0;
                for (int start = 0; start < m; start++)
                {
                    int length = 1;
                    while (start + length < m && ranks[start + length] == ranks[start + length - 1] + 1)
                        length++;
                    if (length >= 2 && length > bestLength)
                    {
                        bestStart = start;
                        bestLength = length;
                    }
                }

                if (bestLength == 2)
                {
                    int lower = ranks[bestStart], higher = ranks[bestStart + 1];
                    if (lower >= open && higher == highestRank)
                        held |= HoldSuitedRanks(box, suit, lower, higher);
                }
                else if (bestLength >= 3)
                {
                    int runHigh = ranks[bestStart + bestLength - 1];
                    if (runHigh >= open)
                        return held | HoldSuitedRanks(box, suit, ranks[bestStart], runHigh);
                }
            }
        }
        return held;
    }

    private static int HoldSuitedRanks(List<Card> box, int suit, int lowRank, int highRank)
    {
        int held = 0;
        for (int p = 0; p < box.Count; p++)
        {
            int rank = (int)box[p].rank;
            if ((int)box[p].suit == suit && rank >= lowRank && rank <= highRank)
                held |= 1 << p;
        }
        return held;
    }

    // ----------------------------------------------------------------------------------------------
    // Draw-potential tests
    // ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Whether the hand is one card away from a straight, and on which side the missing rank lies. The
    /// lowest window of four distinct ranks that decides wins; a made straight reports the side its run
    /// can still grow.
    /// </summary>
    internal static StraightType IsOneCardAwayFromStraight(IReadOnlyList<Card> hand)
    {
        int present = 0; // a bit per rank
        for (int i = 0; i < hand.Count; i++)
            present |= 1 << (int)hand[i].rank;

        Span<int> ranks = stackalloc int[13];
        int m = 0;
        for (int rank = 2; rank <= Ace; rank++)
        {
            if ((present & (1 << rank)) != 0)
                ranks[m++] = rank;
        }

        for (int start = 0; start <= m - 4; start++)
        {
            int low = ranks[start], high = ranks[start + 3];
            if (high - low == 3)
            {
                // The Ace never extends a run downward here; Ace-2-3-4 is handled below.
                bool canGrowDown = low >= 3 && (present & (1 << (low - 1))) == 0;
                bool canGrowUp = high + 1 <= Ace && (present & (1 << (high + 1))) == 0;
                if (canGrowDown)
                    return canGrowUp ? StraightType.Both_Sides : StraightType.Left_Side;
                if (canGrowUp)
                    return StraightType.Right_Side;
            }
            else if (high - low == 4)
            {
                return StraightType.Middle;
            }
        }

        const int aceToFour = (1 << Ace) | (1 << 2) | (1 << 3) | (1 << 4);
        if ((present & aceToFour) == aceToFour)
            return (present & (1 << 5)) != 0 ? StraightType.None : StraightType.Both_Sides;
        return StraightType.None;
    }

    /// <summary>Exactly four cards of one suit; a made flush is no draw.</summary>
    internal static bool IsOneCardAwayFromFlush(IReadOnlyList<Card> hand)
    {
        Span<int> suitSize = stackalloc int[4];
        for (int i = 0; i < hand.Count; i++)
            suitSize[(int)hand[i].suit]++;
        return suitSize[0] == 4 || suitSize[1] == 4 || suitSize[2] == 4 || suitSize[3] == 4;
    }

    /// <summary>Ace, King, Queen and Jack of a suit that holds at least four of the cards; a made royal flush counts.</summary>
    internal static bool IsOneCardAwayFromRoyalFlush(IReadOnlyList<Card> hand)
    {
        Span<int> suitSize = stackalloc int[4];
        Span<int> suitRanks = stackalloc int[4];
        CountSuits(hand, suitSize, suitRanks);
        const int royalFour = (1 << Ace) | (1 << King) | (1 << Queen) | (1 << Jack);
        for (int suit = 0; suit < 4; suit++)
        {
            if (suitSize[suit] >= 4 && (suitRanks[suit] & royalFour) == royalFour)
                return true;
        }
        return false;
    }

    /// <summary>
    /// A suit of at least four cards whose ranks are exactly four consecutive ranks, or include Ace-2-3-4.
    /// An inside gap does not count, nor does a suit of five or more without Ace-2-3-4.
    /// </summary>
    internal static bool IsOneCardAwayFromStraightFlush(IReadOnlyList<Card> hand)
    {
        Span<int> suitSize = stackalloc int[4];
        Span<int> suitRanks = stackalloc int[4];
        CountSuits(hand, suitSize, suitRanks);
        const int aceToFour = (1 << Ace) | (1 << 2) | (1 << 3) | (1 << 4);
        for (int suit = 0; suit < 4; suit++)
        {
            if (suitSize[suit] < 4)
                continue;
            int ranks = suitRanks[suit];
            if (BitOperations.PopCount((uint)ranks) == 4)
            {
                int lowest = BitOperations.TrailingZeroCount(ranks);
                int highest = 31 - BitOperations.LeadingZeroCount((uint)ranks);
                if (highest - lowest == 3)
                    return true;
            }
            if ((ranks & aceToFour) == aceToFour)
                return true;
        }
        return false;
    }

    private static void CountSuits(IReadOnlyList<Card> hand, Span<int> suitSize, Span<int> suitRanks)
    {
        for (int i = 0; i < hand.Count; i++)
        {
            Card card = hand[i];
            suitSize[(int)card.suit]++;
            suitRanks[(int)card.suit] |= 1 << (int)card.rank;
        }
    }

    // ----------------------------------------------------------------------------------------------
    // No-game probability
    // ----------------------------------------------------------------------------------------------

    /// <summary>
    /// The share of the dealer's possible four hidden cards, drawn from the cards the player has not seen,
    /// after which the dealer holds no game under the Ace-King rule. Counts rank patterns instead of dealing
    /// hands: at most 495 choices of four ranks, each weighted by how many cards carry them.
    /// </summary>
    public static float CalculateNoGameProbability(Card dealerOpen, List<Card>? box1, List<Card>? box2, bool allBoxesOpenedAtOnce)
    {
        if (box1 == null || (box1.Count != 5 && box1.Count != 6))
            throw new ArgumentException(InvalidBox1Message);
        ArgumentNullException.ThrowIfNull(dealerOpen);

        ulong seen = CardBit(dealerOpen);
        foreach (var card in box1)
            seen |= CardBit(card);
        if (allBoxesOpenedAtOnce && box2 is { Count: 5 or 6 })
        {
            foreach (var card in box2)
                seen |= CardBit(card);
        }

        ulong unseen = FullDeck & ~seen;
        int n = BitOperations.PopCount(unseen);
        if (n <= 3)
            return 0f;
        long total = Combin(n, 4);
        if (total == 0)
            return 0f;

        // The availability table, read per rank: how many unseen cards carry it, and whether one is in the open suit.
        int openRank = (int)dealerOpen.rank;
        int openSuit = (int)dealerOpen.suit;
        Span<int> candidateRank = stackalloc int[13];
        Span<int> candidateCount = stackalloc int[13];
        Span<bool> candidateInOpenSuit = stackalloc bool[13];
        int size = 0;
        for (int rank = 2; rank <= Ace; rank++)
        {
            ulong rankCards = (unseen >> (rank - 2)) & RankColumn;
            int rankCount = BitOperations.PopCount(rankCards);
            if (rankCount == 0 || rank == openRank)
                continue;
            candidateRank[size] = rank;
            candidateCount[size] = rankCount;
            candidateInOpenSuit[size] = ((unseen >> (openSuit * 13 + rank - 2)) & 1) != 0;
            size++;
        }

        // The loops carry each level's product of rank counts, rank set and open-suit availability inward,
        // so the innermost step only adds one rank. Five distinct ranks (the open rank is no candidate) can
        // only run when they span five ranks or are the wheel; only those are put in order and tested.
        const int wheel = (1 << 2) | (1 << 3) | (1 << 4) | (1 << 5) | (1 << Ace);
        long count = 0;
        Span<int> four = stackalloc int[4];
        Span<int> five = stackalloc int[5];
        for (int i = 0; i <= size - 4; i++)
        {
            long waysI = candidateCount[i];
            int ranksI = (1 << openRank) | (1 << candidateRank[i]);
            bool suitedI = candidateInOpenSuit[i];
            four[0] = candidateRank[i];
            for (int j = i + 1; j <= size - 3; j++)
            {
                long waysJ = waysI * candidateCount[j];
                int ranksJ = ranksI | (1 << candidateRank[j]);
                bool suitedJ = suitedI && candidateInOpenSuit[j];
                four[1] = candidateRank[j];
                for (int k = j + 1; k <= size - 2; k++)
                {
                    long waysK = waysJ * candidateCount[k];
                    int ranksK = ranksJ | (1 << candidateRank[k]);
                    bool suitedK = suitedJ && candidateInOpenSuit[k];
                    four[2] = candidateRank[k];
                    for (int l = k + 1; l <= size - 1; l++)
                    {
                        four[3] = candidateRank[l];
                        int ranks = ranksK | (1 << candidateRank[l]);
                        int span = 31 - BitOperations.LeadingZeroCount((uint)ranks) - BitOperations.TrailingZeroCount(ranks);
                        if (span == 4 || ranks == wheel)
                        {
                            InsertSorted(four, openRank, five);
                            if (IsStraightRanks(five))
                                continue;
                        }
                        if (HasAceAndKing(openRank, four))
                            continue;

                        // Exactly one of the ways puts all four cards in the open card's suit: a flush.
                        long ways = waysK * candidateCount[l];
                        count += suitedK && candidateInOpenSuit[l] ? ways - 1 : ways;
                    }
                }
            }
        }

        return Math.Max(0L, count) / (float)total;
    }

    // One bit for each suit at the same rank offset.
    private const ulong RankColumn = 1UL | (1UL << 13) | (1UL << 26) | (1UL << 39);

    private static ulong CardBit(Card card)
    {
        ArgumentNullException.ThrowIfNull(card);
        int suit = (int)card.suit, rank = (int)card.rank;
        if ((uint)suit > 3 || rank < 2 || rank > Ace)
            throw new ArgumentException($"Not a card of the deck: suit {suit}, rank {rank}.");
        return 1UL << (suit * 13 + rank - 2);
    }

    /// <summary>The four ascending ranks with the open rank put in its place.</summary>
    private static void InsertSorted(ReadOnlySpan<int> four, int rank, Span<int> five)
    {
        int f = 0;
        bool placed = false;
        for (int i = 0; i < 4; i++)
        {
            if (!placed && rank < four[i])
            {
                five[f++] = rank;
                placed = true;
            }
            five[f++] = four[i];
        }
        if (!placed)
            five[f] = rank;
    }

    /// <summary>The binomial coefficient; each division is exact because the running product is itself a binomial.</summary>
    internal static long Combin(int n, int k)
    {
        if (n < k)
            return 0;
        if (k < 1)
            return 1;
        long result = 1;
        for (int i = 1; i <= k; i++)
        {
            result *= n - k + i;
            result /= i;
        }
        return result;
    }

    /// <summary>Five ascending ranks that run without a gap, or Ace-2-3-4-5 with the Ace low.</summary>
    internal static bool IsStraightRanks(ReadOnlySpan<int> sortedRanks)
    {
        if (sortedRanks.Length != 5)
            return false;
        bool consecutive = true;
        for (int p = 1; p < 5; p++)
        {
            if (sortedRanks[p] != sortedRanks[p - 1] + 1)
                consecutive = false;
        }
        return consecutive
            || (sortedRanks[0] == 2 && sortedRanks[1] == 3 && sortedRanks[2] == 4 && sortedRanks[3] == 5 && sortedRanks[4] == Ace);
    }

    /// <summary>Whether the dealer's open rank and the four drawn ranks hold both an Ace and a King.</summary>
    internal static bool HasAceAndKing(int dealerRank, ReadOnlySpan<int> fourRanks)
    {
        bool ace = dealerRank == Ace, king = dealerRank == King;
        foreach (int rank in fourRanks)
        {
            ace |= rank == Ace;
            king |= rank == King;
        }
        return ace && king;
    }
}
