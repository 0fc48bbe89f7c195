/*
 * Holds one HTTP request as plain data, with its body readable as UTF-8 text.
 */
using System.Text;

namespace Kestrune.Tests.Platform;

/// <summary>A request as <see cref="LoopbackHttpServer"/> received it.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>
    /// Names match without regard to case; a repeated header gives its first value, an absent one
    /// null.
    /// </summary>
    public string? Header(string name) =>
        Headers.Where(h => h.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
}
