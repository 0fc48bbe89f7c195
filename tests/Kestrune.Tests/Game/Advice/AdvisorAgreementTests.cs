using Kestrune.Game.Advice;

namespace Kestrune.Tests.Game.Advice;

/// <summary>
/// The advisor against its slow reference (<see cref="PlainEnumeration"/>), option by option, to 1e-9.
/// Draws are checked on a small test deck (ranks 2, 3, 4, 5, 9, King, Ace in three suits), where the
/// reference can deal out every draw and where the advisor counts a draw's buy-game choice exactly.
/// </summary>
public sealed class AdvisorAgreementTests
{
    private const double Exact = 1e-9;

    private static readonly List<Card> FullDeck = new Deck().cards;

    private static readonly List<Card> SmallDeck =
        (from suit in new[] { "S", "H", "D" } from rank in "2345 9KA".Replace(" ", "") select Card.FromCode($"{rank}{suit}")).ToList();

    /// <summary>Rule set, box, dealer's open cards, moves made; on the full deck.</summary>
    public static TheoryData<string, string, string, string> FullDeckPositions => new()
    {
        { "default", "9H TH JH QH KH", "2C", "" },        // a pat straight flush
        { "default", "3S 3D AH 8C 5D", "KC", "" },        // a low pair with an Ace
        { "default", "2H 6H 9H JH KS", "7D", "" },        // four to a flush
        { "default", "AS KD 9C 6H 3D", "AH", "" },        // no game with Ace-King against an Ace
        { "default", "7S 7D 7C KH 2S", "QD", "" },        // three of a kind, insurance offered
        { "default", "AS KD 7H 7C 2D 7S", "QH", "" },     // a six-card box
        { "pair mode", "9S 9H 4D 4C 2S", "KD", "" },      // the dealer needs a pair of Fours
        { "no buying", "7S 7D 7C KH 2S", "QD", "" },      // no game can be bought
        { "checkout", "7S 7D 7C KH 2S", "QD", "Draw" },   // the half checkout, after a draw
        { "two-thirds insurance", "AS AH 3D 3S 9H", "KD", "" },
    };

    [Theory]
    [MemberData(nameof(FullDeckPositions))]
    public void FinalChoicesAreExactOnTheFullDeck(string ruleSet, string box, string dealer, string moves)
    {
        Rules rules = AdviceRules.Named(ruleSet);
        var position = Position(box, dealer, moves, FullDeck);
        AdviceTable table = new BestPlayAdvisor(rules).Advise(position, withExchanges: false);
        var plain = Reference(rules, position);

        Assert.Contains(table.Options, option => option.Move == Move.Bet);
        foreach (AdvisedOption option in table.Options)
            Assert.Equal(ReferenceValue(plain, option), option.Value, Exact);
    }

    [Fact]
    public void TheSixthCardIsExactOnTheFullDeck()
    {
        Rules rules = AdviceRules.Named("default");
        var position = Position("AS KD 9C 6H 3D", "AH", "", FullDeck);
        var advisor = new BestPlayAdvisor(rules) { ExactDraws = false };
        AdvisedOption sixth = advisor.Advise(position).Options.Single(option => option.Move == Move.Buy_Card);

        Assert.Equal(Reference(rules, position).BuyCard(), sixth.Value, Exact);
    }

    /// <summary>Rule set, box, dealer's open cards; on the small deck, every option.</summary>
    public static TheoryData<string, string, string> SmallDeckPositions => new()
    {
        { "default", "AS KD 9H 5D 2S", "AH" },
        { "default", "3S 3D AH 9S 5H", "KS" },
        { "default", "2H 4H 9H KH 5S", "3D" },
        { "default", "9S 9H 9D KH 2S", "AD" },
        { "default", "AH 2H 3H 4H 5H", "9S" },
        { "pair mode", "5S 5H 2D 3S AD", "KS" },
        { "pair of tens", "9S 9H 4D 3S AD", "KH" },
        { "no buying", "KS KH KD 2S 5H", "AS" },
        { "checkout", "9S 9H 9D AS 3H", "2D" },
        { "two-thirds insurance", "AS AH 3D 3S 9H", "KD" },
        { "single combinations", "AS KH 3D 3S 9H", "KD" },
        { "low cap", "KS KH AD 3S 2D", "9H" },
    };

    [Theory]
    [MemberData(nameof(SmallDeckPositions))]
    public void EveryOptionAgreesOnTheSmallDeck(string ruleSet, string box, string dealer)
    {
        Rules rules = AdviceRules.Named(ruleSet);
        var position = Position(box, dealer, "", SmallDeck);
        var plain = Reference(rules, position);
        AdviceTable table = new BestPlayAdvisor(rules).Advise(position);

        Assert.Contains(table.Options, option => option.Move == Move.Draw);
        foreach (AdvisedOption option in table.Options)
        {
            double expected = ReferenceValue(plain, option);
            Assert.True(Math.Abs(expected - option.Value) <= Exact, $"{option.Move} {string.Join(",", option.Exchange)}: {option.Value} against {expected}");
        }
    }

    [Theory]
    [InlineData("Bet")]
    [InlineData("Draw,Insurance")]
    public void TheBuyGameChoiceIsExact(string moves)
    {
        Rules rules = AdviceRules.Named("default");
        var position = Position("7S 7D 7C KH 2S", "QD 9S 5H 3C 2D", moves, FullDeck);
        AdviceTable table = new BestPlayAdvisor(rules).Advise(position);
        var plain = Reference(rules, position);

        Assert.Equal([Move.None, Move.Buy_Game], table.Options.Select(option => option.Move).Order());
        foreach (AdvisedOption option in table.Options)
            Assert.Equal(plain.BuyGame(option.Move == Move.Buy_Game), option.Value, Exact);
    }

    [Fact]
    public void ADealerWithAGameLeavesNothingToBuy()
    {
        var position = Position("7S 7D 7C KH 2S", "QD QS 5H 3C 2D", "Bet", FullDeck);
        Assert.Empty(new BestPlayAdvisor(new Rules()).Advise(position).Options);
    }

    [Fact]
    public void OptionsComeBestFirstWithTheirLoss()
    {
        var position = Position("AS KD 7H 7C 2D", "QH", "", FullDeck);
        AdviceTable table = new BestPlayAdvisor(new Rules()).Advise(position);

        for (int i = 1; i < table.Options.Count; i++)
            Assert.True(table.Options[i - 1].Value >= table.Options[i].Value - 1e-9, $"option {i} is worth more than the one before it");
        Assert.Equal(0, table.Best!.Loss);
        Assert.All(table.Options, option => Assert.Equal(table.Best.Value - option.Value, option.Loss, 1e-12));
        // Exchanges of 2 to 5 cards: 26 draws, the sixth card, fold and bet (a pair is not insurable).
        Assert.Equal(29, table.Options.Count);
        Assert.True(table.Comparisons < table.PlainComparisons);
    }

    [Fact]
    public void AnAnswerDoesNotDependOnTheQuestionsBeforeIt()
    {
        // The large counts of a question are borrowed and given back: a later question must find no trace of them.
        var advisor = new BestPlayAdvisor(new Rules());
        var first = Position("7S 7D 7C KH 2S", "QH", "", FullDeck);
        var other = Position("2H 6H 9H JH KS", "3D", "", FullDeck);
        var before = advisor.Advise(first).Options;
        advisor.Advise(other);
        var after = advisor.Advise(first).Options;

        Assert.Equal(before.Select(option => (option.Move, string.Join(",", option.Exchange))), after.Select(option => (option.Move, string.Join(",", option.Exchange))));
        for (int i = 0; i < before.Count; i++)
            Assert.Equal(before[i].Value, after[i].Value, 1e-12);
    }

    private static AdvicePosition Position(string box, string dealer, string moves, List<Card> deck) =>
        new(Card.ListFromCodes(box), Card.ListFromCodes(dealer))
        {
            MadeMoves = moves.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Move>).ToList(),
            Deck = deck,
        };

    private static PlainEnumeration Reference(Rules rules, AdvicePosition position)
    {
        float cost = 0f;
        foreach (Move move in position.MadeMoves)
        {
            if (move is Move.Draw or Move.Buy_Card)
                cost += rules.pricePerDraw;
        }
        if (position.Box.Count == 6)
            cost += rules.pricePerDraw;
        return new PlainEnumeration(rules, position.Box.ToList(), position.Dealer.ToList(), position.Deck!.ToList(), [],
            cost, position.MadeMoves.Contains(Move.Insurance));
    }

    private static double ReferenceValue(PlainEnumeration plain, AdvisedOption option) => option.Move switch
    {
        Move.Fold => plain.Fold(),
        Move.Bet => plain.Bet(),
        Move.Insurance => plain.Insurance(),
        Move.Buy_Card => plain.BuyCard(),
        Move.Draw => plain.Draw(option.Exchange.ToArray()),
        _ => throw new InvalidOperationException($"No reference for {option.Move}"),
    };
}
