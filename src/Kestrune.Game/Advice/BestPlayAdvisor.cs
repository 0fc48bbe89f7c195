using System.Collections.Concurrent;

namespace Kestrune.Game.Advice;

/// <summary>
/// The best-play advisor: the expected result in stakes of every option open to a box, from what the player
/// can see, with every later decision of the box (the final choice after an exchange, the buy-game choice
/// after the dealer's reveal) played at its best. Unseen cards are equally likely to be anywhere.
/// <para>
/// Fold, bet, insurance, the sixth card and the buy-game choice are exact: every dealer hand is counted, and
/// for a dealer without a game every card it could buy. A draw counts its final hands against the dealer
/// hands by inclusion and exclusion over the new cards (<see cref="DealerCounts"/>), exactly. The buy-game
/// choice inside a draw's final hands is exact for draws of one and two cards (<see cref="SmallDrawGains"/>)
/// and, on fields of at most <see cref="ExactDrawLimit"/> dealer hands, for every draw; for larger draws on
/// larger fields it is taken from the dealer hands of the position itself, not of each final hand.
/// </para>
/// Thread-safe: one advisor serves a table; its table of hands is built once, on first use or by <see cref="PrepareAsync"/>.
/// </summary>
public sealed class BestPlayAdvisor
{
    /// <summary>Fields with at most this many dealer hands count a draw's buy-game choice exactly, hand by hand.</summary>
    private const int ExactDrawLimit = 20_000;

    private readonly Lazy<HandStrengthTable> table;

    public BestPlayAdvisor(Rules rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        Rules = rules;
        table = new Lazy<HandStrengthTable>(() => new HandStrengthTable(rules), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public Rules Rules { get; }

    /// <summary>When set, a draw's buy-game choice is counted exactly (true) or from the position (false) whatever the size.</summary>
    internal bool? ExactDraws { get; init; }

    /// <summary>
    /// Builds the table of hands on a worker thread, so that the first question is answered quickly. The work
    /// runs on the scheduler of the caller (the app's background threads, when it asks from there), not on the
    /// shared thread pool, where it would take the cores the frames are drawn on.
    /// </summary>
    public Task PrepareAsync() =>
        Task.Factory.StartNew(() => _ = table.Value, CancellationToken.None, TaskCreationOptions.DenyChildAttach, TaskScheduler.Current);

    /// <summary>Values every option of the box; throws <see cref="InvalidPositionException"/> for a position the rules do not allow.</summary>
    /// <param name="position">What the player sees.</param>
    /// <param name="withExchanges">False values only the final choices (fold, bet, insurance) and the buy-game choice.</param>
    /// <param name="cancel">Stops the work; the call then throws <see cref="OperationCanceledException"/>.</param>
    public AdviceTable Advise(AdvicePosition position, bool withExchanges = true, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(position);
        var reading = PositionReading.Read(Rules, position);
        return new Valuation(this, table.Value, reading, withExchanges, cancel).Run();
    }

    /// <summary>The work of one question.</summary>
    private sealed class Valuation
    {
        private readonly BestPlayAdvisor advisor;
        private readonly HandStrengthTable table;
        private readonly PositionReading position;
        private readonly Rules rules;
        private readonly CancellationToken cancel;
        private readonly bool withExchanges;
        private readonly List<AdvisedOption> options = [];
        private readonly Rentals rentals = new();
        private long comparisons;
        private long plain;

        public Valuation(BestPlayAdvisor advisor, HandStrengthTable table, PositionReading position, bool withExchanges, CancellationToken cancel)
        {
            this.withExchanges = withExchanges;
            this.advisor = advisor;
            this.table = table;
            this.position = position;
            rules = advisor.Rules;
            this.cancel = cancel;
        }

        public AdviceTable Run()
        {
            if (position.Folded)
                return new AdviceTable([], 0, 0);
            try
            {
                if (position.Final)
                    BuyGameOptions();
                else
                    DecisionOptions();
            }
            finally
            {
                // Every loop that read the borrowed counts has ended here, whether it finished or was stopped.
                rentals.Dispose();
            }

            // Options of equal value (mirror images of one draw) keep their listed order: sums made on several
            // cores may differ in the last bits, which must not reorder them from one call to the next.
            var sorted = options.OrderByDescending(option => Math.Round(option.Value, 9)).ToList();
            double best = sorted.Count > 0 ? sorted[0].Value : 0;
            var answer = sorted.Select(option => option with { Loss = best - option.Value }).ToList();
            return new AdviceTable(answer, comparisons, plain);
        }

        /// <summary>The dealer's hand is revealed and has no game: buy it a card, or take the result as it is.</summary>
        private void BuyGameOptions()
        {
            var field = new DealerField(table, position.Unseen, position.DealerCards, rules.allowBuy, rentals);
            FinalChoice choice = ChoiceFor(position.BoxCards, position.Insured, position.MovesCost);
            if (field.Category[0] == DealerField.Qualifying || !choice.MayBuy)
                return;
            float take = field.Category[0] == DealerField.NoGame ? choice.TakeNoGame : choice.TakeNotQualifying;
            double bought = field.BuyValue(0, choice, 0);
            comparisons += field.BoughtPerHand;
            plain += field.BoughtPerHand;
            Add(Move.Buy_Game, [], bought);
            Add(Move.None, [], take);
        }

        private void DecisionOptions()
        {
            var field = new DealerField(table, position.Unseen, position.DealerCards, rules.allowBuy, rentals);
            float fold = Settle(-rules.ante, position.MovesCost);
            Add(Move.Fold, [], fold);

            FinalChoice bet = ChoiceFor(position.BoxCards, false, position.MovesCost);
            Add(Move.Bet, [], Average(field, bet, 0));
            if (InsuranceOpen(position.BoxCards))
            {
                FinalChoice insurance = ChoiceFor(position.BoxCards, true, position.MovesCost);
                Add(Move.Insurance, [], Average(field, insurance, 0));
            }

            if (position.Exchanged || position.BoxCards.Count != 5 || !withExchanges)
                return;
            // The sixth card is counted beside the draws: its cards fill the cores the draws' steps leave idle. It
            // runs on the scheduler of the question, as every parallel loop here does, not on the shared pool.
            Task<double>? sixth = rules.allowedToBuySixthCard
                ? Task.Factory.StartNew(() => SixthCardValue(field), cancel, TaskCreationOptions.DenyChildAttach, TaskScheduler.Current)
                : null;
            var exchanges = new List<int[]>();
            for (int pattern = 1; pattern < 32; pattern++)
            {
                if (rules.AllowsDrawOf(System.Numerics.BitOperations.PopCount((uint)pattern)))
                    exchanges.Add(Enumerable.Range(0, 5).Where(p => (pattern & (1 << p)) != 0).ToArray());
            }
            double[] values = [];
            try
            {
                cancel.ThrowIfCancellationRequested();
                if (exchanges.Count > 0)
                    values = new DrawValuation(this, field).Values(exchanges);
            }
            finally
            {
                // Never leave the sixth card running behind a failed or stopped question.
                if (sixth != null)
                {
                    try
                    {
                        sixth.Wait(CancellationToken.None);
                    }
                    catch (AggregateException)
                    {
                        // Its own failure is reported below when the draws have succeeded.
                    }
                }
            }
            if (sixth != null)
                Add(Move.Buy_Card, [], sixth.GetAwaiter().GetResult());
            for (int e = 0; e < exchanges.Count; e++)
                Add(Move.Draw, exchanges[e], values[e]);
        }

        /// <summary>The settled result of a folded box that paid <paramref name="cost"/> for its moves.</summary>
        private static float Settle(float payout, float cost) => payout - cost;

        private void Add(Move move, int[] exchange, double value)
        {
            var cards = exchange.Select(p => position.BoxCards[p]).ToList();
            options.Add(new AdvisedOption(move, exchange, cards, value));
        }

        /// <summary>Insurance is open to a box whose combination, or second combination, reaches the rule set's insurance rank.</summary>
        private bool InsuranceOpen(IReadOnlyList<Card> cards)
        {
            if (!rules.allowInsurance)
                return false;
            DoubleCombination combo = table.Evaluator.EvaluateHand(cards, rules.doubleCombinations);
            return combo.PrimaryHand >= rules.insuranceHandRank || combo.SecondaryHand >= rules.insuranceHandRank;
        }

        private bool InsuranceOpen(int strength) =>
            rules.allowInsurance && (table.RankOf[strength] >= rules.insuranceHandRank || table.SecondaryOf[strength] >= rules.insuranceHandRank);

        private FinalChoice ChoiceFor(IReadOnlyList<Card> cards, bool insured, float movesCost)
        {
            DoubleCombination combo = table.Evaluator.EvaluateHand(cards, rules.doubleCombinations);
            var place = table.Place(HandKey.Of(cards, combo.PrimaryHand, combo.SecondaryHand, table.Evaluator));
            return new FinalChoice(rules, combo, place, insured, movesCost, table.Evaluator.CalculatePayout(combo.PrimaryHand));
        }

        /// <summary>The strengths of one combination: a run of the strength order from low to high (exclusive).</summary>
        internal (int Low, int High) RankRange(HandRank rank)
        {
            int low = Array.IndexOf(table.RankOf, rank);
            if (low < 0)
                return (0, 0);
            int high = Array.LastIndexOf(table.RankOf, rank) + 1;
            return (low, high);
        }

        internal FinalChoice ChoiceFor(int strength, bool insured, float movesCost)
        {
            var combo = new DoubleCombination(table.RankOf[strength], table.SecondaryOf[strength], table.PayoutOf[strength]);
            return new FinalChoice(rules, combo, (strength, true), insured, movesCost, table.Evaluator.CalculatePayout(combo.PrimaryHand));
        }

        /// <summary>The mean result of a final choice over the dealer hands that avoid <paramref name="excluded"/>, on all cores.</summary>
        private double Average(DealerField field, FinalChoice choice, ulong excluded)
        {
            const int chunkSize = 8192;
            int chunks = (field.Count + chunkSize - 1) / chunkSize;
            // Each piece's sum is kept and the sums are added in order, so that the value does not depend on
            // which core took which piece.
            var sums = new double[chunks];
            var counted = new long[chunks];
            var works = new long[chunks];

            // Every parallel loop of the advisor runs on the scheduler of the task that asked (the app's background
            // threads, which give way to the threads that draw the frames), not on the shared thread pool.
            Parallel.For(0, chunks, new ParallelOptions { CancellationToken = cancel, TaskScheduler = TaskScheduler.Current }, chunk =>
            {
                int end = Math.Min(field.Count, (chunk + 1) * chunkSize);
                double sum = 0;
                long localHands = 0, localWork = 0;
                for (int index = chunk * chunkSize; index < end; index++)
                {
                    if ((field.HiddenMask[index] & excluded) != 0)
                        continue;
                    localHands++;
                    localWork += field.Category[index] == DealerField.Qualifying || !choice.MayBuy ? 1 : 1 + field.BoughtPerHand;
                    sum += field.ResultAgainst(index, choice, excluded);
                }
                sums[chunk] = sum;
                counted[chunk] = localHands;
                works[chunk] = localWork;
            });
            double total = sums.Sum();
            long hands = counted.Sum(), work = works.Sum();
            comparisons += work;
            plain += work;
            return total / hands;
        }

        /// <summary>Buying a sixth card: each unseen card equally likely, then the best final choice with six cards.</summary>
        private double SixthCardValue(DealerField field)
        {
            float cost = position.MovesCost + rules.pricePerDraw;
            float fold = Settle(-rules.ante, cost);
            int[] unseen = position.Unseen;
            // One value per card, added in order afterwards: the sum does not depend on the cores' timing.
            var values = new double[unseen.Length];
            long work = 0;
            Parallel.For(0, unseen.Length, new ParallelOptions { CancellationToken = cancel, TaskScheduler = TaskScheduler.Current }, u =>
            {
                var six = new List<Card>(position.BoxCards) { CardIndex.CardOf(unseen[u]) };
                ulong excluded = 1UL << unseen[u];
                long localWork = 0;
                double best = fold;
                foreach (bool insured in new[] { false, true })
                {
                    if (insured && !InsuranceOpen(six))
                        continue;
                    FinalChoice choice = ChoiceFor(six, insured, cost);
                    double sum = 0;
                    long hands = 0;
                    for (int index = 0; index < field.Count; index++)
                    {
                        if ((field.HiddenMask[index] & excluded) != 0)
                            continue;
                        hands++;
                        localWork += field.Category[index] == DealerField.Qualifying || !choice.MayBuy ? 1 : 1 + field.BoughtPerHand;
                        sum += field.ResultAgainst(index, choice, excluded);
                    }
                    best = Math.Max(best, sum / hands);
                }
                values[u] = best;
                Interlocked.Add(ref work, localWork);
            });
            Interlocked.Add(ref comparisons, work);
            Interlocked.Add(ref plain, work);
            return values.Sum() / unseen.Length;
        }

        /// <summary>The draws of one position: the final hands of every exchange, counted against the dealer's hands.</summary>
        private sealed class DrawValuation
        {
            /// <summary>Final hands per piece of work: small enough that every core gets a fair share of all the draws.</summary>
            private const int PieceSize = 4096;

            private readonly Valuation owner;
            private readonly DealerField field;
            private readonly DealerCounts counts;
            private readonly float cost;
            private readonly float fold;
            private readonly FinalChoice[] bets;
            private readonly FinalChoice[] insurances;
            private readonly bool[] insurable;
            private readonly bool exact;
            private readonly bool everyHand;
            private readonly int[] boughtPlaces;
            private readonly int lowestQualifying;

            // The quick count's buy-game gains, all made before the draws so that no final hand waits on a table
            // another core is still building: per strength, the gains of the dealer hands that cannot buy into
            // the box's combination (for a bet and for an insurance), and per combination the hands that can.
            private readonly DealerSums?[] betGains;
            private readonly DealerSums?[] insuranceGains;
            private readonly int[]?[] contestedOfRank = new int[(int)HandRank.RoyalFlush + 2][];
            private readonly DealerSums?[] contestedCountOfRank = new DealerSums[(int)HandRank.RoyalFlush + 2];
            private readonly ConcurrentDictionary<(HandRank, int, bool, float, float, float, float, float, float), double> contestedGains = new();

            // Per class of choices, for each unseen card, how much the quick gains change in sum when that card
            // cannot be bought (it is one of the box's new cards), over the dealer hands that cannot buy into the
            // box's combination and gain by buying; with the scale for the number of new cards.
            private double[]?[] oneCardChanges = [];
            private readonly double[] changeScale = new double[6];

            // The exact gains of draws of one and two cards (by the number of new cards), with the class of
            // choices each strength's bet and insurance belong to.
            private readonly SmallDrawGains?[] smallGains = new SmallDrawGains?[3];
            private int[] betClass = [];
            private int[] insuranceClass = [];

            public DrawValuation(Valuation owner, DealerField field)
            {
                this.owner = owner;
                this.field = field;
                counts = new DealerCounts(field, owner.rentals);
                cost = owner.position.MovesCost + owner.rules.pricePerDraw;
                fold = Settle(-owner.rules.ante, cost);
                int strengths = owner.table.StrengthCount;
                // Every strength's final choices up front: the draws read them from all cores.
                bets = new FinalChoice[strengths];
                insurances = new FinalChoice[strengths];
                insurable = new bool[strengths];
                for (int strength = 0; strength < strengths; strength++)
                {
                    bets[strength] = owner.ChoiceFor(strength, false, cost);
                    insurable[strength] = owner.InsuranceOpen(strength);
                    if (insurable[strength])
                        insurances[strength] = owner.ChoiceFor(strength, true, cost);
                }
                // Draws of one and two cards are counted exactly by their tables; larger ones hand by hand on small
                // fields, by the quick count on large ones.
                everyHand = owner.advisor.ExactDraws == true;
                exact = owner.advisor.ExactDraws ?? field.Count <= ExactDrawLimit;
                lowestQualifying = Array.IndexOf(owner.table.Qualifies, true);
                // The strengths a bought card can give a dealer that then qualifies: a final hand's buy-game
                // choice depends only on where it falls among them.
                var places = new bool[strengths];
                int bought = field.NotQualifyingHands.Length * field.BoughtPerHand;
                for (int i = 0; i < bought; i++)
                    places[field.BoughtStrength[i]] = true;
                boughtPlaces = Enumerable.Range(0, strengths).Where(s => places[s] && owner.table.Qualifies[s]).ToArray();
                betGains = new DealerSums[strengths];
                insuranceGains = new DealerSums[strengths];
                if (!everyHand && field.NotQualifyingHands.Length > 0)
                    PrepareGains(strengths);
            }

            private void PrepareGains(int strengths)
            {
                // One table per class of choices that meet the dealer's bought hands alike: the combination and
                // the results of the choice.
                var classes = new Dictionary<(HandRank, float, float, float, float, float, float), int>();
                var classChoices = new List<FinalChoice>();
                var classRanks = new List<HandRank>();
                betClass = new int[strengths];
                insuranceClass = new int[strengths];
                int ClassOf(in FinalChoice choice, HandRank rank)
                {
                    var key = (rank, choice.BoughtWin, choice.BoughtTie, choice.BoughtLose, choice.BoughtNotQualifying, choice.TakeNoGame, choice.TakeNotQualifying);
                    if (!classes.TryGetValue(key, out int id))
                    {
                        id = classChoices.Count;
                        classes.Add(key, id);
                        classChoices.Add(choice);
                        classRanks.Add(rank);
                    }
                    return id;
                }
                for (int strength = 0; strength < strengths; strength++)
                {
                    HandRank rank = owner.table.RankOf[strength];
                    betClass[strength] = bets[strength].MayBuy ? ClassOf(bets[strength], rank) : -1;
                    insuranceClass[strength] = insurable[strength] && insurances[strength].MayBuy ? ClassOf(insurances[strength], rank) : -1;
                }

                // Which dealer hands can buy into each combination, then every table at once.
                HandRank[] ranks = classRanks.Distinct().ToArray();
                int[] hands = field.NotQualifyingHands;
                bool[][] canBuy = ranks.Select(_ => new bool[hands.Length]).ToArray();
                // Where each hand's bought strengths fall against the combination: the same for all its strengths
                // when the hand cannot buy into it, so a class's gains need no search of their own.
                int[][] belowOf = ranks.Select(_ => new int[2 * hands.Length]).ToArray();
                int chunks = (hands.Length + 4095) / 4096;
                Parallel.For(0, ranks.Length * chunks, new ParallelOptions { CancellationToken = owner.cancel, TaskScheduler = TaskScheduler.Current }, p =>
                {
                    int r = p / chunks, chunk = p % chunks;
                    var (low, high) = owner.RankRange(ranks[r]);
                    bool[] marks = canBuy[r];
                    int[] below = belowOf[r];
                    int end = Math.Min(hands.Length, (chunk + 1) * 4096);
                    for (int i = chunk * 4096; i < end; i++)
                    {
                        marks[i] = field.CanBuyInto(hands[i], low, high);
                        var (other, same) = field.BoughtBelow(hands[i], low);
                        below[2 * i] = other;
                        below[2 * i + 1] = same;
                    }
                });
                var small = new List<int>();
                for (int k = 1; k <= 2; k++)
                {
                    if (owner.rules.AllowsDrawOf(k))
                        small.Add(k);
                }
                if (small.Count > 0)
                {
                    bool[][] contestedOfClass = classRanks.Select(rank => canBuy[Array.IndexOf(ranks, rank)]).ToArray();
                    foreach (int k in small)
                        smallGains[k] = new SmallDrawGains(field, k, classChoices, contestedOfClass, ClassesReached(k, classChoices.Count), owner.rentals, owner.cancel);
                }
                var uncontested = new int[]?[contestedOfRank.Length];
                var specs = new List<(int[] Hands, Func<int, double> Value)>();
                var countOf = new List<HandRank>();
                for (int r = 0; r < ranks.Length; r++)
                {
                    bool[] marks = canBuy[r];
                    int[] contested = hands.Where((_, i) => marks[i]).ToArray();
                    contestedOfRank[(int)ranks[r]] = contested;
                    uncontested[(int)ranks[r]] = hands.Where((_, i) => !marks[i]).ToArray();
                    if (contested.Length > 0)
                    {
                        specs.Add((contested, _ => 1));
                        countOf.Add(ranks[r]);
                    }
                }
                for (int id = 0; id < classChoices.Count; id++)
                {
                    FinalChoice choice = classChoices[id];
                    int[] below = belowOf[Array.IndexOf(ranks, classRanks[id])];
                    specs.Add((uncontested[(int)classRanks[id]]!, index =>
                    {
                        int at = field.NotQualifyingIndex[index];
                        float take = field.Category[index] == DealerField.NoGame ? choice.TakeNoGame : choice.TakeNotQualifying;
                        return Math.Max(0, field.BuyValueBelow(index, below[2 * at], below[2 * at + 1], choice) - take);
                    }
                    ));
                }
                owner.cancel.ThrowIfCancellationRequested();
                if (exact || !Enumerable.Range(3, 3).Any(owner.rules.AllowsDrawOf))
                    return;
                DealerSums[] made = DealerSums.Many(field, specs, owner.rentals);
                for (int i = 0; i < countOf.Count; i++)
                    contestedCountOfRank[(int)countOf[i]] = made[i];
                DealerSums[] tables = made[countOf.Count..];
                for (int strength = 0; strength < strengths; strength++)
                {
                    betGains[strength] = betClass[strength] >= 0 ? tables[betClass[strength]] : null;
                    insuranceGains[strength] = insuranceClass[strength] >= 0 ? tables[insuranceClass[strength]] : null;
                }
                PrepareOneCardChanges(classChoices, classRanks, canBuy, ranks, belowOf);
            }

            /// <summary>
            /// The quick gains value a dealer hand's buying over every card it could buy, the box's new cards among
            /// them. Taking out one card changes a hand's buy value by a known step; for k new cards the exact change
            /// (without a second attempt) is the sum of the single steps scaled by (m - 1) / (m - k), m the cards the
            /// hand could buy. The steps are summed per unseen card over the hands that gain by buying, so a final hand
            /// corrects its gains by k reads. This takes out the main error (a box's three of a kind whose last card
            /// is the one that would pair the dealer's open card); the hands holding another of the new cards are
            /// still counted in each card's sum, and a gain that the change turns negative is not cut at zero.
            /// </summary>
            private void PrepareOneCardChanges(List<FinalChoice> classChoices, List<HandRank> classRanks, bool[][] canBuy, HandRank[] ranks, int[][] belowOf)
            {
                int m = field.BoughtPerHand;
                for (int k = 3; k <= 5 && k < m; k++)
                    changeScale[k] = (m - 1) / (double)(m - k);
                int n = field.Unseen.Length;
                int classes = classChoices.Count;
                int[] rankOfClass = classRanks.Select(rank => Array.IndexOf(ranks, rank)).ToArray();
                int[] hands = field.NotQualifyingHands;
                const int chunk = 1024;
                int chunks = (hands.Length + chunk - 1) / chunk;
                var partial = new double[chunks][];
                var specials = field.SpecialSlots(owner.rentals);
                FinalChoice[] choices = classChoices.ToArray();
                // Each hand meets every class in turn, so that its bought cards are read once for all of them.
                Parallel.For(0, chunks, new ParallelOptions { CancellationToken = owner.cancel, TaskScheduler = TaskScheduler.Current }, p =>
                {
                    var local = new double[classes * n];
                    var ordinary = new double[classes];
                    int end = Math.Min(hands.Length, (p + 1) * chunk);
                    for (int i = p * chunk; i < end; i++)
                    {
                        int index = hands[i];
                        bool noGame = field.Category[index] == DealerField.NoGame;
                        var weights = field.OneCardWeights(index);
                        for (int id = 0; id < classes; id++)
                        {
                            int r = rankOfClass[id];
                            if (canBuy[r][i])
                                continue;
                            ref readonly FinalChoice choice = ref choices[id];
                            int[] below = belowOf[r];
                            float take = noGame ? choice.TakeNoGame : choice.TakeNotQualifying;
                            field.AddOneCardChanges(index, below[2 * i], below[2 * i + 1], in choice, take, weights, specials, local.AsSpan(id * n, n), ref ordinary[id]);
                        }
                    }
                    for (int id = 0; id < classes; id++)
                    {
                        for (int u = 0; u < n; u++)
                            local[id * n + u] += ordinary[id];
                    }
                    partial[p] = local;
                });
                // Added in one fixed order, so that the values do not depend on the cores' timing.
                oneCardChanges = new double[classes][];
                for (int id = 0; id < classes; id++)
                {
                    var total = new double[n];
                    for (int c = 0; c < chunks; c++)
                    {
                        for (int u = 0; u < n; u++)
                            total[u] += partial[c][id * n + u];
                    }
                    oneCardChanges[id] = total;
                }
            }

            /// <summary>The classes of choices that some final hand of a draw of <paramref name="drawn"/> cards reaches.</summary>
            private bool[] ClassesReached(int drawn, int classes)
            {
                var reached = new bool[classes];
                int[] box = owner.position.BoxCards.Select(CardIndex.Of).ToArray();
                int[] unseen = field.Unseen;
                Span<int> cards = stackalloc int[5];
                Span<int> set = stackalloc int[drawn];
                for (int pattern = 1; pattern < 32; pattern++)
                {
                    if (System.Numerics.BitOperations.PopCount((uint)pattern) != drawn)
                        continue;
                    int kept = 0;
                    for (int p = 0; p < 5; p++)
                    {
                        if ((pattern & (1 << p)) == 0)
                            cards[kept++] = box[p];
                    }
                    for (int j = 0; j < drawn; j++)
                        set[j] = j;
                    do
                    {
                        for (int j = 0; j < drawn; j++)
                            cards[kept + j] = unseen[set[j]];
                        int strength = owner.table.StrengthOf(cards[0], cards[1], cards[2], cards[3], cards[4]);
                        if (betClass[strength] >= 0)
                            reached[betClass[strength]] = true;
                        if (insurable[strength] && insuranceClass[strength] >= 0)
                            reached[insuranceClass[strength]] = true;
                    }
                    while (Binomial.NextColex(set, unseen.Length));
                }
                return reached;
            }

            /// <summary>The value of each exchange, all counted in one parallel loop so that small draws do not run on one core.</summary>
            public double[] Values(IReadOnlyList<int[]> exchanges)
            {
                int n = field.Unseen.Length;
                var pieces = new List<(int Exchange, long First, long Last)>();
                var finals = new long[exchanges.Count];
                for (int e = 0; e < exchanges.Count; e++)
                {
                    finals[e] = Binomial.Of(n, exchanges[e].Length);
                    for (long first = 0; first < finals[e]; first += PieceSize)
                        pieces.Add((e, first, Math.Min(finals[e], first + PieceSize)));
                }
                // The largest draws first, so that the last pieces to finish are short ones.
                pieces.Sort((a, b) => exchanges[b.Exchange].Length.CompareTo(exchanges[a.Exchange].Length));
                var sums = new double[pieces.Count];
                long work = 0;
                Parallel.For(0, pieces.Count, new ParallelOptions { CancellationToken = owner.cancel, TaskScheduler = TaskScheduler.Current }, i =>
                {
                    var (e, first, last) = pieces[i];
                    long localWork = 0;
                    sums[i] = Piece(exchanges[e], first, last, ref localWork);
                    Interlocked.Add(ref work, localWork);
                });
                var totals = new double[exchanges.Count];
                // Pieces are added in one fixed order, so that the values do not depend on the cores' timing.
                var order = Enumerable.Range(0, pieces.Count).OrderBy(i => pieces[i].Exchange).ThenBy(i => pieces[i].First);
                foreach (int i in order)
                    totals[pieces[i].Exchange] += sums[i];
                long plainWork = 0;
                for (int e = 0; e < exchanges.Count; e++)
                {
                    totals[e] /= finals[e];
                    plainWork += finals[e] * Binomial.Of(n - exchanges[e].Length, field.Hidden);
                }
                Interlocked.Add(ref owner.comparisons, work);
                Interlocked.Add(ref owner.plain, plainWork);
                return totals;
            }

            /// <summary>The sum of the best final choices of the final hands at colex ranks [first, last) of one exchange.</summary>
            private double Piece(int[] exchange, long first, long last, ref long work)
            {
                int[] kept = new int[5 - exchange.Length];
                for (int p = 0, j = 0; p < 5; p++)
                {
                    if (Array.IndexOf(exchange, p) < 0)
                        kept[j++] = CardIndex.Of(owner.position.BoxCards[p]);
                }
                int k = exchange.Length;
                int n = field.Unseen.Length;
                double perHands = Binomial.Of(n - k, field.Hidden);
                Span<int> slot = stackalloc int[5];
                Span<int> cards = stackalloc int[5];
                Span<int> sets = stackalloc int[32];
                Span<byte> sizes = stackalloc byte[32];
                for (int j = 0; j < kept.Length; j++)
                    cards[j] = kept[j];
                Binomial.UnrankColex(first, slot[..k]);
                int patterns = NewCardSets.Fill(slot[..k], sets, sizes);
                double total = 0;
                for (long c = first; c < last; c++)
                {
                    ulong newMask = 0;
                    for (int j = 0; j < k; j++)
                    {
                        int card = field.Unseen[slot[j]];
                        cards[kept.Length + j] = card;
                        newMask |= 1UL << card;
                    }
                    int strength = owner.table.StrengthOf(cards[0], cards[1], cards[2], cards[3], cards[4]);
                    total += FinalValue(strength, sets[..patterns], sizes, newMask, perHands, ref work);
                    // The next set of k positions in colex order.
                    int move = 0;
                    while (move < k && (move + 1 < k ? slot[move] + 1 >= slot[move + 1] : slot[move] + 1 >= n))
                        move++;
                    if (move == 0)
                    {
                        // Only the lowest position moved up by one: every subset that holds it is the next set
                        // of its size in colex order, the others stay as they are.
                        slot[0]++;
                        for (int pattern = 1; pattern < patterns; pattern += 2)
                            sets[pattern]++;
                    }
                    else if (move < k)
                    {
                        slot[move]++;
                        for (int j = 0; j < move; j++)
                            slot[j] = j;
                        NewCardSets.Fill(slot[..k], sets, sizes);
                    }
                }
                return total;
            }

            /// <summary>The best final choice of one final hand.</summary>
            private double FinalValue(int strength, ReadOnlySpan<int> sets, ReadOnlySpan<byte> sizes, ulong newMask, double perHands, ref long work)
            {
                // A hand below every qualifying dealer hand (no game) needs no strengths, only the counts.
                var (below, equal, qualifying, noGame, notQualifying) = strength < lowestQualifying
                    ? counts.CountWithoutStrength(sets, sizes)
                    : counts.Count(sets, sizes, strength, true);
                work += sets.Length;
                double best = fold;
                best = Math.Max(best, Sum(bets[strength], betGains[strength], betClass.Length > 0 ? betClass[strength] : -1, strength, below, equal, qualifying, noGame, notQualifying, sets, sizes, newMask, ref work) / perHands);
                if (insurable[strength])
                {
                    best = Math.Max(best, Sum(insurances[strength], insuranceGains[strength], insuranceClass.Length > 0 ? insuranceClass[strength] : -1, strength, below, equal, qualifying, noGame, notQualifying, sets, sizes, newMask, ref work) / perHands);
                }
                return best;
            }

            private double Sum(in FinalChoice choice, DealerSums? shared, int classId, int strength, long below, long equal, long qualifying, long noGame, long notQualifying, ReadOnlySpan<int> sets, ReadOnlySpan<byte> sizes, ulong newMask, ref long work)
            {
                double sum = below * (double)choice.Win + equal * (double)choice.Tie + (qualifying - below - equal) * (double)choice.Lose
                             + noGame * (double)choice.TakeNoGame + notQualifying * (double)choice.TakeNotQualifying;
                if (!choice.MayBuy || field.NotQualifyingHands.Length == 0)
                    return sum;
                int drawn = System.Numerics.BitOperations.PopCount(newMask);
                if (everyHand || (exact && drawn > 2))
                {
                    // Every dealer hand without a game that the new cards leave possible, with the cards it could buy.
                    AddGainsHandByHand(ref sum, choice, field.NotQualifyingHands, newMask, ref work);
                    return sum;
                }
                HandRank rank = owner.table.RankOf[strength];
                int[] contested = contestedOfRank[(int)rank]!;
                if (drawn <= 2 && smallGains[drawn] is { } small)
                {
                    // One or two new cards: the hands that cannot buy into the box's combination from the exact
                    // tables (a single new card is the set of pattern 1, the second one the set of pattern 2),
                    // the few that can hand by hand.
                    Span<int> newCards = [sets[1], drawn == 2 ? sets[2] : 0];
                    sum += small.Gain(classId, newCards[..drawn]);
                    work += drawn == 1 ? 3 : 9;
                    AddGainsHandByHand(ref sum, choice, contested, newMask, ref work);
                    return sum;
                }
                // The dealer hands that cannot buy into the box's combination: their gains, counted exactly for the
                // hands the new cards leave possible (each gain as if the new cards could still be bought).
                sum += shared!.Sum(sets, sizes);
                if (drawn > 2 && classId >= 0 && classId < oneCardChanges.Length && oneCardChanges[classId] is { } changes)
                {
                    // The new cards cannot be bought: the first-order change of the gains summed above.
                    double change = 0;
                    for (int j = 0; j < drawn; j++)
                        change += changes[sets[1 << j]];
                    sum += change * changeScale[drawn];
                }
                if (contested.Length == 0)
                    return sum;
                // The others meet boxes of one combination each in their own way: their mean gain for the box's class.
                return sum + ContestedGain(choice, rank, contested) * contestedCountOfRank[(int)rank]!.Sum(sets, sizes);
            }

            /// <summary>
            /// Adds to <paramref name="sum"/>, one by one, the buy-game gains of the given dealer hands: each hand
            /// that the new cards leave possible, valued with the cards it could really buy.
            /// </summary>
            private void AddGainsHandByHand(ref double sum, in FinalChoice choice, int[] hands, ulong newMask, ref long work)
            {
                foreach (int index in hands)
                {
                    if ((field.HiddenMask[index] & newMask) != 0)
                        continue;
                    float take = field.Category[index] == DealerField.NoGame ? choice.TakeNoGame : choice.TakeNotQualifying;
                    double gain = field.BuyValue(index, choice, newMask) - take;
                    if (gain > 0)
                        sum += gain;
                    work += field.BoughtPerHand;
                }
            }

            private double GainOf(int index, in FinalChoice choice)
            {
                float take = field.Category[index] == DealerField.NoGame ? choice.TakeNoGame : choice.TakeNotQualifying;
                return Math.Max(0, field.BuyValue(index, choice, 0) - take);
            }

            /// <summary>The mean gain of the buy-game choice over the dealer hands that can buy into the box's combination.</summary>
            private double ContestedGain(in FinalChoice choice, HandRank rank, int[] contested)
            {
                int place = Array.BinarySearch(boughtPlaces, choice.Below);
                bool hit = place >= 0 && choice.Equal;
                int below = place >= 0 ? place : ~place;
                // Members of one class meet every bought hand alike, so the first one met stands for all.
                // The combination is part of the class: it decides which dealer hands are counted here. Two cores
                // may count one class at the same moment; both get the same value, and neither waits.
                var key = (rank, below, hit, choice.BoughtWin, choice.BoughtTie, choice.BoughtLose, choice.BoughtNotQualifying, choice.TakeNoGame, choice.TakeNotQualifying);
                if (contestedGains.TryGetValue(key, out double known))
                    return known;
                double total = 0;
                foreach (int index in contested)
                    total += GainOf(index, choice);
                double mean = total / contested.Length;
                if (contestedGains.TryAdd(key, mean))
                    Interlocked.Add(ref owner.comparisons, (long)contested.Length * 2);
                return mean;
            }
        }
    }
}
