/*
 * Opens the real table over a DecisionLog in a temporary folder and checks what is kept from one
 * visit to the next. Disposing a fixture stands for leaving the table and disposing the log for
 * closing the app, so the log's using block lies outside those of its tables. Table hands the log,
 * and preferences where given, to the host as services. Decisions are priced apart from the
 * clicks: tests that need a price wait for DecisionPricer and then step frames before they read
 * the log, the events or the panel.
 */
using Kestrune.Tests.Platform;
using Kestrune.Tests.Screen;

namespace Kestrune.Tests.Learning;

/// <summary>
/// The decision log's parts of the real table on the headless host: statistics kept between visits and per
/// rule set, Reset statistics with its question, the accuracy panel's place and its switch, and decisions a
/// crash left unpriced.
/// </summary>
public sealed class TableLearningTests : IDisposable
{
    private readonly TempFolder home = new();

    public void Dispose() => home.Dispose();

    /// <summary>
    /// With rules left null the table plays the default rule set, which the log files under
    /// "Default". A callback that changes the rules makes the table use the name "Rules", so the
    /// two kinds of table keep separate statistics.
    /// </summary>
    private static GameScreenFixture Table(DecisionLog log, PreferencesStore? preferences = null, Action<System.Text.Json.Nodes.JsonObject>? rules = null) =>
        new(rules, host =>
        {
            host.Services.Set(log);
            if (preferences != null)
            {
                host.Services.Set(preferences);
            }
        });

    /// <summary>
    /// A rule set without exchanges (the table names it "Rules"): its decisions price in a few milliseconds, so
    /// tests that do not look at the prices leave the machine's cores to the other tests.
    /// </summary>
    private static void WithoutExchanges(System.Text.Json.Nodes.JsonObject rules)
    {
        // Turns off allowedToDrawCards1 to allowedToDrawCards5 and nothing else: box 2 can still
        // buy a sixth card under these rules.
        foreach (var n in new[] { 1, 2, 3, 4, 5 })
        {
            rules["allowedToDrawCards" + n] = false;
        }
    }

    /// <summary>
    /// Has to be the name the table itself gives to changed rules, because the log finds decisions
    /// and sessions by profile and rule set.
    /// </summary>
    private const string QuickRules = "Rules";

    /// <summary>
    /// The readings are compared as the text on screen, so "0" and "0.0" differ: a box shows "0" at
    /// a table never played and "0.0" after a reset.
    /// </summary>
    private static (string Deals, string Total, string Box1, string Box2) Shown(GameScreenFixture t) =>
        (t.Screen.dealText.Text, t.Screen.totalBalanceText.Text, t.Screen.box1BalanceText.Text, t.Screen.box2BalanceText.Text);

    [Fact]
    public void StatisticsSurviveLeavingTheTableAreKeptPerRuleSetAndResetAfterAsking()
    {
        (string, string, string, string) after;
        // Each log in this test is a new object on the same folder, so what a later one knows has
        // come from the files.
        using (var log = new DecisionLog(home.Path))
        {
            // Opening the table and leaving it without a deal is no session.
            using (Table(log, rules: WithoutExchanges))
            {
            }

            Assert.Empty(log.Sessions("guest", QuickRules));
        }

        using (var log = new DecisionLog(home.Path))
        using (var t = Table(log, rules: WithoutExchanges))
        {
            Assert.Equal(("0", "0.0", "0", "0"), Shown(t));
            t.Deal("KD 4S 8S QC 9D", "AS AD 7C 7H 3S", "2S 5D 8C TC KH");
            t.Click("Bet");
            t.Click("Fold");
            // The round may stop to ask about buying a game; the question is answered so that the
            // round is over before the next deal.
            if (t.Table.roundState == RoundState.WaitingForBuyGame)
            {
                t.Click("AnteBuy");
            }

            t.Deal("2C 7D 9H JS 3D", "AH KH QH JH TH", "2H 5C 8D TD KS");
            t.Click("Fold");
            t.Click("Fold");
            after = Shown(t);
            Assert.Equal("2", after.Item1);
            // The total must have moved away from its starting text, or finding the same readings
            // at the next visit would prove nothing.
            Assert.NotEqual("0.0", after.Item2);
        }

        using (var log = new DecisionLog(home.Path))
        {
            // The visit with two deals was a session, stored when the app closed its log.
            Assert.Equal(2, Assert.Single(log.Sessions("guest", QuickRules)).Deals);
            using (var t = Table(log, rules: WithoutExchanges))
            {
                // The next visit starts where the last one ended, on screen and in the round's statistics.
                Assert.Equal(after, Shown(t));
                // The round's own counter is checked besides the label, since the next deal counts
                // on from it.
                Assert.Equal(2, t.Table.dealerStatistics.deal);

                var question = t.Host.Scenes.ActiveScene!.FindComponents<ResetStatisticsQuestion>().Single();
                t.Click("Table/ResetStatistics");
                Assert.True(question.IsOpen);
                // The table takes no deal while the question is open, so the statistics cannot
                // change before the answer.
                Assert.False(t.Button("Deal").IsInteractable);
                t.Click("ResetStatisticsQuestion/Panel/No");
                Assert.False(question.IsOpen);
                Assert.Equal(after, Shown(t));

                t.Click("Table/ResetStatistics");
                // The Y key answers yes, where the click on No above left the readings as they
                // were.
                t.Press(Key.Y);
                Assert.False(question.IsOpen);
                Assert.Equal(("0", "0.0", "0.0", "0.0"), Shown(t));
                // The deal is counted as soon as the cards are out: no box moves here, and the "1"
                // is still there when this rule set is opened again below.
                t.Deal("2C 7D 9H JS 3D", "AH KH QH JH TH", "2H 5C 8D TD KS");
                Assert.Equal("1", t.Screen.dealText.Text);
            }

            // Another rule set keeps statistics of its own.
            using (var t = Table(log))
            {
                // This table plays the default rules, so neither the deals nor the reset under
                // "Rules" show here.
                Assert.Equal(("0", "0.0", "0", "0"), Shown(t));
            }

            using (var t = Table(log, rules: WithoutExchanges))
            {
                Assert.Equal("1", t.Screen.dealText.Text);
            }
        }
    }

    [Fact]
    public void WithoutADecisionLogTheTableCountsOneVisitAsBefore()
    {
        using var t = new GameScreenFixture();
        // The recorder is part of the scene even without a log, but it records nothing, and no
        // DecisionPricer is put among the services.
        Assert.False(t.Host.Scenes.ActiveScene!.FindComponents<DecisionRecorder>().Single().Recording);
        t.Deal("2C 7D 9H JS 3D", "AH KH QH JH TH", "2H 5C 8D TD KS");
        t.Click("Fold");
        t.Click("Fold");
        Assert.Equal("1", t.Screen.dealText.Text);
        Assert.Null(t.Host.Services.Find<DecisionPricer>());
    }

    /// <summary>
    /// Names of objects under "Table/" that the accuracy panel may not overlap. AssertClear checks
    /// only these, so a new reading on the table has to be added here to be covered.
    /// </summary>
    private static readonly string[] KeptClear =
    [
        "TotalStatistics", "Box1Statistics", "Box2Statistics", "Box1Status", "Box2Status", "DealerStatus", "Box1", "Box2",
        "Box1BuyGame", "Box2BuyGame", "AnteBuyGame", "TurnTag", "MoveButtons", "BuyGameExplanation", "Training", "KeyHelp",
        "Deal", "Repeat", "Paytable", "Box2Result", "Box2Current", "Box2Stakes",
    ];

    private static void AssertClear(GameScreenFixture t, PixelRect panel)
    {
        foreach (var name in KeptClear)
        {
            var rect = t.Find<UiRect>("Table/" + name).ScreenRect;
            Assert.True(panel.Intersect(rect).IsEmpty, $"the accuracy panel {panel} covers {name} {rect}");
        }
    }

    [Fact]
    public void TheAccuracyPanelCoversNoneOfTheTablesReadingsAndItsSwitchIsKept()
    {
        using var log = new DecisionLog(home.Path);
        // The same store serves both tables below, which is how the second one learns that the
        // switch was turned off.
        using var preferences = new PreferencesStore(home.File("preferences.json"));
        using (var t = Table(log, preferences, WithoutExchanges))
        {
            var panelObject = t.Host.Scenes.ActiveScene!.FindObject("GameCanvas/Table/AccuracyPanel")!;
            Assert.True(panelObject.ActiveInHierarchy);
            Assert.Equal(AccuracyPanel.NoDecisionYet, t.Find<Label>("Table/AccuracyPanel/Verdict").Text);
            Assert.Equal("0 decisions", t.Find<Label>("Table/AccuracyPanel/Decisions").Text);

            // Box 1 bets, box 2 buys a sixth card and keeps the turn: the turn tag and the buy-game panel move right.
            t.Deal("KD 4S 8S QC 9D", "AS AD 7C 7H 3S", "2S 5D 8C TC KH", "3D");
            t.Click("Bet");
            // Box 2 takes the 3D, given as the last argument of Deal, as its sixth card.
            t.Click("Buy");
            // The layout is run by hand so that the rectangles read next are those after the
            // moves. The panel's rectangle is kept and used again for both hints.
            t.Ui.Layout();
            var panel = t.Find<UiRect>("Table/AccuracyPanel").ScreenRect;
            AssertClear(t, panel);

            t.Click("Hint");
            Assert.True(t.Screen.hintBox.ActiveSelf);
            t.Ui.Layout();
            Assert.True(panelObject.ActiveInHierarchy);
            Assert.True(panel.Intersect(t.Screen.hintBoxView.hintBox.GetComponent<UiRect>()!.ScreenRect).IsEmpty);

            // Even a hint far longer than any the table gives, reaching down the whole window, passes beside the
            // panel in the bottom band: the panel stays in sight and uncovered while it is open.
            var rows = Enumerable.Range(0, 20).Select(i => new MoveWithDrawIndicesAndState(Move.Draw, [i % 5], -i, MoveState.None)).ToList();
            // Twenty made-up rows make the box far taller than a real hint would.
            t.Screen.ShowHint(new Hint(rows, "A long hint"));
            t.Host.StepFrames(2);
            t.Ui.Layout();
            var hint = t.Screen.hintBox.GetComponent<UiRect>()!.ScreenRect;
            // Screen positions grow downwards, so a bottom beyond the panel's top means that the
            // hint reaches the panel's height. Without this check a hint that is merely too short
            // would also pass the next one.
            Assert.True(hint.Bottom > panel.Top, "the hint reaches down past the panel's top");
            Assert.True(panel.Intersect(hint).IsEmpty, $"the hint box {hint} covers the accuracy panel {panel}");
            Assert.True(panelObject.ActiveInHierarchy);
            t.Screen.HideHintBox();
            t.Host.StepFrames(2);
            Assert.True(panelObject.ActiveInHierarchy);

            t.ClickAt(t.Find<Toggle>("Table/Training/Accuracy"));
            Assert.False(panelObject.ActiveInHierarchy);
            // The fallback given is 1, so a 0 can only be a stored value.
            Assert.Equal(0, preferences.GetInt(AccuracyPanel.ShownPreference, 1));
        }

        using (var t = Table(log, preferences, WithoutExchanges))
        {
            Assert.False(t.Host.Scenes.ActiveScene!.FindObject("GameCanvas/Table/AccuracyPanel")!.ActiveInHierarchy);
            Assert.False(t.Find<Toggle>("Table/Training/Accuracy").IsOn);
            t.ClickAt(t.Find<Toggle>("Table/Training/Accuracy"));
            // The panel follows the switch in both directions, and at once: no frame is stepped
            // after the click.
            Assert.True(t.Host.Scenes.ActiveScene!.FindObject("GameCanvas/Table/AccuracyPanel")!.ActiveInHierarchy);
        }
    }

    [Fact]
    public void LeavingTheTableWhileADecisionIsPricedStoresTheSummaryOnceItIsInAndLogsItOnce()
    {
        using var log = new DecisionLog(home.Path);
        var recorded = new List<DecisionRecord>();
        var ended = new List<SessionSummaryRecord>();
        var profiles = new List<string>();
        // Both handlers add to the same list of profiles, so one decision and one session must
        // leave exactly two entries, which the last line checks.
        log.Recorded += (profile, record) =>
        {
            profiles.Add(profile);
            recorded.Add(record);
        };
        log.SessionEnded += (profile, summary) =>
        {
            profiles.Add(profile);
            ended.Add(summary);
        };
        // The default rules are kept because the test needs an exchange, which WithoutExchanges
        // would forbid.
        using var t = Table(log);
        // Read before the scene is loaded again, since the checks at the end need the id of the
        // session that was left.
        var first = t.Host.Scenes.ActiveScene!.FindComponents<DecisionRecorder>().Single().SessionId;
        t.Deal("KD 4S 8S QC 9D", "AS KS 5H 5C 2D", "QH QD QS 6C 4H", "9C 6D");
        t.Draw(2, 3);
        // A decision is announced only once it has a price; until then the log merely holds it.
        Assert.Empty(recorded);

        // Back to the table at once, while the exchange (the slowest decision to price) is still being priced.
        t.Host.Scenes.LoadScene(GameSceneBuilder.SceneName);
        t.Host.StepFrames(2);
        // The session is over but its summary has to wait, or it would be stored without the
        // decision still being priced.
        Assert.Empty(ended);
        var pricer = t.Host.Services.Get<DecisionPricer>();
        Assert.True(pricer.WaitUntilPriced(TimeSpan.FromMinutes(2)));
        t.Host.StepFrames(2);

        var draw = Assert.Single(recorded);
        Assert.Equal((first, "Draw"), (draw.SessionId, draw.Made));
        var summary = Assert.Single(ended);
        // The summary belongs to the session that was left and counts its one deal and one
        // decision, although it was stored after the next table had opened.
        Assert.Equal((first, 1, 1), (summary.Id, summary.Deals, summary.Decisions));
        Assert.Single(log.Read("guest", "Default"));
        // The priced decision has moved from the held ones to the log, so a later start would not
        // price it a second time.
        Assert.Empty(log.Held("guest", "Default"));
        Assert.Equal(["guest", "guest"], profiles);
    }

    /// <summary>
    /// The first two cases name the exact text: no loss gives "Best", and a loss of 0.214 with two
    /// cards in BestExchange gives "Draw 2 was best". For the longer move names the expected text
    /// is null, and either the full or the short verdict will do as long as it fits.
    /// </summary>
    [Theory]
    [InlineData(0.0, "Bet", "Best")]
    [InlineData(0.214, "Draw", "\u22120.214: Draw 2 was best")]
    [InlineData(98.765, "Take_Ante", null)]
    [InlineData(12.345, "Insurance", null)]
    public void TheLastVerdictAlwaysFitsThePanel(double loss, string best, string? shown)
    {
        using var log = new DecisionLog(home.Path);
        using var t = Table(log);
        var recorder = t.Host.Scenes.ActiveScene!.FindComponents<DecisionRecorder>().Single();
        // The record must carry the id of the session at this table, since decisions of other
        // sessions do not move the panel.
        var record = DecisionLogTests.Record(loss: loss) with { SessionId = recorder.SessionId, Best = best, BestExchange = best == "Draw" ? ["2C", "3C"] : [] };
        log.Append(record);
        t.Host.StepFrames(1);

        var verdict = t.Find<Label>("Table/AccuracyPanel/Verdict");
        // Compares the width the text needs with the width of its label; the height is not
        // checked.
        Assert.True(verdict.PreferredSize().X <= verdict.Rect.SizeDelta.X, $"\"{verdict.Text}\" does not fit");
        if (shown != null)
        {
            Assert.Equal(shown, verdict.Text);
        }
        else
        {
            Assert.Contains(verdict.Text, new[] { DecisionVerdict.Of(record), DecisionVerdict.Short(record) });
        }

        // Whichever form is shown, the loss comes first and keeps three decimals, so 98.765 starts
        // with "−98.765".
        Assert.StartsWith(loss == 0 ? "Best" : "\u2212" + loss.ToString("F3", System.Globalization.CultureInfo.InvariantCulture), verdict.Text, StringComparison.Ordinal);
        Assert.Equal("1 decision", t.Find<Label>("Table/AccuracyPanel/Decisions").Text);
    }

    [Fact]
    public void AFullGuestLogIsSaidAtTheTableAndKeepsWhatItHas()
    {
        // The limit of 3 lets the test reach a full log with two deals, as each deal brings two
        // decisions.
        using var log = new DecisionLog(home.Path, guestLimit: 3);
        using (var t = Table(log, rules: WithoutExchanges))
        {
            var pricer = t.Host.Services.Get<DecisionPricer>();
            // Called after each click so that a decision is priced and taken up before the next is
            // made. The test can then tell exactly which one meets the full log.
            void Settle()
            {
                Assert.True(pricer.WaitUntilPriced(TimeSpan.FromMinutes(1)));
                t.Host.StepFrames(2);
            }

            t.Deal("KD 4S 8S QC 9D", "AS AD 7C 7H 3S", "2S 5D 8C TC KH");
            t.Click("Bet");
            Settle();
            t.Click("Fold");
            Settle();
            var overlay = t.Host.Services.Get<CommonCanvas>();
            Assert.False(overlay.IsErrorShown);

            t.Deal("2C 7D 9H JS 3D", "AH KH QH JH TH", "2H 5C 8D TD KS");
            t.Click("Bet");
            Settle();
            // The third decision fills the log to its limit and is still recorded, so there is no
            // error yet.
            Assert.False(overlay.IsErrorShown);
            t.Click("Bet");
            Settle();

            // The fourth decision is not recorded, and the table says so, with what to do.
            Assert.True(overlay.IsErrorShown);
            Assert.Equal(DecisionRecorder.LogFullTitle, overlay.errorTitleText!.Text);
            Assert.Contains("Sign in to keep more.", overlay.errorText!.Text, StringComparison.Ordinal);
            Assert.Contains("3 decisions and sessions", overlay.errorText.Text, StringComparison.Ordinal);
            Assert.Equal(AccuracyPanel.LogFullLine, t.Find<Label>("Table/AccuracyPanel/Verdict").Text);
            Assert.Equal(3, log.Read("guest", QuickRules).Count);
            // The refused decision is not left among the held ones either, where the next table
            // would try to price it again.
            Assert.Empty(log.Held("guest", QuickRules));
        }

        // Nothing recorded is lost; the session's summary finds no room either.
        Assert.Equal(3, log.Read("guest", QuickRules).Count);
        // Sessions count towards the same limit as decisions. With three decisions stored, the
        // summary made on leaving the table is not kept, and no session file is left behind.
        Assert.Empty(log.Sessions("guest", QuickRules));
        Assert.Empty(Directory.GetFiles(log.Folder, "*.session-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void ADecisionACrashLeftUnpricedIsPricedWhenTheTableOpensAgain()
    {
        using var log = new DecisionLog(home.Path);
        var rules = RulesFile.Load(GameSceneBuilder.DefaultRulesPath);
        rules.allowedToDrawCards2 = rules.allowedToDrawCards3 = rules.allowedToDrawCards4 = rules.allowedToDrawCards5 = false;
        // A round made without a table stands in for the visit that crashed.
        var round = new PokerRound(rules, new Deck());
        round.DealInitialCards();
        var held = DecisionCapture.Capture(round, 1, "Fold", null, Guid.NewGuid(), 1, QuickRules);
        // Hold stores the decision without a price. It has to be there before the table opens,
        // because opening is what sends held decisions to the pricer.
        log.Hold("guest", held);

        using var t = Table(log, rules: WithoutExchanges);
        Assert.True(t.Host.Services.Get<DecisionPricer>().WaitUntilPriced(TimeSpan.FromMinutes(2)));
        t.Host.StepFrames(2);

        var priced = Assert.Single(log.Read("guest", QuickRules));
        // The id and the move made are unchanged, so the held decision itself was completed rather
        // than a new one written.
        Assert.Equal((held.Id, "Fold"), (priced.Id, priced.Made));
        // Best is filled in by the pricing, so a text here shows that it took place.
        Assert.NotEqual(string.Empty, priced.Best);
        Assert.Empty(log.Held("guest", QuickRules));
        Assert.Empty(Directory.GetFiles(log.Folder, "*.pending.jsonl", SearchOption.AllDirectories));

        // Another session's decision does not move this session's panel.
        Assert.Equal("0 decisions", t.Find<Label>("Table/AccuracyPanel/Decisions").Text);
    }
}
