/*
 * Plays the same random rounds twice from equal seeds, once through a PokerTable in a headless
 * scene and once on a bare PokerRound, then compares the two journals. Play drives either side
 * through ISeat, reading the turn and the state from the seat's PokerRound and letting Choose pick
 * the next move. Status events and the balances after a round go into one list per side. Choose
 * depends on the state of the round as well as on the random stream, so one disagreement can upset
 * all that follows, and the earliest differing line is the one to study.
 */
namespace Kestrune.Tests.Table;

/// <summary>
/// The same seeded rounds played through <see cref="PokerTable"/> in a scene, move by move as the game
/// screen makes them, and through the round model alone: every status line and every balance agree.
/// </summary>
[Collection(Engine.HostCollection.Name)]
public sealed class TableAgainstModelTests
{
    private const int Rounds = 10_000;

    /// <summary>
    /// The names must match the case labels in MakeRules letter for letter. A name without a case,
    /// as "shipped" is, leaves the loaded rules unchanged, so a misspelt one would quietly test the
    /// shipped set again.
    /// </summary>
    public static TheoryData<string> RuleSets => new() { "shipped", "pair dealer, single combinations, half insurance checkout", "all open, one-card draws, small ante" };

    private static Rules MakeRules(string ruleSet)
    {
        var rules = RulesFile.Load(Path.Combine(AppContext.BaseDirectory, "assets", "rules", "default.json"));
        switch (ruleSet)
        {
            case "pair dealer, single combinations, half insurance checkout":
                rules.dealerPlayMode = Rules.DealerPlayMode.Pair;
                rules.dealerPlayModeCombo = Rank.Four;
                rules.doubleCombinations = false;
                rules.maximumInsuranceBetSize = InsuranceBetSize.Checkout_Half;
                rules.insuranceHandRank = HandRank.TwoPair;
                rules.buyDrawCard = Rules.BuyDrawCard.Small_Card;
                break;
            case "all open, one-card draws, small ante":
                rules.allBoxesOpenedAtOnce = true;
                rules.allowedToDrawCards1 = true;
                rules.ante = 0.5f;
                rules.noAnte = false;
                rules.aceKingAgainstAceKing = Rules.AceKingAgainstAceKing.Stay;
                break;
        }
        return rules;
    }

    [Theory]
    [MemberData(nameof(RuleSets))]
    public void TheTableAndTheModelAloneAgreeOnEveryLineAndBalance(string ruleSet)
    {
        var throughTable = new List<string>();
        // Deck and move choices have separate seeds, 17 and 23, and the model run below uses the
        // same pair. Shuffling therefore never shifts the stream that picks the moves.
        using (var fixture = new TableFixture(MakeRules(ruleSet), new Deck(new Random(17))))
        {
            PokerTable table = fixture.Table;
            table.OnBox1StatusChanged += line => throughTable.Add($"box 1: {line}");
            table.OnBox2StatusChanged += line => throughTable.Add($"box 2: {line}");
            table.OnDealerStatusChanged += line => throughTable.Add($"dealer: {line}");
            Play(new TableSeat(table), new Random(23), throughTable);
        }

        var alone = new List<string>();
        var round = new PokerRound(MakeRules(ruleSet), new Deck(new Random(17)));
        round.OnBox1StatusChanged += line => alone.Add($"box 1: {line}");
        round.OnBox2StatusChanged += line => alone.Add($"box 2: {line}");
        round.OnDealerStatusChanged += line => alone.Add($"dealer: {line}");
        Play(new ModelSeat(round), new Random(23), alone);

        // Play itself writes 10,000 balance lines, so passing 40,000 takes more than 30,000 status
        // lines. Two silent sides can't pass by agreeing on nothing.
        Assert.True(throughTable.Count > Rounds * 4, $"only {throughTable.Count} lines were written");
        Assert.Equal(throughTable.Count, alone.Count);
        for (int i = 0; i < throughTable.Count; i++)
            Assert.True(throughTable[i] == alone[i], $"line {i}: the table wrote \"{throughTable[i]}\", the model alone \"{alone[i]}\"");
    }

    /// <summary>Random rounds: every box picks one of the moves open to it until the round is settled, then buys games at random.</summary>
    private static void Play(ISeat seat, Random random, List<string> journal)
    {
        // Fetched once for the whole run, so a seat must keep the same PokerRound object from
        // round to round.
        PokerRound round = seat.Round;
        for (int n = 0; n < Rounds; n++)
        {
            // Rounds 4, 13, 22 and so on repeat a deal. Round 0 deals afresh, so Repeat has a deal
            // to go back to.
            if (n % 9 == 4)
                seat.Repeat();
            else
                seat.Deal();
            for (int decision = 0; round.roundState == RoundState.InProgress; decision++)
            {
                // Decisions 0 to 15 are allowed and the next one fails, so a turn that never
                // passes breaks the test instead of hanging it.
                Assert.True(decision < 16, "the round went round in circles");
                int box = round.currentBox;
                var (move, positions) = Choose(round, box, random);
                seat.Play(box, move, positions);
            }
            // Because && stops at false, a random number is used up only for a box that may buy,
            // box 1 before box 2.
            if (round.roundState == RoundState.WaitingForBuyGame)
                seat.BuyGame(round.box1.buyGameAvailable && random.Next(2) == 0, round.box2.buyGameAvailable && random.Next(2) == 0);
            // The R format keeps enough digits to read the same number back, so rounding can't
            // hide a small difference in a balance.
            journal.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"balances {round.dealerStatistics.deal} {round.box1.statistics.balance:R} {round.box2.statistics.balance:R} {round.dealerStatistics.balance:R}"));
        }
    }

    private static (Move Move, List<int>? Positions) Choose(PokerRound round, int box, Random random)
    {
        // Repeated entries act as weights. With everything open the list has 7 entries and Bet
        // comes up 2 times in 7; with nothing added it comes up 2 times in 3.
        var open = new List<Move> { Move.Bet, Move.Bet, Move.Fold };
        if (round.IsMovePermitted(box, Move.Buy_Card, null))
            open.Add(Move.Buy_Card);
        if (round.IsMovePermitted(box, Move.Insurance, null))
            open.Add(Move.Insurance);
        var counts = round.HowManyCardsToDraw();
        // Without the count check, an empty list would leave nothing to pick from when the size of
        // the exchange is chosen below.
        if (round.PermittedToDraw(box) && counts.Count > 0)
        {
            open.Add(Move.Draw);
            open.Add(Move.Draw);
        }
        Move move = open[random.Next(open.Count)];
        if (move != Move.Draw)
            return (move, null);
        int count = counts[random.Next(counts.Count)];
        // Sorting 0 to 4 by random keys shuffles them, so the positions are distinct but
        // unordered: a count of 2 may give 3, 0.
        var positions = Enumerable.Range(0, 5).OrderBy(_ => random.Next()).Take(count).ToList();
        return (move, positions);
    }

    private interface ISeat
    {
        PokerRound Round { get; }

        void Deal();

        void Repeat();

        void Play(int box, Move move, List<int>? positions);

        void BuyGame(bool box1, bool box2);
    }

    /// <summary>The table component, driven as the game screen drives it: add the move, carry it out, ask the model whose turn follows.</summary>
    private sealed class TableSeat(PokerTable table) : ISeat
    {
        public PokerRound Round => table.Round;

        public void Deal() => table.DealInitialCards();

        public void Repeat() => table.Repeat();

        public void BuyGame(bool box1, bool box2) => table.BuyGameForBoxes(box1, box2);

        public void Play(int box, Move move, List<int>? positions)
        {
            // The move is recorded before it is carried out, and the turn passes last. Draw and
            // Buy_Card have pass methods of their own, while the other three moves share
            // SettleOrPass.
            table.AddMoveToBox(box, move);
            switch (move)
            {
                case Move.Bet:
                    table.Round.SettleOrPass(box);
                    break;
                case Move.Fold:
                    table.FoldBox(box);
                    table.Round.SettleOrPass(box);
                    break;
                case Move.Insurance:
                    table.ApplyInsurance(box);
                    table.Round.SettleOrPass(box);
                    break;
                case Move.Draw:
                    table.PlayerDrawCardsBox(box, positions!);
                    table.Round.PassAfterDraw(box);
                    break;
                case Move.Buy_Card:
                    table.Draw6thCardForBox(box);
                    table.Round.PassAfterSixthCard(box);
                    break;
            }
        }
    }

    /// <summary>The round model alone, each move in one call.</summary>
    private sealed class ModelSeat(PokerRound round) : ISeat
    {
        public PokerRound Round => round;

        public void Deal() => round.DealInitialCards();

        public void Repeat() => round.Repeat();

        public void BuyGame(bool box1, bool box2) => round.BuyGameForBoxes(box1, box2);

        /// <summary>
        /// PlayMove has to do in one call what TableSeat spreads over two or three, or the journals
        /// part.
        /// </summary>
        public void Play(int box, Move move, List<int>? positions) => round.PlayMove(box, move, positions);
    }
}
