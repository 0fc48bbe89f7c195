/*
 * Races twenty registrations of one address against one server and checks that a single user and a
 * single session come out of it.
 */
namespace Kestrune.Tests.AccountServer;

public class AccountConcurrencyTests
{
    [Fact]
    public async Task OfTwentySimultaneousRegistrationsOfOneAddressExactlyOneWins()
    {
        await using var server = await TestAccountServer.StartAsync();
        using var start = new SemaphoreSlim(0);
        // ToList runs the lambdas at once, so each attempt is already waiting on the semaphore
        // when Release(20) frees them together; a lazy query would start them only inside WhenAll.
        var attempts = Enumerable.Range(0, 20).Select(async i =>
        {
            var client = server.NewClient();
            await start.WaitAsync();
            return await client.RegisterAsync("race@example.com", $"password-{i:00}");
        }).ToList();
        start.Release(20);
        var answers = await Task.WhenAll(attempts);

        Assert.Single(answers, a => a.Code == 200 && a.Body.Status() == 1);
        Assert.Equal(19, answers.Count(a => a.Code == 422 && a.Body.Errors("email").SequenceEqual(["The email has already been taken."])));
        Assert.Equal(1, await server.Server.Store.CountUsersAsync());
        Assert.Equal(1, await server.Server.Store.CountSessionsAsync());
    }
}
