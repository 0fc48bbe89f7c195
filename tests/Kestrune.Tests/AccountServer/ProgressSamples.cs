/*
 * Builds valid progress records as JsonObject trees, and posts or reads them through extension
 * methods on HttpClient. Tests take a sample, overwrite the fields they care about, wrap it with
 * Batch and send it with PostBatchAsync; ReadAllAsync then walks the paged listing to fetch what
 * was kept. The member name, such as decisions or summaries, is both the property that holds the
 * records and the last part of the path.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrune.Tests.AccountServer;

/// <summary>Progress records and batches in the server's wire form, and requests that carry them.</summary>
public static class ProgressSamples
{
    public static readonly DateTimeOffset At = new(2026, 12, 24, 18, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// The time moves with the deal number, so deal 3 is at 18:30:03. The figures agree with each
    /// other: bestValue -0.125 less madeValue -0.25 gives the loss of 0.125.
    /// </summary>
    public static JsonObject Decision(Guid? id = null, int deal = 1) => new()
    {
        ["id"] = (id ?? Guid.NewGuid()).ToString("D"),
        ["at"] = At.AddSeconds(deal).ToString("O"),
        ["ruleSet"] = "Default",
        ["sessionId"] = "5f0c6a1e-8d4b-4a7e-9a53-2b1f0e4d7c11",
        ["deal"] = deal,
        ["box"] = 1,
        ["drill"] = false,
        ["kind"] = 1,
        ["boxCards"] = new JsonArray("AS", "KD", "7C", "7H", "2S"),
        ["dealerCards"] = new JsonArray("QH"),
        ["otherBoxCards"] = new JsonArray(),
        ["discards"] = new JsonArray(),
        ["earlierMoves"] = new JsonArray(),
        ["made"] = "Draw",
        ["madeExchange"] = new JsonArray("AS", "KD", "2S"),
        ["best"] = "Draw",
        ["bestExchange"] = new JsonArray("KD", "2S"),
        ["madeValue"] = -0.25,
        ["bestValue"] = -0.125,
        ["loss"] = 0.125,
    };

    /// <summary>
    /// The result is the sum of resultPerBox, 4.0 - 0.5 = 3.5, so a test that changes one has to
    /// change the other to keep the record consistent.
    /// </summary>
    public static JsonObject Summary(Guid? id = null) => new()
    {
        ["id"] = (id ?? Guid.NewGuid()).ToString("D"),
        ["ruleSet"] = "Default",
        ["startedAt"] = At.ToString("O"),
        ["endedAt"] = At.AddMinutes(20).ToString("O"),
        ["deals"] = 10,
        ["result"] = 3.5,
        ["resultPerBox"] = new JsonArray(4.0, -0.5),
        ["decisions"] = 24,
        ["bestDecisions"] = 22,
        ["stakesGivenUp"] = 0.75,
    };

    /// <summary>
    /// Records are cloned because a JsonNode can have only one parent; the caller can still change
    /// a record or put it in another batch.
    /// </summary>
    public static JsonObject Batch(string member, Guid batchId, params JsonObject[] records) => new()
    {
        ["batch"] = batchId.ToString("D"),
        [member] = new JsonArray(records.Select(r => (JsonNode)r.DeepClone()).ToArray()),
    };

    public static async Task<(int Code, JsonElement Body)> PostJsonAsync(this HttpClient client, string path, string json,
        string contentType = "application/json", params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(json, Encoding.UTF8),
        };
        // Replaces the text/plain type that StringContent sets by default.
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        using var response = await client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty body gives a default element whose ValueKind is Undefined, where parsing would
        // throw.
        return ((int)response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    public static Task<(int Code, JsonElement Body)> PostBatchAsync(this HttpClient client, string member, JsonObject batch) =>
        client.PostJsonAsync("/api/progress/" + member, batch.ToJsonString());

    /// <summary>Every record of a kind, page after page of the given size; also the number of pages read.</summary>
    public static async Task<(List<JsonElement> Records, int Pages)> ReadAllAsync(this HttpClient client, string member, int pageSize)
    {
        var records = new List<JsonElement>();
        var pages = 0;
        long? after = 0;
        while (after is { } cursor)
        {
            var (code, body, _) = await client.GetJsonAsync($"/api/progress/{member}?after={cursor}&limit={pageSize}");
            Assert.Equal(200, code);
            pages++;
            records.AddRange(body.GetProperty(member).EnumerateArray());
            after = body.GetProperty("next").ValueKind == JsonValueKind.Null ? null : body.GetProperty("next").GetInt64();
            // Stops a cursor that never becomes null from looping forever. The assert fails on
            // page 1000, so at most 999 pages can be read.
            Assert.True(pages < 1000, "the pages never end");
        }
        return (records, pages);
    }
}
