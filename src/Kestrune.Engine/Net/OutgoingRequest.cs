namespace Kestrune.Engine.Net;

/// <summary>
/// What to send: a GET, a POST of a URL-encoded form (UTF-8, fields in the given order) or a POST of a JSON
/// text (UTF-8, application/json), optionally turned into a DELETE; request headers go out in the order they
/// were added.
/// </summary>
public sealed class OutgoingRequest
{
    private readonly List<KeyValuePair<string, string>> headers = new();

    private OutgoingRequest(string url, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        Url = url;
        Form = form;
    }

    public string Url { get; }

    /// <summary>The form fields of a POST in their order; null for a GET.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? Form { get; }

    /// <summary>The JSON text of a POST sent as application/json; null for a form or a GET.</summary>
    public string? Json { get; private init; }

    /// <summary>Sends the request with the method DELETE; a form stays attached as its body.</summary>
    public bool Delete { get; set; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers => headers;

    public string Method => Delete ? "DELETE" : Form != null || Json != null ? "POST" : "GET";

    public static OutgoingRequest Get(string url) => new(url, null);

    public static OutgoingRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(url, fields.ToArray());

    public static OutgoingRequest PostJson(string url, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return new OutgoingRequest(url, null) { Json = json };
    }

    /// <summary>Adds a request header after those added before.</summary>
    public OutgoingRequest WithHeader(string name, string value)
    {
        headers.Add(new KeyValuePair<string, string>(name, value));
        return this;
    }
}
