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
    public async Task FiveWrongGuessesSpreadOverBothInstancesAreCountedTogether()
    {
        await using var database = await PostgresTestCluster.CreateDatabaseAsync();
        await using var first = await StartOnAsync(database);
        await using var second = await StartOnAsync(database);
        using var toFirst = first.NewClient();
        using var toSecond = second.NewClient();
        var registered = await toFirst.PostWithAsync("/api/register", null, ("email", "owner@example.com"), ("password", "the password"));
        var device = SessionCookie.From(registered.Response, DeviceCookies.CookieName);
        Assert.NotNull(device);

        for (var i = 0; i < 5; i++)
        {
            var guess = await (i % 2 == 0 ? toFirst : toSecond).PostWithAsync("/api/login", null, ("email", "owner@example.com"), ("password", "guess " + i));
            Assert.Equal((200, 0), (guess.Code, guess.Body.Status()));
        }
        // Even the right password waits now, on either instance, for a client that never logged in here.
        Assert.Equal(429, (await toFirst.PostWithAsync("/api/login", null, ("email", "owner@example.com"), ("password", "the password"))).Code);
        Assert.Equal(429, (await toSecond.PostWithAsync("/api/login", null, ("email", "owner@example.com"), ("password", "the password"))).Code);

        // The owner's device cookie, signed with the key both instances share, still lets the owner in on the other one.
        var owner = await toSecond.PostWithAsync("/api/login", device, ("email", "owner@example.com"), ("password", "the password"));
        Assert.Equal((200, 1), (owner.Code, owner.Body.Status()));
    }

    [PostgresFact]
    public async Task KillingOneInstanceWhileTheOtherServesLosesNoAcknowledgedWrite()
    {
        await using var database = await PostgresTestCluster.CreateDatabaseAsync();
        await using var survivor = await StartOnAsync(database);
        await using var victim = await StartOnAsync(database);
        const int writers = 12;
        var acknowledged = new int[writers];
        var attempted = new int[writers];
        var survivorFailures = new ConcurrentBag<string>();
        var afterKill = 0;
        var killed = false;
        using var stop = new CancellationTokenSource();

        // Each writer has an account (made before the writing starts, one after the other, as password hashing
        // is slow) and keeps renaming it, n1, n2, …; the last acknowledged name must be stored.
        var cookies = new string?[writers];
        for (var writer = 0; writer < writers; writer++)
        {
            using var client = (writer % 2 == 0 ? survivor : victim).NewClient();
            var registered = await client.PostWithAsync("/api/register", null, ("email", $"w{writer}@example.com"), ("password", "password123"));
            Assert.Equal(1, registered.Body.Status());
            cookies[writer] = SessionCookie.From(registered.Response);
        }

        async Task WriteAsync(ServerProcess server, int writer)
        {
            using var client = server.NewClient();
            var cookie = cookies[writer];
            for (var n = 1; !stop.IsCancellationRequested; n++)
            {
                Volatile.Write(ref attempted[writer], n);
                try
                {
                    var answer = await client.PostWithAsync("/api/user/update", cookie, ("first_name", $"n{n}"));
                    if (answer.Code == 200 && answer.Body.Status() == 1)
                    {
                        Volatile.Write(ref acknowledged[writer], n);
                        if (server == survivor && Volatile.Read(ref killed)) Interlocked.Increment(ref afterKill);
                    }
                    else if (server == survivor) survivorFailures.Add($"{answer.Code} from writer {writer}");
                }
                catch (HttpRequestException e)
                {
                    if (server == survivor) survivorFailures.Add(e.Message);
                    else return; // the killed instance: the write in flight was never acknowledged
                }
            }
        }

        var running = Enumerable.Range(0, writers).Select(i => Task.Run(() => WriteAsync(i % 2 == 0 ? survivor : victim, i))).ToList();
        // The kill comes once every writer has had a write acknowledged (at least two seconds in), so that a
        // slow start on a busy machine is not taken for a lost write.
        var writing = System.Diagnostics.Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(2));
        while (writing.Elapsed < TimeSpan.FromSeconds(60) && Enumerable.Range(0, writers).Any(w => Volatile.Read(ref acknowledged[w]) == 0))
            await Task.Delay(TimeSpan.FromMilliseconds(100));
        victim.Kill();
        Volatile.Write(ref killed, true);
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        await stop.CancelAsync();
        await Task.WhenAll(running);

        Assert.Empty(survivorFailures);
        Assert.True(afterKill > 5, $"the survivor acknowledged only {afterKill} writes after the kill");
        await using var store = new AccountStore(database.Open());
        for (var writer = 0; writer < writers; writer++)
        {
            Assert.True(acknowledged[writer] > 0, $"writer {writer} had no write acknowledged");
            var stored = int.Parse((await store.FindUserByEmailKeyAsync($"w{writer}@example.com"))!.FirstName[1..], System.Globalization.CultureInfo.InvariantCulture);
            // At least the last acknowledged write; on the killed instance perhaps the one in flight, never more.
            Assert.InRange(stored, acknowledged[writer], writer % 2 == 0 ? acknowledged[writer] : attempted[writer]);
        }
    }
}
