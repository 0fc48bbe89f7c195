namespace Kestrune.Tests.Game.Evaluation;

public class EvaluatorAgreementTests
{
    public static TheoryData<string> RuleSets => new() { "default", "even payouts", "two pairs without ante" };

    private static Rules MakeRules(string name) => name switch
    {
        "even payouts" => new Rules { betForAK = 2, betForPair = 2, betForTwoPairs = 2, betForThreeOfAKind = 2, betForStraight = 2 },
        "two pairs without ante" => new Rules { betForTwoPairs = 1.5f },
        _ => new Rules(),
    };

    /// <summary>
    /// Random hands, dealt from a pool that is rich in repeated ranks, one suit and runs, so the rarer
    /// double combinations come up often; the fast evaluator must agree with the plain rules on every one.
    /// </summary>
    [Theory]
    [MemberData(nameof(RuleSets))]
    public void FastEvaluationAgreesWithThePlainRules(string ruleSet)
    {
        Rules rules = MakeRules(ruleSet);
        var fast = new HandEvaluator(rules);
        var plain = new LiteralHandEvaluator(rules);
        var random = new Random(20261222);
        var deck = new Deck(new Random(ruleSet.Length));

        for (int round = 0; round < 20_000; round++)
        {
            deck.Shuffle();
            List<Card> cards = round % 3 == 0 ? DealtFromFewRanks(deck, random) : deck.DrawCards(round % 2 == 0 ? 6 : 5);
            foreach (bool allowDouble in new[] { true, false })
            {
                DoubleCombination value = fast.EvaluateHand(cards, allowDouble);
                var expected = plain.Evaluate(cards, allowDouble);
                Assert.True(expected == (value.PrimaryHand, value.SecondaryHand, value.Payout),
                    $"{string.Join(" ", cards)} (double {allowDouble}): expected {expected}, got {value}");
            }
            if (cards.Count == 5)
                Assert.Equal(plain.Single(cards), fast.EvaluateSingleHand(cards));
        }
    }

    /// <summary>Six cards drawn from a handful of neighbouring ranks, mostly of one or two suits.</summary>
    private static List<Card> DealtFromFewRanks(Deck deck, Random random)
    {
        int low = random.Next(2, 10);
        var pool = deck.cards.Where(c => (int)c.rank >= low && (int)c.rank <= low + 5 || c.rank is Rank.Ace or Rank.King)
            .Where(c => random.Next(3) > 0 || c.suit == Suit.Hearts)
            .OrderBy(_ => random.Next()).Take(6).ToList();
        return pool;
    }
}
