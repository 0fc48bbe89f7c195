using Microsoft.Extensions.Logging;

namespace Kestrune.Tests.AccountServer;

/// <summary>Keeps every log line of a server (at every level) for a test to read.</summary>
public sealed class CapturingLoggerProvider : ILoggerProvider
{
    private readonly List<CapturedLogEntry> entries = [];

    public IReadOnlyList<CapturedLogEntry> Entries
    {
        get { lock (entries) return [.. entries]; }
    }

    public ILogger CreateLogger(string categoryName) => new CapturingLogger(this, categoryName);

    public void Dispose()
    {
    }

    internal void Add(CapturedLogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }
}
