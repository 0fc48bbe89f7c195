using Kestrune.AccountServer;

namespace Kestrune.Tests.AccountServer;

public class RegistrationThrottleTests
{
    [Fact]
    public async Task RegistrationsFromOneAddressAreLimitedWhateverTheirAnswer()
    {
        await using var server = await TestAccountServer.StartAsync();
        var prober = server.NewClientFrom("127.0.0.30");
        Assert.Equal(1, (await server.NewClientFrom("127.0.0.31").RegisterAsync("known@example.com", "password123")).Body.Status());

        // Asking whether an address is taken costs a registration attempt like any other.
        for (var i = 0; i < 10; i++)
            Assert.Equal(422, (await prober.RegisterAsync("known@example.com", "password123")).Code);
        for (var i = 0; i < 10; i++)
            Assert.Equal(1, (await server.NewClientFrom("127.0.0.30").RegisterAsync($"new{i}@example.com", "password123")).Body.Status());

        var refused = await prober.RegisterAsync("known@example.com", "password123");
        Assert.Equal(429, refused.Code);
        Assert.Equal("3600", refused.Response.Headers.GetValues("Retry-After").Single());
        Assert.StartsWith("Too many registrations from this address.", refused.Body.GetProperty("message").GetString());
        Assert.Equal(429, (await prober.RegisterAsync("another@example.com", "password123")).Code);
        Assert.Equal(11, await server.Server.Store.CountUsersAsync());

        // Other addresses register as before, and logins from the flooding address still work.
        Assert.Equal(1, (await server.NewClientFrom("127.0.0.32").RegisterAsync("other@example.com", "password123")).Body.Status());
        Assert.Equal(1, (await prober.LoginAsync("new0@example.com", "password123")).Body.Status());

        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(1, (await prober.RegisterAsync("later@example.com", "password123")).Body.Status());
    }
}
