namespace Kestrune.Engine.Core;

/// <summary>
/// Collects the log lines written on the current logical flow while it is open; tests use it to read
/// what the code logged without seeing lines from tests that run beside them.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();
    private readonly LogCapture? previous;
    private bool disposed;

    internal LogCapture(LogCapture? previous)
    {
        this.previous = previous;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                return entries.ToArray();
            }
        }
    }

    public bool Contains(LogLevel level, string text) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public int Count(LogLevel level) => Entries.Count(e => e.Level == level);

    internal void Add(LogEntry entry)
    {
        lock (entries)
        {
            entries.Add(entry);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Log.EndCapture(this, previous);
    }
}
