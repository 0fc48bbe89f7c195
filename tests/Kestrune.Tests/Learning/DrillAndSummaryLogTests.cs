/*
 * Plays drills and ordinary rounds on the headless table with a decision log in a temporary
 * folder, then compares the log's rows with what the screens show. Each test makes its moves by
 * clicks, calls Priced to wait until the decisions are priced and the scene has caught up, and
 * only then reads the log or the labels. Reading earlier could miss rows, since pricing finishes
 * apart from the click that caused it.
 */
using Kestrune.Tests.Platform;
using Kestrune.Tests.Screen;

namespace Kestrune.Tests.Learning;

/// <summary>
/// Drills and the session summary with the decision log at the real table: drill decisions priced, marked
/// and judged at once; the summary fed by the log as decisions are recorded; the export buttons.
/// </summary>
[Collection(Engine.HostCollection.Name)]
public sealed class DrillAndSummaryLogTests : IDisposable
{
    private static readonly TimeSpan PricingLimit = TimeSpan.FromMinutes(3);

    private readonly TempFolder home = new();

    public void Dispose() => home.Dispose();

    /// <summary>
    /// The log goes into the host's services before the scene loads, so the table records into this
    /// test's folder.
    /// </summary>
    private static GameScreenFixture Table(DecisionLog log) => new(beforeLoad: host => host.Services.Set(log));

    private static T One<T>(GameScreenFixture t)
        where T : Component => t.Host.Scenes.ActiveScene!.FindComponents<T>().Single();

    /// <summary>
    /// Waiting alone is not enough for the labels: the two frames afterwards let the scene take
    /// over the priced results.
    /// </summary>
    private static void Priced(GameScreenFixture t)
    {
        Assert.True(t.Host.Services.Get<DecisionPricer>().WaitUntilPriced(PricingLimit));
        t.Host.StepFrames(2);
    }

    [Fact]
    public void ADrillDecisionIsJudgedAtOnceAndLoggedAsADrillDecision()
    {
        // Disposal runs in reverse order: the table closes first, then the log it writes to, and
        // last the folder, in Dispose.
        using var log = new DecisionLog(home.Path);
        using var t = Table(log);
        var drills = One<DrillMode>(t);
        var ruleSet = One<DecisionRecorder>(t).ruleSet;
        // The fixed seed makes the drill deal the same cards on each run.
        drills.random = new Random(3);

        t.Press(Key.K);
        t.Click("DrillChoice/Panel/ThreeOfAKindInsurance");
        Assert.Equal(3, t.Table.playerBox1.GroupBy(c => c.rank).Max(g => g.Count()));

        // Folding three of a kind is a mistake whatever the dealer shows.
        t.Click("Fold");
        t.Click("Bet");
        // Not every round stops at the buy-game step, so it is answered only when reached. The log
        // then holds three decisions instead of two.
        var buyGame = t.Table.roundState == RoundState.WaitingForBuyGame;
        if (buyGame)
        {
            t.Click("AnteBuy");
        }

        Priced(t);
        var logged = log.Read(log.CurrentProfile, ruleSet);
        Assert.Equal(buyGame ? 3 : 2, logged.Count);
        Assert.All(logged, r => Assert.True(r.Drill));
        var fold = logged[0];
        Assert.Equal((1, "Fold"), (fold.Box, fold.Made));
        Assert.True(fold.Loss > 1, $"folding three of a kind cost {fold.Loss}");
        // The verdict label belongs to the latest decision, not the costliest, so it is compared
        // with the last row.
        var last = logged[^1];
        Assert.Equal($"Box {last.Box} · {DecisionTexts.KindName(last.Kind)}: {DecisionVerdict.Of(last)}", t.Find<Label>("Table/Drill/Verdict").Text);
        Assert.Equal($"{logged.Count} decisions · {DecisionTexts.Share(logged.Count(r => r.Loss <= 0), logged.Count)} best", t.Find<Label>("Table/Drill/Tally").Text);

        // After the drill the table's decisions are the table's own again; the past mistake can be practised.
        t.Press(Key.K);
        t.Click("DrillChoice/Panel/Stop");
        // Space deals an ordinary round and box 1's fold alone is enough: its row comes last in
        // the log and must not carry the drill mark.
        t.Press(Key.Space);
        t.Click("Fold");
        Priced(t);
        Assert.False(log.Read(log.CurrentProfile, ruleSet)[^1].Drill);
        t.Press(Key.K);
        // The choice reads the log anew when opened. The drill's fold, which lost more than 1, is
        // there to be offered.
        DrillChoice.WaitForMistakes(t);
        Assert.True(t.Find<Button>("DrillChoice/Panel/Mistakes").IsInteractable);
    }

    [Fact]
    public void TheSummaryTakesTheSessionsDecisionsFromTheLogAndExportsIt()
    {
        using var log = new DecisionLog(home.Path);
        using var t = Table(log);
        // The cards are stacked as dealer, box 1, box 2. Folding the royal flush is the costly
        // mistake that must head the summary's list.
        t.Deal("2C 7D 9H JS 3D", "AH KH QH JH TH", "2S 5D 8C TC KS");
        t.Click("Fold");
        t.Click("Fold");
        Priced(t);
        var ruleSet = One<DecisionRecorder>(t).ruleSet;
        var logged = log.Read(log.CurrentProfile, ruleSet);
        Assert.Equal(2, logged.Count);

        t.Press(Key.U);
        Assert.Equal("2", t.Find<Label>("SessionSummary/Panel/Decisions").Text);
        var royal = logged.Single(r => r.Box == 1);
        Assert.Equal(DecisionTexts.Cost(royal.Loss), t.Find<Label>("SessionSummary/Panel/Mistake1/Cost").Text);
        Assert.Equal("Played Fold · Bet was best", t.Find<Label>("SessionSummary/Panel/Mistake1/Moves").Text);

        t.Click("SessionSummary/Panel/ExportCsv");
        t.Click("SessionSummary/Panel/ExportJson");
        var exports = Directory.GetFiles(Path.Combine(log.DataFolder, DecisionExport.ExportsFolderName)).Order().ToList();
        Assert.Equal(2, exports.Count);
        // Comparing the ids in sequence checks that both formats keep each row, and the order of
        // the log, through writing and reading back.
        Assert.Equal(logged.Select(r => r.Id), DecisionExport.ReadJson(File.OpenRead(exports.Single(f => f.EndsWith(".json", StringComparison.Ordinal)))).Select(r => r.Id));
        Assert.Equal(logged.Select(r => r.Id), DecisionExport.ReadCsv(new StreamReader(exports.Single(f => f.EndsWith(".csv", StringComparison.Ordinal)))).Select(r => r.Id));
        Assert.StartsWith("Saved to exports/decisions-", t.Find<Label>("SessionSummary/Panel/ExportStatus").Text, StringComparison.Ordinal);
    }
}
