using System.Globalization;
using System.Text;
using Kestrune.Game.Advice;

namespace Kestrune.Table;

/// <summary>
/// The best-play advisor of the game scene: it values a box's options on worker threads, so that no frame
/// waits for it, and hands each answer back on the main thread in its own per-frame step. Equal questions
/// share one piece of work, recent answers are kept in a small cache, and work nobody waits for any more is
/// stopped. Found through the host's services; it lives on the table's object and values positions under
/// the table's rule set.
/// </summary>
public sealed class TableAdvisor : Component
{
    /// <summary>How many answers the cache keeps: both boxes' turns of a few rounds.</summary>
    public int cacheSize = 16;

    /// <summary>The table whose rule set and round the advisor reads; the table on the same object when not set.</summary>
    public PokerTable? table;

    private readonly object gate = new();
    private readonly Dictionary<string, Job> running = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Key, AdviceTable Table)> cache = new();
    private readonly List<(AdviceRequest Request, Task<AdviceTable> Work)> waiting = new();
    private BestPlayAdvisor? advisor;
    private Task? preparing;

    // The advisor's work spreads over every core but one, so that the frames of the main thread keep a core
    // of their own, on the background threads that rank below the frames' (a software renderer draws on every
    // core): its parallel loops run on the scheduler of the task that starts them.
    private readonly TaskScheduler workers =
        new ConcurrentExclusiveSchedulerPair(BackgroundScheduler.Shared, Math.Max(1, Environment.ProcessorCount - 1)).ConcurrentScheduler;

    /// <summary>The advisor on the table's rule set, made on first use.</summary>
    public BestPlayAdvisor Advisor
    {
        get
        {
            if (advisor == null)
            {
                var rules = (table ?? Object.GetComponent<PokerTable>())?.rules
                    ?? throw new InvalidOperationException("The table's advisor needs the table (PokerTable) on its object or given.");
                advisor = new BestPlayAdvisor(rules);
            }

            return advisor;
        }
    }

    /// <summary>The number of answers waiting to be handed over on the main thread.</summary>
    public int Waiting => waiting.Count;

    /// <summary>
    /// Whether the code of the hint and of the move check is compiled on a worker thread when the table
    /// starts: compiled on first use it would hold up the frame in which the first hint opens.
    /// </summary>
    public bool warmUp = true;

    /// <summary>The types whose code the first hint and the first checked move run on the main thread.</summary>
    private static readonly Type[] WarmTypes =
    {
        typeof(TableAdvisor), typeof(AdviceRequest), typeof(HintBoxView), typeof(MoveRows), typeof(OptionValueCell),
        typeof(GameCanvas), typeof(WrongDecisionPopupView), typeof(MoveWithStateCell), typeof(BestPlayCheck),
        typeof(RoundPositions), typeof(TrainingProgram), typeof(AdvicePosition),
    };

    protected override void Awake()
    {
        table ??= Object.GetComponent<PokerTable>();
        Host.Services.Set(this);
    }

    protected override void Start()
    {
        if (warmUp)
        {
            _ = Task.Run(WarmUp);
        }
    }

    /// <summary>Compiles the hint's and the check's code ahead (no work of the advisor itself is started).</summary>
    private static void WarmUp()
    {
        try
        {
            foreach (var type in WarmTypes)
            {
                foreach (var nested in type.GetNestedTypes(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public).Append(type))
                {
                    if (nested.ContainsGenericParameters)
                    {
                        continue;
                    }

                    foreach (var method in nested.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                    {
                        if (!method.IsAbstract && !method.ContainsGenericParameters)
                        {
                            System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        }
                    }
                }
            }

            // The position and the question's key, on a round of their own.
            var round = new PokerRound(new Rules(), new Deck(new Random(1)));
            round.CommonForRound();
            _ = KeyOf(RoundPositions.For(round, 1), true);
            _ = round.GetHint(1);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Compiling ahead only saves time; the code compiles on first use all the same.
            Log.Info($"The table's advisor could not compile its code ahead: {e.Message}");
        }
    }

    protected override void Update()
    {
        if (waiting.Count == 0)
        {
            return;
        }

        // Answers are handed over in the order asked; a callback may ask again, which waits for a later frame.
        var ready = waiting.Where(w => w.Work.IsCompleted || w.Request.IsCancelled).ToList();
        foreach (var entry in ready)
        {
            waiting.Remove(entry);
        }

        foreach (var (request, work) in ready)
        {
            Hand(request, work);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var (request, _) in waiting)
        {
            request.Cancel();
        }

        waiting.Clear();
        Host.Services.Remove(this);
    }

    /// <summary>
    /// Starts building the advisor's table of hands on the worker threads, so that the first question is
    /// answered sooner and the table's first rounds do not pay for it; the same task on every call. The
    /// table is built by valuing the final choices of a dealt position: its parallel loops then run on the
    /// workers, below the frames, and the valuation's code is compiled on the way.
    /// </summary>
    public Task PrepareAsync()
    {
        lock (gate)
        {
            if (preparing == null)
            {
                var valuer = Advisor;
                preparing = Task.Factory.StartNew(() => Prepare(valuer), CancellationToken.None, TaskCreationOptions.DenyChildAttach, workers);
            }

            return preparing;
        }
    }

    private static void Prepare(BestPlayAdvisor valuer)
    {
        var round = new PokerRound(valuer.Rules, new Deck(new Random(1)));
        round.DealInitialCards();
        try
        {
            _ = valuer.Advise(RoundPositions.For(round, 1), withExchanges: false);
        }
        catch (InvalidPositionException)
        {
            // A rule set under which the dealt position is no question: the table of hands is built all the same.
        }
    }

    /// <summary>
    /// Values the position on a worker thread, or answers from the cache. The task completes on a worker
    /// thread; screens use <see cref="Request"/>, which hands the answer over on the main thread.
    /// </summary>
    public Task<AdviceTable> PriceAsync(AdvicePosition position, bool withExchanges = true, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(position);
        var key = KeyOf(position, withExchanges);
        Job job;
        lock (gate)
        {
            if (Cached(key) is { } known)
            {
                return Task.FromResult(known);
            }

            if (!running.TryGetValue(key, out job!))
            {
                job = Start(key, position, withExchanges);
            }

            job.Waiters++;
        }

        if (!cancel.CanBeCanceled)
        {
            return job.Work;
        }

        // This caller's wait ends at its cancellation; the shared work stops only when no caller waits.
        var registration = cancel.Register(() => Leave(job));
        var mine = job.Work.WaitAsync(cancel);
        mine.ContinueWith(_ => registration.Dispose(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return mine;
    }

    /// <summary>
    /// Asks for the option table of the position; <paramref name="answered"/> runs on the main thread, in a
    /// later frame, with the request holding the table or the failure. A cancelled request is never answered.
    /// </summary>
    public AdviceRequest Request(AdvicePosition position, bool withExchanges, Action<AdviceRequest>? answered)
    {
        var request = new AdviceRequest(position, withExchanges, answered);
        waiting.Add((request, PriceAsync(position, withExchanges, request.Token)));
        return request;
    }

    /// <summary>Asks for the options of a box of the table as the player sees it now (<see cref="RoundPositions.For"/>).</summary>
    public AdviceRequest RequestFor(int box, bool withExchanges, Action<AdviceRequest>? answered)
    {
        var round = table?.Round ?? throw new InvalidOperationException("The table's advisor has no table.");
        return Request(RoundPositions.For(round, box), withExchanges, answered);
    }

    /// <summary>The cached answer for the position, if it was valued recently.</summary>
    public bool TryGetCached(AdvicePosition position, bool withExchanges, out AdviceTable answer)
    {
        ArgumentNullException.ThrowIfNull(position);
        lock (gate)
        {
            answer = Cached(KeyOf(position, withExchanges))!;
        }

        return answer != null;
    }

    private void Hand(AdviceRequest request, Task<AdviceTable> work)
    {
        if (request.IsCancelled)
        {
            return;
        }

        if (work.IsCompletedSuccessfully)
        {
            request.Complete(work.Result, null);
        }
        else
        {
            var error = work.Exception?.GetBaseException() ?? new OperationCanceledException();
            if (error is not InvalidPositionException)
            {
                Log.Warning($"The advisor could not value a position: {error.Message}");
            }

            request.Complete(null, error);
        }

        request.Answered?.Invoke(request);
    }

    /// <summary>Starts the work for a position; called under the lock.</summary>
    private Job Start(string key, AdvicePosition position, bool withExchanges)
    {
        var job = new Job();
        running[key] = job;
        var valuer = Advisor;
        var stop = job.Cancel.Token;
        job.Work = Task.Factory.StartNew(() => valuer.Advise(position, withExchanges, stop), stop, TaskCreationOptions.DenyChildAttach, workers);
        job.Work.ContinueWith(
            done =>
            {
                lock (gate)
                {
                    if (running.TryGetValue(key, out var current) && ReferenceEquals(current, job))
                    {
                        running.Remove(key);
                    }

                    if (done.IsCompletedSuccessfully)
                    {
                        Remember(key, done.Result);
                    }
                }

                job.Cancel.Dispose();
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return job;
    }

    private void Leave(Job job)
    {
        lock (gate)
        {
            job.Waiters--;
            if (job.Waiters > 0 || job.Work.IsCompleted)
            {
                return;
            }

            foreach (var entry in running.Where(e => ReferenceEquals(e.Value, job)).ToList())
            {
                running.Remove(entry.Key);
            }

            job.Cancel.Cancel();
        }
    }

    /// <summary>A cached answer, moved to the front as the most recently used; called under the lock.</summary>
    private AdviceTable? Cached(string key)
    {
        for (var node = cache.First; node != null; node = node.Next)
        {
            if (node.Value.Key == key)
            {
                cache.Remove(node);
                cache.AddFirst(node);
                return node.Value.Table;
            }
        }

        return null;
    }

    private void Remember(string key, AdviceTable answer)
    {
        if (Cached(key) != null)
        {
            return;
        }

        cache.AddFirst((key, answer));
        while (cache.Count > Math.Max(1, cacheSize))
        {
            cache.RemoveLast();
        }
    }

    /// <summary>
    /// What makes two questions the same: the box's cards in their positions, the other cards in play as
    /// sets, the moves so far and whether the exchanges are wanted.
    /// </summary>
    internal static string KeyOf(AdvicePosition position, bool withExchanges)
    {
        static string Cards(IEnumerable<Card> cards) => string.Join(' ', cards.Select(c => ((int)c.rank).ToString(CultureInfo.InvariantCulture) + c.suit));
        static string Set(IEnumerable<Card> cards) => Cards(cards.OrderBy(c => c.suit).ThenBy(c => c.rank));

        var key = new StringBuilder();
        key.Append(Cards(position.Box)).Append('|')
            .Append(Set(position.Dealer)).Append('|')
            .Append(Set(position.OtherBox.Concat(position.Seen))).Append('|')
            .Append(string.Join(',', position.MadeMoves)).Append('|')
            .Append(position.Deck is null ? "-" : Set(position.Deck)).Append('|')
            .Append(withExchanges ? 'x' : 'f');
        return key.ToString();
    }

    /// <summary>One piece of work, shared by the requests for the same position.</summary>
    private sealed class Job
    {
        public readonly CancellationTokenSource Cancel = new();
        public Task<AdviceTable> Work = null!;
        public int Waiters;
    }
}
