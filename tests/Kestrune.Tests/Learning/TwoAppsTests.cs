using System.Globalization;
using Kestrune.Tests.AccountServer;
using Kestrune.Tests.Platform;
using Kestrune.Tests.Screen;

namespace Kestrune.Tests.Learning;

/// <summary>
/// Two apps on one machine playing the same profile and rule set at the same time, each at its own table, then
/// both killed: neither damages nor loses the other's decisions, held decisions or kept statistics.
/// </summary>
[Collection(Engine.HostCollection.Name)]
public sealed class TwoAppsTests : IDisposable
{
    private readonly TempFolder home = new();

    public void Dispose() => home.Dispose();

    [UnixFact]
    public void TwoAppsWritingOneLogKeepEveryRecordOfBoth()
    {
        var rules = TableChildProcess.WriteRules(home.Path);
        var played = new int[2];
        using (var first = TableChildProcess.Start(home.Path, rules, rounds: 0, "play"))
        using (var second = TableChildProcess.Start(home.Path, rules, rounds: 0, "play"))
        {
            var apps = new[] { first, second };

            // Both play on until each has played 40 rounds; the kills come while they go on.
            for (var i = 0; i < 2; i++)
            {
                while (played[i] < 40)
                {
                    played[i] = int.Parse(apps[i].WaitFor("ROUND "), CultureInfo.InvariantCulture);
                }
            }

            first.Kill();
            second.Kill();
            for (var i = 0; i < 2; i++)
            {
                played[i] = int.Parse(apps[i].LastOf("ROUND ") ?? played[i].ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
            }
        }

        using var capture = Log.Capture();
        using var log = new DecisionLog(home.Path);

        // Every line of the shared log reads back (a line cut by a kill at most, which no record was in yet), and
        // both apps' priced lines are there: each had the first thirty rounds priced before the kill.
        var damaged = capture.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be read", StringComparison.Ordinal));
        var before = log.Read("guest", TableChildProcess.RuleSet);
        Assert.Empty(damaged);
        Assert.Equal(2, before.Select(d => d.SessionId).Distinct().Count());
        Assert.All(before.GroupBy(d => d.SessionId), g => Assert.True(g.Count() >= 60, $"{g.Count()} decisions of a session in the log"));

        // The deals of both tables are kept together: each started at least as many as it reported.
        var kept = log.Statistics("guest", TableChildProcess.RuleSet);
        Assert.InRange(kept.Deals, played[0] + played[1], played[0] + played[1] + 2);

        // The table opening again takes up both sessions: every decision of both is then in the log, once.
        using (var table = new GameScreenFixture(TableChildProcess.OnlyBets, host => host.Services.Set(log)))
        {
            Assert.True(table.Host.Services.Get<DecisionPricer>().WaitUntilPriced(TimeSpan.FromMinutes(1)));
            table.Host.StepFrames(2);
        }

        var decisions = log.Read("guest", TableChildProcess.RuleSet);
        Assert.Empty(damaged);
        var sessions = decisions.GroupBy(d => d.SessionId).Select(g => g.Count()).OrderBy(n => n).ToList();
        Assert.Equal(2, sessions.Count);
        Assert.InRange(sessions[0] + sessions[1], (2 * played[0]) + (2 * played[1]), (2 * played[0]) + (2 * played[1]) + 4);
        Assert.True(sessions[0] >= 2 * played.Min(), $"{sessions[0]} decisions for a session of at least {played.Min()} rounds");
        Assert.Equal(decisions.Count, decisions.Select(d => d.Id).Distinct().Count());
        Assert.Equal(2, log.Sessions("guest", TableChildProcess.RuleSet).Count);
    }
}
