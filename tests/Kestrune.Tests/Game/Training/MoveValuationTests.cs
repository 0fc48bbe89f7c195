namespace Kestrune.Tests.Game.Training;

public class MoveValuationTests
{
    /// <summary>The rule set of the valuation table: no double combinations, no insurance, sixth cards allowed.</summary>
    internal static Rules TableRules(bool allowSixth = true, bool allowInsurance = false)
    {
        var rules = new Rules();
        rules.doubleCombinations = false;
        rules.allowInsurance = allowInsurance;
        rules.allowedToBuySixthCard = allowSixth;
        return rules;
    }

    internal static TrainingProgram Program(Rules rules) => new(rules, new Deck(), new HandEvaluator(rules));

    /// <summary>The recommendations as one line, e.g. "Draw 1,2,3,4; Bet".</summary>
    internal static string Describe(IEnumerable<MoveWithDrawIndicesAndState> moves) =>
        string.Join("; ", moves.Select(m => m.drawIndices == null ? m.move.ToString() : $"{m.move} {string.Join(",", m.drawIndices)}"));

    internal static List<Move> Moves(string moves) =>
        moves.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Move>).ToList();

    internal static List<MoveWithDrawIndicesAndState> Value(TrainingProgram program, string box, List<Card> dealer,
        string madeMoves = "", RoundState state = RoundState.InProgress, int boxNumber = 1)
    {
        var cards = CardText.Parse(box);
        var other = CardText.Parse("2♦ 3♦ 4♦ 5♦ 6♥");
        return boxNumber == 1
            ? program.GetAllPossibleMovesAdvanced(1, dealer, cards, other, Moves(madeMoves), new List<Move>(), state)
            : program.GetAllPossibleMovesAdvanced(2, dealer, other, cards, new List<Move>(), Moves(madeMoves), state);
    }

    // box, dealer's open card, made moves, sixth card allowed, the list
    public static TheoryData<string, string, string, bool, string> Table => new()
    {
        { "K♠ 9♥ 7♦ 4♣ 2♠", "5♥", "", true, "Draw 1,2,3,4" },
        { "K♠ 9♥ 7♦ 4♣ 2♠", "K♥", "", true, "Fold" },
        { "A♠ K♥ 8♦ 5♣ 2♠", "Q♥", "", true, "Draw 2,3,4" },
        { "A♠ K♥ 8♦ 5♣ 2♠", "Q♥", "Draw", true, "Fold" },
        { "A♠ K♠ Q♠ 5♣ 2♦", "9♥", "", true, "Draw 3,4" },
        { "9♠ 9♥ K♦ 4♣ 2♠", "5♥", "", true, "Bet" },
        { "4♠ 4♥ K♦ 9♣ 2♠", "Q♥", "", true, "Draw 2,3,4" },
        { "4♠ 4♥ K♦ 9♣ 2♠", "Q♥", "Draw", true, "Bet" },
        { "3♠ 3♥ K♦ 9♣ 2♠", "Q♥", "Draw", true, "Fold" },
        { "9♠ 9♥ 4♦ 4♣ 2♠", "Q♥", "", true, "Bet" },
        { "9♠ 9♥ 9♦ 4♣ 2♠", "Q♥", "", true, "Draw 3,4" },
        { "9♠ 10♥ J♦ Q♣ K♠", "5♥", "", true, "Buy_Card" },
        { "9♠ 10♥ J♦ Q♣ K♠", "5♥", "Buy_Card", true, "Bet" },
        { "J♠ 9♥ 7♦ 4♣ 2♠", "Q♥", "", true, "Fold" },
        { "8♠ 7♠ 6♠ K♦ 2♣", "5♥", "", true, "Draw 3,4" },
        { "Q♥ J♥ 9♦ 4♣ 2♠", "10♠", "", true, "Draw 2,3,4" },
        { "8♥ 7♣ 5♦ 3♠ 2♣", "4♥", "", true, "Draw 2,3,4" },
        { "10♥ 7♣ 5♦ 3♠ 2♣", "4♥", "", true, "Draw 1,2,3,4" },
        { "J♥ 10♣ 7♦ 3♠ 2♣", "9♠", "", true, "Draw 2,3,4" },
        { "2♠ 3♥ 4♦ 5♣ J♠", "Q♥", "", false, "Fold" },
        // four suited cards: a sixth card while it can be had, else an exchange of two with the lowest held card given back
        { "6♠ 7♠ 8♠ 9♠ K♦", "5♥", "", true, "Buy_Card" },
        { "6♠ 7♠ 8♠ 9♠ K♦", "5♥", "", false, "Draw 0,4" },
        // a straight is advised to buy a sixth card even where the rule set forbids it
        { "9♠ 10♥ J♦ Q♣ K♠", "5♥", "", false, "Buy_Card" },
        // a box that has already bet has nothing left to do
        { "9♠ 9♥ K♦ 4♣ 2♠", "5♥", "Bet", true, "" },
        // the hold rules at their edges: a run of two may start at the open rank; a run of three may end on it
        { "Q♥ J♥ 9♦ 4♣ 2♠", "J♠", "", true, "Draw 2,3,4" },
        { "8♠ 7♠ 6♠ K♦ 2♣", "8♥", "", true, "Draw 3,4" },
        { "8♠ 7♠ 6♠ K♦ 2♣", "9♥", "", true, "Draw 0,1,2,4" },
        // the larger suit is searched first and its run of three ends the search before the suited King-Queen
        { "5♠ 6♠ 7♠ K♥ Q♥", "4♦", "", true, "Draw 3,4" },
        // a later run of the same length does not replace the first: 9-10 stays the best run, so H3 holds nothing
        { "9♠ 10♠ Q♠ K♠ 2♥", "Q♥", "", false, "Draw 0,1,2,4" },
        // high cards are held only above the open rank
        { "K♥ Q♣ 7♦ 4♠ 2♣", "Q♠", "", true, "Draw 1,2,3,4" },
        // the neighbour below the top card is held only from the Jack up
        { "10♥ 9♣ 7♦ 3♠ 2♣", "8♠", "", true, "Draw 1,2,3,4" },
        // with a top card of 9 the cards well above the open one go; at 8 they stay, from open + 2 up
        { "9♥ 7♣ 5♦ 3♠ 2♣", "4♥", "", true, "Draw 1,2,3,4" },
        { "8♥ 7♣ 5♦ 3♠ 2♣", "5♥", "", true, "Draw 2,3,4" },
        { "8♥ 7♣ 6♦ 3♠ 2♣", "5♥", "", true, "Draw 2,3,4" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void RecommendsTheMovesOfTheStrategyTable(string box, string open, string madeMoves, bool allowSixth, string expected)
    {
        var program = Program(TableRules(allowSixth));
        var moves = Value(program, box, CardText.DealerWith(open, CardText.Parse(box)), madeMoves);

        Assert.Equal(expected, Describe(moves));
        Assert.All(moves, m => Assert.Equal(MoveState.Recommended, m.state));
        Assert.All(moves, m => Assert.Equal(m.move == Move.Fold ? -1f : 1f, m.value));
    }

    // With double combinations a pair may carry Ace-King as its second combination.
    public static TheoryData<string, string, string, string> DoubleCombinationCases => new()
    {
        { "K♥ K♠ A♣ 8♦ 5♥", "5♦", "", "Bet" },
        { "4♠ 4♥ A♦ K♣ 2♠", "5♦", "", "Buy_Card" },
        { "4♠ 4♥ A♦ K♣ 2♠ 9♥", "5♦", "Buy_Card", "Bet" },
        { "3♠ 3♥ A♦ K♣ 2♠ 9♥", "5♦", "Buy_Card", "Fold" },
        { "9♠ 9♥ 9♦ A♣ K♠", "5♦", "", "Buy_Card" },
        { "9♠ 9♥ 9♦ 4♣ 4♠", "5♦", "", "Bet" },
        { "10♠ J♠ Q♠ K♠ A♠", "5♦", "", "Buy_Card" },   // even a made royal flush may gain a second combination
        { "A♠ K♥ 8♦ 5♣ 2♠ 7♥", "Q♦", "Buy_Card", "Fold" },
    };

    [Theory]
    [MemberData(nameof(DoubleCombinationCases))]
    public void WithDoubleCombinationsTheSecondCombinationCounts(string box, string open, string madeMoves, string expected)
    {
        var rules = TableRules();
        rules.doubleCombinations = true;

        var moves = Value(Program(rules), box, CardText.DealerWith(open, CardText.Parse(box)), madeMoves);

        Assert.Equal(expected, Describe(moves));
    }

    [Fact]
    public void BoxTwoIsValuedOnItsOwnCardsAndMoves()
    {
        var program = Program(TableRules());
        var dealer = CardText.DealerWith("Q♥", CardText.Parse("4♠ 4♥ K♦ 9♣ 2♠"));
        Assert.Equal("Bet", Describe(Value(program, "4♠ 4♥ K♦ 9♣ 2♠", dealer, "Draw", boxNumber: 2)));
        Assert.Equal("Draw 2,3,4", Describe(Value(program, "4♠ 4♥ K♦ 9♣ 2♠", dealer, "", boxNumber: 2)));
    }

    [Fact]
    public void AnInsurablePairAfterAnExchangeIsAdvisedToBetThenInsure()
    {
        var rules = TableRules(allowInsurance: true);
        rules.insuranceHandRank = HandRank.OnePair;
        var box = "9♠ 9♥ K♦ 4♣ 2♠";
        var moves = Value(Program(rules), box, CardText.DealerWith("5♥", CardText.Parse(box)), "Draw");

        Assert.Equal("Bet; Insurance", Describe(moves));
    }

    // The dealer's hand 5♥ 8♣ J♦ 3♠ 2♥ holds no game.
    [Theory]
    [InlineData("9♠ 9♥ 9♦ 4♣ 2♠", "Bet", "Draw 3,4; Buy_Game")]
    [InlineData("9♠ 9♥ 9♦ 4♣ 2♠", "Draw Bet", "Buy_Game")]
    [InlineData("9♠ 9♥ 4♦ 4♣ 2♠", "Bet", "")]
    [InlineData("9♠ 9♥ 9♦ 4♣ 2♠", "Draw Bet Buy_Game", "")]
    public void InTheBuyGamePhaseAStrongHandBuysTheDealerACard(string box, string madeMoves, string expected)
    {
        var rules = TableRules();
        var dealer = CardText.Parse("5♥ 8♣ J♦ 3♠ 2♥");
        Assert.Equal(expected, Describe(Value(Program(rules), box, dealer, madeMoves, RoundState.WaitingForBuyGame)));
    }

    [Fact]
    public void NoGameIsBoughtForADealerWhoHasOne()
    {
        var dealer = CardText.Parse("5♥ 5♣ J♦ 3♠ 2♥");
        var moves = Value(Program(TableRules()), "9♠ 9♥ 9♦ 4♣ 2♠", dealer, "Draw Bet", RoundState.WaitingForBuyGame);
        Assert.Empty(moves);
    }

    // Hold rules on boxes the strategy would not exchange, asked directly: box, open rank, the positions to exchange.
    [Theory]
    // H1 looks at the suits of the last Ace and the last King in the box
    [InlineData("A♠ K♠ Q♠ A♥ 5♣ 3♦", 9, "2,4,5")]
    [InlineData("A♥ K♠ Q♠ A♠ 5♣ 3♦", 9, "4,5")]
    [InlineData("A♠ K♠ Q♠ K♥ 5♣ 3♦", 9, "2,4,5")]
    // equal groups are searched Spades first, and a run of three ends the search
    [InlineData("4♥ 5♥ 6♥ 8♠ 9♠ 10♠", 2, "0,1,2")]
    [InlineData("8♠ 9♠ 10♠ 4♥ 5♥ 6♥", 2, "3,4,5")]
    // when every card is held, the lowest ones go back, ties by position, in ascending order
    [InlineData("9♠ 9♥ 9♦ 9♣ 2♠", 5, "0,4")]
    [InlineData("9♦ 9♣ 9♠ 3♥ 3♠", 5, "3,4")]
    [InlineData("9♦ 3♥ 9♣ 9♠ 3♠", 5, "1,4")]
    public void HoldRulesDecideTheExchangedPositions(string box, int open, string expected)
    {
        var cards = CardText.Parse(box);
        var ranks = cards.Select(c => (int)c.rank).Distinct().OrderByDescending(r => r).ToList();

        var positions = TrainingProgram.GetDrawPositions(cards, open, ranks[0], ranks.Count > 1 ? ranks[1] : 0);

        Assert.Equal(expected, string.Join(",", positions));
    }

    [Fact]
    public void EveryRecommendedDrawExchangesAtLeastTwoDistinctCardsInOrder()
    {
        var random = new Random(20261222);
        foreach (bool allowSixth in new[] { true, false })
        {
            var program = Program(TableRules(allowSixth));
            int draws = 0;
            for (int deal = 0; deal < 4000; deal++)
            {
                var deck = CardText.FullDeck().OrderBy(_ => random.Next()).ToList();
                var dealer = deck.GetRange(0, 5);
                var box = deck.GetRange(5, 5);
                var moves = program.GetAllPossibleMovesAdvanced(1, dealer, box, deck.GetRange(10, 5),
                    new List<Move>(), new List<Move>(), RoundState.InProgress);

                Assert.NotEmpty(moves);
                foreach (var draw in moves.Where(m => m.move == Move.Draw))
                {
                    draws++;
                    var positions = draw.drawIndices!;
                    Assert.InRange(positions.Count, 2, 5);
                    Assert.Equal(positions.OrderBy(p => p).Distinct(), positions);
                    Assert.All(positions, p => Assert.InRange(p, 0, 4));
                }
                Assert.All(moves.Where(m => m.move != Move.Draw), m => Assert.Null(m.drawIndices));
            }
            Assert.True(draws > 1000, $"only {draws} draws were recommended");
        }
    }
}
