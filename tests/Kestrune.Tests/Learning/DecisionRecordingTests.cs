using System.Globalization;
using Kestrune.Game.Advice;
using Kestrune.Tests.Platform;
using Kestrune.Tests.Screen;

namespace Kestrune.Tests.Learning;

/// <summary>
/// A scripted session on the real table (headless host, stacked deck): best moves and known mistakes, each
/// decision priced by the advisor and logged. The expected rows come from positions written out by hand here
/// and priced by a separate advisor, so the capture at the table (what the player saw) is checked too.
/// </summary>
public sealed class DecisionRecordingTests : IDisposable
{
    private static readonly TimeSpan PricingLimit = TimeSpan.FromMinutes(3);

    private readonly TempFolder home = new();

    public void Dispose() => home.Dispose();

    /// <summary>A row as the log should hold it: the other box's face-up cards and the discard pile as the player saw them.</summary>
    private sealed record Expected(int Deal, int Box, string Made, string[] Box5, string[] Dealer, string[] Other, string[] Discards, Move[] Moves, string[] Exchange);

    private static string[] C(string cards) => cards.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static GameScreenFixture Table(DecisionLog log) => new(beforeLoad: host => host.Services.Set(log));

    [Fact]
    public async Task AScriptedSessionLogsEveryDecisionWithItsPriceAndTheAccuracyFigures()
    {
        using var log = new DecisionLog(home.Path);
        var ended = new List<SessionSummaryRecord>();
        log.SessionEnded += (_, summary) => ended.Add(summary);
        var results = new double[2];
        Guid session;
        string panelDecisions, panelBest, panelGivenUp, panelVerdict;
        var deals = 0;

        using (var t = Table(log))
        {
            void Settled()
            {
                results[0] += t.Table.box1RoundResult;
                results[1] += t.Table.box2RoundResult;
                deals++;
            }

            // Round 1: the royal flush bets (best); box 2 folds its junk; in the buy-game step box 1 takes the
            // ante although buying the dealer a game is worth far more (a known mistake).
            t.Deal("2C 7D 9H JS 3D", "AH KH QH JH TH", "2S 5D 8C TC KS");
            t.Click("Bet");
            Assert.Equal([Move.Bet], t.Table.box1Moves);
            t.Click("Fold");
            Assert.Equal([Move.Fold], t.Table.box2Moves);
            Assert.Equal(RoundState.WaitingForBuyGame, t.Table.roundState);
            t.Click("AnteBuy");
            Settled();

            // Round 2: box 1 breaks its pair of fives (positions 2 and 3), box 2 bets three queens, box 1 bets
            // what it drew, and box 2 buys the dealer a game.
            t.Deal("KD 4S 8S QC 9D", "AS KS 5H 5C 2D", "QH QD QS 6C 4H", "9C 6D");
            t.Draw(2, 3);
            t.Click("Bet");
            t.Click("Bet");
            Assert.Equal(RoundState.WaitingForBuyGame, t.Table.roundState);
            t.Click("Box2BuyGame");
            t.Click("AnteBuy");
            Settled();

            // Round 3: box 1 folds four nines (a known mistake); box 2 bets a pair of threes.
            // (Box 1 asks for a hint first: the log then takes the table advisor's answer for the position.)
            t.Deal("5S 6H TD JC 4C", "9S 9D 9C 9H 2S", "3C 3S 8D JD AC");
            var tableAdvisor = t.Host.Services.Get<TableAdvisor>();
            var seen = RoundPositions.For(t.Table.Round, 1);
            await tableAdvisor.PriceAsync(seen).WaitAsync(PricingLimit);
            Assert.True(tableAdvisor.TryGetCached(seen, true, out _));
            t.Click("Fold");
            t.Click("Bet");
            Settled();

            var pricer = t.Host.Services.Get<DecisionPricer>();
            Assert.True(pricer.WaitUntilPriced(PricingLimit));
            t.Host.StepFrames(2);
            session = t.Host.Scenes.ActiveScene!.FindComponents<DecisionRecorder>().Single().SessionId;
            panelDecisions = t.Find<Label>("Table/AccuracyPanel/Decisions").Text;
            panelBest = t.Find<Label>("Table/AccuracyPanel/Best").Text;
            panelGivenUp = t.Find<Label>("Table/AccuracyPanel/GivenUp").Text;
            panelVerdict = t.Find<Label>("Table/AccuracyPanel/Verdict").Text;
            Assert.Empty(ended);
        }

        Expected[] expected =
        [
            new(1, 1, "Bet", C("AH KH QH JH TH"), C("2C"), [], [], [], []),
            new(1, 2, "Fold", C("2S 5D 8C TC KS"), C("2C"), C("AH KH QH JH TH"), [], [], []),
            new(1, 1, "Take_Ante", C("AH KH QH JH TH"), C("2C 7D 9H JS 3D"), [], C("2S 5D 8C TC KS"), [Move.Bet], []),
            new(2, 1, "Draw", C("AS KS 5H 5C 2D"), C("KD"), [], [], [], C("5H 5C")),
            // Box 1's two new cards lie face down while box 2 decides: it sees the three kept ones and the pile.
            new(2, 2, "Bet", C("QH QD QS 6C 4H"), C("KD"), C("AS KS 2D"), C("5H 5C"), [], []),
            new(2, 1, "Bet", C("AS KS 9C 6D 2D"), C("KD"), C("QH QD QS 6C 4H"), C("5H 5C"), [Move.Draw], []),
            new(2, 2, "Buy_Game", C("QH QD QS 6C 4H"), C("KD 4S 8S QC 9D"), C("AS KS 9C 6D 2D"), C("5H 5C"), [Move.Bet], []),
            new(3, 1, "Fold", C("9S 9D 9C 9H 2S"), C("5S"), [], [], [], []),
            new(3, 2, "Bet", C("3C 3S 8D JD AC"), C("5S"), [], C("9S 9D 9C 9H 2S"), [], []),
        ];

        var rules = RulesFile.Load(GameSceneBuilder.DefaultRulesPath);
        var advisor = new BestPlayAdvisor(rules);
        var rows = log.Read(DecisionLog.GuestProfile, "Default");
        Assert.Equal(expected.Length, rows.Count);
        double givenUp = 0;
        var best = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            var e = expected[i];
            var row = rows[i];
            // A box shown in part is priced as cards seen.
            var whole = e.Other.Length is 0 or 5;
            var position = new AdvicePosition(Cards(e.Box5), Cards(e.Dealer))
            {
                OtherBox = whole ? Cards(e.Other) : [],
                Seen = Cards(whole ? e.Discards : [.. e.Discards, .. e.Other]),
                MadeMoves = e.Moves,
            };
            var advice = advisor.Advise(position);
            var made = advice.Options.Single(o => (o.Move == Move.None ? "Take_Ante" : o.Move.ToString()) == e.Made
                && o.ExchangeCards.Select(DecisionPricing.CardText).Order().SequenceEqual(e.Exchange.Order()));
            var top = advice.Options[0];
            var loss = top.Value - made.Value < 0.001 ? 0 : top.Value - made.Value;

            Assert.Equal((session, e.Deal, e.Box, e.Made, "Default"), (row.SessionId, row.Deal, row.Box, row.Made, row.RuleSet));
            Assert.Equal(e.Box5, row.BoxCards);
            Assert.Equal(e.Dealer, row.DealerCards);
            Assert.Equal(e.Other, row.OtherBoxCards);
            Assert.Equal(e.Discards, row.Discards);
            Assert.Equal(e.Moves.Select(m => m.ToString()), row.EarlierMoves);
            Assert.Equal(e.Exchange.Order(), row.MadeExchange.Order());
            Assert.Equal(top.Move == Move.None ? "Take_Ante" : top.Move.ToString(), row.Best);
            Assert.Equal(top.ExchangeCards.Select(DecisionPricing.CardText), row.BestExchange);
            Assert.Equal(made.Value, row.MadeValue, 9);
            Assert.Equal(top.Value, row.BestValue, 9);
            Assert.Equal(loss, row.Loss, 9);
            givenUp += loss;
            best += loss == 0 ? 1 : 0;
        }

        // The known mistakes are priced as mistakes, the royal flush's bet as the best.
        Assert.Equal(0, rows[0].Loss);
        Assert.True(rows[2].Loss > 1, $"taking the ante with a royal flush gave up {rows[2].Loss}");
        Assert.True(rows[7].Loss > 1, $"folding four nines gave up {rows[7].Loss}");
        Assert.Equal([DecisionKind.BuyGame, DecisionKind.Draw, DecisionKind.BuyGame], new[] { rows[2].Kind, rows[3].Kind, rows[6].Kind });
        Assert.Equal(DecisionKind.BetOrFold, rows[7].Kind);

        // The panel showed the session's figures, and leaving the table stored its summary.
        Assert.Equal("9 decisions", panelDecisions);
        Assert.Equal(Math.Round(best * 100.0 / 9).ToString(CultureInfo.InvariantCulture) + "% best", panelBest);
        Assert.Equal(givenUp.ToString("F3", CultureInfo.InvariantCulture) + " given up", panelGivenUp);
        Assert.Equal(DecisionVerdict.Of(rows[8]), panelVerdict);
        var summary = Assert.Single(ended);
        Assert.Equal((session, "Default", 3, 9, best), (summary.Id, summary.RuleSet, summary.Deals, summary.Decisions, summary.BestDecisions));
        Assert.Equal(givenUp, summary.StakesGivenUp, 9);
        Assert.Equal(results, summary.ResultPerBox);
        Assert.Equal(results.Sum(), summary.Result, 9);
        var stored = Assert.Single(log.Sessions(DecisionLog.GuestProfile, "Default"));
        Assert.Equal(summary with { ResultPerBox = [] }, stored with { ResultPerBox = [] });
        Assert.Equal(summary.ResultPerBox, stored.ResultPerBox);
        Assert.Equal(3, deals);
    }

    private static List<Card> Cards(string[] codes) => codes.Select(Card.FromCode).ToList();
}
