namespace Kestrune.Game.Learning;

/// <summary>
/// The figures of a table session as its summary shows them, worked out from the session's decisions and
/// the result of each deal: deals, results, accuracy by kind of decision, the costliest mistakes, and the
/// two series the charts draw (the balance after each deal and the stakes given up in each deal).
/// </summary>
public sealed class SessionSummary
{
    /// <summary>How many mistakes the summary lists.</summary>
    public const int MistakesListed = 5;

    private SessionSummary(int deals, double box1, double box2, IReadOnlyList<KindAccuracy> byKind, IReadOnlyList<DecisionRecord> mistakes,
        IReadOnlyList<double> balance, IReadOnlyList<double> givenUp)
    {
        Deals = deals;
        ResultPerBox = [box1, box2];
        ByKind = byKind;
        CostliestMistakes = mistakes;
        BalanceByDeal = balance;
        GivenUpByDeal = givenUp;
        Decisions = byKind.Sum(k => k.Decisions);
        BestDecisions = byKind.Sum(k => k.Best);
        StakesGivenUp = byKind.Sum(k => k.StakesGivenUp);
    }

    public int Deals { get; }

    /// <summary>Both boxes together, in stakes.</summary>
    public double Result => ResultPerBox[0] + ResultPerBox[1];

    /// <summary>Box 1's result, then box 2's.</summary>
    public IReadOnlyList<double> ResultPerBox { get; }

    public int Decisions { get; }

    public int BestDecisions { get; }

    /// <summary>The share of decisions played at their best, 0 to 1; 0 without decisions.</summary>
    public double Accuracy => Decisions == 0 ? 0 : (double)BestDecisions / Decisions;

    public double StakesGivenUp { get; }

    /// <summary>One entry per kind of decision, in the kinds' order, those without decisions included.</summary>
    public IReadOnlyList<KindAccuracy> ByKind { get; }

    /// <summary>The most expensive mistakes, at most <see cref="MistakesListed"/>, costliest first; of equal cost the earlier first.</summary>
    public IReadOnlyList<DecisionRecord> CostliestMistakes { get; }

    /// <summary>The session's balance after deal 1, 2, … (entry 0 is after the first deal).</summary>
    public IReadOnlyList<double> BalanceByDeal { get; }

    /// <summary>The stakes the mistakes of deal 1, 2, … gave up.</summary>
    public IReadOnlyList<double> GivenUpByDeal { get; }

    /// <summary>
    /// The summary of a session. The deals are counted from <paramref name="deals"/> and from the deal numbers of
    /// the decisions, whichever reaches further, so a deal whose result is not known yet still has its mistakes
    /// drawn; deal numbers below 1 are ignored for the charts.
    /// </summary>
    public static SessionSummary Of(IReadOnlyList<DecisionRecord> decisions, IReadOnlyList<DealResult> deals)
    {
        ArgumentNullException.ThrowIfNull(decisions);
        ArgumentNullException.ThrowIfNull(deals);

        var dealCount = 0;
        foreach (var deal in deals)
            dealCount = Math.Max(dealCount, deal.Deal);
        foreach (var decision in decisions)
            dealCount = Math.Max(dealCount, decision.Deal);

        var results = new double[dealCount];
        double box1 = 0, box2 = 0;
        foreach (var deal in deals)
        {
            if (deal.Deal < 1)
                continue;
            results[deal.Deal - 1] += deal.Total;
            box1 += deal.Box1;
            box2 += deal.Box2;
        }

        var balance = new double[dealCount];
        double running = 0;
        for (var i = 0; i < dealCount; i++)
        {
            running += results[i];
            balance[i] = running;
        }

        var kinds = Enum.GetValues<DecisionKind>();
        var counts = new int[kinds.Length];
        var best = new int[kinds.Length];
        var lost = new double[kinds.Length];
        var givenUp = new double[dealCount];
        var mistakes = new List<DecisionRecord>();
        foreach (var decision in decisions)
        {
            var k = Array.IndexOf(kinds, decision.Kind);
            if (k < 0)
                continue;
            counts[k]++;
            if (decision.Loss > 0)
            {
                lost[k] += decision.Loss;
                mistakes.Add(decision);
                if (decision.Deal >= 1)
                    givenUp[decision.Deal - 1] += decision.Loss;
            }
            else
            {
                best[k]++;
            }
        }

        var byKind = new KindAccuracy[kinds.Length];
        for (var k = 0; k < kinds.Length; k++)
            byKind[k] = new KindAccuracy(kinds[k], counts[k], best[k], lost[k]);

        // A stable sort: of equal cost the earlier mistake stays first.
        var costliest = mistakes.OrderByDescending(m => m.Loss).Take(MistakesListed).ToArray();
        return new SessionSummary(dealCount, box1, box2, byKind, costliest, balance, givenUp);
    }

    /// <summary>The session's record as the log and the account server keep it.</summary>
    public SessionSummaryRecord ToRecord(Guid sessionId, string ruleSet, DateTimeOffset startedAt, DateTimeOffset endedAt) => new()
    {
        Id = sessionId,
        RuleSet = ruleSet,
        StartedAt = startedAt,
        EndedAt = endedAt,
        Deals = Deals,
        Result = Result,
        ResultPerBox = ResultPerBox,
        Decisions = Decisions,
        BestDecisions = BestDecisions,
        StakesGivenUp = StakesGivenUp,
    };
}
