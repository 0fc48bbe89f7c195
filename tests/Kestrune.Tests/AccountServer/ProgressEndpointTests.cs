/*
 * Drives the progress endpoints over HTTP, from sign-in to storing batches and reading them back
 * page by page. SignedInAsync gives a test a client with a session, ProgressSamples builds valid
 * records and batches, and a test then spoils one thing to see which status and error keys come
 * back. Refusals are often followed by a read that must come back empty, since a batch is stored
 * whole or not at all. Limits that would take a lot of data to reach are lowered through the
 * server's options.
 */
using System.Text.Json.Nodes;
using Kestrune.AccountServer;

namespace Kestrune.Tests.AccountServer;

/// <summary>The progress endpoints against the real server on loopback, with a browser-like client per player.</summary>
public class ProgressEndpointTests
{
    /// <summary>
    /// Shared by the accounts made here, so the deletion test can send it again as the
    /// confirmation.
    /// </summary>
    private const string Password = "password123";

    /// <summary>
    /// Registering also opens a session, whose cookie the returned client keeps. The status check
    /// makes a failed registration stop the test here and not as a puzzling 401 later.
    /// </summary>
    private static async Task<HttpClient> SignedInAsync(TestAccountServer server, string email)
    {
        var client = server.NewClient();
        Assert.Equal(1, (await client.RegisterAsync(email, Password)).Body.Status());
        return client;
    }

    [Fact]
    public async Task BatchesAreStoredAndReadBackPageByPageInTheOrderSent()
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = await SignedInAsync(server, "ada@example.com");
        var sent = new List<JsonObject>();
        for (var batch = 0; batch < 3; batch++)
        {
            // Deal numbers run on across the batches, from 1 to 15: the last is 2 * 5 + 4 + 1 =
            // 15. Each batch has a new id, as a repeated one would be taken for a batch sent
            // again.
            var records = Enumerable.Range(0, 5).Select(i => ProgressSamples.Decision(deal: batch * 5 + i + 1)).ToArray();
            var (code, body) = await client.PostBatchAsync("decisions", ProgressSamples.Batch("decisions", Guid.NewGuid(), records));
            Assert.Equal(200, code);
            Assert.Equal(1, body.Status());
            Assert.Equal(5, body.GetProperty("stored").GetInt32());
            Assert.False(body.GetProperty("duplicate").GetBoolean());
            sent.AddRange(records);
        }
        // A summary is stored alongside the decisions so that the reads below also show that the
        // two kinds do not mix.
        var summary = ProgressSamples.Summary();
        Assert.Equal(200, (await client.PostBatchAsync("summaries", ProgressSamples.Batch("summaries", Guid.NewGuid(), summary))).Code);

        var (read, pages) = await client.ReadAllAsync("decisions", 4);
        // 15 records in pages of 4 make 4 + 4 + 4 + 3, so four pages, the last one not full.
        Assert.Equal(4, pages);
        // Comparing the ids as sequences checks the order as well as the content, across batches
        // and page borders.
        Assert.Equal(sent.Select(r => (string)r["id"]!), read.Select(r => r.GetProperty("id").GetString()));
        var first = read[0];
        // Spot checks that values survive storage: the cards keep their order, the negative
        // fraction its exact value, and the time its milliseconds and UTC mark.
        Assert.Equal(["AS", "KD", "7C", "7H", "2S"], first.GetProperty("boxCards").EnumerateArray().Select(c => c.GetString()));
        Assert.Equal(-0.125, first.GetProperty("bestValue").GetDouble());
        Assert.Equal("2026-12-24T18:30:01.000Z", first.GetProperty("at").GetString());

        var summaries = (await client.ReadAllAsync("summaries", 100)).Records;
        Assert.Equal((string)summary["id"]!, Assert.Single(summaries).GetProperty("id").GetString());
        Assert.Equal(22, summaries[0].GetProperty("bestDecisions").GetInt32());
    }

    [Fact]
    public async Task ABatchSentAgainIsAnsweredAsStoredAndKeptOnce()
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = await SignedInAsync(server, "ada@example.com");
        var batch = ProgressSamples.Batch("decisions", Guid.NewGuid(), ProgressSamples.Decision(), ProgressSamples.Decision(deal: 2));
        Assert.Equal(2, (await client.PostBatchAsync("decisions", batch)).Body.GetProperty("stored").GetInt32());
        // The very same batch, id included, as a client would send it after losing the first
        // answer. It must get a success that reports the original count and is marked as a
        // duplicate.
        var again = await client.PostBatchAsync("decisions", batch);
        Assert.Equal(200, again.Code);
        Assert.True(again.Body.GetProperty("duplicate").GetBoolean());
        Assert.Equal(2, again.Body.GetProperty("stored").GetInt32());
        // Two records and not four: the repeat was answered without being stored again.
        Assert.Equal(2, (await client.ReadAllAsync("decisions", 10)).Records.Count);
    }

    [Fact]
    public async Task WhatTheClientAddsIsNotStored()
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = await SignedInAsync(server, "ada@example.com");
        var record = ProgressSamples.Decision();
        // An unknown member does not make the batch fail; it is dropped, and reading the record
        // back shows no trace of it.
        record["note"] = "<script>alert(1)</script>";
        Assert.Equal(200, (await client.PostBatchAsync("decisions", ProgressSamples.Batch("decisions", Guid.NewGuid(), record))).Code);
        var stored = Assert.Single((await client.ReadAllAsync("decisions", 10)).Records);
        Assert.False(stored.TryGetProperty("note", out _));
    }

    /// <summary>
    /// Method and path of each case; the test works out from the path's ending which kind of record
    /// to send.
    /// </summary>
    public static TheoryData<string, string> Endpoints => new()
    {
        { "POST", "/api/progress/decisions" },
        { "GET", "/api/progress/decisions" },
        { "POST", "/api/progress/summaries" },
        { "GET", "/api/progress/summaries" },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task WithoutASessionEveryProgressRequestIs401(string method, string path)
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        // The body is a valid batch for its endpoint, so nothing but the missing session can be
        // the cause of the 401.
        var member = path.EndsWith("decisions", StringComparison.Ordinal) ? "decisions" : "summaries";
        var record = member == "decisions" ? ProgressSamples.Decision() : ProgressSamples.Summary();
        var (code, body) = method == "GET"
            ? await GetAsync(client, path)
            : await client.PostJsonAsync(path, ProgressSamples.Batch(member, Guid.NewGuid(), record).ToJsonString());
        Assert.Equal(401, code);
        Assert.Equal("You are not logged in.", body.GetProperty("message").GetString());

        // A session that has ended opens nothing either.
        var signedIn = await SignedInAsync(server, "ada@example.com");
        // The client has held a valid session and then ended it, so this checks that the server
        // has closed the session, beyond the case of a client that never had one.
        Assert.Equal(1, (await signedIn.GetJsonAsync("/api/logout")).Body.Status());
        Assert.Equal(401, (method == "GET" ? await GetAsync(signedIn, path)
            : await signedIn.PostJsonAsync(path, ProgressSamples.Batch(member, Guid.NewGuid(), record).ToJsonString())).Code);
    }

    /// <summary>
    /// Drops the third value that GetJsonAsync returns, so that both branches of the conditional
    /// expressions above have the same tuple type.
    /// </summary>
    private static async Task<(int Code, System.Text.Json.JsonElement Body)> GetAsync(HttpClient client, string path)
    {
        var (code, body, _) = await client.GetJsonAsync(path);
        return (code, body);
    }

    [Fact]
    public async Task AnOversizedBodyIs413AndTooManyRecordsAre422()
    {
        // The limits are lowered to 8 KiB and 3 records so that small requests can cross them;
        // DataFolder and Clock are carried over from the test server's own options.
        await using var server = await TestAccountServer.StartAsync(o => new AccountServerOptions
        {
            DataFolder = o.DataFolder, Clock = o.Clock, MaxProgressBodyBytes = 8 * 1024, MaxProgressRecordsPerBatch = 3,
        });
        var client = await SignedInAsync(server, "ada@example.com");
        var big = ProgressSamples.Decision();
        // 9 * 1024 = 9216 characters in one field already exceed the 8192 bytes allowed. The name
        // would also be too long for its field, which gives 422 elsewhere, so the 413 shows that
        // the size is checked first.
        big["ruleSet"] = new string('x', 9 * 1024);
        var (code, body) = await client.PostBatchAsync("decisions", ProgressSamples.Batch("decisions", Guid.NewGuid(), big));
        Assert.Equal(413, code);
        Assert.Equal("The request is too large.", body.GetProperty("message").GetString());

        // Sent in chunks, without a length: the server counts as it reads.
        using (var chunked = new HttpRequestMessage(HttpMethod.Post, "/api/progress/decisions"))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(ProgressSamples.Batch("decisions", Guid.NewGuid(), big).ToJsonString());
            chunked.Content = new StreamContent(new MemoryStream(bytes));
            chunked.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            // Without this the client could take the length from the memory stream and send it
            // ahead, and the server could refuse the request before reading any of it.
            chunked.Headers.TransferEncodingChunked = true;
            using var answer = await client.SendAsync(chunked);
            Assert.Equal(413, (int)answer.StatusCode);
        }

        var four = Enumerable.Range(1, 4).Select(i => ProgressSamples.Decision(deal: i)).ToArray();
        (code, body) = await client.PostBatchAsync("decisions", ProgressSamples.Batch("decisions", Guid.NewGuid(), four));
        Assert.Equal(422, code);
        Assert.Equal(["decisions"], body.ErrorKeys());
        Assert.Equal(["A batch may hold at most 3 records; this one holds 4."], body.Errors("decisions"));
        // The first three of the same records are accepted, so the limit includes 3 and the number
        // of records was the only thing wrong.
        Assert.Equal(200, (await client.PostBatchAsync("decisions", ProgressSamples.Batch("decisions", Guid.NewGuid(), four[..3]))).Code);
    }

    [Fact]
    public async Task ABodyThatIsNoJsonObjectIsRefused()
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = await SignedInAsync(server, "ada@example.com");
        var batch = ProgressSamples.Batch("decisions", Guid.NewGuid(), ProgressSamples.Decision()).ToJsonString();
        // The body is valid JSON for this endpoint, so the 415 is due to the content type alone.
        Assert.Equal(415, (await client.PostJsonAsync("/api/progress/decisions", batch, "application/x-www-form-urlencoded")).Code);
        // JSON that is cut off and JSON that is an array both give 400. An empty object has the
        // right shape, so it gets as far as the field checks and gives 422 with both missing
        // members named.
        Assert.Equal(400, (await client.PostJsonAsync("/api/progress/decisions", "{\"batch\":")).Code);
        Assert.Equal(400, (await client.PostJsonAsync("/api/progress/decisions", "[1,2]")).Code);
        var (code, body) = await client.PostJsonAsync("/api/progress/decisions", "{}");
        Assert.Equal(422, code);
        Assert.Equal(["batch", "decisions"], body.ErrorKeys());
        Assert.Empty((await client.ReadAllAsync("decisions", 10)).Records);
    }

    /// <summary>
    /// Each case holds the field to spoil, its new value as raw JSON, and the field the error must
    /// name. Raw JSON lets a case use a wrong type as well as a bad value: a text for a number, a
    /// fraction, null, or 1e400, which is beyond the range of a double. Card cases cover an unknown
    /// card, a repeated one, lower case, and too few or too many.
    /// </summary>
    public static TheoryData<string, string, string> BadDecisionFields => new()
    {
        { "id", "\"not-a-uuid\"", "id" },
        { "id", "\"00000000-0000-0000-0000-000000000000\"", "id" },
        { "at", "\"yesterday\"", "at" },
        { "at", "\"1999-12-31T23:59:59Z\"", "at" },
        { "at", "\"2027-06-01T00:00:00Z\"", "at" },
        { "ruleSet", "\"\"", "ruleSet" },
        { "ruleSet", "\"Default\\u001b[2J\"", "ruleSet" },
        { "ruleSet", "\"" + new string('r', 101) + "\"", "ruleSet" },
        { "deal", "0", "deal" },
        { "deal", "1.5", "deal" },
        { "box", "3", "box" },
        { "drill", "\"no\"", "drill" },
        { "kind", "5", "kind" },
        { "kind", "\"Draw\"", "kind" },
        { "boxCards", "[\"AS\",\"1S\",\"7C\",\"7H\",\"2S\"]", "boxCards" },
        { "boxCards", "[\"AS\",\"AS\",\"7C\",\"7H\",\"2S\"]", "boxCards" },
        { "boxCards", "[]", "boxCards" },
        { "boxCards", "[\"as\",\"KD\",\"7C\",\"7H\",\"2S\"]", "boxCards" },
        { "dealerCards", "[\"QH\",\"QD\",\"QS\",\"QC\",\"JH\",\"JD\"]", "dealerCards" },
        { "discards", "\"AS\"", "discards" },
        { "earlierMoves", "[\"Jump\"]", "earlierMoves" },
        { "made", "\"None\"", "made" },
        { "best", "\"bet\"", "best" },
        { "madeValue", "1e400", "madeValue" },
        { "bestValue", "\"0.5\"", "bestValue" },
        { "loss", "2000000", "loss" },
        { "loss", "null", "loss" },
    };

    [Theory]
    [MemberData(nameof(BadDecisionFields))]
    public async Task EveryFieldOfADecisionIsChecked(string field, string rawValue, string errorField)
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = await SignedInAsync(server, "ada@example.com");
        var good = ProgressSamples.Decision();
        var bad = ProgressSamples.Decision(deal: 2);
        // Parsing the text "null" gives a null node, so that case sends the field as JSON null and
        // does not leave it out.
        bad[field] = JsonNode.Parse(rawValue);
        var (code, body) = await client.PostBatchAsync("decisions", ProgressSamples.Batch("decisions", Guid.NewGuid(), good, bad));
        Assert.Equal(422, code);
        // The good record comes first, so the bad one has index 1 and a bad deal is reported as
        // "decisions.1.deal". Being the only key, it also shows that the good record raised no
        // error.
        Assert.Equal(["decisions.1." + errorField], body.ErrorKeys());
        Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
        Assert.Empty((await client.ReadAllAsync("decisions", 10)).Records); // the good record waits for a good batch
    }

    [Fact]
    public async Task AMissingFieldAndARecordThatIsNoObjectAreNamed()
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = await SignedInAsync(server, "ada@example.com");
        var missing = ProgressSamples.Decision();
        missing.Remove("made");
        // A bare number is added after the incomplete record, giving one batch with two different
        // faults.
        var batch = ProgressSamples.Batch("decisions", Guid.NewGuid(), missing);
        ((JsonArray)batch["decisions"]!).Add(42);
        var (code, body) = await client.PostBatchAsync("decisions", batch);
        Assert.Equal(422, code);
        // Both faults come back in one answer. The missing field is named within record 0, while
        // record 1 is named as a whole because it has no fields to point to.
        Assert.Equal(["decisions.0.made", "decisions.1"], body.ErrorKeys());
        Assert.Equal(["The made field is required."], body.Errors("decisions.0.made"));
    }

    /// <summary>
    /// Two columns are enough here, as the error names the same field that was spoilt. Only the
    /// stakesGivenUp case has the wrong JSON type; the others have a fitting type and fail on their
    /// value or length.
    /// </summary>
    public static TheoryData<string, string> BadSummaryFields => new()
    {
        { "endedAt", "\"2026-12-24T18:00:00Z\"" },
        { "bestDecisions", "25" },
        { "resultPerBox", "[1, 2, 3]" },
        { "deals", "-1" },
        { "stakesGivenUp", "\"lots\"" },
    };

    [Theory]
    [MemberData(nameof(BadSummaryFields))]
    public async Task EveryFieldOfASummaryIsChecked(string field, string rawValue)
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = await SignedInAsync(server, "ada@example.com");
        var bad = ProgressSamples.Summary();
        bad[field] = JsonNode.Parse(rawValue);
        var (code, body) = await client.PostBatchAsync("summaries", ProgressSamples.Batch("summaries", Guid.NewGuid(), bad));
        Assert.Equal(422, code);
        // A single key means that the rest of the sample summary passed, so the case tests its own
        // field and nothing else.
        Assert.Equal(["summaries.0." + field], body.ErrorKeys());
    }

    [Fact]
    public async Task AnAccountAtItsCapIsAnswered507AndKeepsWhatItHas()
    {
        // A cap of 4 rows can be reached with two small batches; it counts decisions and summaries
        // together.
        await using var server = await TestAccountServer.StartAsync(o => new AccountServerOptions
        {
            DataFolder = o.DataFolder, Clock = o.Clock, MaxProgressRowsPerUser = 4,
        });
        var client = await SignedInAsync(server, "ada@example.com");
        var first = ProgressSamples.Batch("decisions", Guid.NewGuid(), [.. Enumerable.Range(1, 3).Select(i => ProgressSamples.Decision(deal: i))]);
        Assert.Equal(200, (await client.PostBatchAsync("decisions", first)).Code);
        // 3 decisions are held and 2 summaries would make 5, one over the cap. The batch is
        // refused whole, although one of its records would still have fitted.
        var (code, body) = await client.PostBatchAsync("summaries", ProgressSamples.Batch("summaries", Guid.NewGuid(), ProgressSamples.Summary(), ProgressSamples.Summary()));
        Assert.Equal(507, code);
        Assert.Equal("This account keeps at most 4 progress records and holds 3; a batch of 2 does not fit.", body.GetProperty("message").GetString());
        Assert.Equal(200, (await client.PostBatchAsync("decisions", first)).Code); // a batch sent again is still answered
        // 3 + 1 = 4 reaches the cap exactly and is allowed. It also shows that the refused batch
        // took up no room.
        Assert.Equal(200, (await client.PostBatchAsync("summaries", ProgressSamples.Batch("summaries", Guid.NewGuid(), ProgressSamples.Summary()))).Code);
        Assert.Equal(3, (await client.ReadAllAsync("decisions", 10)).Records.Count);
    }

    [Fact]
    public async Task DeletingTheAccountRemovesItsProgress()
    {
        await using var server = await TestAccountServer.StartAsync();
        // A second store on the server's own database counts rows directly, so rows that no
        // endpoint would show are found too.
        var progress = new ProgressStore(server.Server.Store.Database);
        var ada = await SignedInAsync(server, "ada@example.com");
        var bob = await SignedInAsync(server, "bob@example.com");
        Assert.Equal(200, (await ada.PostBatchAsync("decisions", ProgressSamples.Batch("decisions", Guid.NewGuid(), ProgressSamples.Decision()))).Code);
        Assert.Equal(200, (await ada.PostBatchAsync("summaries", ProgressSamples.Batch("summaries", Guid.NewGuid(), ProgressSamples.Summary()))).Code);
        Assert.Equal(200, (await bob.PostBatchAsync("decisions", ProgressSamples.Batch("decisions", Guid.NewGuid(), ProgressSamples.Decision()))).Code);
        // Ada has 2 records, 2 batches and 1 count, which makes 5; Bob has 1 of each, which makes
        // 3.
        Assert.Equal(8, await progress.CountAllRowsAsync()); // per account: records, batches and the count

        Assert.Equal(1, (await ada.PostAsync("/api/account/delete", ("password", Password))).Body.Status());
        // Exactly Bob's 3 rows are left, so the deletion took Ada's batches and count along with
        // her records and touched nothing of his.
        Assert.Equal(3, await progress.CountAllRowsAsync());
        Assert.Single((await bob.ReadAllAsync("decisions", 10)).Records);

        // The same address registered again starts with nothing.
        var again = await SignedInAsync(server, "ada@example.com");
        // Nothing of the old account may come back through the address alone.
        Assert.Empty((await again.ReadAllAsync("decisions", 10)).Records);
        Assert.Empty((await again.ReadAllAsync("summaries", 10)).Records);
    }

    /// <summary>
    /// Each header comes alone in its case, so either one must be enough for the refusal.
    /// </summary>
    [Theory]
    [InlineData("Origin", "https://evil.example")]
    [InlineData("Sec-Fetch-Site", "cross-site")]
    public async Task ABatchFromAnotherSiteIs403AndStoresNothing(string header, string value)
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = await SignedInAsync(server, "ada@example.com");
        var batch = ProgressSamples.Batch("decisions", Guid.NewGuid(), ProgressSamples.Decision()).ToJsonString();
        // The client is signed in and the batch is valid, so the 403 comes from the added header.
        // The read below goes without that header and shows that nothing was stored.
        var (code, body) = await client.PostJsonAsync("/api/progress/decisions", batch, "application/json", (header, value));
        Assert.Equal(403, code);
        Assert.Equal("Requests from other sites are refused.", body.GetProperty("message").GetString());
        Assert.Empty((await client.ReadAllAsync("decisions", 10)).Records);
    }

    /// <summary>
    /// The cases cover a negative position, one that is no number, a limit on either side of the
    /// allowed range, and a parameter given twice, which is refused rather than settled by picking
    /// one.
    /// </summary>
    [Theory]
    [InlineData("after=-1")]
    [InlineData("after=abc")]
    [InlineData("limit=0")]
    [InlineData("limit=501")]
    [InlineData("after=1&after=2")]
    public async Task ABadPageRequestIs422(string query)
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = await SignedInAsync(server, "ada@example.com");
        var (code, body, _) = await client.GetJsonAsync("/api/progress/decisions?" + query);
        Assert.Equal(422, code);
        // The text before the first equals sign is the parameter's name, so "after=1&after=2"
        // expects the single key "after".
        Assert.Equal([query.Split('=')[0]], body.ErrorKeys());
    }
}
