using System.Diagnostics;

namespace Kestrune.Game.Training;

/// <summary>
/// Plays rounds on the round model, both boxes always following the training program: each decision takes
/// the first recommendation the table allows (exchanges at their recommended positions, sixth cards,
/// insurance, and in the buy-game phase the bought game), and the model passes the turn between the boxes
/// as it does at the table. Shows what the strategy earns under a rule set.
/// <para>
/// The rounds are played in chunks of <see cref="ChunkRounds"/>, each on a round and deck of its own whose
/// shuffles are seeded from the run's seed and the chunk's number; the deck is shuffled as it is dealt, since
/// no round is repeated. Threads take chunks as they come free
/// and the chunks' figures are added up in chunk order, so a seed gives the same figures whatever the
/// number of threads.
/// </para>
/// </summary>
public sealed class StrategySimulator
{
    /// <summary>A round takes a handful of decisions; more means the turn order went round in circles.</summary>
    private const int MaxDecisionsPerRound = 16;

    /// <summary>How often, in rounds, the progress callback hears about the run.</summary>
    public const int ProgressInterval = 4096;

    /// <summary>The rounds of one chunk: one deck, one seed, one part of the figures.</summary>
    public const int ChunkRounds = ProgressInterval;

    private readonly Rules rules;
    private readonly int? seed;
    private readonly int threads;

    /// <param name="rules">The table's rule set; only read, by every thread.</param>
    /// <param name="seed">Seeds the decks' shuffles so that a run can be repeated; null seeds them afresh every run.</param>
    /// <param name="threads">The threads to play on; 0 or less uses every core.</param>
    public StrategySimulator(Rules rules, int? seed, int threads = 0)
    {
        ArgumentNullException.ThrowIfNull(rules);
        this.rules = rules;
        this.seed = seed;
        this.threads = threads > 0 ? threads : Environment.ProcessorCount;
    }

    /// <summary>The threads a run uses (at most one per chunk).</summary>
    public int Threads => threads;

    /// <summary>
    /// Plays <paramref name="rounds"/> rounds; <paramref name="onProgress"/> hears the rounds played so far
    /// after every chunk, the last time with all of them. It is called on the playing threads, one call at a time.
    /// </summary>
    public SimulationResult Run(long rounds, Action<long>? onProgress = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(rounds);
        int runSeed = seed ?? Random.Shared.Next();
        long chunks = (rounds + ChunkRounds - 1) / ChunkRounds;
        var result = new SimulationResult();
        var stopwatch = Stopwatch.StartNew();

        // Finished chunks wait here until every earlier chunk has been added, so the sums run in one order.
        var finished = new Dictionary<long, SimulationResult>();
        var gate = new object();
        long nextToAdd = 0;
        long played = 0;
        long nextChunk = -1;
        Exception? failure = null;

        void Work()
        {
            try
            {
                for (long chunk = Interlocked.Increment(ref nextChunk); chunk < chunks && Volatile.Read(ref failure) is null;
                     chunk = Interlocked.Increment(ref nextChunk))
                {
                    long size = Math.Min(ChunkRounds, rounds - chunk * ChunkRounds);
                    SimulationResult part = PlayChunk(ChunkSeed(runSeed, chunk), size);
                    lock (gate)
                    {
                        finished.Add(chunk, part);
                        while (finished.Remove(nextToAdd, out SimulationResult? next))
                        {
                            result.Add(next);
                            nextToAdd++;
                        }
                        played += size;
                        onProgress?.Invoke(played);
                    }
                }
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e, null);
            }
        }

        int workers = (int)Math.Clamp(chunks, 1, threads);
        if (workers == 1)
        {
            Work();
        }
        else
        {
            var pool = new Thread[workers];
            for (int i = 0; i < workers; i++)
            {
                pool[i] = new Thread(Work) { IsBackground = true, Name = $"simulation {i + 1}" };
                pool[i].Start();
            }
            foreach (Thread thread in pool)
                thread.Join();
        }

        if (failure != null)
            throw new InvalidOperationException($"The simulation stopped: {failure.Message}", failure);
        if (rounds == 0)
            onProgress?.Invoke(0);
        result.elapsed = stopwatch.Elapsed;
        return result;
    }

    /// <summary>The seed of one chunk's deck: the run's seed and the chunk's number, mixed (SplitMix64's finaliser) so that neighbours share nothing.</summary>
    internal static int ChunkSeed(int runSeed, long chunk)
    {
        ulong z = ((ulong)(uint)runSeed << 32) ^ (ulong)chunk;
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    /// <summary>Plays one chunk on a round and deck of its own.</summary>
    private SimulationResult PlayChunk(int chunkSeed, long rounds)
    {
        var round = new PokerRound(rules, new Deck(new SplitMixRandom(chunkSeed), shuffledAsDealt: true));
        // The strategy only makes moves the table allows; a refusal means the simulation is wrong, not the player.
        round.OnWarning += Refused;
        round.OnError += Refused;
        var result = new SimulationResult();
        for (long i = 0; i < rounds; i++)
            PlayRound(round, result);
        return result;
    }

    private static void Refused(string problem) => throw new InvalidOperationException($"The table refused a move: {problem}");

    private void PlayRound(PokerRound round, SimulationResult result)
    {
        // Each round is taken from a balance of 0, so its result is exactly the round's settlement.
        round.box1.statistics.balance = 0f;
        round.box2.statistics.balance = 0f;

        round.DealInitialCards();
        for (int decision = 0; round.roundState == RoundState.InProgress; decision++)
        {
            if (decision == MaxDecisionsPerRound)
                throw new InvalidOperationException(
                    $"A round did not end after {decision} decisions; moves of box 1: {string.Join(", ", round.box1.moves)}; box 2: {string.Join(", ", round.box2.moves)}");
            int box = round.currentBox;
            var move = ChooseMove(round, box, result);
            round.PlayMove(box, move.move, move.drawIndices);
        }

        if (round.roundState == RoundState.WaitingForBuyGame)
        {
            bool buy1 = round.box1.buyGameAvailable && FirstRecommendation(round, 1) == Move.Buy_Game;
            bool buy2 = round.box2.buyGameAvailable && FirstRecommendation(round, 2) == Move.Buy_Game;
            round.BuyGameForBoxes(buy1, buy2);
        }

        double result1 = round.box1.statistics.balance;
        double result2 = round.box2.statistics.balance;
        result.rounds++;
        result.box1.Add(result1);
        result.box2.Add(result2);
        result.perRound.Add(result1 + result2);
        Tally(result, round.box1.moves, round.box1.settledCombination!.PrimaryHand);
        Tally(result, round.box2.moves, round.box2.settledCombination!.PrimaryHand);
    }

    private static void Tally(SimulationResult result, List<Move> moves, HandRank settled)
    {
        result.combinations[(int)settled]++;
        bool ended = false;
        Span<bool> made = stackalloc bool[result.movesMade.Length];
        foreach (var move in moves)
        {
            made[(int)move] = true;
            if (!ended && Box.IsFinalMove(move))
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

    private static Move FirstRecommendation(PokerRound round, int box)
    {
        var moves = round.GetRecommendations(box);
        return moves.Count > 0 ? moves[0].move : Move.None;
    }

    /// <summary>
    /// The first recommendation that the table lets the player make. The strategy may name a move the rule
    /// set rules out (a sixth card where none may be bought, an exchange of a number of cards the table does
    /// not allow); a player would then take the next one, and a box with nothing left bets.
    /// </summary>
    private static MoveWithDrawIndicesAndState ChooseMove(PokerRound round, int box, SimulationResult result)
    {
        var moves = round.GetRecommendations(box);
        for (int i = 0; i < moves.Count; i++)
        {
            if (round.IsMovePermitted(box, moves[i].move, moves[i].drawIndices))
            {
                if (i > 0)
                    result.recommendationsNotAllowed++;
                return moves[i];
            }
        }
        result.recommendationsNotAllowed++;
        return new MoveWithDrawIndicesAndState(Move.Bet, null, 1f, MoveState.Recommended);
    }
}
