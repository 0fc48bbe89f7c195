/*
 * Exercises the statistics and reset endpoints over HTTP. One long scenario, run on both
 * databases, posts summaries, resets a rule set, repeats requests and deletes the account,
 * comparing totals along the way. The remaining tests send requests that must be refused and,
 * where a summary was stored first, read the totals again to show that nothing was cleared. Each
 * test starts a server of its own, and a client has to register or log in before its requests are
 * accepted.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrune.AccountServer;

namespace Kestrune.Tests.AccountServer;

/// <summary>
/// Resetting a rule set's statistics on the server and reading them back, against the real server on loopback
/// (on SQLite, and on PostgreSQL where the test cluster runs), with a browser-like client per machine.
/// </summary>
public class ProgressStatisticsEndpointTests
{
    private const string Password = "password123";
    private const string ResetPath = "/api/progress/statistics/reset";

    /// <summary>
    /// A valid reset, timed one hour after ProgressSamples.At. The id is new on each call unless
    /// given, so repeating a reset means posting the same object again, not calling this twice.
    /// </summary>
    private static JsonObject Reset(string ruleSet = "Default", Guid? id = null) => new()
    {
        ["id"] = (id ?? Guid.NewGuid()).ToString("D"),
        ["ruleSet"] = ruleSet,
        ["at"] = ProgressSamples.At.AddHours(1).ToString("O"),
    };

    /// <summary>
    /// Keeps the result equal to the sum of the boxes. Each call gets a fresh record id from
    /// ProgressSamples.Summary, so two summaries with equal figures are still separate records.
    /// </summary>
    private static JsonObject Summary(string ruleSet, int deals, double box1, double box2)
    {
        var summary = ProgressSamples.Summary();
        summary["ruleSet"] = ruleSet;
        summary["deals"] = deals;
        summary["result"] = box1 + box2;
        summary["resultPerBox"] = new JsonArray(box1, box2);
        return summary;
    }

    private static async Task<JsonElement> StatisticsAsync(HttpClient client, string ruleSet)
    {
        var (code, body, _) = await client.GetJsonAsync("/api/progress/statistics?ruleSet=" + Uri.EscapeDataString(ruleSet));
        Assert.Equal(200, code);
        return body;
    }

    /// <summary>
    /// Needs at least two entries in resultPerBox, even after a reset or for an account without
    /// summaries, where both are 0. The exact comparison of doubles works because the tests use
    /// figures such as -0.5 and -0.75, which binary fractions hold without rounding.
    /// </summary>
    private static (long Deals, double Box1, double Box2) Figures(JsonElement statistics)
    {
        var perBox = statistics.GetProperty("resultPerBox").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        Assert.Equal(perBox[0] + perBox[1], statistics.GetProperty("result").GetDouble());
        return (statistics.GetProperty("deals").GetInt64(), perBox[0], perBox[1]);
    }

    [Fact]
    public async Task AResetClearsTheRuleSetsStatisticsForEveryMachineAndKeepsTheRecordsOnSqlite()
    {
        await using var server = await TestAccountServer.StartAsync();
        await AResetClearsTheRuleSetsStatisticsForEveryMachine(server);
    }

    [PostgresFact]
    public async Task AResetClearsTheRuleSetsStatisticsForEveryMachineAndKeepsTheRecordsOnPostgres()
    {
        await using var database = await PostgresTestCluster.CreateDatabaseAsync();
        // Only DataFolder and Clock are carried over from the given options; the database settings
        // point at the new database. The server is declared after the database and so is disposed
        // first, before its database goes away.
        await using var server = await TestAccountServer.StartAsync(o => new AccountServerOptions
        {
            Database = database.ConnectionString, DatabasePassword = database.Password, DataFolder = o.DataFolder, Clock = o.Clock,
        });
        await AResetClearsTheRuleSetsStatisticsForEveryMachine(server);
    }

    /// <summary>
    /// Both database tests run this body, so SQLite and PostgreSQL must give the same figures. The
    /// steps build on each other: each expected total depends on the posts and resets before it.
    /// </summary>
    private static async Task AResetClearsTheRuleSetsStatisticsForEveryMachine(TestAccountServer server)
    {
        var here = server.NewClient();
        Assert.Equal(1, (await here.RegisterAsync("ada@example.com", Password)).Body.Status());
        var there = server.NewClient(); // the same account on a second machine
        Assert.Equal(1, (await there.LoginAsync("ada@example.com", Password)).Body.Status());

        var played = ProgressSamples.Batch("summaries", Guid.NewGuid(),
            Summary("Default", 10, 4, -0.5), Summary("Default", 2, -1, 0), Summary("No buying", 7, 1, 1));
        Assert.Equal(200, (await here.PostBatchAsync("summaries", played)).Code);
        Assert.Equal(200, (await here.PostBatchAsync("decisions", ProgressSamples.Batch("decisions", Guid.NewGuid(), ProgressSamples.Decision()))).Code);
        // Deals are 10 + 2 = 12, the first box 4 - 1 = 3 and the second -0.5 + 0 = -0.5. Reading
        // through the second client shows that the totals belong to the account, not to the client
        // that posted them.
        Assert.Equal((12L, 3.0, -0.5), Figures(await StatisticsAsync(there, "Default")));
        Assert.Equal(JsonValueKind.Null, (await StatisticsAsync(there, "Default")).GetProperty("resetAt").ValueKind);

        var reset = Reset();
        var (code, answer) = await here.PostJsonAsync(ResetPath, reset.ToJsonString());
        Assert.Equal(200, code);
        Assert.Equal(1, answer.Status());
        Assert.False(answer.GetProperty("duplicate").GetBoolean());

        // The other machine reads the rule set reset; the other rule set, the summaries and the decisions stay.
        var afterReset = await StatisticsAsync(there, "Default");
        Assert.Equal((0L, 0.0, 0.0), Figures(afterReset));
        Assert.Equal(0, afterReset.GetProperty("sessions").GetInt64());
        // The reset was sent as 18:30 plus one hour with a +00:00 offset and seven decimals; the
        // answer gives the same instant with milliseconds and a Z.
        Assert.Equal("2026-12-24T19:30:00.000Z", afterReset.GetProperty("resetAt").GetString());
        Assert.Equal((7L, 1.0, 1.0), Figures(await StatisticsAsync(there, "No buying")));
        Assert.Equal(3, (await there.ReadAllAsync("summaries", 10)).Records.Count);
        Assert.Single((await there.ReadAllAsync("decisions", 10)).Records);

        // Sessions after the reset count from 0; the same reset sent again (its answer lost) clears nothing.
        Assert.Equal(200, (await there.PostBatchAsync("summaries", ProgressSamples.Batch("summaries", Guid.NewGuid(), Summary("Default", 5, 2, -0.75)))).Code);
        var (againCode, again) = await here.PostJsonAsync(ResetPath, reset.ToJsonString());
        Assert.Equal(200, againCode);
        Assert.True(again.GetProperty("duplicate").GetBoolean());
        // Only the session posted after the reset is in these totals; a second clearing would have
        // left 0 deals.
        Assert.Equal((5L, 2.0, -0.75), Figures(await StatisticsAsync(here, "Default")));
        // A summary sent again under a new batch id does not count twice.
        Assert.Equal(200, (await here.PostBatchAsync("summaries", ProgressSamples.Batch("summaries", Guid.NewGuid(),
            (JsonObject)played["summaries"]![2]!.DeepClone()))).Code);
        // Index 2 of the played batch is the "No buying" summary. Counted twice, it would give 14
        // deals and 2.0 for each box.
        Assert.Equal((7L, 1.0, 1.0), Figures(await StatisticsAsync(here, "No buying")));

        // Another account's statistics are its own.
        var bob = server.NewClient();
        Assert.Equal(1, (await bob.RegisterAsync("bob@example.com", Password)).Body.Status());
        Assert.Equal((0L, 0.0, 0.0), Figures(await StatisticsAsync(bob, "No buying")));

        // Deleting the account takes its statistics with it.
        var progress = new ProgressStore(server.Server.Store.Database);
        // The user id has to be read while the account still exists, because the rows are counted
        // in the store by that id after the deletion too.
        var (_, user, _) = await here.GetJsonAsync("/api/user");
        var userId = user.GetProperty("user").GetProperty("id").GetInt64();
        // Two rows match the two rule sets this account has played, "Default" and "No buying".
        Assert.Equal(2, await progress.CountStatisticsRowsAsync(userId));
        Assert.Equal(1, (await here.PostAsync("/api/account/delete", ("password", Password))).Body.Status());
        Assert.Equal(0, await progress.CountStatisticsRowsAsync(userId));
    }

    [Theory]
    [InlineData("GET", "/api/progress/statistics?ruleSet=Default")]
    [InlineData("POST", ResetPath)]
    public async Task WithoutASessionStatisticsAndResetAre401(string method, string path)
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        // The reset body is valid, so a 401 comes from the missing session and not from the
        // content.
        async Task<(int Code, JsonElement Body)> Send(HttpClient c)
        {
            if (method == "POST") return await c.PostJsonAsync(path, Reset().ToJsonString());
            var (code, body, _) = await c.GetJsonAsync(path);
            return (code, body);
        }

        var (status, answer) = await Send(client);
        Assert.Equal(401, status);
        Assert.Equal("You are not logged in.", answer.GetProperty("message").GetString());

        var signedOut = server.NewClient();
        Assert.Equal(1, (await signedOut.RegisterAsync("ada@example.com", Password)).Body.Status());
        Assert.Equal(1, (await signedOut.GetJsonAsync("/api/logout")).Body.Status());
        Assert.Equal(401, (await Send(signedOut)).Code);
    }

    public static TheoryData<string, string, string> BadResets => new()
    {
        { "id", "\"not-a-uuid\"", "id" },
        { "id", "\"00000000-0000-0000-0000-000000000000\"", "id" },
        { "id", "null", "id" },
        { "ruleSet", "\"   \"", "ruleSet" },
        { "ruleSet", "\"" + new string('x', 101) + "\"", "ruleSet" },
        { "ruleSet", "\"Default\\u0007\"", "ruleSet" },
        { "ruleSet", "\"Default\\u202e\"", "ruleSet" },
        { "ruleSet", "42", "ruleSet" },
        { "at", "\"yesterday\"", "at" },
        { "at", "\"1999-12-31T23:59:59Z\"", "at" },
        { "at", "\"2027-01-30T00:00:00Z\"", "at" },
    };

    [Theory]
    [MemberData(nameof(BadResets))]
    public async Task EveryFieldOfAResetIsCheckedAndABadOneClearsNothing(string field, string rawValue, string errorField)
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        Assert.Equal(1, (await client.RegisterAsync("ada@example.com", Password)).Body.Status());
        Assert.Equal(200, (await client.PostBatchAsync("summaries", ProgressSamples.Batch("summaries", Guid.NewGuid(), Summary("Default", 3, 1, 1)))).Code);
        var reset = Reset();
        // Parsing the text null yields a C# null, which JsonObject writes as an explicit JSON
        // null, so the field is sent rather than left out.
        reset[field] = JsonNode.Parse(rawValue);

        var (code, body) = await client.PostJsonAsync(ResetPath, reset.ToJsonString());
        Assert.Equal(422, code);
        // The bad field must be the only key reported, so a complaint about a valid field fails
        // the test too.
        Assert.Equal([errorField], body.ErrorKeys());
        Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
        Assert.Equal((3L, 1.0, 1.0), Figures(await StatisticsAsync(client, "Default")));
    }

    /// <summary>
    /// The cases are no parameter, an empty one, two of them and one with a control character, as
    /// %07 decodes to the bell. They call GetJsonAsync directly because StatisticsAsync would
    /// escape the name and insist on 200.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("?ruleSet=")]
    [InlineData("?ruleSet=a&ruleSet=b")]
    [InlineData("?ruleSet=%07bell")]
    public async Task AStatisticsRequestWithoutOneFitRuleSetIs422(string query)
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        Assert.Equal(1, (await client.RegisterAsync("ada@example.com", Password)).Body.Status());
        var (code, body, _) = await client.GetJsonAsync("/api/progress/statistics" + query);
        Assert.Equal(422, code);
        Assert.Equal(["ruleSet"], body.ErrorKeys());
    }

    [Fact]
    public async Task AResetThatIsNoJsonObjectIsRefused()
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        Assert.Equal(1, (await client.RegisterAsync("ada@example.com", Password)).Body.Status());
        // The body is valid here, so only the content type can cause the 415. The next two
        // requests keep the JSON type and break the body instead: an array in place of an object,
        // then text cut off before a value.
        Assert.Equal(415, (await client.PostJsonAsync(ResetPath, Reset().ToJsonString(), "text/plain")).Code);
        Assert.Equal(400, (await client.PostJsonAsync(ResetPath, "[1, 2]")).Code);
        Assert.Equal(400, (await client.PostJsonAsync(ResetPath, "{\"id\": ")).Code);
    }

    [Theory]
    [InlineData("Origin", "https://evil.example")]
    [InlineData("Sec-Fetch-Site", "cross-site")]
    public async Task AResetFromAnotherSiteIs403AndClearsNothing(string header, string value)
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        Assert.Equal(1, (await client.RegisterAsync("ada@example.com", Password)).Body.Status());
        Assert.Equal(200, (await client.PostBatchAsync("summaries", ProgressSamples.Batch("summaries", Guid.NewGuid(), Summary("Default", 3, 1, 1)))).Code);
        // Session and body are valid, so the added header is what gets the request refused. The
        // content type is spelled out because the headers follow it as a params array.
        var (code, body) = await client.PostJsonAsync(ResetPath, Reset().ToJsonString(), "application/json", (header, value));
        Assert.Equal(403, code);
        Assert.Equal("Requests from other sites are refused.", body.GetProperty("message").GetString());
        Assert.Equal((3L, 1.0, 1.0), Figures(await StatisticsAsync(client, "Default")));
    }
}
