/*
 * Posts generated input to the progress endpoints of a running account server and checks the
 * answers with CsCheck properties. Each test starts its own server, registers one account and lets
 * four threads post through that one client, so samples overlap and stored records add up over a
 * run. Two tests overwrite fields of valid JSON with odd values, and the third works on raw bytes
 * and content types. Registration has to come first: 401 is not among the accepted codes, so
 * samples would fail without a session.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using NodeValue = System.Text.Json.Nodes.JsonValue;

namespace Kestrune.Tests.AccountServer;

/// <summary>
/// Random and mutated batches against the progress endpoints of a real server: every answer is 200, 400, 413,
/// 415 or 422 with a JSON object, never a server error, and what is stored reads back as records that pass the
/// server's own checks again.
/// </summary>
public class ProgressInputProperties
{
    /// <summary>
    /// The names match the fields ProgressSamples.Decision writes. A generated index picks the one
    /// to overwrite, so a misspelt name would add a field instead of replacing one.
    /// </summary>
    private static readonly string[] DecisionFields =
    [
        "id", "at", "ruleSet", "sessionId", "deal", "box", "drill", "kind", "boxCards", "dealerCards", "otherBoxCards",
        "discards", "earlierMoves", "made", "madeExchange", "best", "bestExchange", "madeValue", "bestValue", "loss",
    ];

    /// <summary>
    /// Replacement values cover null, numbers, booleans, strings, arrays and a nested object. NaN
    /// and infinity become 0 because plain JSON numbers cannot express them and writing them would
    /// throw.
    /// </summary>
    private static readonly Gen<JsonNode?> Values = Gen.OneOf<JsonNode?>(
        Gen.Bool.Select(_ => (JsonNode?)null),
        Gen.Int.Select(i => (JsonNode?)NodeValue.Create(i)),
        Gen.Double.Select(d => double.IsFinite(d) ? (JsonNode?)NodeValue.Create(d) : NodeValue.Create(0)),
        Gen.Bool.Select(b => (JsonNode?)NodeValue.Create(b)),
        Gen.String[0, 40].Select(s => (JsonNode?)NodeValue.Create(s)),
        Consts("AS", "TD", "1S", "Bet", "Jump", "2026-12-24T18:00:00Z", "00000000-0000-0000-0000-000000000000")
            .Array[0, 8].Select(a => (JsonNode?)new JsonArray(a.Select(t => (JsonNode?)NodeValue.Create(t)).ToArray())),
        Gen.Bool.Select(_ => (JsonNode?)new JsonObject { ["nested"] = new JsonArray(new JsonArray(new JsonArray())) }));

    private static Gen<string> Consts(params string[] values) => Gen.OneOf(values.Select(v => Gen.Const(v)).ToArray());

    [Fact]
    public async Task MutatedBatchesAreAnsweredWithJsonAndWhatIsStoredIsWhole()
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        Assert.Equal(1, (await client.RegisterAsync("ada@example.com", "correct horse")).Body.Status());
        var mutation = Gen.Select(Gen.Int[1, 4], Gen.Int[0, DecisionFields.Length - 1].Array[1, 3], Values.Array[3], Gen.Bool);
        await mutation.SampleAsync(async (count, fields, values, dropBatchId) =>
        {
            var records = Enumerable.Range(1, count).Select(i => ProgressSamples.Decision(deal: i)).ToArray();
            // Field i goes to record i % count, so with two records and three fields the records
            // hit are 0, 1 and 0. DeepClone is needed because a JsonNode can have only one parent,
            // and values[0] may be used again for the batch id.
            for (var i = 0; i < fields.Length; i++) records[i % count][DecisionFields[fields[i]]] = values[i]?.DeepClone();
            var batch = ProgressSamples.Batch("decisions", Guid.NewGuid(), records);
            if (dropBatchId) batch["batch"] = values[0]?.DeepClone();
            var (code, body) = await client.PostBatchAsync("decisions", batch);
            // 400 is not accepted here: the body is well-formed JSON with the right content type,
            // so a bad value has to come back as 422.
            Assert.True(code is 200 or 422, $"{code} {body}");
            Assert.Equal(JsonValueKind.Object, body.ValueKind);
        }, iter: 300, threads: 4);

        // Every stored record passes the checks when it is sent again, so nothing half-checked was kept.
        var (stored, _) = await client.ReadAllAsync("decisions", 500);
        // Resends the records as the server returned them, under a new batch id. At most 200 go
        // into the batch, and the post is skipped when no sample was stored.
        var again = ProgressSamples.Batch("decisions", Guid.NewGuid(), [.. stored.Take(200).Select(r => JsonNode.Parse(r.GetRawText())!.AsObject())]);
        if (stored.Count > 0) Assert.Equal(200, (await client.PostBatchAsync("decisions", again)).Code);
    }

    [Fact]
    public async Task MutatedResetsAreAnsweredWithJsonAndAnAcceptedOneReadsBack()
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        Assert.Equal(1, (await client.RegisterAsync("ada@example.com", "correct horse")).Body.Status());
        string[] fields = ["id", "ruleSet", "at"];
        var mutation = Gen.Select(Gen.Int[0, fields.Length - 1].Array[1, 3], Values.Array[3]);
        await mutation.SampleAsync(async (chosen, values) =>
        {
            var reset = new JsonObject
            {
                ["id"] = Guid.NewGuid().ToString("D"),
                ["ruleSet"] = "Default",
                ["at"] = ProgressSamples.At.ToString("O"),
            };
            for (var i = 0; i < chosen.Length; i++) reset[fields[chosen[i]]] = values[i]?.DeepClone();
            var (code, body) = await client.PostJsonAsync("/api/progress/statistics/reset", reset.ToJsonString());
            Assert.True(code is 200 or 422, $"{code} {body}");
            Assert.Equal(JsonValueKind.Object, body.ValueKind);
            // Only an accepted reset goes on to the read. The rule set name comes from the answer
            // and is escaped, since generated strings can hold characters such as & or #.
            if (code != 200) return;
            // Whatever rule set name was taken can be asked for.
            var (read, statistics, _) = await client.GetJsonAsync("/api/progress/statistics?ruleSet=" + Uri.EscapeDataString(body.GetProperty("ruleSet").GetString()!));
            Assert.True(read == 200, $"{read} {statistics}");
        }, iter: 200, threads: 4);
    }

    [Fact]
    public async Task RandomBodiesAndContentTypesNeverMakeAServerError()
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        Assert.Equal(1, (await client.RegisterAsync("ada@example.com", "correct horse")).Body.Status());
        var valid = Encoding.UTF8.GetBytes(ProgressSamples.Batch("summaries", Guid.NewGuid(), ProgressSamples.Summary()).ToJsonString());
        // Bodies are random bytes, the valid batch cut at any length from empty to whole, or the
        // valid batch with one byte replaced. The clone keeps the shared array intact for the
        // other samples.
        var bodies = Gen.OneOf(Gen.Byte.Array[0, 300], Gen.Int[0, valid.Length].Select(n => valid[..n]),
            Gen.Select(Gen.Int[0, valid.Length - 1], Gen.Byte).Select((at, b) => { var copy = (byte[])valid.Clone(); copy[at] = b; return copy; }));
        var types = Consts("application/json", "application/json; charset=utf-8", "text/plain", "application/x-www-form-urlencoded", "APPLICATION/JSON");
        var paths = Consts("/api/progress/decisions", "/api/progress/summaries", "/api/progress/statistics/reset");
        await Gen.Select(paths, types, bodies).SampleAsync(async (path, type, body) =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
            // ByteArrayContent sets no content type of its own, and adding this one without
            // validation keeps its spelling, such as the upper-case variant.
            request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
            using var response = await client.SendAsync(request);
            var code = (int)response.StatusCode;
            var text = await response.Content.ReadAsStringAsync();
            Assert.True(code is 200 or 400 or 413 or 415 or 422, $"{code} {text}");
            using var json = JsonDocument.Parse(text);
            Assert.Equal(JsonValueKind.Object, json.RootElement.ValueKind);
        }, iter: 300, threads: 4);
    }
}
