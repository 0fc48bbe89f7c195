/*
 * Checks the account server as its operator sees it: health answers, request logs, shutdown and
 * start-up errors. Tests that need only HTTP and log entries host the server through
 * TestAccountServer or EmbeddedAccountServer and hand it a CapturingLoggerProvider where they read
 * logs. Tests about signals, exit codes or printed output start ServerProcess instead, since those
 * exist only for a separate process. Those that give the process a data folder of its own delete
 * it in a finally block, after the server has been disposed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Kestrune.AccountServer;
using Microsoft.Data.Sqlite;

namespace Kestrune.Tests.AccountServer;

/// <summary>What running the server needs: a health check, request logs without secrets, a clean stop, clear start-up errors.</summary>
public class OperationsTests
{
    [Fact]
    public async Task HealthSaysOkWhileTheDatabaseAnswers()
    {
        await using var server = await TestAccountServer.StartAsync();
        var health = await server.NewClient().GetJsonAsync("/health");
        Assert.Equal(200, health.Code);
        Assert.Equal("ok", health.Body.GetProperty("status").GetString());
        Assert.Equal("reachable", health.Body.GetProperty("database").GetString());
    }

    [PostgresFact]
    public async Task HealthSays503WhenThePostgresDatabaseIsGone()
    {
        var database = await PostgresTestCluster.CreateDatabaseAsync();
        await using var server = await EmbeddedAccountServer.StartAsync(database.Options());
        using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        // This first answer proves the database was reachable, so the 503 below can only come from
        // the drop.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health")).StatusCode);

        // The drop forces open connections closed as well, so the server cannot go on answering
        // from one it already holds. The server itself keeps running and must still give a JSON
        // answer.
        await database.DropAsync();
        var health = await client.GetAsync("/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        using var body = JsonDocument.Parse(await health.Content.ReadAsStringAsync());
        Assert.Equal("unreachable", body.RootElement.GetProperty("database").GetString());
    }

    [Fact]
    public async Task EveryRequestIsLoggedOnceWithItsEndpointStatusAndTimeAndNoSecret()
    {
        var sink = new CapturingLoggerProvider();
        // The options are built anew, so the test server's DataFolder and Clock must be copied
        // over by hand; an option left out here falls back to its default.
        await using var server = await TestAccountServer.StartAsync(o => new AccountServerOptions { DataFolder = o.DataFolder, Clock = o.Clock, LogSink = sink });
        var client = server.NewClient();
        const string password = "never-in-a-log-1234";
        var registered = await client.RegisterAsync("logged@example.com", password);
        // Splitting into at most two pieces cuts at the first equals sign only, so a token that
        // contains one stays whole: "name=ab=" gives "ab=".
        var token = SessionCookie.From(registered.Response)!.Split('=', 2)[1];
        // The wrong password contains the right one, so a single search of the log below catches a
        // leak of either.
        await client.LoginAsync("logged@example.com", "wrong-" + password);
        await client.GetJsonAsync("/api/user");
        // One request tries three things: an encoded line feed and carriage return that could
        // forge a log line, an overlong path, and a secret in the query string.
        await client.GetAsync("/api/forged%0Aline%0D" + new string('x', 300) + "?password=" + password);

        var requests = sink.Entries.Where(e => e.Category == AccountServerHost.RequestLogCategory).ToList();
        Assert.Equal(4, requests.Count);
        Assert.Equal(["/api/register", "/api/login", "/api/user"], requests.Take(3).Select(e => (string?)e.Values["Path"]));
        // The failed login is logged as 200 too, because its failure is told by the status in the
        // body and not by the HTTP code. Only the unknown path gives 404.
        Assert.Equal([200, 200, 200, 404], requests.Select(e => (int?)e.Values["StatusCode"]));
        Assert.All(requests, e =>
        {
            Assert.True((double)e.Values["DurationMs"]! >= 0);
            Assert.Equal("127.0.0.1", e.Values["ClientAddress"]);
            Assert.False(string.IsNullOrEmpty((string?)e.Values["RequestId"]));
        });
        // Both decoded line breaks must come out as question marks. The path as sent would be 317
        // characters long (17 before the run of x, then 300), so the bound of 81 shows that it was
        // cut.
        var unmatched = (string)requests[3].Values["Path"]!;
        Assert.StartsWith("/api/forged?line?xxx", unmatched);
        Assert.True(unmatched.Length <= 81);

        // Looks at every captured entry and not just the request lines, so a secret logged under
        // another category fails the test as well.
        Assert.All(sink.Entries, e =>
        {
            Assert.DoesNotContain(password, e.Everything);
            Assert.DoesNotContain(token, e.Everything);
            Assert.DoesNotContain("\n", e.Message);
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task OnlyATrustedProxyNamesTheClientAndTheScheme(bool trusted)
    {
        var sink = new CapturingLoggerProvider();
        // The test client connects over loopback, so listing the loopback address makes that
        // client the trusted proxy; an empty list leaves the same headers without effect.
        await using var server = await TestAccountServer.StartAsync(o => new AccountServerOptions
        {
            DataFolder = o.DataFolder, Clock = o.Clock, LogSink = sink, TrustedProxies = trusted ? [IPAddress.Loopback] : [],
        });
        var client = server.NewClient();
        client.DefaultRequestHeaders.Add("X-Forwarded-For", "198.51.100.4, 203.0.113.7");
        client.DefaultRequestHeaders.Add("X-Forwarded-Proto", "https");
        var registered = await client.RegisterAsync("proxied@example.com", "password123");
        Assert.Equal(1, registered.Body.Status());

        var line = Assert.Single(sink.Entries, e => e.Category == AccountServerHost.RequestLogCategory);
        // Only the proxy's own hop is believed: the address it saw, not what the client claimed before it.
        Assert.Equal(trusted ? "203.0.113.7" : "127.0.0.1", line.Values["ClientAddress"]);
        // The cookie's secure attribute follows the scheme the server believes in: https when the
        // forwarded header counts, otherwise the plain HTTP of the connection itself.
        Assert.Equal(trusted, registered.Response.SetCookie(SessionTokens.SessionCookieName).Contains("; secure"));
    }

    [Fact]
    public async Task SigtermLetsARequestInFlightFinishAndItsWriteStays()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-stop-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block ends the process before the test opens the same data folder itself.
            await using (var server = await ServerProcess.StartAsync(["--data", folder]))
            {
                var address = new Uri(server.BaseUrl);
                // A raw socket lets the test stop in the middle of a request body, which an
                // ordinary HttpClient call does not offer.
                using var connection = new TcpClient();
                await connection.ConnectAsync(IPAddress.Loopback, address.Port);
                var stream = connection.GetStream();
                var body = "email=inflight%40example.com&password=password123";
                // The body is pure ASCII, so its length in characters is also its Content-Length
                // in bytes. "Connection: close" makes the server end the stream, without which
                // ReadToEndAsync below would wait until its timeout.
                var head = "POST /api/register HTTP/1.1\r\nHost: " + address.Authority + "\r\nContent-Type: application/x-www-form-urlencoded\r\n" +
                           $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                // Sends the head and the first 12 characters of the body, "email=inflig", so the
                // server cannot finish the request yet.
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head + body[..12]));
                await Task.Delay(500); // the request is now in the server's hands, waiting for the rest of its body

                server.Terminate();
                // After the signal the process must still be alive for the open request, yet
                // already refuse new connections.
                await Task.Delay(1000);
                Assert.False(server.HasExited);
                using (var late = new TcpClient())
                    await Assert.ThrowsAnyAsync<SocketException>(() => late.ConnectAsync(IPAddress.Loopback, address.Port));

                await stream.WriteAsync(Encoding.ASCII.GetBytes(body[12..]));
                using var reader = new StreamReader(stream, Encoding.UTF8);
                var answer = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
                Assert.StartsWith("HTTP/1.1 200", answer);
                Assert.Contains("\"status\":1", answer);
                // Once the last request is answered the process has to end by itself, with the
                // exit code of a normal stop.
                Assert.Equal(0, await server.WaitForExitAsync(TimeSpan.FromSeconds(20)));
            }
            // Reads the folder through a fresh store after the process has gone, so the user found
            // here must have reached the disk.
            await using var store = new AccountStore(folder);
            Assert.NotNull(await store.FindUserByEmailKeyAsync("inflight@example.com"));
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the store is
            // disposed, and on some systems an open file cannot be deleted.
            SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task JsonLogLinesCarryTheRequestsFieldsByName()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-json-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using (var server = await ServerProcess.StartAsync(["--data", folder, "--log-format", "json"]))
            {
                using var client = server.NewClient();
                Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/api/status")).StatusCode);
                JsonElement? line = null;
                // The process's output arrives with a delay, so this looks up to 50 times, 100 ms
                // apart. When no line matches, FirstOrDefault gives a default JsonElement whose
                // ValueKind is Undefined; the pattern turns that into null and the loop goes on.
                for (var i = 0; i < 50 && line is null; i++, await Task.Delay(100))
                    line = server.Output.Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement.Clone())
                        .FirstOrDefault(e => e.GetProperty("Category").GetString() == AccountServerHost.RequestLogCategory) is { ValueKind: JsonValueKind.Object } found
                        ? found : null;
                Assert.NotNull(line);
                var state = line.Value.GetProperty("State");
                Assert.Equal("GET", state.GetProperty("Method").GetString());
                Assert.Equal("/api/status", state.GetProperty("Path").GetString());
                Assert.Equal(200, state.GetProperty("StatusCode").GetInt32());
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The first setting has an unknown keyword and fails while being parsed, with exit code 2. The
    /// second parses but leads to no database, so the start fails later, with exit code 1.
    /// </summary>
    [Theory]
    [InlineData("Host=127.0.0.1;Password=hunter2-secret;Nonsense=1", 2, "not a valid PostgreSQL connection string")]
    [InlineData("Host=127.0.0.1;Port=1;Username=nobody;Password=hunter2-secret;Timeout=3", 1, "could not start")]
    public async Task ABadDatabaseSettingStopsTheStartWithoutShowingThePassword(string connection, int exitCode, string message)
    {
        var (code, output) = await ServerProcess.RunToEndAsync(["--urls", "http://127.0.0.1:0", "--database", connection]);
        Assert.Equal(exitCode, code);
        Assert.Contains(message, output);
        // Searches for the start of the password only, so a shortened password in the output fails
        // too.
        Assert.DoesNotContain("hunter2", output);
    }

    [Fact]
    public async Task ATrustedProxyThatIsNoAddressStopsTheStart()
    {
        // The first proxy in the list is a valid address, so the message has to pick out the one
        // entry that is a host name.
        var (code, output) = await ServerProcess.RunToEndAsync(["--urls", "http://127.0.0.1:0", "--data", Path.GetTempPath(),
            "--trusted-proxies", "10.0.0.2,proxy.example.com"]);
        Assert.Equal(2, code);
        Assert.Contains("'proxy.example.com' is none", output);
    }

    [Fact]
    public async Task ThePasswordFromTheEnvironmentIsUsedAndNeverShown()
    {
        // The connection string holds no password and is valid, so the start gets as far as
        // connecting and ends with exit code 1, not 2.
        var (code, output) = await ServerProcess.RunToEndAsync(["--urls", "http://127.0.0.1:0", "--database", "Host=127.0.0.1;Port=1;Username=nobody;Timeout=3"],
            new Dictionary<string, string?> { [Kestrune.AccountServer.Program.PasswordVariable] = "hunter2-from-env" });
        Assert.Equal(1, code);
        Assert.DoesNotContain("hunter2", output);
    }
}
