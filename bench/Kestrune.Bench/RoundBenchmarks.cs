using BenchmarkDotNet.Attributes;
using Kestrune.Engine;

namespace Kestrune.Bench;

/// <summary>Whole rounds at a headless table: deal, both boxes bet or fold, settle with status lines.</summary>
[MemoryDiagnoser]
public class RoundBenchmarks
{
    private const int Rounds = 1000;

    private GameHost host = null!;
    private PokerTable table = null!;
    private Random moves = null!;

    [GlobalSetup]
    public void OpenTable()
    {
        Log.ConsoleEnabled = false;
        host = new GameHost(new HeadlessBackend());
        host.Scenes.Register("gameScene", scene =>
            table = scene.CreateObject("PokerTable").AddComponent<PokerTable>(t => t.deck = new Deck(new Random(3))));
        host.Scenes.LoadScene("gameScene");
        host.StepFrames(1);
        moves = new Random(4);
        // The screen shows the status lines; a subscriber makes the table raise them as in play.
        table.OnBox1StatusChanged += _ => { };
        table.OnBox2StatusChanged += _ => { };
    }

    [GlobalCleanup]
    public void CloseTable() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Rounds)]
    public float WholeRound()
    {
        for (int i = 0; i < Rounds; i++)
        {
            table.DealInitialCards();
            for (int box = 1; box <= 2; box++)
            {
                Move final = moves.Next(4) == 0 ? Move.Fold : Move.Bet;
                table.AddMoveToBox(box, final);
                if (final == Move.Fold)
                    table.FoldBox(box);
            }
            table.CheckRoundResults();
            if (table.roundState == RoundState.WaitingForBuyGame)
                table.BuyGameForBoxes(false, false);
        }
        return table.dealerStatistics.balance;
    }
}
