/*
 * Checks the limits on failed password attempts per e-mail and per client address, first over HTTP
 * and then on LoginThrottle directly. TryBeginLoginAsync counts an attempt before its outcome is
 * known, and LoginSucceededAsync takes it back, so an attempt that is never reported as successful
 * stays counted as a failure. Time comes from a manual clock, so a window ends only when a test
 * moves it.
 */
using Kestrune.AccountServer;

namespace Kestrune.Tests.AccountServer;

public class LoginThrottleTests
{
    /// <summary>
    /// Builds options with small limits while keeping the server's data folder and clock. A test of
    /// one limit sets the other to 100 to keep it out of play.
    /// </summary>
    private static Func<AccountServerOptions, AccountServerOptions> Limits(int perEmail, int perAddress) => o => new AccountServerOptions
    {
        DataFolder = o.DataFolder, Clock = o.Clock, MaxFailuresPerEmail = perEmail, MaxFailuresPerAddress = perAddress,
        ThrottleWindow = TimeSpan.FromMinutes(5),
    };

    [Fact]
    public async Task RepeatedWrongPasswordsForOneAddressAre429UntilTheWindowPasses()
    {
        await using var server = await TestAccountServer.StartAsync(Limits(perEmail: 3, perAddress: 100));
        var client = server.NewClient();
        await client.RegisterAsync("target@example.com", "the password");
        await client.RegisterAsync("bystander@example.com", "the password");

        for (var i = 0; i < 3; i++)
            Assert.Equal(0, (await client.LoginAsync("target@example.com", "guess " + i)).Body.Status());
        // The three failures have used up the limit, so even the right password is refused. The
        // capitals show that the counter ignores the case of the address.
        var blocked = await client.LoginAsync("TARGET@example.com", "the password");
        Assert.Equal(429, blocked.Code);
        // The clock has not moved since the first failure, so the whole window of 5 minutes, 300
        // seconds, is left.
        Assert.Equal("300", blocked.Response.Headers.GetValues("Retry-After").Single());
        Assert.StartsWith("Too many login attempts.", blocked.Body.GetProperty("message").GetString());

        Assert.Equal(1, (await client.LoginAsync("bystander@example.com", "the password")).Body.Status());

        // Moves exactly one window on: the block must be over at the boundary itself, not just
        // after it.
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(1, (await client.LoginAsync("target@example.com", "the password")).Body.Status());
    }

    [Fact]
    public async Task WrongPasswordsFromOneClientAcrossManyAddressesAreLimitedToo()
    {
        await using var server = await TestAccountServer.StartAsync(Limits(perEmail: 100, perAddress: 4));
        var client = server.NewClient();
        // Each e-mail fails once, far below 100, so the refusal that follows can only come from
        // the client's address, which has reached 4.
        for (var i = 0; i < 4; i++)
            Assert.Equal(0, (await client.LoginAsync($"nobody{i}@example.com", "password123")).Body.Status());
        Assert.Equal(429, (await client.LoginAsync("nobody9@example.com", "password123")).Code);
    }

    [Fact]
    public async Task SuccessfulLoginsDoNotUseUpTheLimit()
    {
        await using var server = await TestAccountServer.StartAsync(Limits(perEmail: 2, perAddress: 2));
        var client = server.NewClient();
        await client.RegisterAsync("fine@example.com", "password123");
        // Six successes against limits of 2: if a success stayed counted, the third login would
        // already be refused.
        for (var i = 0; i < 6; i++)
            Assert.Equal(1, (await client.LoginAsync("fine@example.com", "password123")).Body.Status());
        // One failure leaves one of the two tries, so the right password still gets in afterwards.
        Assert.Equal(0, (await client.LoginAsync("fine@example.com", "nope nope")).Body.Status());
        Assert.Equal(1, (await client.LoginAsync("fine@example.com", "password123")).Body.Status());
    }

    [Fact]
    public async Task AParallelBurstOfGuessesGetsNoMoreTriesThanTheLimit()
    {
        await using var server = await TestAccountServer.StartAsync(Limits(perEmail: 5, perAddress: 100));
        await server.NewClient().RegisterAsync("burst@example.com", "the password");
        // The guesses overlap, so an attempt has to be counted before its password is checked.
        // Counting only finished failures would let more than 5 of the 20 through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20)
            .Select(i => server.NewClient().LoginAsync("burst@example.com", "guess " + i)));
        Assert.Equal(5, answers.Count(a => a.Code == 200 && a.Body.Status() == 0));
        Assert.Equal(15, answers.Count(a => a.Code == 429));
    }

    [Fact]
    public async Task AccountDeletionGuessesShareTheLimit()
    {
        await using var server = await TestAccountServer.StartAsync(Limits(perEmail: 2, perAddress: 100));
        var client = server.NewClient();
        await client.RegisterAsync("keep@example.com", "the password");
        // Deletion asks for the password too, so it must not offer extra guesses. Two wrong ones
        // reach the limit of 2, and the right password is then refused and the account stays.
        for (var i = 0; i < 2; i++)
            Assert.Equal(0, (await client.PostAsync("/api/account/delete", ("password", "guess " + i))).Body.Status());
        Assert.Equal(429, (await client.PostAsync("/api/account/delete", ("password", "the password"))).Code);
        Assert.Equal(1, await server.Server.Store.CountUsersAsync());
    }

    [Fact]
    public async Task AFloodFromManyAddressesCannotGrowTheCountersBeyondTheirCap()
    {
        var clock = new ManualClock();
        var counters = new MemoryThrottleStore(maxCounters: 10);
        var throttle = new LoginThrottle(counters, clock, new ThrottleSettings { MaxFailuresPerEmail = 5, MaxFailuresPerAddress = 5, Window = TimeSpan.FromMinutes(5) });
        // An attempt needs two counters, one for the e-mail and one for the address, so five
        // attempts fill all 10 places.
        for (var i = 0; i < 5; i++)
            Assert.True((await throttle.TryBeginLoginAsync("guess" + i + "@example.com", "10.0.0." + i)).Allowed);
        Assert.Equal(10, counters.CounterCount);

        // Neither new key has a failure, yet the attempt is refused because there is no room to
        // count it. Letting it through would leave guesses uncounted during a flood.
        var refused = await throttle.TryBeginLoginAsync("guess5@example.com", "10.0.0.5");
        Assert.False(refused.Allowed);
        Assert.True(refused.RetryAfter > TimeSpan.Zero);
        Assert.Equal(10, counters.CounterCount);
        Assert.True((await throttle.TryBeginLoginAsync("guess0@example.com", "10.0.0.0")).Allowed); // a check that needs no new counter goes on

        // The window of the old counters is over, so they make room, and the count of 2 is the new
        // attempt's own pair.
        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.True((await throttle.TryBeginLoginAsync("guess5@example.com", "10.0.0.5")).Allowed);
        Assert.Equal(2, counters.CounterCount);
    }

    [Fact]
    public async Task SuccessfulChecksLeaveNoCounterBehind()
    {
        var counters = new MemoryThrottleStore();
        var throttle = new LoginThrottle(counters, new ManualClock(), new ThrottleSettings { MaxFailuresPerEmail = 5, MaxFailuresPerAddress = 5, Window = TimeSpan.FromMinutes(5) });
        for (var i = 0; i < 50; i++)
        {
            Assert.True((await throttle.TryBeginLoginAsync("user" + i + "@example.com", "10.0.1." + i)).Allowed);
            // Must drop both counters of the attempt; otherwise the 50 rounds would leave 100
            // behind.
            await throttle.LoginSucceededAsync("user" + i + "@example.com", "10.0.1." + i);
        }
        Assert.Equal(0, counters.CounterCount);

        Assert.True((await throttle.TryBeginLoginAsync("a@example.com", "10.0.2.1")).Allowed); // a failure
        Assert.True((await throttle.TryBeginLoginAsync("b@example.com", "10.0.2.1")).Allowed);
        // Both attempts share one address. This success removes b's e-mail counter but must keep
        // the address counter, which still holds a's failure.
        await throttle.LoginSucceededAsync("b@example.com", "10.0.2.1");
        Assert.Equal(2, counters.CounterCount); // the failure's e-mail and address counters stay
    }
}
