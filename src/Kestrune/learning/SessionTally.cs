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

    private readonly List<DealResult> deals = new();
    private readonly List<DecisionRecord> decisions = new();

    /// <summary>The session's id; the decision log's records of this session carry it.</summary>
    public Guid SessionId { get; private set; } = Guid.NewGuid();

    public DateTimeOffset StartedAt { get; private set; } = DateTimeOffset.UtcNow;

    /// <summary>Every deal of the session, deal 1 first.</summary>
    public IReadOnlyList<DealResult> Deals => deals;

    /// <summary>The session's decisions in the order they were made.</summary>
    public IReadOnlyList<DecisionRecord> Decisions => decisions;

    /// <summary>Raised when a deal's result or a decision was added, for a summary on show.</summary>
    public event Action? Changed;

    protected override void Start()
    {
        table.OnStatisticsChanged += StatisticsChanged;
    }

    protected override void OnDestroy()
    {
        if (table != null)
        {
            table.OnStatisticsChanged -= StatisticsChanged;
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

    // The table counts the deal when it deals and settles both boxes at the end; each change of its
    // statistics brings the current deal's entry up to date.
    private void StatisticsChanged()
    {
        var deal = table.dealerStatistics.deal;
        if (deal < 1)
        {
            return;
        }

        while (deals.Count < deal)
        {
            deals.Add(new DealResult(deals.Count + 1, 0, 0));
        }

        var settled = table.roundState == RoundState.Finished;
        var result = settled ? new DealResult(deal, table.box1RoundResult, table.box2RoundResult) : new DealResult(deal, 0, 0);
        if (deals[deal - 1] != result)
        {
            deals[deal - 1] = result;
            Changed?.Invoke();
        }
    }
}
