using System.Collections.Concurrent;
using Kestrune.Game.Advice;

namespace Kestrune.Learning;

/// <summary>
/// Prices the decisions taken down at the table off the main thread, one after the other, and appends each
/// priced record to the log on the main thread (a frame hook, so decisions still being priced when the player
/// leaves the table are finished and logged all the same). A decision is held in the log's file of waiting
/// decisions from the moment it is handed over until its priced record is written. A table session's summary
/// is stored once all of its decisions are in.
/// </summary>
public sealed class DecisionPricer : IFrameHook, IDisposable
{
    private readonly DecisionLog log;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<Outcome> done = new();
    private readonly Dictionary<Guid, int> waitingBySession = new();
    private readonly Dictionary<(string Profile, string RuleSet), int> waitingByFile = new();
    private readonly Dictionary<Guid, SessionAccuracy> accuracy = new();
    private readonly List<Ending> endings = new();

    // Sessions with a priced decision the log could not take: their journals keep it for a later start.
    private readonly HashSet<Guid> unwritten = new();
    private readonly object chain = new();

    // Every core but one, as the table's advisor: the frames of the main thread keep a core of their own, and
    // the pricing's parallel loops run on the scheduler of the task that starts them.
    private readonly TaskScheduler workers =
        new ConcurrentExclusiveSchedulerPair(BackgroundScheduler.Shared, Math.Max(1, Environment.ProcessorCount - 1)).ConcurrentScheduler;
    private Task tail = Task.CompletedTask;
    private bool disposed;

    public DecisionPricer(DecisionLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        log.Closing += Dispose;
    }

    /// <summary>Decisions handed over and not yet in the log.</summary>
    public int Waiting { get; private set; }

    /// <summary>The host's pricer, made and installed on first use; null when the host keeps no decision log.</summary>
    public static DecisionPricer? For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Services.TryGet<DecisionPricer>(out var pricer))
        {
            return pricer;
        }

        if (!host.Services.TryGet<DecisionLog>(out var log))
        {
            return null;
        }

        pricer = new DecisionPricer(log);
        host.Services.Set(pricer);
        host.Hooks.Add(pricer);
        return pricer;
    }

    /// <summary>
    /// Hands a decision over for pricing (main thread). <paramref name="hold"/> keeps it in the file of waiting
    /// decisions first; decisions taken up again from that file after a crash are there already.
    /// </summary>
    /// <param name="known">The position's option table when it is at hand already (the table advisor priced it for a hint).</param>
    public void Submit(string profile, DecisionRecord captured, BestPlayAdvisor advisor, bool hold = true, AdviceTable? known = null)
    {
        ArgumentNullException.ThrowIfNull(captured);
        ArgumentNullException.ThrowIfNull(advisor);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (hold)
        {
            try
            {
                log.Hold(profile, captured);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"A decision could not be held while it is priced ({e.Message}); a crash now would lose it.");
            }
        }

        Waiting++;
        Count(waitingBySession, captured.SessionId, +1);
        Count(waitingByFile, (profile, captured.RuleSet), +1);
        var cancel = stop.Token;
        lock (chain)
        {
            // On the background threads, which rank below the threads that draw the frames.
            tail = tail.ContinueWith(_ => done.Enqueue(Price(profile, captured, advisor, known, cancel)), CancellationToken.None, TaskContinuationOptions.None, workers);
        }
    }

    /// <summary>Whether decisions of the profile's rule set are being priced now (their held file is in use).</summary>
    public bool IsPricing(string profile, string ruleSet) => waitingByFile.ContainsKey((profile, ruleSet));

    /// <summary>The accuracy of a session's decisions logged so far by this pricer.</summary>
    public SessionAccuracy AccuracyOf(Guid session) =>
        accuracy.TryGetValue(session, out var figures) ? figures : new SessionAccuracy();

    /// <summary>
    /// Stores the session's summary, with the accuracy of its decisions, as soon as every one of them is in the
    /// log: at once when none is waiting (main thread).
    /// </summary>
    public void EndSessionWhenPriced(string profile, SessionSummaryRecord summary)
    {
        ArgumentNullException.ThrowIfNull(summary);
        endings.Add(new Ending(profile, summary.Id, summary, null));
        FinishSessions();
    }

    /// <summary>
    /// Takes up the sessions of a profile whose app stopped without ending them (main thread): the decisions
    /// they still held are priced (those of the table's rule set; sessions of other rule sets that still hold
    /// some are left for their own table), and each gets its summary, made from its records in the log, once
    /// they are all in. A session summed up before the stop gets no second summary.
    /// </summary>
    public void Recover(string profile, string ruleSet, BestPlayAdvisor advisor)
    {
        ArgumentNullException.ThrowIfNull(advisor);
        IReadOnlyList<OrphanedSession> orphans;
        try
        {
            // Journals this log holds of sessions nobody works on any more are taken too (a table of this
            // run that could not hand its decisions over).
            var busy = waitingBySession.Keys.Concat(endings.Select(e => e.Id)).ToHashSet();
            orphans = log.AdoptOrphanedSessions(profile, busy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The sessions a stopped app left could not be taken up ({e.Message}); the next start tries again.");
            return;
        }

        foreach (var orphan in orphans)
        {
            if (orphan.Held.Count > 0 && orphan.RuleSet != ruleSet)
            {
                log.LetGo(orphan);
                continue;
            }

            foreach (var held in orphan.Held)
            {
                Submit(profile, held, advisor, hold: false);
            }

            endings.Add(new Ending(profile, orphan.Id, null, orphan));
        }

        FinishSessions();
    }

    /// <summary>Waits (for tests and the benchmark) until every decision handed over is priced; false on time-out.</summary>
    public bool WaitUntilPriced(TimeSpan limit)
    {
        Task last;
        lock (chain)
        {
            last = tail;
        }

        return last.Wait(limit);
    }

    public void BeforeUpdate(GameHost host)
    {
    }

    public void AfterUpdate(GameHost host) => Deliver();

    public void Render(GameHost host)
    {
    }

    /// <summary>Appends the decisions priced since the last frame and stores the sessions that are complete (main thread).</summary>
    public void Deliver()
    {
        while (done.TryDequeue(out var outcome))
        {
            Waiting--;
            Count(waitingBySession, outcome.Captured.SessionId, -1);
            var file = (outcome.Profile, outcome.Captured.RuleSet);
            if (outcome.Priced is { } priced)
            {
                try
                {
                    log.Append(outcome.Profile, priced);
                }
                catch (DecisionLogFullException)
                {
                    // The table says the log is full (the log raises LimitReached); nothing is kept for it.
                    Log.Warning($"A decision of box {priced.Box} is not recorded: the guest's log on this machine is full.");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The decision stays held in its session's journal, so a later start tries again.
                    Log.Warning($"A decision could not be written to the log ({e.Message}); it is kept to be written later.");
                    unwritten.Add(priced.SessionId);
                }

                if (!accuracy.TryGetValue(priced.SessionId, out var figures))
                {
                    accuracy[priced.SessionId] = figures = new SessionAccuracy();
                }

                figures.Add(priced);
            }
            else if (outcome.Problem is { } problem)
            {
                Log.Warning($"A decision of box {outcome.Captured.Box} ({outcome.Captured.Made}) could not be priced and is left out of the log: {problem}");
            }
            else
            {
                // The pricing stopped as the app closes: the decision stays held for the next start.
                unwritten.Add(outcome.Captured.SessionId);
            }

            Count(waitingByFile, file, -1);
        }

        FinishSessions();
    }

    /// <summary>
    /// Stops the pricing. Sessions still waiting get their summary with the decisions logged so far; the
    /// decisions not yet priced stay held and are priced when the table opens again.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        stop.Cancel();
        WaitUntilPriced(TimeSpan.FromSeconds(2));
        Deliver();
        foreach (var ending in endings)
        {
            // Decisions not priced yet stay in the session's journal for the next start.
            var keepJournal = waitingBySession.GetValueOrDefault(ending.Id) > 0 || unwritten.Contains(ending.Id);
            Finish(ending, keepJournal);
        }

        endings.Clear();
        stop.Dispose();
    }

    private void FinishSessions()
    {
        for (var i = 0; i < endings.Count; i++)
        {
            var ending = endings[i];
            if (waitingBySession.GetValueOrDefault(ending.Id) > 0)
            {
                continue;
            }

            endings.RemoveAt(i--);
            Finish(ending, unwritten.Contains(ending.Id));
            accuracy.Remove(ending.Id);
        }
    }

    private void Finish(Ending ending, bool keepJournal)
    {
        try
        {
            if (ending.Summary is { } summary)
            {
                log.EndSession(ending.Profile, WithAccuracy(summary), keepJournal);
            }
            else if (keepJournal)
            {
                log.LetGo(ending.Orphan!);
            }
            else
            {
                log.EndOrphan(ending.Orphan!);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"A session's summary could not be stored ({e.Message}); its journal keeps it for the next start.");
        }
    }

    private SessionSummaryRecord WithAccuracy(SessionSummaryRecord summary)
    {
        var figures = AccuracyOf(summary.Id);
        return summary with
        {
            Decisions = figures.Decisions,
            BestDecisions = figures.BestDecisions,
            StakesGivenUp = figures.StakesGivenUp,
        };
    }

    private static Outcome Price(string profile, DecisionRecord captured, BestPlayAdvisor advisor, AdviceTable? known, CancellationToken cancel)
    {
        try
        {
            cancel.ThrowIfCancellationRequested();
            var advice = known ?? advisor.Advise(DecisionPricing.PositionOf(captured), withExchanges: true, cancel);
            var priced = DecisionPricing.Priced(captured, advice);
            return priced is null
                ? new Outcome(profile, captured, null, $"the move {captured.Made} is not among the options the advisor priced")
                : new Outcome(profile, captured, priced, null);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(profile, captured, null, null);
        }
        catch (Exception e) when (e is InvalidPositionException or FormatException or ArgumentException)
        {
            return new Outcome(profile, captured, null, e.Message);
        }
    }

    private static int Count<TKey>(Dictionary<TKey, int> counts, TKey key, int change)
        where TKey : notnull
    {
        var now = counts.GetValueOrDefault(key) + change;
        if (now <= 0)
        {
            counts.Remove(key);
            return 0;
        }

        counts[key] = now;
        return now;
    }

    /// <summary>A session to sum up once its decisions are in: a live one with its figures, or an orphaned one.</summary>
    private sealed record Ending(string Profile, Guid Id, SessionSummaryRecord? Summary, OrphanedSession? Orphan);

    private sealed record Outcome(string Profile, DecisionRecord Captured, DecisionRecord? Priced, string? Problem);
}
