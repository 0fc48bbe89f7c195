/*
 * Wraps HttpClient calls so that one await yields the status code, the parsed body and the raw
 * response. RegisterAsync and LoginAsync go through PostAsync, which like GetJsonAsync leaves the
 * parsing to ReadJsonAsync; the remaining helpers pick values out of the parsed body or the
 * response headers.
 */
using System.Text.Json;

namespace Kestrune.Tests.AccountServer;

/// <summary>Small request helpers: URL-encoded forms in, status code and parsed JSON out.</summary>
public static class AccountHttp
{
    /// <summary>
    /// Fields go out in the given order and a name may occur twice; no fields at all means an empty
    /// form.
    /// </summary>
    public static async Task<(int Code, JsonElement Body, HttpResponseMessage Response)> PostAsync(
        this HttpClient client, string path, params (string Name, string Value)[] fields)
    {
        var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        var response = await client.PostAsync(path, content);
        return (Code: (int)response.StatusCode, Body: await ReadJsonAsync(response), Response: response);
    }

    public static async Task<(int Code, JsonElement Body, HttpResponseMessage Response)> GetJsonAsync(this HttpClient client, string path)
    {
        var response = await client.GetAsync(path);
        return (Code: (int)response.StatusCode, Body: await ReadJsonAsync(response), Response: response);
    }

    public static Task<(int Code, JsonElement Body, HttpResponseMessage Response)> RegisterAsync(this HttpClient client, string email, string password) =>
        client.PostAsync("/api/register", ("email", email), ("password", password));

    public static Task<(int Code, JsonElement Body, HttpResponseMessage Response)> LoginAsync(this HttpClient client, string email, string password) =>
        client.PostAsync("/api/login", ("email", email), ("password", password));

    /// <summary>
    /// Throws when the body has no numeric status, so an answer of another shape fails the test
    /// instead of passing for 0.
    /// </summary>
    public static int Status(this JsonElement body) => body.GetProperty("status").GetInt32();

    public static string[] ErrorKeys(this JsonElement body) =>
        body.GetProperty("errors").EnumerateObject().Select(p => p.Name).ToArray();

    public static string[] Errors(this JsonElement body, string field) =>
        body.GetProperty("errors").GetProperty(field).EnumerateArray().Select(e => e.GetString()!).ToArray();

    /// <summary>
    /// Returns the whole header line with its attributes, or "" if that cookie was not set. Setting
    /// the same cookie twice makes SingleOrDefault throw.
    /// </summary>
    public static string SetCookie(this HttpResponseMessage response, string name) =>
        response.Headers.TryGetValues("Set-Cookie", out var lines)
            ? lines.SingleOrDefault(line => line.StartsWith(name + "=", StringComparison.Ordinal)) ?? ""
            : "";

    private static async Task<JsonElement> ReadJsonAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        // An empty body gives an undefined element, while other text that is not JSON throws.
        // Clone frees the result from the lifetime of its JsonDocument.
        return text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
    }
}
