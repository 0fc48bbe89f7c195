/*
 * Drives the drill chooser on the real game scene: K opens it, a button named after the drill kind
 * starts the drill, and Space deals the next position. A running drill puts its cards into the
 * table's own deal through the round's arrangeDeal, which is null again once the drill stops. Past
 * mistakes come from the pastDecisions delegate, which runs off the main thread, so tests that
 * need them replace it before pressing K and then call DrillChoice.WaitForMistakes. Judge is also
 * fed directly, to check the verdict and tally without pricing.
 */
using System.Text.Json.Nodes;
using Kestrune.Game.Learning;
using Kestrune.Learning;
using Kestrune.Tests.Screen;

namespace Kestrune.Tests.Learning;

/// <summary>Drills on the real game scene: chosen with K, dealt through the table's own Deal, stopped again.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class DrillScreenTests
{
    private static DrillMode Drills(GameScreenFixture table) => table.Host.Scenes.ActiveScene!.FindComponents<DrillMode>().Single();

    /// <summary>
    /// Both boxes must fit the kind against the same dealer hand. The evaluator is built from the
    /// table's own rules, so changed rules are judged as the table plays them.
    /// </summary>
    private static bool Fits(GameScreenFixture table, DrillKind kind)
    {
        var evaluator = new HandEvaluator(table.Table.rules);
        return DrillDeals.Fits(kind, table.Table.playerBox1, table.Table.dealerHand, evaluator)
               && DrillDeals.Fits(kind, table.Table.playerBox2, table.Table.dealerHand, evaluator);
    }

    /// <summary>
    /// The cases come from the enum, so a new drill kind is tested without a change here, provided
    /// the chooser has a button of the same name.
    /// </summary>
    public static TheoryData<DrillKind> Kinds() => new(Enum.GetValues<DrillKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ADrillOfEachKindDealsItsPositionAtOnceAndAtEveryDeal(DrillKind kind)
    {
        using var table = new GameScreenFixture();
        var drills = Drills(table);
        // The generator is replaced before the drill is chosen, because choosing it deals the
        // first position at once.
        drills.random = new Random(12);

        table.Press(Key.K);
        Assert.True(drills.ChooserOpen);
        table.Click("DrillChoice/Panel/" + kind);

        Assert.False(drills.ChooserOpen);
        Assert.Equal(RoundState.InProgress, table.Table.roundState);
        Assert.True(Fits(table, kind));
        Assert.True(table.Find<Label>("Table/Drill/Kind").Object.ActiveInHierarchy);
        Assert.Equal(DrillMode.KindName(kind), table.Find<Label>("Table/Drill/Kind").Text);

        // Every further deal, by key or button, also in the middle of a round, is a position of the kind.
        for (var i = 0; i < 3; i++)
        {
            table.Press(Key.Space);
            // Choosing the drill was deal 1, so the first press of Space (i = 0) makes deal 2. No
            // box has decided by then, so each press cuts a running round short.
            Assert.Equal(i + 2, table.Table.dealerStatistics.deal);
            Assert.True(Fits(table, kind));
        }
    }

    [Fact]
    public void StoppingADrillDealsShuffledCardsAgain()
    {
        using var table = new GameScreenFixture();
        var drills = Drills(table);
        table.Press(Key.K);
        table.Click("DrillChoice/Panel/ThreeOfAKindInsurance");
        Assert.True(drills.Active);

        table.Press(Key.K);
        Assert.True(table.Find<Button>("DrillChoice/Panel/Stop").Object.ActiveInHierarchy);
        table.Click("DrillChoice/Panel/Stop");
        Assert.False(drills.Active);
        // With the hook gone the round no longer has its cards arranged. The loop below checks the
        // same thing by the cards that come.
        Assert.Null(table.Table.Round.arrangeDeal);
        Assert.False(table.Find<Label>("Table/Drill/Kind").Object.ActiveInHierarchy);

        // Twenty shuffled deals in a row with three of a kind in both boxes would be a one-in-10^60 event.
        var tripsEveryTime = true;
        // The flag stays true only if all the deals fit, so a single deal that does not is enough
        // to pass.
        for (var i = 0; i < 20; i++)
        {
            table.Press(Key.Space);
            tripsEveryTime &= Fits(table, DrillKind.ThreeOfAKindInsurance);
        }

        Assert.False(tripsEveryTime);
    }

    [Fact]
    public void ADrillTheRuleSetHasNoDecisionForCannotBeChosen()
    {
        using var table = new GameScreenFixture(rules =>
        {
            rules["allowBuy"] = false;
            rules["allowInsurance"] = false;
        });
        table.Press(Key.K);
        // Without this wait the mistakes button would be disabled merely because the log is still
        // being read, and its caption would not yet be the final one.
        DrillChoice.WaitForMistakes(table);

        Assert.False(table.Find<Button>("DrillChoice/Panel/BuyGame").IsInteractable);
        Assert.False(table.Find<Button>("DrillChoice/Panel/ThreeOfAKindInsurance").IsInteractable);
        // A kind that needs neither buying nor insurance stays open, which shows that the rules
        // disable single drills and not the whole choice.
        Assert.True(table.Find<Button>("DrillChoice/Panel/AceKing").IsInteractable);
        Assert.False(table.Find<Button>("DrillChoice/Panel/Mistakes").IsInteractable);
        Assert.Equal("My mistakes: none recorded yet", table.Find<Button>("DrillChoice/Panel/Mistakes").Caption!.Text);

        // Escape closes the choice and stays at the table.
        table.Press(Key.Escape);
        Assert.False(Drills(table).ChooserOpen);
        Assert.Equal(GameSceneBuilder.SceneName, table.Host.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void TheChoiceOpensAtOnceAndOffersThePastMistakesWhenTheLogIsRead()
    {
        using var table = new GameScreenFixture();
        var drills = Drills(table);
        // The event holds the reading back until the test sets it, so the state during the reading
        // can be checked without relying on timing.
        using var logRead = new ManualResetEventSlim();
        var mainThread = Environment.CurrentManagedThreadId;
        var readOn = 0;
        drills.pastDecisions = () =>
        {
            readOn = Environment.CurrentManagedThreadId;
            // The limit keeps the reading thread from hanging if the test fails before setting the
            // event.
            Assert.True(logRead.Wait(TimeSpan.FromMinutes(1)));
            return [new DecisionRecord { BoxCards = ["QH", "QD", "KS", "4C", "2D"], DealerCards = ["AS"], Loss = 0.7, Kind = DecisionKind.Draw }];
        };

        // The log is still being read: the choice is open all the same, its kinds can be chosen, the mistakes wait.
        table.Press(Key.K);
        Assert.True(drills.ChooserOpen);
        Assert.True(table.Find<Button>("DrillChoice/Panel/AceKing").IsInteractable);
        Assert.False(table.Find<Button>("DrillChoice/Panel/Mistakes").IsInteractable);
        Assert.Equal(DrillMode.ReadingCaption, table.Find<Button>("DrillChoice/Panel/Mistakes").Caption!.Text);
        // Frames go on while the reading is blocked. If the main thread waited for it, the test
        // would stall here or earlier, at the key press.
        table.Host.StepFrames(5);
        Assert.False(drills.Reading!.IsCompleted);

        logRead.Set();
        DrillChoice.WaitForMistakes(table);
        // The delegate noted its thread. A different id shows that the log was not read on the
        // thread that runs the frames.
        Assert.NotEqual(mainThread, readOn);
        Assert.Equal("My costliest mistakes (1)", table.Find<Button>("DrillChoice/Panel/Mistakes").Caption!.Text);
        table.Click("DrillChoice/Panel/Mistakes");
        Assert.True(drills.PractisingMistakes);
        Assert.Equal("QH QD KS 4C 2D", Codes(table.Table.playerBox1));
    }

    [Fact]
    public void PastMistakesAreDealtAgainCostliestFirstAndADamagedOneIsSkipped()
    {
        using var table = new GameScreenFixture();
        var drills = Drills(table);
        // A mistake needs only the box's five cards and the dealer's face-up card. The remaining
        // cards of the deal are left to the drill.
        DecisionRecord Mistake(string box, string dealer, double loss) =>
            new() { BoxCards = box.Split(' '), DealerCards = dealer.Split(' '), Loss = loss, Kind = DecisionKind.Draw };
        var small = Mistake("9H 9D KS 4C 2D", "AH", 0.1);
        var big = Mistake("QH QD KS 4C 2D", "AS", 0.7);
        // XX is no card code, so this record cannot be dealt. With the highest loss it would come
        // first, which puts the skipping to the test at the very first deal.
        var damaged = Mistake("QH QD KS 4C XX", "AS", 0.9);
        drills.pastDecisions = () => [small, damaged, big, Mistake("2C 3C 4C 5C 7D", "KH", 0)];

        table.Press(Key.K);
        DrillChoice.WaitForMistakes(table);
        // Of the four records the one with loss 0 is no mistake and is left out. The damaged one
        // still counts, as it is found out only when its turn comes.
        Assert.Equal("My costliest mistakes (3)", table.Find<Button>("DrillChoice/Panel/Mistakes").Caption!.Text);
        table.Click("DrillChoice/Panel/Mistakes");

        Assert.Equal("QH QD KS 4C 2D", Codes(table.Table.playerBox1));
        Assert.Equal("AS", Codes(table.Table.dealerHand.Take(1)));
        Assert.Same(big, drills.CurrentMistake);
        table.Press(Key.Space);
        Assert.Equal("9H 9D KS 4C 2D", Codes(table.Table.playerBox1));
        Assert.Equal("AH", Codes(table.Table.dealerHand.Take(1)));
        // After the last mistake the list starts over: 0.9 is skipped, then come 0.7, 0.1 and 0.7
        // again.
        table.Press(Key.Space);
        Assert.Equal("QH QD KS 4C 2D", Codes(table.Table.playerBox1));
    }

    [Fact]
    public void TheVerdictOnADrillDecisionShowsAtOnce()
    {
        using var table = new GameScreenFixture();
        var drills = Drills(table);
        table.Press(Key.K);
        table.Click("DrillChoice/Panel/AceKing");

        // Judge takes a finished record, so neither a move nor the pricer is needed. The drill
        // must be running for its labels to be on show.
        drills.Judge(new DecisionRecord { Box = 1, Kind = DecisionKind.BetOrFold, Loss = 0, Drill = true });
        Assert.Equal("Box 1 · Bet or fold: Best", table.Find<Label>("Table/Drill/Verdict").Text);
        drills.Judge(new DecisionRecord { Box = 2, Kind = DecisionKind.Draw, Loss = 0.2144, Best = "Draw", BestExchange = ["2C", "3D", "4H"], Drill = true });
        Assert.Equal("Box 2 · Draw: \u22120.214: Draw 3 was best", table.Find<Label>("Table/Drill/Verdict").Text);
        // One of the two judged decisions had no loss, hence 50.0 %. The tally runs on through the
        // drill, while the verdict is replaced each time.
        Assert.Equal("2 decisions · 50.0 % best", table.Find<Label>("Table/Drill/Tally").Text);
    }

    /// <summary>
    /// Keeps the cards in the order they lie, so the comparisons check positions in the hand as
    /// well as the cards.
    /// </summary>
    private static string Codes(IEnumerable<Card> cards) => string.Join(" ", cards.Select(c => $"{Card.RankCode(c.rank)}{Card.SuitCode(c.suit)}"));
}
