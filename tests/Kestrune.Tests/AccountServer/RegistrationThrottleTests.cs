/*
 * Checks the two limits on registration over HTTP against a running test server: attempts per
 * client address, and registrations waiting for password hashing. Clients take loopback addresses
 * of their own, so a test decides which requests share an allowance. Both tests also show that
 * logins go on, and compare the number of stored accounts with the accepted registrations.
 */
using Kestrune.AccountServer;

namespace Kestrune.Tests.AccountServer;

public class RegistrationThrottleTests
{
    [Fact]
    public async Task RegistrationsFromOneAddressAreLimitedWhateverTheirAnswer()
    {
        await using var server = await TestAccountServer.StartAsync();
        var prober = server.NewClientFrom("127.0.0.30");
        // The account is made from another address, so it uses none of the prober's allowance.
        Assert.Equal(1, (await server.NewClientFrom("127.0.0.31").RegisterAsync("known@example.com", "password123")).Body.Status());

        // Asking whether an address is taken costs a registration attempt like any other.
        for (var i = 0; i < 10; i++)
            Assert.Equal(422, (await prober.RegisterAsync("known@example.com", "password123")).Code);
        // A new client each time, but the same address: with the 10 refusals above this makes 20
        // attempts, and the next one is turned away.
        for (var i = 0; i < 10; i++)
            Assert.Equal(1, (await server.NewClientFrom("127.0.0.30").RegisterAsync($"new{i}@example.com", "password123")).Body.Status());

        var refused = await prober.RegisterAsync("known@example.com", "password123");
        Assert.Equal(429, refused.Code);
        Assert.Equal("3600", refused.Response.Headers.GetValues("Retry-After").Single());
        Assert.StartsWith("Too many registrations from this address.", refused.Body.GetProperty("message").GetString());
        // A free email address is refused in the same way, so the answer no longer tells whether
        // one is taken.
        Assert.Equal(429, (await prober.RegisterAsync("another@example.com", "password123")).Code);
        // One known account and ten new ones; the refused attempts added none.
        Assert.Equal(11, await server.Server.Store.CountUsersAsync());

        // Other addresses register as before, and logins from the flooding address still work.
        Assert.Equal(1, (await server.NewClientFrom("127.0.0.32").RegisterAsync("other@example.com", "password123")).Body.Status());
        Assert.Equal(1, (await prober.LoginAsync("new0@example.com", "password123")).Body.Status());

        // One hour is the 3600 seconds that Retry-After announced.
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(1, (await prober.RegisterAsync("later@example.com", "password123")).Body.Status());
    }

    [Fact]
    public async Task RegistrationsBeyondTheHashingLineAre429WithRetryAfterWhileLoginsGoOn()
    {
        // With two workers and room for one waiting registration, 24 at once must overflow the
        // line.
        await using var server = await TestAccountServer.StartAsync(o => new AccountServerOptions
        {
            DataFolder = o.DataFolder, Clock = o.Clock, HashingWorkers = 2, MaxWaitingRegistrations = 1,
        });
        await server.NewClientFrom("127.0.0.50").RegisterAsync("member@example.com", "password123");
        // Starts at zero, so each task stops at WaitAsync until Release(24) lets them all go
        // together.
        using var start = new SemaphoreSlim(0);
        var flood = Enumerable.Range(0, 24).Select(async i =>
        {
            // Each request has its own address, so a 429 here cannot come from the limit per
            // address.
            var client = server.NewClientFrom($"127.0.1.{i + 1}");
            await start.WaitAsync();
            return await client.RegisterAsync($"flood{i}@example.com", "password123");
        }).ToList();
        start.Release(24);
        var login = await server.NewClientFrom("127.0.0.51").LoginAsync("member@example.com", "password123");
        var answers = await Task.WhenAll(flood);

        Assert.Equal(1, login.Body.Status());
        // How many are refused depends on timing, so the test asks for at least one and checks
        // each of them.
        var busy = answers.Where(a => a.Code == 429).ToList();
        Assert.NotEmpty(busy);
        Assert.All(busy, a => Assert.Equal("1", a.Response.Headers.GetValues("Retry-After").Single()));
        Assert.All(busy, a => Assert.Equal("The server is busy. Please try again in 1 second.", a.Body.GetProperty("message").GetString()));
        Assert.All(answers.Where(a => a.Code != 429), a => Assert.Equal(1, a.Body.Status()));
        // The first member plus one account per accepted request: a 429 must not leave an account
        // behind.
        Assert.Equal(1 + answers.Count(a => a.Code == 200), await server.Server.Store.CountUsersAsync());
    }
}
