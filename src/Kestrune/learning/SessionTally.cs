using Kestrune.Game.Learning;

namespace Kestrune.Learning;

/// <summary>
/// The table session as its summary needs it: the result of every deal since the table opened (an abandoned
/// deal brought nothing) and the decisions recorded meanwhile. It lives with the game scene, so leaving the
/// table ends the session.
/// </summary>
public sealed class SessionTally : Component
{
    public PokerTable table = null!;

    /// <summary>The table's decision recorder; its session's decisions come from the decision log as they are recorded.</summary>
    public DecisionRecorder? recorder;

    private DecisionLog? log;

    private readonly List<DealResult> deals = new();
    private readonly List<DecisionRecord> decisions = new();
    private bool settled;

    private readonly Guid ownSessionId = Guid.NewGuid();

    /// <summary>The session's id; the decision log's records of this session carry it.</summary>
    public Guid SessionId => recorder?.SessionId ?? ownSessionId;

    public DateTimeOffset StartedAt { get; private set; } = DateTimeOffset.UtcNow;

    /// <summary>Every deal of the session, deal 1 first.</summary>
    public IReadOnlyList<DealResult> Deals => deals;

    /// <summary>The session's decisions in the order they were made.</summary>
    public IReadOnlyList<DecisionRecord> Decisions => decisions;

    /// <summary>Raised when a deal's result or a decision was added, for a summary on show.</summary>
    public event Action? Changed;

    protected override void Start()
    {
        table.OnRoundStateChanged += RoundStateChanged;
        table.OnStatisticsChanged += StatisticsChanged;
        log = Host.Services.Find<DecisionLog>();
        if (log != null && recorder != null)
        {
            log.Recorded += Recorded;
        }
    }

    protected override void OnDestroy()
    {
        if (table != null)
        {
            table.OnRoundStateChanged -= RoundStateChanged;
            table.OnStatisticsChanged -= StatisticsChanged;
        }

        if (log != null)
        {
            log.Recorded -= Recorded;
        }
    }

    private void Recorded(string profile, DecisionRecord decision)
    {
        if (decision.SessionId == SessionId)
        {
            Add(decision);
        }
    }

    /// <summary>Adds a decision of this session (from the decision log, or a test's script).</summary>
    public void Add(DecisionRecord decision)
    {
        ArgumentNullException.ThrowIfNull(decision);
        decisions.Add(decision);
        Changed?.Invoke();
    }

    /// <summary>The summary of the session so far.</summary>
    public SessionSummary Summary() => SessionSummary.Of(decisions, deals);

    // The session counts its own deals: the table's deal count goes on from earlier visits. A deal brings
    // nothing until the table has settled it and its statistics have taken the results.
    private void RoundStateChanged(RoundState state)
    {
        if (state == RoundState.InProgress)
        {
            deals.Add(new DealResult(deals.Count + 1, 0, 0));
            settled = false;
            Changed?.Invoke();
        }
    }

    private void StatisticsChanged()
    {
        if (settled || deals.Count == 0 || table.roundState != RoundState.Finished)
        {
            return;
        }

        settled = true;
        deals[^1] = new DealResult(deals.Count, table.box1RoundResult, table.box2RoundResult);
        Changed?.Invoke();
    }
}
