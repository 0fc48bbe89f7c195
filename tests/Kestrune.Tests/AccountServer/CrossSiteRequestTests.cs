/*
 * Checks which requests the account server turns away by their Origin, Sec-Fetch-Site and Host
 * headers. The tests send hand-made headers through SendAsync, then look at the status code and at
 * the stored users or the session to see that a refusal changed nothing. A foreign origin on a
 * state-changing request gives 403, an unserved host gives 400, and the last test replaces the
 * default hosts and origins with configured ones.
 */
using Kestrune.AccountServer;

namespace Kestrune.Tests.AccountServer;

public class CrossSiteRequestTests
{
    /// <summary>
    /// Without fields the request has no content at all. An empty answer gives a default
    /// JsonElement, so reading a property from it throws and fails the test.
    /// </summary>
    private static async Task<(int Code, System.Text.Json.JsonElement Body)> SendAsync(HttpClient client, HttpMethod method, string path,
        (string Name, string Value)[] headers, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(method, path);
        if (fields.Length > 0) request.Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        // Skips the client's own header checks, so the server receives the value as the test wrote
        // it.
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        using var response = await client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, text.Length == 0 ? default : System.Text.Json.JsonDocument.Parse(text).RootElement.Clone());
    }

    private static readonly (string, string)[] Registration = [("email", "ada@example.com"), ("password", "password123")];

    /// <summary>
    /// Each row must be enough on its own to mark a request as foreign. Browsers send the origin
    /// "null" for pages without a usable origin, such as sandboxed frames, so it must not pass as a
    /// missing header.
    /// </summary>
    public static TheoryData<string, string> ForeignRequests => new()
    {
        { "Origin", "https://evil.example" },
        { "Origin", "null" },
        { "Origin", "http://127.0.0.1:1" }, // another web server on this machine
        { "Sec-Fetch-Site", "cross-site" },
    };

    [Theory]
    [MemberData(nameof(ForeignRequests))]
    public async Task AStateChangingRequestFromAnotherSiteIs403AndChangesNothing(string header, string value)
    {
        await using var server = await TestAccountServer.StartAsync();
        var browser = server.NewClient();
        var register = await SendAsync(browser, HttpMethod.Post, "/api/register", [(header, value)], Registration);
        Assert.Equal(403, register.Code);
        Assert.Equal("Requests from other sites are refused.", register.Body.GetProperty("message").GetString());
        Assert.Equal(0, await server.Server.Store.CountUsersAsync());

        // Registers without the foreign header, so the browser now has a session and an account
        // that the next requests could harm.
        Assert.Equal(1, (await browser.RegisterAsync("ada@example.com", "password123")).Body.Status());
        // Logout is a GET but ends the session, so it must be guarded like the posts; the method
        // alone does not decide.
        Assert.Equal(403, (await SendAsync(browser, HttpMethod.Get, "/api/logout", [(header, value)])).Code);
        Assert.Equal(403, (await SendAsync(browser, HttpMethod.Post, "/api/account/delete", [(header, value)], ("password", "password123"))).Code);
        Assert.Equal(403, (await SendAsync(browser, HttpMethod.Post, "/api/login", [(header, value)], Registration)).Code);
        // Still being logged in shows that the refused logout did nothing, and the count of 1
        // shows the same for the refused deletion.
        Assert.True((await browser.GetJsonAsync("/api/status")).Body.GetProperty("loggedIn").GetBoolean());
        Assert.Equal(1, await server.Server.Store.CountUsersAsync());
    }

    [Fact]
    public async Task TheServersOwnOriginAndSameOriginFetchesGoThrough()
    {
        await using var server = await TestAccountServer.StartAsync();
        var browser = server.NewClient();
        // Leaves scheme, host and port without a path or closing slash, which is the form of an
        // Origin header.
        var own = new Uri(server.BaseUrl).GetLeftPart(UriPartial.Authority);
        Assert.Equal(1, (await SendAsync(browser, HttpMethod.Post, "/api/register", [("Origin", own), ("Sec-Fetch-Site", "same-origin")], Registration)).Body.Status());
        Assert.Equal(1, (await SendAsync(browser, HttpMethod.Get, "/api/logout", [("Sec-Fetch-Site", "none")])).Body.Status());
        // Scheme and host do not depend on case, so the upper-case origin must still match.
        Assert.Equal(1, (await SendAsync(browser, HttpMethod.Post, "/api/login", [("Origin", own.ToUpperInvariant())], Registration)).Body.Status());
        // Reading is not changing: a cross-site read gets its answer (a browser keeps it from the page anyway).
        Assert.Equal(200, (await SendAsync(browser, HttpMethod.Get, "/api/status", [("Sec-Fetch-Site", "cross-site")])).Code);
    }

    [Theory]
    [InlineData("evil.example")]
    [InlineData("attacker.example:80")]
    public async Task ARequestForAHostTheServerDoesNotServeIsRefused(string host)
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        var answer = await SendAsync(client, HttpMethod.Post, "/api/register", [("Host", host)], Registration);
        Assert.Equal(400, answer.Code);
        Assert.Equal("This server does not answer for that host name.", answer.Body.GetProperty("message").GetString());
        Assert.Equal(400, (await SendAsync(client, HttpMethod.Get, "/api/status", [("Host", host)])).Code);
        Assert.Equal(0, await server.Server.Store.CountUsersAsync());
        // The same client gets through once the Host header names localhost with the server's
        // port, so the refusals above came from the header and not from the connection.
        var port = new Uri(server.BaseUrl).Port;
        Assert.Equal(1, (await SendAsync(client, HttpMethod.Post, "/api/register", [("Host", $"localhost:{port}")], Registration)).Body.Status());
    }

    [Fact]
    public async Task ADeploymentNamesItsHostsAndOrigins()
    {
        // The new options take over only the data folder and the clock from the test server;
        // settings not named here have their defaults.
        await using var server = await TestAccountServer.StartAsync(o => new AccountServerOptions
        {
            DataFolder = o.DataFolder, Clock = o.Clock,
            AllowedHosts = ["accounts.example.com"], AllowedOrigins = ["https://accounts.example.com"],
        });
        var client = server.NewClient();
        (string, string) host = ("Host", "accounts.example.com");
        Assert.Equal(1, (await SendAsync(client, HttpMethod.Post, "/api/register", [host, ("Origin", "https://accounts.example.com")], Registration)).Body.Status());
        Assert.Equal(403, (await SendAsync(client, HttpMethod.Post, "/api/login", [host, ("Origin", "https://other.example.com")], Registration)).Code);
        // With its own host list the server no longer answers for 127.0.0.1. No Origin is sent, so
        // the 400 comes from the host check and not from the origin check.
        Assert.Equal(400, (await SendAsync(client, HttpMethod.Post, "/api/login", [("Host", "127.0.0.1")], Registration)).Code);
    }
}
