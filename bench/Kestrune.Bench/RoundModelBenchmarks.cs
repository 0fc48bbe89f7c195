using BenchmarkDotNet.Attributes;

namespace Kestrune.Bench;

/// <summary>
/// Whole rounds on the round model alone, no host and no scene: deal, each box exchanges, buys a sixth
/// card, bets or folds, the turn passes as at the table, and the round is settled (with a bought game
/// where one is open). Once with listeners for the status lines, as at the table, and once with none,
/// where a round allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class RoundModelBenchmarks
{
    private const int Rounds = 1000;

    private static readonly List<int> FirstTwo = [0, 1];
    private static readonly List<int> LastThree = [2, 3, 4];

    private PokerRound watched = null!;
    private PokerRound unwatched = null!;
    private Random moves = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rules = RulesFile.Load(SimulateCommand.DefaultRulesPath);
        watched = new PokerRound(rules, new Deck(new Random(3)));
        watched.OnBox1StatusChanged += _ => { };
        watched.OnBox2StatusChanged += _ => { };
        watched.OnDealerStatusChanged += _ => { };
        unwatched = new PokerRound(rules, new Deck(new Random(3)));
        moves = new Random(4);
    }

    [Benchmark(OperationsPerInvoke = Rounds)]
    public float WholeRoundWithStatusLines() => PlayRounds(watched);

    [Benchmark(OperationsPerInvoke = Rounds)]
    public float WholeRoundUnwatched() => PlayRounds(unwatched);

    private float PlayRounds(PokerRound round)
    {
        for (int i = 0; i < Rounds; i++)
        {
            round.DealInitialCards();
            while (round.roundState == RoundState.InProgress)
            {
                int box = round.currentBox;
                int pick = moves.Next(8);
                if (pick == 0 && round.IsMovePermitted(box, Move.Buy_Card, null))
                    round.PlayMove(box, Move.Buy_Card);
                else if (pick <= 2 && round.IsMovePermitted(box, Move.Draw, pick == 1 ? FirstTwo : LastThree))
                    round.PlayMove(box, Move.Draw, pick == 1 ? FirstTwo : LastThree);
                else if (pick == 3 && round.IsMovePermitted(box, Move.Insurance, null))
                    round.PlayMove(box, Move.Insurance);
                else
                    round.PlayMove(box, pick == 4 ? Move.Fold : Move.Bet);
            }
            if (round.roundState == RoundState.WaitingForBuyGame)
                round.BuyGameForBoxes(round.box1.buyGameAvailable, round.box2.buyGameAvailable);
        }
        return round.dealerStatistics.balance;
    }
}
