/*
 * Settles random rounds twice, once through PokerRound and once through PlainSettlement, and
 * requires the two balances to be equal as floats, with no tolerance. Each round deals a dealer
 * hand and a box, picks moves the rules permit, writes that state straight into the table's box1
 * and lets UpdateBox1Status settle it. One seeded Random drives both the shuffles and the choices,
 * so a failing round number comes up again on the next run.
 */
namespace Kestrune.Tests.Game.Advice;

/// <summary>The advisor's reference settles a box exactly as the round does, to the last bit.</summary>
public sealed class PlainSettlementTests
{
    public static TheoryData<string> RuleSets => new(AdviceRules.Names);

    [Theory]
    [MemberData(nameof(RuleSets))]
    public void RandomRoundsSettleAsTheTableDoes(string ruleSet)
    {
        Rules rules = AdviceRules.Named(ruleSet);
        var table = new PokerRound(rules, new Deck());
        var plain = new PlainSettlement(rules);
        var random = new Random(17);
        var deck = new Deck(random);
        int checkedCases = 0;
        for (int round = 0; round < 4000; round++)
        {
            deck.Shuffle();
            List<Card> dealer = deck.DrawCards(5);
            List<Card> box = deck.DrawCards(random.Next(4) == 0 ? 6 : 5);
            var moves = new List<Move>();
            float cost = 0f;
            if (box.Count == 6)
            {
                moves.Add(Move.Buy_Card);
                cost += rules.pricePerDraw;
            }
            else if (random.Next(3) == 0)
            {
                moves.Add(Move.Draw);
                cost += rules.pricePerDraw;
            }
            // The coin is tossed last, after the rules and the hand allow insurance. Reordering
            // these conditions changes how many random numbers are used, and with them all later
            // rounds.
            bool insured = rules.allowInsurance && plain.InsuranceOpen(box) && random.Next(2) == 0;
            moves.Add(insured ? Move.Insurance : Move.Bet);
            if (insured && rules.maximumInsuranceBetSize == InsuranceBetSize.Checkout_Half)
                moves.Add(Move.Fold);
            // Buying the game is tried only against a dealer hand that does not qualify.
            bool bought = plain.MayBuy(box, insured) && !plain.Qualifies(dealer) && random.Next(2) == 0;
            if (bought)
            {
                moves.Add(Move.Buy_Game);
                cost += rules.buyPrice;
            }

            table.box1.hand = box;
            table.dealerHand = dealer;
            table.box1.moves.Clear();
            table.box1.moves.AddRange(moves);
            table.box1.betAmount = rules.bet;
            table.box1.insuranceResult = 0f;
            table.box1.insuranceBet = insured ? MovePrices.InsuranceStake(rules) : 0f;
            // The rank must be set first, because the qualification check on the next line takes
            // it as an argument.
            table.dealerRank = table.handEvaluator.EvaluateSingleHand(dealer);
            table.dealerQualifies = table.handEvaluator.DoesDealerQualify(table.dealerRank, dealer);
            // Clears the previous round's result, so the balance compared below belongs to this
            // round alone.
            table.box1.statistics.Reset();
            table.UpdateBox1Status(false, true);

            Assert.True(table.box1.statistics.balance == plain.Total(box, dealer, insured, bought, cost), $"{round}: {string.Join(' ', box)} vs {string.Join(' ', dealer)} {string.Join(",", moves)} table {table.box1.statistics.balance} plain {plain.Total(box, dealer, insured, bought, cost)}");
            checkedCases++;
        }
        Assert.Equal(4000, checkedCases);
    }

}
