/*
 * Starts a pulseaudio child process whose files live in a temporary folder and points the C
 * environment of the test process at its Unix socket. The constructor returns only once pactl gets
 * an answer, so audio opened afterwards finds a working server. Record runs parec on the sink's
 * monitor while the caller's action plays, and LoudestWindowDecibels has sox measure the resulting
 * file. Both must agree on SampleRate and mono signed 16-bit samples, because a raw file has no
 * header to say so.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kestrune.Tests.Platform;

/// <summary>
/// A private PulseAudio server with one null sink, started for a test and stopped with it. This process is
/// pointed at it (through the C environment, which native audio libraries read), and <see cref="Record"/>
/// captures the sink's monitor with parec, so a test can measure what really came out.
/// </summary>
public sealed class PulseAudioNullSink : IDisposable
{
    public const int SampleRate = 44100;

    private readonly TempFolder folder = new();
    private readonly Process server;
    private readonly string socket;

    public PulseAudioNullSink()
    {
        socket = folder.File("native");
        var runtime = Directory.CreateDirectory(folder.File("runtime")).FullName;
        var home = Directory.CreateDirectory(folder.File("home")).FullName;
        var start = new ProcessStartInfo("pulseaudio")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // With -n no default script is loaded, so the two modules named here are the whole server.
        // The idle time of -1 keeps it running while no client is connected, and auth-anonymous
        // lets clients in without a cookie.
        foreach (var argument in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr",
                     "--load=module-null-sink sink_name=null rate=" + SampleRate,
                     "--load=module-native-protocol-unix auth-anonymous=1 socket=" + socket,
                 })
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        start.Environment["HOME"] = home;
        start.Environment.Remove("PULSE_SERVER");
        server = Process.Start(start)!;
        // Both pipes are drained although nobody reads the text: the log goes to stderr, and a
        // full pipe would block the server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();

        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!Answers() && DateTime.UtcNow < deadline) Thread.Sleep(50);
        if (!Answers()) throw new InvalidOperationException("The test's PulseAudio server did not start.");
        // Environment.SetEnvironmentVariable would change only .NET's own copy on Unix, which
        // getenv in a native library does not see, hence the call into libc.
        setenv("PULSE_SERVER", ServerAddress, 1);
    }

    public string ServerAddress => "unix:" + socket;

    public static IReadOnlyList<string> MissingTools() =>
        new[] { "pulseaudio", "parec", "pactl", "sox" }.Where(tool => !OnPath(tool)).ToArray();

    /// <summary>Records the sink's monitor (mono, 16-bit) while <paramref name="play"/> runs and returns the
    /// path of the raw recording.</summary>
    public string Record(string name, Action play)
    {
        var path = folder.File(name + ".raw");
        var start = Tool("parec", "--server=" + ServerAddress, "-d", "null.monitor", "--raw", "--format=s16le",
            "--rate=" + SampleRate, "--channels=1", "--latency-msec=20");
        start.RedirectStandardOutput = true;
        using var recorder = Process.Start(start)!;
        using var file = File.Create(path);
        var copying = recorder.StandardOutput.BaseStream.CopyToAsync(file);
        // A monitor delivers samples even in silence, so a non-empty file shows that capture is
        // running before the sound starts. After 10 seconds playing goes ahead regardless.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (new FileInfo(path).Length == 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Thread.Sleep(100);
        play();
        // Leaves time for the end of the sound to pass through the buffers before parec is killed.
        Thread.Sleep(250);
        recorder.Kill();
        recorder.WaitForExit();
        // The killed recorder closes its end of the pipe, which ends the copy; waiting for that
        // gets the last bytes into the file.
        copying.Wait(TimeSpan.FromSeconds(5));
        return path;
    }

    /// <summary>The loudest 50 ms window of a recording in dB below full scale, as sox measures it
    /// (minus infinity for pure silence).</summary>
    public static double LoudestWindowDecibels(string rawPath)
    {
        // The stats effect reports on stderr, and -n means that no output audio is written.
        var start = Tool("sox", "-t", "raw", "-r", SampleRate.ToString(CultureInfo.InvariantCulture), "-e", "signed",
            "-b", "16", "-c", "1", rawPath, "-n", "stats");
        start.RedirectStandardError = true;
        using var sox = Process.Start(start)!;
        var report = sox.StandardError.ReadToEnd();
        sox.WaitForExit();
        var line = report.Split('\n').FirstOrDefault(l => l.StartsWith("RMS Pk dB", StringComparison.Ordinal))
                   ?? throw new InvalidOperationException("sox printed no level: " + report);
        // A line "RMS Pk dB     -12.04" yields -12.04. Silence is printed as "-inf", which
        // double.Parse would reject.
        var value = line["RMS Pk dB".Length..].Trim();
        return value == "-inf" ? double.NegativeInfinity : double.Parse(value, CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        unsetenv("PULSE_SERVER");
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server.Dispose();
        folder.Dispose();
    }

    private bool Answers()
    {
        // Spares a pactl process while the socket is not there yet or once the server has ended.
        if (!File.Exists(socket) || server.HasExited) return false;
        using var info = Process.Start(Tool("pactl", "--server=" + ServerAddress, "info"))!;
        info.WaitForExit(5000);
        return info.HasExited && info.ExitCode == 0;
    }

    private static ProcessStartInfo Tool(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return start;
    }

    /// <summary>
    /// Empty PATH entries are skipped, since combining one with the tool's name would look in the
    /// current directory.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);
}
