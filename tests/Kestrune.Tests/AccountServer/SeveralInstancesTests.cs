using System.Collections.Concurrent;
using Kestrune.AccountServer;

namespace Kestrune.Tests.AccountServer;

/// <summary>Two standalone server processes on one PostgreSQL database behave as one server.</summary>
public class SeveralInstancesTests
{
    private static Task<ServerProcess> StartOnAsync(PostgresTestDatabase database) =>
        ServerProcess.StartAsync(["--database", database.ConnectionString],
            new Dictionary<string, string?> { [Kestrune.AccountServer.Program.PasswordVariable] = database.Password });

    [PostgresFact]
    public async Task ASessionMadeOnOneInstanceHoldsOnTheOtherAndALogoutOnEitherEndsItOnBoth()
    {
        await using var database = await PostgresTestCluster.CreateDatabaseAsync();
        await using var first = await StartOnAsync(database);
        await using var second = await StartOnAsync(database);
        using var toFirst = first.NewClient();
        using var toSecond = second.NewClient();

        var registered = await toFirst.PostWithAsync("/api/register", null, ("email", "both@example.com"), ("password", "password123"));
        Assert.Equal(1, registered.Body.Status());
        var registeredCookie = SessionCookie.From(registered.Response);
        var login = await toSecond.PostWithAsync("/api/login", null, ("email", "both@example.com"), ("password", "password123"));
        Assert.Equal(1, login.Body.Status());
        var cookie = SessionCookie.From(login.Response);
        Assert.NotNull(cookie);

        var seen = await toFirst.GetWithAsync("/api/user", cookie);
        Assert.Equal(1, seen.Body.Status());
        Assert.Equal("both@example.com", seen.Body.GetProperty("user").GetProperty("email").GetString());
        Assert.True((await toFirst.GetWithAsync("/api/status", cookie)).Body.GetProperty("loggedIn").GetBoolean());

        Assert.Equal(1, (await toSecond.GetWithAsync("/api/logout", cookie)).Body.Status());
        Assert.Equal(0, (await toFirst.GetWithAsync("/api/user", cookie)).Body.Status());
        Assert.False((await toFirst.GetWithAsync("/api/status", cookie)).Body.GetProperty("loggedIn").GetBoolean());
        Assert.Equal(0, (await toSecond.GetWithAsync("/api/user", cookie)).Body.Status());

        // The session of the registration was another one and stays, on both.
        Assert.Equal(1, (await toSecond.GetWithAsync("/api/user", registeredCookie)).Body.Status());
        Assert.Equal(1, (await toFirst.GetWithAsync("/api/logout", registeredCookie)).Body.Status());
        Assert.Equal(0, (await toSecond.GetWithAsync("/api/user", registeredCookie)).Body.Status());
    }

    [PostgresFact]
    public async Task KillingOneInstanceWhileTheOtherServesLosesNoAcknowledgedWrite()
    {
        await using var database = await PostgresTestCluster.CreateDatabaseAsync();
        await using var survivor = await StartOnAsync(database);
        await using var victim = await StartOnAsync(database);
        var acknowledged = new ConcurrentBag<(string Email, string Cookie)>();
        var survivorFailures = new ConcurrentBag<string>();
        var afterKill = 0;
        var killed = false;
        using var stop = new CancellationTokenSource();

        async Task WriteAsync(ServerProcess server, int writer)
        {
            using var client = server.NewClient();
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                var email = $"w{writer}-{n}@example.com";
                try
                {
                    var answer = await client.PostWithAsync("/api/register", null, ("email", email), ("password", "password123"));
                    if (answer.Code == 200 && answer.Body.Status() == 1)
                    {
                        acknowledged.Add((email, SessionCookie.From(answer.Response)!));
                        if (server == survivor && Volatile.Read(ref killed)) Interlocked.Increment(ref afterKill);
                    }
                    else if (server == survivor) survivorFailures.Add($"{answer.Code} {email}");
                }
                catch (HttpRequestException e)
                {
                    if (server == survivor) survivorFailures.Add(e.Message);
                    else return; // the killed instance: its writes in flight were never acknowledged
                }
            }
        }

        var writers = Enumerable.Range(0, 12).Select(i => Task.Run(() => WriteAsync(i % 2 == 0 ? survivor : victim, i))).ToList();
        await Task.Delay(TimeSpan.FromSeconds(2));
        var beforeKill = acknowledged.Count;
        victim.Kill();
        Volatile.Write(ref killed, true);
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        await stop.CancelAsync();
        await Task.WhenAll(writers);

        Assert.True(beforeKill > 10, $"only {beforeKill} registrations before the kill");
        Assert.True(afterKill > 5, $"the survivor acknowledged only {afterKill} registrations after the kill");
        Assert.Empty(survivorFailures);
        await using var store = new AccountStore(database.Open());
        foreach (var (email, _) in acknowledged) Assert.NotNull(await store.FindUserByEmailKeyAsync(email));
        using var check = survivor.NewClient();
        foreach (var (email, cookie) in acknowledged.Take(40))
            Assert.Equal(email, (await check.GetWithAsync("/api/user", cookie)).Body.GetProperty("user").GetProperty("email").GetString());
    }
}
