namespace Kestrune.Engine.Net;

/// <summary>The outcome of one exchange: the response's status, headers and body, or why there is none.</summary>
public sealed class HttpResult
{
    public HttpResult(HttpOutcome outcome, int statusCode, string statusLine, string error, string body,
        IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        Outcome = outcome;
        StatusCode = statusCode;
        StatusLine = statusLine;
        Error = error;
        Body = body;
        Headers = headers;
    }

    public HttpOutcome Outcome { get; }

    /// <summary>The response's status code; 0 when no response arrived.</summary>
    public int StatusCode { get; }

    /// <summary>The status line without its line end, for example "HTTP/1.1 422 Unprocessable Entity";
    /// empty when no response arrived.</summary>
    public string StatusLine { get; }

    /// <summary>Empty on success; the status line for a protocol error; a description of the failure
    /// for a connection error.</summary>
    public string Error { get; }

    /// <summary>The response body as text; empty when there was none.</summary>
    public string Body { get; }

    /// <summary>Every response header line, one entry per value, so each Set-Cookie line is an entry of
    /// its own in the order received. Headers come in the order their names first arrived, the body's
    /// (Content-Type, Content-Length, ...) after the others; compare names without regard to case.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    public bool IsSuccess => Outcome == HttpOutcome.Success;

    /// <summary>Every value of the header <paramref name="name"/> (any letter case), in order.</summary>
    public IReadOnlyList<string> GetHeaderValues(string name) =>
        Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).ToArray();

    /// <summary>The first value of the header <paramref name="name"/> (any letter case), or null.</summary>
    public string? GetHeader(string name) => GetHeaderValues(name).FirstOrDefault();

    internal static HttpResult ConnectionError(string error) =>
        new(HttpOutcome.ConnectionError, 0, "", error, "", Array.Empty<KeyValuePair<string, string>>());
}
