/*
 * Checks how the form routes answer bodies that are broken, have too many fields or are too large.
 * PostRawAsync sends a body under any content type, even one that does not fit it, and the tests
 * compare status code and message. Unreadable forms and too many fields are 400, and only sheer
 * size is 413.
 */
using System.Text;

namespace Kestrune.Tests.AccountServer;

public class MalformedBodyTests
{
    /// <summary>
    /// Parses every answer as JSON, errors included, so an empty or plain-text answer throws here
    /// and fails the test.
    /// </summary>
    private static async Task<(int Code, System.Text.Json.JsonElement Body)> PostRawAsync(HttpClient client, string path, string contentType, string body)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // Added without validation so that a content type that is incomplete or does not match the
        // body still reaches the server.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var response = await client.PostAsync(path, content);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, System.Text.Json.JsonDocument.Parse(text).RootElement.Clone());
    }

    public static TheoryData<string, string> MalformedForms => new()
    {
        // A multipart body that stops before its closing boundary.
        { "multipart/form-data; boundary=xyz", "--xyz\r\nContent-Disposition: form-data; name=\"email\"\r\n\r\nada@example.com" },
        // A multipart body whose type names no boundary.
        { "multipart/form-data", "--xyz\r\nContent-Disposition: form-data; name=\"email\"\r\n\r\nada@example.com\r\n--xyz--\r\n" },
        // A short URL-encoded body with a NUL in it.
        { "application/x-www-form-urlencoded", "email=%00&password=%00%00%00%00" },
        // Section headers that are not headers.
        { "multipart/form-data; boundary=xyz", "--xyz\r\nno colon here\r\n\r\nvalue\r\n--xyz--\r\n" },
    };

    [Theory]
    [MemberData(nameof(MalformedForms))]
    public async Task AMalformedBodyIs400WithAMessageAndCreatesNothing(string contentType, string body)
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        // Both routes take a form from a client that has no session, so the same body can go to
        // each.
        foreach (var path in new[] { "/api/register", "/api/login" })
        {
            var answer = await PostRawAsync(client, path, contentType, body);
            // A body can fail while it is read as a form or later when its fields are checked, so
            // either code is accepted here; the next test pins 400 for two cases.
            Assert.True(answer.Code is 400 or 422, $"{path}: {answer.Code} {answer.Body}");
            Assert.False(string.IsNullOrEmpty(answer.Body.GetProperty("message").GetString()));
        }
        Assert.Equal(0, await server.Server.Store.CountUsersAsync());
    }

    [Fact]
    public async Task ATruncatedMultipartBodyAndAMissingBoundaryAre400()
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        // The body ends inside its only part, without the closing --xyz-- line, so the value may
        // be cut short and must not be used.
        var truncated = await PostRawAsync(client, "/api/register", "multipart/form-data; boundary=xyz",
            "--xyz\r\nContent-Disposition: form-data; name=\"email\"\r\n\r\nada@example.com");
        Assert.Equal(400, truncated.Code);
        Assert.Equal("The request body is not a well-formed form.", truncated.Body.GetProperty("message").GetString());
        // The content type decides how the body is read: these fields would be fine URL-encoded,
        // but multipart without a boundary cannot be split.
        var noBoundary = await PostRawAsync(client, "/api/login", "multipart/form-data", "email=a&password=b");
        Assert.Equal(400, noBoundary.Code);
        Assert.Equal("The request body is not a well-formed form.", noBoundary.Body.GetProperty("message").GetString());
    }

    [Fact]
    public async Task TooManyFieldsAre400NotTooLarge()
    {
        await using var server = await TestAccountServer.StartAsync();
        // Forty fields, f0=1 to f39=1, come to only 229 bytes, so the refusal is about their
        // number and must not be reported as 413.
        var body = string.Join('&', Enumerable.Range(0, 40).Select(i => $"f{i}=1"));
        var answer = await PostRawAsync(server.NewClient(), "/api/register", "application/x-www-form-urlencoded", body);
        Assert.Equal(400, answer.Code);
    }

    [Fact]
    public async Task OnlyABodyOverTheSizeLimitIs413WhateverItsEncoding()
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        // One byte per character, so the value alone is 70,000 bytes and passes the size limit in
        // either encoding.
        var big = new string('a', 70_000);
        var multipart = new MultipartFormDataContent("xyz") { { new StringContent(big), "password" } };
        var response = await client.PostAsync("/api/register", multipart);
        Assert.Equal(413, (int)response.StatusCode);
        var chunked = new StringContent("password=" + big, Encoding.UTF8, "application/x-www-form-urlencoded");
        // With no length and chunked transfer the server cannot refuse by Content-Length and has
        // to notice the size while reading.
        chunked.Headers.ContentLength = null;
        var request = new HttpRequestMessage(HttpMethod.Post, "/api/login") { Content = chunked };
        request.Headers.TransferEncodingChunked = true;
        Assert.Equal(413, (int)(await client.SendAsync(request)).StatusCode);
    }
}
