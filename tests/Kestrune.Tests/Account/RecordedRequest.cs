namespace Kestrune.Tests.Account;

/// <summary>A request as the scripted server read it off the wire: header lines in their order, body as text.</summary>
public sealed record RecordedRequest(string Method, string Path, IReadOnlyList<(string Name, string Value)> Headers, string Body)
{
    public string? Header(string name) =>
        Headers.Where(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
}
