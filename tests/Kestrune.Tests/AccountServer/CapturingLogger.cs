/*
 * Turns each log call into a CapturedLogEntry for the owning provider, which gathers the lines of
 * its loggers in one locked list.
 */
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Kestrune.Tests.AccountServer;

/// <summary>The logger of one category that hands every line to its <see cref="CapturingLoggerProvider"/>.</summary>
internal sealed class CapturingLogger(CapturingLoggerProvider owner, string category) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var values = new Dictionary<string, object?>();
        // Structured state arrives as name and value pairs; the indexer keeps the last of a
        // repeated name, where Add would throw.
        if (state is IEnumerable<KeyValuePair<string, object?>> pairs)
            foreach (var (key, value) in pairs) values[key] = value;
        owner.Add(new CapturedLogEntry(category, logLevel, formatter(state, exception) + (exception is null ? "" : " " + exception), values));
    }
}
