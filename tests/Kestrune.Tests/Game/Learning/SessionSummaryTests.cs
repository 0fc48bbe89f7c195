/*
 * Checks the figures that SessionSummary.Of draws from a list of decisions and a list of deal
 * results, and their transfer into a stored record by ToRecord. The two lists are joined by deal
 * number, and either may lack a deal that the other has. The expected numbers are small enough to
 * add up by hand from the inputs.
 */
using Kestrune.Game.Learning;

namespace Kestrune.Tests.Game.Learning;

public sealed class SessionSummaryTests
{
    /// <summary>
    /// Made and Best default to the same move, and Loss is set apart from them, so a case can have
    /// equal names and still cost something.
    /// </summary>
    private static DecisionRecord Decision(int deal, int box, DecisionKind kind, double loss, string made = "Bet", string best = "Bet") => new()
    {
        Id = Guid.NewGuid(),
        Deal = deal,
        Box = box,
        Kind = kind,
        Made = made,
        Best = best,
        Loss = loss,
        BoxCards = ["AS", "KD", "7C", "5H", "2S"],
        DealerCards = ["QH"],
    };

    [Fact]
    public void AScriptedSessionGivesItsFiguresExactly()
    {
        DecisionRecord[] decisions =
        [
            Decision(1, 1, DecisionKind.Draw, 0),
            Decision(1, 1, DecisionKind.BetOrFold, 0),
            Decision(1, 2, DecisionKind.BetOrFold, 0.25, "Fold", "Bet"),
            Decision(2, 1, DecisionKind.Insurance, 0),
            Decision(2, 2, DecisionKind.Draw, 0.5, "Draw", "Draw"),
            Decision(3, 1, DecisionKind.BuyGame, 0),
        ];
        DealResult[] deals = [new(1, 4, -2), new(2, -2, -6), new(3, 10, 0)];

        var summary = SessionSummary.Of(decisions, deals);

        Assert.Equal(3, summary.Deals);
        Assert.Equal(4, summary.Result);
        Assert.Equal([12.0, -8.0], summary.ResultPerBox);
        Assert.Equal(6, summary.Decisions);
        // Loss decides what counts as best, not the move names: the second deal's draw has "Draw"
        // for both and still fails through its loss of 0.5, leaving four of six.
        Assert.Equal(4, summary.BestDecisions);
        Assert.Equal(4.0 / 6, summary.Accuracy, 12);
        Assert.Equal(0.75, summary.StakesGivenUp, 12);
        // This is a running balance over both boxes: 4 - 2 = 2, then 2 - 8 = -6, then -6 + 10 = 4.
        // The stakes given up below are per deal and do not accumulate.
        Assert.Equal([2.0, -6.0, 4.0], summary.BalanceByDeal);
        Assert.Equal([0.25, 0.5, 0.0], summary.GivenUpByDeal);

        Assert.Equal(Enum.GetValues<DecisionKind>(), summary.ByKind.Select(k => k.Kind));
        // Indexing by the enum value works because ByKind holds an entry for each kind in enum
        // order, including kinds that never came up.
        var betOrFold = summary.ByKind[(int)DecisionKind.BetOrFold];
        Assert.Equal((2, 1, 0.25), (betOrFold.Decisions, betOrFold.Best, betOrFold.StakesGivenUp));
        Assert.Equal(0.5, betOrFold.Share);
        var sixth = summary.ByKind[(int)DecisionKind.SixthCard];
        // No sixth-card decision was made, so the share must be 0 and not the NaN of 0.0 / 0.
        Assert.Equal((0, 0, 0.0, 0.0), (sixth.Decisions, sixth.Best, sixth.StakesGivenUp, sixth.Share));

        Assert.Equal([decisions[4], decisions[2]], summary.CostliestMistakes);
    }

    [Fact]
    public void AtMostFiveMistakesAreListedCostliestFirstAndTheEarlierOfEqualCost()
    {
        // Deals 3 and 6 tie at 0.9; the rest cost a tenth of their number, so 8, 7 and 5 follow
        // and deal 4 at 0.4 is the first to drop out.
        var decisions = Enumerable.Range(1, 8).Select(i => Decision(i, 1, DecisionKind.BetOrFold, i is 3 or 6 ? 0.9 : 0.1 * i)).ToList();

        var listed = SessionSummary.Of(decisions, []).CostliestMistakes;

        Assert.Equal([3, 6, 8, 7, 5], listed.Select(m => m.Deal));
    }

    [Fact]
    public void DealsWithoutAResultStillCountAndAnEmptySessionHasNoFigures()
    {
        var summary = SessionSummary.Of([Decision(4, 1, DecisionKind.Draw, 0.3)], [new(1, 2, 2)]);
        // The highest deal number seen sets the count, so deals 2 to 4 carry on the balance of 4
        // left by deal 1.
        Assert.Equal(4, summary.Deals);
        Assert.Equal([4.0, 4.0, 4.0, 4.0], summary.BalanceByDeal);
        Assert.Equal([0.0, 0.0, 0.0, 0.3], summary.GivenUpByDeal);

        var empty = SessionSummary.Of([], []);
        Assert.Equal((0, 0, 0.0, 0.0), (empty.Deals, empty.Decisions, empty.Accuracy, empty.Result));
        Assert.Empty(empty.BalanceByDeal);
        Assert.Empty(empty.CostliestMistakes);
    }

    [Fact]
    public void TheRecordOfTheSessionCarriesItsFigures()
    {
        var id = Guid.NewGuid();
        var started = DateTimeOffset.UnixEpoch;
        var record = SessionSummary.Of([Decision(1, 1, DecisionKind.Draw, 0.5), Decision(1, 2, DecisionKind.Draw, 0)], [new(1, 3, -1)])
            .ToRecord(id, "Default", started, started.AddMinutes(5));

        Assert.Equal((id, "Default", 1, 2.0, 2, 1, 0.5), (record.Id, record.RuleSet, record.Deals, record.Result, record.Decisions, record.BestDecisions, record.StakesGivenUp));
        Assert.Equal([3.0, -1.0], record.ResultPerBox);
    }
}
