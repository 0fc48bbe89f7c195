/*
 * Plays 4000 random rounds on one table for each named rule set and checks after each round that
 * cards and money still add up. A round is dealt or repeated, PlayBox makes the moves of box 1 and
 * then box 2, and CheckRoundResults settles, with BuyGameForBoxes finishing rounds that wait for a
 * decision. Balances are noted between the deal and the first move, so AssertSettledOnce can
 * compare each box's change with its last status line. The table and both random sources live
 * through the whole run, so a failing round is reached only by replaying the ones before it.
 */
using System.Globalization;

namespace Kestrune.Tests.Table;

/// <summary>Thousands of rounds on random legal moves, with the table's invariants checked after each.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class RoundSoakTests
{
    /// <summary>
    /// Each name must match an arm of MakeRules exactly, because any other text gets the plain
    /// rules there. The name's length also seeds the deck, 7 for "default", so renaming a set can
    /// change its cards.
    /// </summary>
    public static TheoryData<string> RuleSets => new() { "default", "pair dealer, ante paid back, checkout", "small card, single combinations" };

    private static Rules MakeRules(string name) => name switch
    {
        "pair dealer, ante paid back, checkout" => new Rules
        {
            dealerPlayMode = Rules.DealerPlayMode.Pair, dealerPlayModeCombo = Rank.Four, noAnte = false,
            maximumInsuranceBetSize = InsuranceBetSize.Checkout_Half, aceKingAgainstAceKing = Rules.AceKingAgainstAceKing.Stay,
            insuranceHandRank = HandRank.OnePair, ante = 2, maximumPayout = 20,
        },
        "small card, single combinations" => new Rules
        {
            buyDrawCard = Rules.BuyDrawCard.Small_Card, secondAttemptWhenDrawSameCard = false, doubleCombinations = false,
            allowedToDrawCards1 = true, maximumInsuranceBetSize = InsuranceBetSize.TwoThirds, pricePerDraw = 0.5f,
        },
        _ => new Rules(),
    };

    [Theory]
    [MemberData(nameof(RuleSets))]
    public void RandomRoundsKeepTheTablesInvariants(string ruleSet)
    {
        // Both seeds are fixed, so a failure comes back at the same round as long as the order of
        // random calls stays the same.
        using var fixture = new TableFixture(MakeRules(ruleSet), new Deck(new Random(ruleSet.Length)));
        PokerTable table = fixture.Table;
        var random = new Random(42);
        var waits = 0;

        for (int round = 0; round < 4000; round++)
        {
            // Rounds 3, 10, 17 and so on repeat. Round 0 never does, so a round has been played
            // before the first Repeat.
            if (round % 7 == 3)
                table.Repeat();
            else
                table.DealInitialCards();
            fixture.Box1Lines.Clear();
            fixture.Box2Lines.Clear();
            float before1 = table.box1Statistics.balance, before2 = table.box2Statistics.balance;

            PlayBox(fixture, 1, random);
            PlayBox(fixture, 2, random);
            table.CheckRoundResults();
            if (table.roundState == RoundState.WaitingForBuyGame)
            {
                waits++;
                // The coin is tossed only for a box that may buy, so a declined offer and a
                // missing one both reach the table as false.
                table.BuyGameForBoxes(table.box1BuyGameAvailable && random.Next(2) == 0,
                    table.box2BuyGameAvailable && random.Next(2) == 0);
            }

            string context = $"round {round}: {string.Join(" | ", fixture.Box1Lines)} / {string.Join(" | ", fixture.Box2Lines)}";
            Assert.Equal(RoundState.Finished, table.roundState);
            // Three hands take 15 cards and two full exchanges 10 more, which leaves at most two
            // for the rest of the round.
            Assert.True(table.deck.index <= 27, $"{context}: {table.deck.index} cards dealt");

            // A folded hand stays in its box and lies on the pile too; every other card is in one place only.
            var held = table.dealerHand.Concat(table.playerBox1).Concat(table.playerBox2).ToList();
            // Cards of a folded hand are left out here because they are already counted in held;
            // without this each fold would look like a duplicate.
            var pile = table.discardedCards.Where(c => !Folded(table, 1, c) && !Folded(table, 2, c)).ToList();
            var everywhere = held.Concat(pile).ToList();
            // The deck deals from the front, so its first index cards are the dealt ones.
            // Comparing by reference means that an equal copy of a card would not pass.
            var dealt = table.deck.cards.Take(table.deck.index).ToHashSet(ReferenceEqualityComparer.Instance);
            Assert.True(everywhere.Distinct(ReferenceEqualityComparer.Instance).Count() == everywhere.Count, $"{context}: a card is held twice");
            Assert.True(table.discardedCards.Distinct(ReferenceEqualityComparer.Instance).Count() == table.discardedCards.Count, $"{context}: a card lies twice on the pile");
            Assert.True(everywhere.All(dealt.Contains), $"{context}: a card was never dealt");
            Assert.Equal(5, table.dealerHand.Count);

            Assert.Equal(table.box1Statistics.balance + table.box2Statistics.balance, table.dealerStatistics.balance);
            AssertSettledOnce(table.box1Statistics.balance - before1, fixture.Box1Lines, context);
            AssertSettledOnce(table.box2Statistics.balance - before2, fixture.Box2Lines, context);
        }

        Assert.Equal(4000, table.dealerStatistics.deal);
        // Guards the buy-game branch above: without a single wait the test would pass and never
        // have run it.
        Assert.True(waits > 0, "no round waited for a buy-game decision");
    }

    /// <summary>
    /// Only the first five cards count as folded, so a card beyond the fifth may not be in the box
    /// and on the pile at once.
    /// </summary>
    private static bool Folded(PokerTable table, int box, Card card) =>
        (box == 1 ? table.box1Moves : table.box2Moves).Contains(Move.Fold)
        && (box == 1 ? table.playerBox1 : table.playerBox2).Take(5).Contains(card);

    /// <summary>The balance moved by the amount of the last status line: once, not twice and not never.</summary>
    private static void AssertSettledOnce(float change, List<string> lines, string context)
    {
        string last = lines[^1];
        int at = last.LastIndexOf("Result: ", StringComparison.Ordinal);
        Assert.True(at >= 0, $"{context}: the last line is no full line");
        // "Result: " is 8 characters long, so a line ending in "Result: -3" leaves "-3" to parse.
        float shown = float.Parse(last[(at + 8)..], CultureInfo.InvariantCulture);
        // The line shows a rounded result: a loss of 1.5 reads -2, which is off by exactly 0.5.
        // The small extra absorbs float error.
        Assert.True(Math.Abs(change - shown) <= 0.5f + 1e-4f, $"{context}: balance moved by {change}, the line shows {shown}");
    }

    /// <summary>One box's part as the game screen allows it: at most one exchange, then a final move.</summary>
    private static void PlayBox(TableFixture fixture, int box, Random random)
    {
        PokerTable table = fixture.Table;
        List<Move> permitted = table.GetPermittedMovesForBox(box, drawEnabled: true);
        // 0 means no exchange, 1 a draw and 2 a bought card. A choice that is not permitted is
        // dropped, not replaced by another.
        int exchange = random.Next(3);
        if (exchange == 1 && permitted.Contains(Move.Draw))
        {
            // Each position is picked with an even chance. Positions 0 and 3, for instance, need
            // allowedToDrawCards2, and an empty pick falls to false and draws nothing.
            int[] positions = Enumerable.Range(0, 5).Where(_ => random.Next(2) == 0).ToArray();
            bool allowed = positions.Length switch
            {
                1 => table.rules.allowedToDrawCards1,
                2 => table.rules.allowedToDrawCards2,
                3 => table.rules.allowedToDrawCards3,
                4 => table.rules.allowedToDrawCards4,
                5 => table.rules.allowedToDrawCards5,
                _ => false,
            };
            if (allowed)
                fixture.Play(box, Move.Draw, positions);
        }
        else if (exchange == 2 && permitted.Contains(Move.Buy_Card))
        {
            fixture.Play(box, Move.Buy_Card);
        }
        if (random.Next(4) == 0)
            table.SortCards(box);

        // Asked again because the exchange may have changed the hand and the moves it permits. The
        // value 2 can come up below only when insurance is permitted.
        bool insurance = table.GetPermittedMovesForBox(box, false).Contains(Move.Insurance);
        int final = random.Next(insurance ? 3 : 2);
        fixture.Play(box, final == 0 ? Move.Bet : final == 1 ? Move.Fold : Move.Insurance);
    }
}
