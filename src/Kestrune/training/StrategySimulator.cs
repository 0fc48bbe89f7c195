using System.Diagnostics;
using Kestrune.Engine;

namespace Kestrune.Training;

/// <summary>
/// Plays rounds at a real table without a screen, both boxes always following the training program:
/// each decision takes the first recommendation the table allows (exchanges at their recommended
/// positions, sixth cards, insurance, and in the buy-game phase the bought game), and the turn passes
/// between the boxes as it does on the game screen. Shows what the strategy earns under a rule set.
/// </summary>
public sealed class StrategySimulator
{
    /// <summary>A round takes a handful of decisions; more means the turn order went round in circles.</summary>
    private const int MaxDecisionsPerRound = 16;

    /// <summary>How often, in rounds, the progress callback hears about the run.</summary>
    public const int ProgressInterval = 4096;

    private readonly Rules rules;
    private readonly int? seed;

    /// <param name="rules">The table's rule set.</param>
    /// <param name="seed">Seeds the deck's shuffles so that a run can be repeated; null shuffles as the table always does.</param>
    public StrategySimulator(Rules rules, int? seed)
    {
        ArgumentNullException.ThrowIfNull(rules);
        this.rules = rules;
        this.seed = seed;
    }

    /// <summary>Plays <paramref name="rounds"/> rounds; <paramref name="onProgress"/> hears the rounds played now and then and at the end.</summary>
    public SimulationResult Run(long rounds, Action<long>? onProgress = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(rounds);
        var deck = seed.HasValue ? new Deck(new Random(seed.Value)) : new Deck();

        using var host = new GameHost(new HeadlessBackend());
        PokerTable? table = null;
        host.Scenes.Register("strategySimulation", scene =>
        {
            table = scene.CreateObject("pokerTable").AddComponent<PokerTable>(t =>
            {
                t.rules = rules;
                t.deck = deck;
            });
        });
        host.Scenes.LoadScene("strategySimulation");
        host.RunFrame(); // the table starts: its evaluator, its training program, fresh statistics
        if (table == null || table.IsDestroyed || table.trainingProgram == null)
            throw new InvalidOperationException("The simulation table did not start (another table is open).");

        var result = new SimulationResult();
        var stopwatch = Stopwatch.StartNew();
        for (long round = 1; round <= rounds; round++)
        {
            PlayRound(table, table.trainingProgram, result);
            if (onProgress != null && (round % ProgressInterval == 0 || round == rounds))
                onProgress(round);
        }
        result.elapsed = stopwatch.Elapsed;
        return result;
    }

    private void PlayRound(PokerTable table, TrainingProgram program, SimulationResult result)
    {
        float balance1 = table.box1Statistics.balance;
        float balance2 = table.box2Statistics.balance;

        table.DealInitialCards();
        int currentBox = 1;
        for (int decision = 0; table.roundState == RoundState.InProgress; decision++)
        {
            if (decision == MaxDecisionsPerRound)
                throw new InvalidOperationException(
                    $"A round did not end after {decision} decisions; moves of box 1: {string.Join(", ", table.box1Moves)}; box 2: {string.Join(", ", table.box2Moves)}");
            var move = ChooseMove(table, program, currentBox, result);
            currentBox = CarryOut(table, currentBox, move);
        }

        if (table.roundState == RoundState.WaitingForBuyGame)
        {
            bool buy1 = table.box1BuyGameAvailable && FirstRecommendation(table, program, 1) == Move.Buy_Game;
            bool buy2 = table.box2BuyGameAvailable && FirstRecommendation(table, program, 2) == Move.Buy_Game;
            table.BuyGameForBoxes(buy1, buy2);
        }

        double result1 = table.box1Statistics.balance - balance1;
        double result2 = table.box2Statistics.balance - balance2;
        result.rounds++;
        result.box1.Add(result1);
        result.box2.Add(result2);
        result.perRound.Add(result1 + result2);
        Tally(result, table.box1Moves, table.handEvaluator.EvaluateHand(table.playerBox1, rules.doubleCombinations).PrimaryHand);
        Tally(result, table.box2Moves, table.handEvaluator.EvaluateHand(table.playerBox2, rules.doubleCombinations).PrimaryHand);
    }

    private static void Tally(SimulationResult result, List<Move> moves, HandRank settled)
    {
        result.combinations[(int)settled]++;
        bool ended = false;
        Span<bool> made = stackalloc bool[result.movesMade.Length];
        foreach (var move in moves)
        {
            made[(int)move] = true;
            if (!ended && IsFinalMove(move))
            {
                result.finalMoves[(int)move]++;
                ended = true;
            }
        }
        for (int m = 0; m < made.Length; m++)
        {
            if (made[m])
                result.movesMade[m]++;
        }
    }

    private static Move FirstRecommendation(PokerTable table, TrainingProgram program, int box)
    {
        var moves = Recommendations(table, program, box);
        return moves.Count > 0 ? moves[0].move : Move.None;
    }

    private static List<MoveWithDrawIndicesAndState> Recommendations(PokerTable table, TrainingProgram program, int box) =>
        program.GetAllPossibleMovesAdvanced(box, table.dealerHand, table.playerBox1, table.playerBox2,
            table.box1Moves, table.box2Moves, table.roundState);

    /// <summary>
    /// The first recommendation that the game screen would let the player make. The strategy may name a
    /// move the rule set rules out (a sixth card where none may be bought, an exchange of a number of cards
    /// the table does not allow); a player would then take the next one, and a box with nothing left bets.
    /// </summary>
    private MoveWithDrawIndicesAndState ChooseMove(PokerTable table, TrainingProgram program, int box, SimulationResult result)
    {
        var moves = Recommendations(table, program, box);
        for (int i = 0; i < moves.Count; i++)
        {
            if (IsAllowed(table, box, moves[i]))
            {
                if (i > 0)
                    result.recommendationsNotAllowed++;
                return moves[i];
            }
        }
        result.recommendationsNotAllowed++;
        return new MoveWithDrawIndicesAndState(Move.Bet, null, 1f, MoveState.Recommended);
    }

    private bool IsAllowed(PokerTable table, int box, MoveWithDrawIndicesAndState recommendation)
    {
        switch (recommendation.move)
        {
            case Move.Bet:
            case Move.Fold:
                return true;
            case Move.Draw:
                var last = table.GetLastMoveForBox(box);
                var positions = recommendation.drawIndices;
                return last is not (Move.Draw or Move.Buy_Card or Move.Insurance)
                    && positions != null && positions.TrueForAll(IsDealtPosition)
                    && IsAllowedDrawCount(positions.Count);
            case Move.Buy_Card:
            case Move.Insurance:
                return table.GetPermittedMovesForBox(box, false).Contains(recommendation.move);
            default:
                return false; // a bought game is decided after both boxes have finished
        }
    }

    /// <summary>The screen's draw toggles cover the five dealt cards; a bought sixth card is never exchanged.</summary>
    private static bool IsDealtPosition(int position) => position >= 0 && position <= 4;

    private bool IsAllowedDrawCount(int count) => count switch
    {
        1 => rules.allowedToDrawCards1,
        2 => rules.allowedToDrawCards2,
        3 => rules.allowedToDrawCards3,
        4 => rules.allowedToDrawCards4,
        5 => rules.allowedToDrawCards5,
        _ => false,
    };

    /// <summary>Carries the move out as the game screen does and answers the box that acts next.</summary>
    private static int CarryOut(PokerTable table, int box, MoveWithDrawIndicesAndState recommendation)
    {
        switch (recommendation.move)
        {
            case Move.Bet:
                table.AddMoveToBox(box, Move.Bet);
                return SettleOrPass(table, box);
            case Move.Fold:
                table.AddMoveToBox(box, Move.Fold);
                table.FoldBox(box);
                return SettleOrPass(table, box);
            case Move.Insurance:
                table.AddMoveToBox(box, Move.Insurance);
                table.ApplyInsurance(box);
                return SettleOrPass(table, box);
            case Move.Draw:
                table.AddMoveToBox(box, Move.Draw);
                table.PlayerDrawCardsBox(box, recommendation.drawIndices!);
                if (box == 1)
                    return 2;
                return table.GetLastMoveForBox(1) == Move.Draw ? 1 : 2;
            case Move.Buy_Card:
                table.AddMoveToBox(box, Move.Buy_Card);
                table.Draw6thCardForBox(box);
                if (box == 1)
                    return 2;
                return IsFinished(table, 1) ? 2 : 1;
            default:
                throw new InvalidOperationException($"No move to carry out: {recommendation.move}");
        }
    }

    /// <summary>After a final move: the round is settled when the other box has finished, else the other box acts.</summary>
    private static int SettleOrPass(PokerTable table, int box)
    {
        int other = box == 1 ? 2 : 1;
        if (!IsFinished(table, other))
            return other;
        table.CheckRoundResults();
        return box;
    }

    private static bool IsFinished(PokerTable table, int box) => IsFinalMove(table.GetLastMoveForBox(box));

    private static bool IsFinalMove(Move move) => move is Move.Bet or Move.Fold or Move.Insurance;
}
