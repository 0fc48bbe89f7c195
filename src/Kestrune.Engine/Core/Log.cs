using System.Globalization;

namespace Kestrune.Engine.Core;

/// <summary>
/// The diagnostic log: information, warnings and errors for developers, never shown to the player.
/// Lines go to the console and, once opened, to a log file; a capture opened on the current logical flow
/// receives them instead of the console. Callers must never pass a password, cookie or token.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();
    private static StreamWriter? file;

    /// <summary>Whether lines that no capture takes are written to the console.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        var capture = CurrentCapture.Value;
        capture?.Add(entry);

        lock (Gate)
        {
            if (capture == null && ConsoleEnabled)
            {
                var writer = level == LogLevel.Information ? Console.Out : Console.Error;
                writer.WriteLine($"[{Label(level)}] {message}");
            }

            if (file != null)
            {
                var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
                file.WriteLine($"{stamp} [{Label(level)}] {message}");
                file.Flush();
            }
        }
    }

    /// <summary>Starts collecting the lines of the current logical flow until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        return capture;
    }

    /// <summary>Appends every later line to the file at <paramref name="path"/>, creating its folder.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        }
    }

    /// <summary>
    /// Like <see cref="OpenFile"/>, but a file that cannot be opened (a folder in its place, no right to
    /// write) is reported in <paramref name="problem"/> instead of thrown, and lines go to the console only.
    /// </summary>
    public static bool TryOpenFile(string path, out string problem)
    {
        try
        {
            OpenFile(path);
            problem = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            CloseFile();
            problem = Directory.Exists(path) ? "a folder is in its place" : e.Message;
            return false;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    internal static void EndCapture(LogCapture capture, LogCapture? previous)
    {
        if (ReferenceEquals(CurrentCapture.Value, capture))
        {
            CurrentCapture.Value = previous;
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}
