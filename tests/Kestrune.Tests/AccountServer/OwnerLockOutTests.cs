/*
 * Checks that wrong password guesses are counted separately for an account, for a device that has
 * signed in before, and for a session that asks for deletion. Clients come from different loopback
 * addresses, which play the owner and the strangers, and a cookie jar gives access to the device
 * cookie where a test needs it. Most tests use up an allowance of five wrong guesses, expect 429
 * on the next try, and then show who is still let in. The server's clock is moved by hand to end a
 * block without waiting.
 */
using System.Net;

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
        // The five guesses above have used up the allowance, so the sixth login is turned away
        // with 429.
        Assert.Equal(429, (await stranger.LoginAsync("owner@example.com", "guess 6")).Code);

        // The deletion asks for the password again, but it comes from the owner's open session and
        // so is not held back by the strangers' failed logins.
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
        // The sixth try has the right password and is still refused: once the allowance is spent,
        // the block comes before the password's result.
        var blocked = await owner.PostAsync("/api/account/delete", ("password", "the password"));
        Assert.Equal(429, blocked.Code);
        // Parsing as an integer also pins the header's form: a number of seconds, not a date.
        Assert.True(int.Parse(blocked.Response.Headers.GetValues("Retry-After").Single()) > 0);

        // Moving the server's clock five minutes ahead ends the block; the same session may then
        // delete the account.
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(1, (await owner.PostAsync("/api/account/delete", ("password", "the password"))).Body.Status());
    }

    /// <summary>
    /// Spends the account's allowance from an address without a device cookie and checks that the
    /// lock is in place. The account must have no counted failures yet, or a 429 would come before
    /// the fifth guess and fail the assertion.
    /// </summary>
    private static async Task LockAccountAsync(TestAccountServer server, string email)
    {
        var stranger = server.NewClientFrom("127.0.0.20");
        for (var i = 0; i < 5; i++) Assert.Equal(0, (await stranger.LoginAsync(email, "guess " + i)).Body.Status());
        Assert.Equal(429, (await stranger.LoginAsync(email, "guess 5")).Code);
    }

    /// <summary>
    /// The jar's indexer gives null for a missing cookie, so the throw stops a test at once with a
    /// clear reason.
    /// </summary>
    private static Cookie DeviceCookie(TestAccountServer server, CookieContainer jar) =>
        jar.GetCookies(new Uri(server.BaseUrl))["kestrune_device"] ?? throw new InvalidOperationException("no device cookie");

    /// <summary>A client on another address that carries the given cookie, as the owner's laptop on another network.</summary>
    private static HttpClient Carrying(TestAccountServer server, string address, Cookie cookie)
    {
        // Only the name and value are copied into the new client's empty jar, so it has the device
        // cookie but not the owner's session.
        var client = server.NewClientFrom(address, out var jar);
        jar.Add(new Uri(server.BaseUrl), new Cookie(cookie.Name, cookie.Value, "/"));
        return client;
    }

    [Fact]
    public async Task AnOwnerWhoLoggedInBeforeIsNotBlockedByStrangersGuessesFromAnyAddress()
    {
        await using var server = await TestAccountServer.StartAsync();
        var owner = server.NewClientFrom("127.0.0.10", out var jar);
        Assert.Equal(1, (await owner.RegisterAsync("owner@example.com", "the password")).Body.Status());
        // Logging out first means that the logins below can rest on the device cookie alone and
        // not on an open session.
        Assert.Equal(1, (await owner.GetJsonAsync("/api/logout")).Body.Status());
        var device = DeviceCookie(server, jar); // a logout keeps the device cookie

        await LockAccountAsync(server, "owner@example.com");

        // The cookie works from the owner's own address and from another one, so it is the device
        // that is recognised and not the address.
        Assert.Equal(1, (await owner.LoginAsync("owner@example.com", "the password")).Body.Status());
        Assert.Equal(1, (await Carrying(server, "127.0.0.11", device).LoginAsync("owner@example.com", "the password")).Body.Status());
        // Without the device cookie the account's limit still holds, right password or not.
        Assert.Equal(429, (await server.NewClientFrom("127.0.0.12").LoginAsync("owner@example.com", "the password")).Code);
        Assert.Equal(429, (await server.NewClientFrom("127.0.0.20").LoginAsync("owner@example.com", "guess 9")).Code);
    }

    [Fact]
    public async Task ADeviceCookieOpensNoOtherAccountAndCannotBeForged()
    {
        await using var server = await TestAccountServer.StartAsync();
        var owner = server.NewClientFrom("127.0.0.10", out var jar);
        await owner.RegisterAsync("owner@example.com", "the password");
        var device = DeviceCookie(server, jar);
        // The victim registers through a client that is then thrown away, so no later request
        // carries the victim's own device cookie.
        await server.NewClientFrom("127.0.0.13").RegisterAsync("victim@example.com", "victim's password");
        await LockAccountAsync(server, "victim@example.com");

        // Even the right password is refused: the cookie is genuine but was given for the owner's
        // account, so the victim's lock applies.
        Assert.Equal(429, (await Carrying(server, "127.0.0.11", device).LoginAsync("victim@example.com", "victim's password")).Code);
        // The first two forgeries stay close to the real value. One adds 1 to the leading number
        // and keeps the rest, so "7.b.c" becomes "8.b.c"; the other changes the second-last
        // character, to B if it was A and otherwise to A, so it always differs. The rest are
        // empty, malformed or very long and must give the same 429, not a server error.
        var parts = device.Value.Split('.');
        foreach (var forged in new[]
                 {
                     string.Join('.', [(long.Parse(parts[0]) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), .. parts[1..]]),
                     device.Value[..^2] + (device.Value[^2] == 'A' ? "BA" : "AA"),
                     "", "x", "....", new string('9', 5000),
                 })
        {
            var client = server.NewClientFrom("127.0.0.11", out var forgedJar);
            // The header is set directly so that the value is sent as written, without passing
            // through a cookie jar.
            client.DefaultRequestHeaders.Add("Cookie", "kestrune_device=" + forged);
            Assert.Equal(429, (await client.LoginAsync("victim@example.com", "victim's password")).Code);
        }
    }

    [Fact]
    public async Task ADeviceGetsOnlyItsOwnFewGuessesAndTheyDoNotLockTheAccount()
    {
        await using var server = await TestAccountServer.StartAsync();
        var owner = server.NewClientFrom("127.0.0.10", out var jar);
        await owner.RegisterAsync("owner@example.com", "the password");
        // The thief holds a copy of the owner's device cookie on another address, and so gets that
        // device's own allowance.
        var thief = Carrying(server, "127.0.0.21", DeviceCookie(server, jar));
        for (var i = 0; i < 5; i++) Assert.Equal(0, (await thief.LoginAsync("owner@example.com", "guess " + i)).Body.Status());
        Assert.Equal(429, (await thief.LoginAsync("owner@example.com", "the password")).Code);

        // A client without the cookie can still log in, which shows that the device's five
        // failures were not added to the account's count.
        Assert.Equal(1, (await server.NewClientFrom("127.0.0.12").LoginAsync("owner@example.com", "the password")).Body.Status());
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(1, (await thief.LoginAsync("owner@example.com", "the password")).Body.Status());
    }

    [Fact]
    public async Task TheDeviceCookieIsHiddenFromScriptsStaysAYearAndGoesWithTheAccount()
    {
        await using var server = await TestAccountServer.StartAsync();
        var owner = server.NewClientFrom("127.0.0.10", out var jar);
        var registered = await owner.RegisterAsync("owner@example.com", "the password");
        var line = registered.Response.SetCookie("kestrune_device");
        foreach (var attribute in new[] { "path=/", "samesite=strict", "httponly", "expires=" }) Assert.Contains(attribute, line);
        // The jar gives the expiry in local time, so it is converted before it is compared with
        // UTC; the window leaves five days on either side of 365.
        Assert.InRange(DeviceCookie(server, jar).Expires.ToUniversalTime(), DateTime.UtcNow.AddDays(360), DateTime.UtcNow.AddDays(370));
        // The session's cookie comes first, so a client that takes the first matching piece still finds it.
        Assert.StartsWith("kestrune_session=", registered.Response.Headers.GetValues("Set-Cookie").First());

        // The answer to the deletion must also expire the device cookie, or the jar would still
        // hold it.
        Assert.Equal(1, (await owner.PostAsync("/api/account/delete", ("password", "the password"))).Body.Status());
        Assert.Null(jar.GetCookies(new Uri(server.BaseUrl))["kestrune_device"]);
    }
}
