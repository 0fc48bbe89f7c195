namespace Kestrune.Tests.Game.Evaluation;

[Collection(AllHandsCollection.Name)]
public class SixCardLookupTests
{
    private const int SixCardHands = 20_358_520;

    public static TheoryData<string> RuleSets => new() { "default", "even payouts", "everything paid alike" };

    private static Rules MakeRules(string name) => name switch
    {
        "even payouts" => new Rules { betForAK = 2, betForPair = 2, betForTwoPairs = 2, betForThreeOfAKind = 2, betForStraight = 2 },
        "everything paid alike" => new Rules
        {
            betForAK = 1, betForPair = 1, betForTwoPairs = 1, betForThreeOfAKind = 1, betForStraight = 1, betForFlush = 1,
            betForFullHouse = 1, betForFourOfAKind = 1, betForStraightFlush = 1, betForRoyalFlush = 1,
        },
        _ => new Rules(),
    };

    private static Card[] NewDeck() =>
        Enumerable.Range(0, 52).Select(i => new Card((Suit)(i % 4), (Rank)(i / 4 + 2))).ToArray();

    /// <summary>
    /// Every one of the 20,358,520 six-card hands, valued with and without double combinations, against the
    /// valuation as it was before the lookup tables. With double combinations each hand is also valued with its
    /// cards in the opposite order, since where two candidates pay alike the earlier subset keeps its place.
    /// </summary>
    [ReleaseBuildTheory]
    [MemberData(nameof(RuleSets))]
    public async Task EverySixCardHandIsValuedAsBefore(string ruleSet)
    {
        SixCardLookup lookup = await SixCardLookup.WhenReady;
        Rules rules = MakeRules(ruleSet);
        var evaluator = new HandEvaluator(rules);
        var reference = new ReferenceSixCardEvaluator(new HandEvaluator(rules));
        Card[] deck = NewDeck();
        var topPairs = new List<(int, int)>();
        for (int fifth = 4; fifth < 52; fifth++)
            for (int sixth = fifth + 1; sixth < 52; sixth++)
                topPairs.Add((fifth, sixth));

        long hands = 0, fromTheTable = 0;
        var faults = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.ForEach(topPairs, top =>
        {
            var (fifth, sixth) = top;
            var hand = new List<Card>(deck[..6]);
            var reversed = new List<Card>(deck[..6]);
            long count = 0, found = 0;
            for (int a = 0; a < fifth; a++)
                for (int b = a + 1; b < fifth; b++)
                    for (int c = b + 1; c < fifth; c++)
                        for (int d = c + 1; d < fifth; d++)
                        {
                            hand[0] = deck[a]; hand[1] = deck[b]; hand[2] = deck[c];
                            hand[3] = deck[d]; hand[4] = deck[fifth]; hand[5] = deck[sixth];
                            for (int i = 0; i < 6; i++)
                                reversed[i] = hand[5 - i];
                            count++;
                            if (lookup.SetOf(hand) >= 0)
                                found++;
                            Compare(hand, true);
                            Compare(reversed, true);
                            Compare(hand, false);
                        }
            Interlocked.Add(ref hands, count);
            Interlocked.Add(ref fromTheTable, found);
        });

        void Compare(List<Card> cards, bool allowDouble)
        {
            DoubleCombination value = evaluator.EvaluateHand(cards, allowDouble);
            var expected = reference.Evaluate(cards, allowDouble);
            if (expected != (value.PrimaryHand, value.SecondaryHand, value.Payout) && faults.Count < 20)
                faults.Enqueue($"{string.Join(" ", cards)} (double {allowDouble}): expected {expected}, got {value}");
        }

        Assert.Equal(SixCardHands, hands);
        Assert.Equal(SixCardHands, fromTheTable);
        Assert.True(faults.IsEmpty, string.Join(Environment.NewLine, faults));
    }

    public static TheoryData<string> PayoutChanges => new() { "straight", "ties", "not a number" };

    /// <summary>
    /// Single payouts are read at each call: a rule set changed after the evaluator was made (to other
    /// payouts, to payouts that tie, to one that is not a number) values six cards as the plain valuation does.
    /// </summary>
    [Theory]
    [MemberData(nameof(PayoutChanges))]
    public async Task SixCardsFollowAPayoutChangedAfterTheEvaluatorWasMade(string change)
    {
        await SixCardLookup.WhenReady;
        var rules = new Rules();
        var evaluator = new HandEvaluator(rules);
        var reference = new ReferenceSixCardEvaluator(evaluator);
        List<List<Card>> hands = RandomSixCardHands(3000, seed: change.Length);
        AgreeOn(hands);

        switch (change)
        {
            case "straight":
                rules.betForStraight = 9;
                break;
            case "ties":
                rules.betForPair = rules.betForAK = rules.betForTwoPairs = rules.betForThreeOfAKind = rules.betForStraight = 2;
                break;
            default:
                rules.betForPair = float.NaN;
                break;
        }
        AgreeOn(hands);

        void AgreeOn(List<List<Card>> hands)
        {
            foreach (List<Card> hand in hands)
                foreach (bool allowDouble in new[] { true, false })
                {
                    DoubleCombination value = evaluator.EvaluateHand(hand, allowDouble);
                    Assert.Equal(reference.Evaluate(hand, allowDouble), (value.PrimaryHand, value.SecondaryHand, value.Payout));
                }
        }
    }

    /// <summary>A straight paid like the flush's pair: the hand in both orders shows the earlier subset keeping its place.</summary>
    [Theory]
    [InlineData("9H 9S 5H 6H 7H 8D", HandRank.OnePair)]
    [InlineData("5H 6H 7H 8D 9H 9S", HandRank.Straight)]
    public async Task ATieBetweenCandidatesIsSettledByTheOrderOfTheCards(string codes, HandRank kept)
    {
        await SixCardLookup.WhenReady;
        var evaluator = new HandEvaluator(new Rules { betForPair = 4, betForStraight = 4 });

        DoubleCombination value = evaluator.EvaluateHand(Card.ListFromCodes(codes), true);

        Assert.Equal((kept, HandRank.NoGame, 4f), (value.PrimaryHand, value.SecondaryHand, value.Payout));
    }

    /// <summary>
    /// Cards whose rank or suit lies outside the deck's (the fields are open to any value) are not looked up
    /// but ranked as they always were, without a fault; a hand given as an array is read like a list.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(15, 1)]
    [InlineData(16, 0)]
    [InlineData(-3, 3)]
    [InlineData(9, 4)]
    [InlineData(12, -1)]
    public async Task CardsOutsideTheDeckAreRankedAsBefore(int rank, int suit)
    {
        await SixCardLookup.WhenReady;
        var evaluator = new HandEvaluator(new Rules());
        var reference = new ReferenceSixCardEvaluator(evaluator);
        foreach (List<Card> hand in RandomSixCardHands(200, seed: rank * 7 + suit))
        {
            hand[3] = new Card((Suit)suit, (Rank)rank);
            foreach (bool allowDouble in new[] { true, false })
            {
                DoubleCombination fromList = evaluator.EvaluateHand(hand, allowDouble);
                DoubleCombination fromArray = evaluator.EvaluateHand(hand.ToArray(), allowDouble);
                var expected = reference.Evaluate(hand, allowDouble);
                Assert.Equal(expected, (fromList.PrimaryHand, fromList.SecondaryHand, fromList.Payout));
                Assert.Equal(expected, (fromArray.PrimaryHand, fromArray.SecondaryHand, fromArray.Payout));
            }
        }
    }

    /// <summary>Six-card hands dealt at random, every third one from few ranks and mostly one suit.</summary>
    private static List<List<Card>> RandomSixCardHands(int count, int seed)
    {
        var random = new Random(seed);
        var deck = new Deck(new Random(seed + 1));
        var hands = new List<List<Card>>();
        while (hands.Count < count)
        {
            deck.Shuffle();
            if (hands.Count % 3 != 0)
            {
                hands.Add(deck.DrawCards(6));
                continue;
            }
            int low = random.Next(2, 10);
            List<Card> few = deck.cards.Where(c => (int)c.rank >= low && (int)c.rank <= low + 5 || c.rank is Rank.Ace or Rank.King)
                .Where(c => random.Next(3) > 0 || c.suit == Suit.Hearts)
                .OrderBy(_ => random.Next()).Take(6).ToList();
            if (few.Count == 6)
                hands.Add(few);
        }
        return hands;
    }
}
