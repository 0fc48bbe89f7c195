/*
 * Sends GET and POST requests whose session cookie the caller passes as a plain string, and reads
 * the status code and JSON body back. From cuts that string out of one response, and GetWithAsync
 * or PostWithAsync puts it unchanged into the Cookie header of a later request, through whichever
 * client is given. The client's handler must not manage cookies itself.
 */
using System.Text.Json;

namespace Kestrune.Tests.AccountServer;

/// <summary>Requests that carry a session cookie by hand, so one session can be taken from instance to instance.</summary>
public static class SessionCookie
{
    /// <summary>The "kestrune_session=…" piece a response set (or that of another cookie), or null.</summary>
    public static string? From(HttpResponseMessage response, string name = Kestrune.AccountServer.SessionTokens.SessionCookieName)
    {
        var line = response.SetCookie(name);
        // Attributes after the first semicolon are dropped, so "a=b; path=/" gives "a=b", the form
        // a Cookie header takes.
        return line.Length == 0 ? null : line.Split(';')[0];
    }

    public static async Task<(int Code, JsonElement Body)> GetWithAsync(this HttpClient client, string path, string? cookie)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (cookie is not null) request.Headers.Add("Cookie", cookie);
        using var response = await client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty body gives a default element, whose properties cannot be read.
        return ((int)response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    public static async Task<(int Code, JsonElement Body, HttpResponseMessage Response)> PostWithAsync(this HttpClient client, string path,
        string? cookie, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (cookie is not null) request.Headers.Add("Cookie", cookie);
        // Left undisposed because the caller receives it and reads its Set-Cookie headers.
        var response = await client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone(), response);
    }
}
