using Kestrune.Game.Advice;

namespace Kestrune.Learning;

/// <summary>
/// The decision log at the table: every decision of every box is taken down the moment it is carried out,
/// priced off the main thread with the best-play advisor and appended to the log. One visit of the table is
/// one session; leaving the table stores its summary. Does nothing when the app keeps no decision log.
/// </summary>
public sealed class DecisionRecorder : Component
{
    public GameCanvas screen = null!;
    public PokerTable table = null!;

    /// <summary>The name of the rule set in play, as the table prints it.</summary>
    public string ruleSet = string.Empty;

    /// <summary>The table's drills: a decision made while one runs is recorded as a drill decision.</summary>
    public DrillMode? drills;

    private DecisionLog? log;
    private DecisionPricer? pricer;
    private BestPlayAdvisor? advisor;
    private TableAdvisor? tableAdvisor;
    private string profile = DecisionLog.GuestProfile;
    private DateTimeOffset startedAt;
    private int deals;
    private double box1Result;
    private double box2Result;
    private bool roundCounted;

    /// <summary>This visit's session; its decisions carry it.</summary>
    public Guid SessionId { get; } = Guid.NewGuid();

    /// <summary>Whether decisions are being recorded (the app keeps a decision log).</summary>
    public bool Recording => log != null;

    /// <summary>Whether the profile's log on this machine is full (a guest's), so that new decisions are not recorded.</summary>
    public bool LogFull { get; private set; }

    /// <summary>Raised once when the table learns that the log is full.</summary>
    public event Action? LogFullNoticed;

    /// <summary>The title of the notice the table shows when a guest's log is full.</summary>
    public const string LogFullTitle = "Your log on this machine is full";

    protected override void Start()
    {
        log = Host.Services.Find<DecisionLog>();
        pricer = DecisionPricer.For(Host);
        if (log == null || pricer == null)
        {
            return;
        }

        profile = log.CurrentProfile;
        startedAt = DateTimeOffset.UtcNow;
        // The table's advisor shares its table of hands; the log keeps its own reference, as decisions still
        // being priced when the player leaves are finished after the table is gone.
        tableAdvisor = Host.Services.Find<TableAdvisor>();
        advisor = tableAdvisor?.Advisor ?? new BestPlayAdvisor(table.rules);
        _ = tableAdvisor != null ? tableAdvisor.PrepareAsync() : advisor.PrepareAsync();
        screen.MoveCarryingOut += OnMoveCarryingOut;
        table.OnRoundStateChanged += OnRoundStateChanged;
        table.OnStatisticsChanged += OnStatisticsChanged;
        log.LimitReached += OnLimitReached;
        if (profile == DecisionLog.GuestProfile)
        {
            // A guest's records are counted once, off the main thread, before the first decision needs the figure.
            var counting = log;
            _ = Task.Run(() =>
            {
                try
                {
                    counting.GuestRecords();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"The guest's records could not be counted ({e.Message}).");
                }
            });
        }

        // Sessions an app that was stopped (killed, or the machine lost power) left without a summary are
        // taken up now: their decisions still unpriced are priced, and each gets its summary from its records.
        // Sessions of this run and of other apps still running are theirs and are left alone.
        pricer.Recover(profile, ruleSet, advisor);
    }

    protected override void OnDestroy()
    {
        if (log == null || pricer == null)
        {
            return;
        }

        screen.MoveCarryingOut -= OnMoveCarryingOut;
        table.OnRoundStateChanged -= OnRoundStateChanged;
        table.OnStatisticsChanged -= OnStatisticsChanged;
        log.LimitReached -= OnLimitReached;
        log = null;

        // A visit without a deal is no session to sum up.
        if (deals == 0)
        {
            return;
        }

        pricer.EndSessionWhenPriced(profile, Running());
    }

    /// <summary>Takes the decision down before the move changes the round, and hands it to the pricing.</summary>
    private void OnMoveCarryingOut(Move move)
    {
        var round = table.Round;
        if (move == Move.Buy_Game)
        {
            // The buy-game step decides for every box that may buy: its toggle on buys, off takes the ante.
            if (round.roundState != RoundState.WaitingForBuyGame)
            {
                return;
            }

            if (round.box1.buyGameAvailable)
            {
                Record(round, 1, screen.box1BuyGameToggle.IsOn ? nameof(Move.Buy_Game) : DecisionPricing.TakeAnte, null);
            }

            if (round.box2.buyGameAvailable)
            {
                Record(round, 2, screen.box2BuyGameToggle.IsOn ? nameof(Move.Buy_Game) : DecisionPricing.TakeAnte, null);
            }

            return;
        }

        if (round.roundState != RoundState.InProgress)
        {
            return;
        }

        Record(round, screen.currentBox, move.ToString(), move == Move.Draw ? screen.boxDrawIndices : null);
    }

    private void Record(PokerRound round, int box, string made, IReadOnlyList<int>? exchange)
    {
        if (LogFull || log!.IsFull(profile))
        {
            // Nothing more is kept for a guest on this machine: the table says so instead of holding decisions
            // that could never be written.
            NoticeLogFull();
            return;
        }

        var captured = DecisionCapture.Capture(round, box, made, exchange, SessionId, Math.Max(deals, 1), ruleSet);
        if (drills is { Active: true })
        {
            captured = captured with { Drill = true };
        }

        // A position the table advisor has just priced (the player asked for a hint) needs no second pricing.
        AdviceTable? known = null;
        if (tableAdvisor != null && !tableAdvisor.IsDestroyed && tableAdvisor.TryGetCached(RoundPositions.For(round, box), true, out var cached))
        {
            known = cached;
        }

        try
        {
            pricer!.Submit(profile, captured, advisor!, known: known);
        }
        catch (ObjectDisposedException)
        {
            // The app is closing: the decision is not priced any more.
        }
    }

    private void OnLimitReached(string full)
    {
        if (full == profile)
        {
            NoticeLogFull();
        }
    }

    /// <summary>Tells the player, once a visit, that the log is full and what to do about it.</summary>
    private void NoticeLogFull()
    {
        if (LogFull)
        {
            return;
        }

        LogFull = true;
        var limit = log?.GuestLimit ?? DecisionLog.GuestRecordLimit;
        Host.Services.Find<CommonCanvas>()?.ShowNotice(LogFullTitle, DecisionLog.GuestLimitText(limit));
        LogFullNoticed?.Invoke();
    }

    private void OnRoundStateChanged(RoundState state)
    {
        if (state == RoundState.InProgress)
        {
            deals++;
            roundCounted = false;
            KeepRunning();
        }
    }

    /// <summary>What the session has come to so far, as its summary will say it.</summary>
    private SessionSummaryRecord Running() => new()
    {
        Id = SessionId,
        RuleSet = ruleSet,
        StartedAt = startedAt,
        EndedAt = DateTimeOffset.UtcNow,
        Deals = deals,
        Result = box1Result + box2Result,
        ResultPerBox = [box1Result, box2Result],
    };

    /// <summary>Keeps the session's figures in its journal at every deal and settlement, for a summary after a crash.</summary>
    private void KeepRunning()
    {
        try
        {
            log?.KeepSession(profile, Running());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The session's figures could not be kept ({e.Message}); a crash now would leave it without its results.");
        }
    }

    /// <summary>A settled round's results go into the session's once its statistics have taken them.</summary>
    private void OnStatisticsChanged()
    {
        if (roundCounted || table.roundState != RoundState.Finished)
        {
            return;
        }

        roundCounted = true;
        box1Result += table.box1RoundResult;
        box2Result += table.box2RoundResult;
        KeepRunning();
    }
}
