using System.Globalization;
using Kestrune.Tests.AccountServer;
using Kestrune.Tests.Platform;
using Kestrune.Tests.Screen;

namespace Kestrune.Tests.Learning;

/// <summary>
/// kill -9 of an app in the middle of a table session: the next start stores the session's summary, made from
/// its records, once, and raises <see cref="DecisionLog.SessionEnded"/> for it; a session an app still plays is
/// left alone.
/// </summary>
[Collection(Engine.HostCollection.Name)]
public sealed class KilledSessionTests : IDisposable
{
    private readonly TempFolder home = new();

    public void Dispose() => home.Dispose();

    private string Journals() => string.Join(", ", Directory.GetFiles(home.Path, "*.session-*", SearchOption.AllDirectories).Select(Path.GetFileName));

    private static (double Box1, double Box2) Balances(string line)
    {
        var parts = line.Split(' ');
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    [UnixFact]
    public void AKilledSessionGetsItsSummaryAtTheNextStartOnceAndALiveOneIsLeftAlone()
    {
        var rules = TableChildProcess.WriteRules(home.Path);
        int logged;
        (double Box1, double Box2) result;
        using (var child = TableChildProcess.Start(home.Path, rules, rounds: 3, "logged"))
        {
            logged = int.Parse(child.WaitFor("LOGGED "), CultureInfo.InvariantCulture);
            result = Balances(child.WaitFor("RESULT "));
            Assert.Equal(TableChildProcess.RuleSet, child.WaitFor("RULESET "));
            child.WaitFor("READY");
            Assert.Equal(6, logged);

            // While its app lives the session is its own: another app's start stores nothing for it.
            using var meanwhile = new DecisionLog(home.Path);
            Assert.Equal(0, meanwhile.EndOrphanedSessions("guest"));
            Assert.Empty(meanwhile.Sessions("guest", TableChildProcess.RuleSet));
            child.Kill();
        }

        using var log = new DecisionLog(home.Path);
        Assert.Empty(log.Sessions("guest", TableChildProcess.RuleSet));
        var decisions = log.Read("guest", TableChildProcess.RuleSet);
        var session = Assert.Single(decisions.Select(d => d.SessionId).Distinct());
        var ended = new List<SessionSummaryRecord>();
        var profiles = new List<string>();
        log.SessionEnded += (profile, summary) =>
        {
            profiles.Add(profile);
            ended.Add(summary);
        };

        // The next start: from its first frame on the stopped session is summed up from its records, off the
        // main thread, and stored on it.
        using (var host = new GameHost(new HeadlessBackend()))
        {
            var atStart = new OrphanedSessionsAtStart(log);
            host.Hooks.Add(atStart);
            var deadline = DateTime.UtcNow.AddMinutes(1);
            while (!atStart.Done && DateTime.UtcNow < deadline)
            {
                host.StepFrames(1);
                Thread.Sleep(1);
            }

            Assert.True(atStart.Done);
            Assert.DoesNotContain(host.Hooks, h => h is OrphanedSessionsAtStart);
        }

        var summary = Assert.Single(ended);
        Assert.Equal(["guest"], profiles);
        Assert.Equal(session, summary.Id);
        Assert.Equal(TableChildProcess.RuleSet, summary.RuleSet);
        Assert.Equal(3, summary.Deals);
        Assert.Equal(6, summary.Decisions);
        Assert.Equal(decisions.Count(d => d.Loss <= 0), summary.BestDecisions);
        Assert.Equal(decisions.Sum(d => d.Loss), summary.StakesGivenUp, 9);
        Assert.Equal(result.Box1, summary.ResultPerBox[0], 3);
        Assert.Equal(result.Box2, summary.ResultPerBox[1], 3);
        Assert.Equal(result.Box1 + result.Box2, summary.Result, 3);
        Assert.True(summary.EndedAt >= summary.StartedAt);
        Assert.Equal(summary, Assert.Single(log.Sessions("guest", TableChildProcess.RuleSet)), SummaryText.Comparer);
        Assert.Equal(string.Empty, Journals());

        // Once: later starts find nothing more to store.
        using var again = new DecisionLog(home.Path);
        Assert.Equal(0, again.EndOrphanedSessions("guest"));
        Assert.Single(again.Sessions("guest", TableChildProcess.RuleSet));
        Assert.Single(ended);
    }

    [UnixFact]
    public void ADecisionMadeJustBeforeTheKillIsPricedAndCountedWhenTheTableOpensAgain()
    {
        var rules = TableChildProcess.WriteRules(home.Path);
        int logged;
        using (var child = TableChildProcess.Start(home.Path, rules, rounds: 2, "decide"))
        {
            logged = int.Parse(child.WaitFor("LOGGED "), CultureInfo.InvariantCulture);
            child.WaitFor("DECIDED");
            child.Kill();
        }

        Assert.Equal(4, logged);
        using var log = new DecisionLog(home.Path);
        var ended = new List<SessionSummaryRecord>();
        var profiles = new List<string>();
        log.SessionEnded += (profile, summary) =>
        {
            profiles.Add(profile);
            ended.Add(summary);
        };
        Guid killed;
        using (var table = new GameScreenFixture(TableChildProcess.OnlyBets, host => host.Services.Set(log)))
        {
            var pricer = table.Host.Services.Get<DecisionPricer>();
            Assert.True(pricer.WaitUntilPriced(TimeSpan.FromSeconds(30)));
            table.Host.StepFrames(2);

            // Every decision of the killed session is in the log, the one made last included, and its summary
            // counts them all: the third deal, begun before the kill, too.
            var decisions = log.Read("guest", TableChildProcess.RuleSet);
            Assert.Equal(5, decisions.Count);
            killed = Assert.Single(decisions.Select(d => d.SessionId).Distinct());
            var summary = Assert.Single(ended);
            Assert.Equal(killed, summary.Id);
            Assert.Equal(3, summary.Deals);
            Assert.Equal(5, summary.Decisions);
            Assert.Equal(3, Assert.Single(decisions, d => d.Deal == 3).Deal);
        }

        // The table opened and left without a deal adds no session; the killed one is stored once.
        Assert.Equal([killed], log.Sessions("guest", TableChildProcess.RuleSet).Select(s => s.Id));
        Assert.Single(ended);
        Assert.Equal(string.Empty, Journals());
    }
}
