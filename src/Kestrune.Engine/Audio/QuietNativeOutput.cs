using System.Runtime.InteropServices;

namespace Kestrune.Engine.Audio;

/// <summary>
/// Runs a native call with the process's standard output and error pointed at /dev/null. Opening the audio
/// device on a machine without one makes ALSA print a wall of lines of its own to the error stream (and
/// Raylib one more to the output), none of which a player can act on; the app says it once, in its log.
/// Does nothing special where there is no /dev/null (Windows).
/// </summary>
internal static partial class QuietNativeOutput
{
    private const int StandardOutput = 1;
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    public static T Run<T>(Func<T> call)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return call();
        }

        Console.Out.Flush();
        Console.Error.Flush();
        var savedOutput = dup(StandardOutput);
        var savedError = dup(StandardError);
        var sink = open("/dev/null", WriteOnly);
        if (savedOutput < 0 || savedError < 0 || sink < 0)
        {
            CloseIfOpen(savedOutput);
            CloseIfOpen(savedError);
            CloseIfOpen(sink);
            return call();
        }

        try
        {
            dup2(sink, StandardOutput);
            dup2(sink, StandardError);
            return call();
        }
        finally
        {
            dup2(savedOutput, StandardOutput);
            dup2(savedError, StandardError);
            close(savedOutput);
            close(savedError);
            close(sink);
        }
    }

    private static void CloseIfOpen(int descriptor)
    {
        if (descriptor >= 0)
        {
            close(descriptor);
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int descriptor);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int descriptor, int target);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int descriptor);
}
