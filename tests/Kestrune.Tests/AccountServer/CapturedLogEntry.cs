using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Kestrune.Tests.AccountServer;

/// <summary>One log line as the server wrote it: its category, level, text and named values.</summary>
public sealed record CapturedLogEntry(string Category, LogLevel Level, string Message, IReadOnlyDictionary<string, object?> Values)
{
    /// <summary>The text and every value, as a log collector would store them.</summary>
    public string Everything => Message + " " + string.Join(" ", Values.Select(v => $"{v.Key}={v.Value}"));
}
