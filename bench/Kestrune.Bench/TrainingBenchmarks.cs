/*
 * Times the training program on fixed hands, so every run values the same cards. Setup builds one
 * program and the hands, and the benchmarks then pass them in different pairings: the dealer's
 * cards, the box under study and the other box. The probability benchmarks call a static method
 * with only the dealer's first card, while the rest go through the shared program with all five.
 * Each returns a number or flag from its result, which keeps the work from being optimised away.
 */
using BenchmarkDotNet.Attributes;

namespace Kestrune.Bench;

/// <summary>The training program's per-move work: the no-game probability, the valuation of a box and a whole move check.</summary>
[MemoryDiagnoser]
public class TrainingBenchmarks
{
    private TrainingProgram program = null!;
    private List<Card> dealer = null!;
    private List<Card> noGameBox = null!;
    private List<Card> pairBox = null!;
    private List<Card> sixCardBox = null!;
    private List<Card> otherBox = null!;
    private readonly List<Move> noMoves = new();
    private readonly List<Move> boughtCard = new() { Move.Buy_Card };
    /// <summary>
    /// Zero-based positions in noGameBox: the nine, seven and four are exchanged, the king and
    /// three kept.
    /// </summary>
    private readonly List<int> chosenDraw = new() { 1, 2, 3 };

    [GlobalSetup]
    public void Setup()
    {
        var rules = new Rules(); // double combinations, insurance and sixth cards all on
        program = new TrainingProgram(rules, new Deck(), new HandEvaluator(rules));
        program.SetRecommendationLevel(RecommendationLevel.On);
        // The dealer, otherBox and any one studied box share no card. The studied boxes do overlap
        // (the seven of diamonds, the king of hearts), so they can't be used together in one deal.
        dealer = Cards((Suit.Clubs, Rank.Two), (Suit.Diamonds, Rank.Eight), (Suit.Spades, Rank.Eight), (Suit.Clubs, Rank.Ten), (Suit.Spades, Rank.Jack));
        noGameBox = Cards((Suit.Spades, Rank.King), (Suit.Hearts, Rank.Nine), (Suit.Diamonds, Rank.Seven), (Suit.Clubs, Rank.Four), (Suit.Spades, Rank.Three));
        pairBox = Cards((Suit.Spades, Rank.Ace), (Suit.Hearts, Rank.King), (Suit.Diamonds, Rank.Seven), (Suit.Clubs, Rank.Seven), (Suit.Spades, Rank.Five));
        // Holds two combinations at once: a straight from nine to king using the ten of spades,
        // and a flush of the five hearts.
        sixCardBox = Cards((Suit.Hearts, Rank.King), (Suit.Hearts, Rank.Queen), (Suit.Hearts, Rank.Jack), (Suit.Spades, Rank.Ten), (Suit.Hearts, Rank.Nine), (Suit.Hearts, Rank.Seven));
        otherBox = Cards((Suit.Diamonds, Rank.Queen), (Suit.Diamonds, Rank.Jack), (Suit.Hearts, Rank.Four), (Suit.Clubs, Rank.Six), (Suit.Spades, Rank.Six));
    }

    private static List<Card> Cards(params (Suit suit, Rank rank)[] cards) =>
        cards.Select(c => new Card(c.suit, c.rank)).ToList();

    [Benchmark]
    public float NoGameProbability() =>
        TrainingProgram.CalculateNoGameProbability(dealer[0], noGameBox, otherBox, false);

    [Benchmark]
    public float NoGameProbabilityBothBoxesOpen() =>
        TrainingProgram.CalculateNoGameProbability(dealer[0], sixCardBox, otherBox, true);

    [Benchmark]
    public int ValuationOfABoxWithoutAGame() =>
        program.GetAllPossibleMovesAdvanced(1, dealer, noGameBox, otherBox, noMoves, noMoves, RoundState.InProgress).Count;

    [Benchmark]
    public int ValuationOfAPairWithAceKing() =>
        program.GetAllPossibleMovesAdvanced(1, dealer, pairBox, otherBox, noMoves, noMoves, RoundState.InProgress).Count;

    /// <summary>
    /// Passes boughtCard as the box's earlier moves, to match its six cards; the five-card boxes
    /// pass noMoves.
    /// </summary>
    [Benchmark]
    public int ValuationOfASixCardBox() =>
        program.GetAllPossibleMovesAdvanced(1, dealer, sixCardBox, otherBox, boughtCard, noMoves, RoundState.InProgress).Count;

    [Benchmark]
    public bool CheckMoveOfAWrongDraw() =>
        program.CheckMove(1, Move.Draw, dealer, noGameBox, otherBox, chosenDraw, noMoves, noMoves, RoundState.InProgress).correct;
}
