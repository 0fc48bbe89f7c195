/*
 * Loads a game scene that creates two tables, leaves for the menu and comes back, to check that
 * PokerTable.Instance goes to the first table of a visit and is cleared on leaving.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Table;

[Collection(Engine.HostCollection.Name)]
public sealed class TableLifecycleTests : IDisposable
{
    private readonly GameHost host = new(new HeadlessBackend());

    public void Dispose() => host.Dispose();

    [Fact]
    public void EachVisitOfTheGameSceneHasOneTableOnItsOwnRuleSet()
    {
        var rules = new Rules { betForFlush = 6 };
        var tables = new List<PokerTable>();
        host.Scenes.Register("gameScene", scene =>
        {
            tables.Add(scene.CreateObject("PokerTable").AddComponent<PokerTable>(t => t.rules = rules));
            // Each load appends two tables, so index 2 below is the first table of the second
            // visit.
            tables.Add(scene.CreateObject("SecondTable").AddComponent<PokerTable>(t => t.rules = rules));
        });
        host.Scenes.Register("mainMenu", _ => { });

        host.Scenes.LoadScene("gameScene");
        host.StepFrames(1);

        Assert.Same(tables[0], PokerTable.Instance);
        Assert.True(tables[1].Object.IsDestroyed);
        Assert.Same(rules, PokerTable.Instance!.handEvaluator.rules);
        // The payout of 12 is twice the 6 set above, which shows that the evaluator works from the
        // scene's rules.
        Assert.Equal(12f, PokerTable.Instance.handEvaluator.combinationRules["Flush_Flush"].Payout);

        // Leaving after a deal makes the zero deal count at the end proof of a fresh table.
        PokerTable.Instance.DealInitialCards();
        host.Scenes.LoadScene("mainMenu");
        Assert.Null(PokerTable.Instance);

        host.Scenes.LoadScene("gameScene");
        host.StepFrames(1);
        Assert.Same(tables[2], PokerTable.Instance);
        Assert.Equal((0, RoundState.None), (PokerTable.Instance!.dealerStatistics.deal, PokerTable.Instance.roundState));
    }
}
