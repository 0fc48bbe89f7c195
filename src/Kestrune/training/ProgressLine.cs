/*
 * Overwrites a single console line by starting each text with a carriage return, limited by a
 * stopwatch that restarts at each write.
 */
using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Training;

/// <summary>One line that a long run rewrites in place, a few times a second at most.</summary>
internal sealed class ProgressLine
{
    private readonly TextWriter writer;
    private readonly long total;
    private readonly Stopwatch sinceLastLine = Stopwatch.StartNew();
    private bool written;

    public ProgressLine(TextWriter writer, long total)
    {
        this.writer = writer;
        this.total = total;
    }

    public void Report(long played)
    {
        // The final count skips the 250 ms limit, so the line ends at 100 %.
        if (played < total && sinceLastLine.ElapsedMilliseconds < 250)
            return;
        sinceLastLine.Restart();
        double percent = 100.0 * played / total;
        writer.Write(string.Create(CultureInfo.InvariantCulture, $"\rPlaying rounds: {played} of {total} ({percent:F0} %)"));
        writer.Flush();
        written = true;
    }

    public void Finish()
    {
        // Without a progress line there is nothing to end, so no blank line appears.
        if (written)
            writer.WriteLine();
    }
}
