namespace Kestrune.Tests.Account;

/// <summary>One answer of the scripted server, written to the wire as given.</summary>
public sealed record ScriptedReply(string StatusLine, string Body, IReadOnlyList<(string Name, string Value)>? Headers = null, TimeSpan Delay = default)
{
    public static ScriptedReply Ok(string body, params (string Name, string Value)[] headers) =>
        new("HTTP/1.1 200 OK", body, headers);
}
