namespace Kestrune.Tests.AccountServer;

/// <summary>Strangers' guesses are throttled without locking the account's owner out.</summary>
public class OwnerLockOutTests
{
    [Fact]
    public async Task StrangersWrongLoginsDoNotBlockTheOwnersDeletionFromTheirSession()
    {
        await using var server = await TestAccountServer.StartAsync();
        var owner = server.NewClientFrom("127.0.0.10");
        Assert.Equal(1, (await owner.RegisterAsync("owner@example.com", "the password")).Body.Status());

        var stranger = server.NewClientFrom("127.0.0.20");
        for (var i = 0; i < 5; i++) await stranger.LoginAsync("owner@example.com", "guess " + i);
        Assert.Equal(429, (await stranger.LoginAsync("owner@example.com", "guess 6")).Code);

        var deleted = await owner.PostAsync("/api/account/delete", ("password", "the password"));
        Assert.Equal((200, 1), (deleted.Code, deleted.Body.Status()));
        Assert.Equal(0, await server.Server.Store.CountUsersAsync());
    }

    [Fact]
    public async Task WrongDeletionPasswordsAreLimitedPerSession()
    {
        await using var server = await TestAccountServer.StartAsync();
        var owner = server.NewClientFrom("127.0.0.10");
        await owner.RegisterAsync("owner@example.com", "the password");
        for (var i = 0; i < 5; i++)
            Assert.Equal(0, (await owner.PostAsync("/api/account/delete", ("password", "guess " + i))).Body.Status());
        var blocked = await owner.PostAsync("/api/account/delete", ("password", "the password"));
        Assert.Equal(429, blocked.Code);
        Assert.True(int.Parse(blocked.Response.Headers.GetValues("Retry-After").Single()) > 0);

        server.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(1, (await owner.PostAsync("/api/account/delete", ("password", "the password"))).Body.Status());
    }
}
