using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Engine.Core;

/// <summary>
/// Timing marks of the start, for finding where its time goes: with the environment variable
/// <c>KESTRUNE_START_MARKS=1</c> each mark logs one line with the milliseconds since the process started
/// and the thread it was reached on; without it a mark costs one test of a flag.
/// </summary>
public static class StartMarks
{
    /// <summary>The environment variable that turns the marks on.</summary>
    public const string Variable = "KESTRUNE_START_MARKS";

    private static readonly bool Enabled = Environment.GetEnvironmentVariable(Variable) == "1";

    private static readonly DateTime ProcessStart = Enabled ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    /// <summary>Whether the marks are logged in this process.</summary>
    public static bool IsEnabled => Enabled;

    /// <summary>Logs that the start reached <paramref name="what"/> (only when the marks are on).</summary>
    public static void Mark(string what)
    {
        if (!Enabled)
        {
            return;
        }

        var milliseconds = (DateTime.UtcNow - ProcessStart).TotalMilliseconds;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Start mark {milliseconds:F0} ms [thread {Environment.CurrentManagedThreadId}]: {what}"));
    }
}
