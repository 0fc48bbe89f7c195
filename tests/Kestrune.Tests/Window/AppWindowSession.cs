using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kestrune.Tests.Window;

/// <summary>
/// Runs the real app in a window on the X display and drives it from outside, as a player would: waits for
/// its UI dump, clicks elements by their path of names with xdotool, reads the screen, and stops it. Each
/// session has its own data folder (KESTRUNE_HOME) and dump file, and every wait is bounded; a session
/// that is disposed kills an app still running.
/// </summary>
public sealed class AppWindowSession : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly Process process;
    private readonly StringBuilder output = new();
    private (int X, int Y, int Width, int Height)? window;
    private long windowId;

    private AppWindowSession(Process process, string home, string dumpPath)
    {
        this.process = process;
        Home = home;
        DumpPath = dumpPath;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The session's data and config folder.</summary>
    public string Home { get; }

    public string DumpPath { get; }

    public int ProcessId => process.Id;

    public string Display => Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;

    /// <summary>Everything the app wrote to its console so far (for failure messages).</summary>
    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>The built app next to the tests (the test project references it, so it is copied here).</summary>
    public static string AppAssembly => Path.Combine(AppContext.BaseDirectory, "Kestrune.dll");

    /// <summary>
    /// Starts the app with <paramref name="arguments"/> and extra <paramref name="environment"/> variables;
    /// KESTRUNE_HOME and KESTRUNE_UI_DUMP point into a fresh temporary folder.
    /// </summary>
    public static AppWindowSession Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        if (!File.Exists(AppAssembly))
        {
            throw new FileNotFoundException($"The app is not built next to the tests: {AppAssembly}");
        }

        var display = environment is not null && environment.TryGetValue("DISPLAY", out var chosen) ? chosen : Environment.GetEnvironmentVariable("DISPLAY");
        X11Display.ClearScreen(display ?? string.Empty);
        var home = Directory.CreateTempSubdirectory("kestrune-window-").FullName;
        var dump = Path.Combine(home, "ui-dump.json");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = home,
        };
        start.ArgumentList.Add(AppAssembly);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["KESTRUNE_HOME"] = home;
        start.Environment["KESTRUNE_UI_DUMP"] = dump;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started.");
        return new AppWindowSession(process, home, dump);
    }

    /// <summary>Waits until the UI dump exists and, if given, satisfies <paramref name="until"/>; returns it.</summary>
    public IReadOnlyList<UiDumpElement> WaitForUiDump(Func<IReadOnlyList<UiDumpElement>, bool>? until = null, TimeSpan? timeout = null)
    {
        IReadOnlyList<UiDumpElement>? last = null;
        WaitFor(() =>
        {
            if (File.Exists(DumpPath))
            {
                try
                {
                    last = ReadUiDump(File.ReadAllText(DumpPath));
                }
                catch (Exception e) when (e is IOException or JsonException)
                {
                    return false;
                }

                return until?.Invoke(last) ?? true;
            }

            return false;
        }, timeout, "the UI dump" + (last is null ? string.Empty : " to show what was expected"));
        return last!;
    }

    /// <summary>The element whose path is <paramref name="path"/>, from the latest dump.</summary>
    public UiDumpElement Element(string path)
    {
        var elements = WaitForUiDump(d => d.Any(e => e.Path == path));
        return elements.First(e => e.Path == path);
    }

    /// <summary>Waits until the app has written <paramref name="path"/> completely (its size stopped changing).</summary>
    public void WaitForFile(string path, TimeSpan? timeout = null)
    {
        var lastSize = -1L;
        WaitFor(() =>
        {
            var size = File.Exists(path) ? new FileInfo(path).Length : -1L;
            var settled = size > 0 && size == lastSize;
            lastSize = size;
            return settled;
        }, timeout, path);
    }

    /// <summary>Moves the pointer to the screen's bottom right corner, where it hovers nothing.</summary>
    public static void ParkPointer()
    {
        var size = Tool("xdotool", "getdisplaygeometry").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var right = int.Parse(size[0], CultureInfo.InvariantCulture) - 1;
        var bottom = int.Parse(size[1], CultureInfo.InvariantCulture) - 1;
        Tool("xdotool", "mousemove", right.ToString(CultureInfo.InvariantCulture), bottom.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Waits until <paramref name="condition"/> holds, failing with the app's output after the timeout.</summary>
    public void WaitUntil(Func<bool> condition, string what, TimeSpan? timeout = null) => WaitFor(condition, timeout, what);

    /// <summary>The window's position and size on the screen, once it is shown.</summary>
    public (int X, int Y, int Width, int Height) Window()
    {
        if (window is { } known)
        {
            return known;
        }

        WaitFor(() =>
        {
            var ids = Tool("xdotool", "search", "--onlyvisible", "--pid", ProcessId.ToString(CultureInfo.InvariantCulture));
            foreach (var id in ids.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var geometry = Tool("xdotool", "getwindowgeometry", "--shell", id.Trim());
                var values = geometry.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                    .Select(line => line.Split('=', 2))
                    .Where(pair => pair.Length == 2)
                    .ToDictionary(pair => pair[0], pair => int.Parse(pair[1], CultureInfo.InvariantCulture));
                if (values.TryGetValue("WIDTH", out var width) && width > 1)
                {
                    windowId = long.Parse(id.Trim(), CultureInfo.InvariantCulture);
                    window = (values["X"], values["Y"], width, values["HEIGHT"]);
                    return true;
                }
            }

            return false;
        }, null, "the app's window");
        return window!.Value;
    }

    /// <summary>
    /// Waits until the window shows the app's drawn frame and nothing changes on it for a moment: the
    /// first frame (fonts, pictures) is done and a click will be taken in one frame, not lost in a long one.
    /// </summary>
    public PngImage WaitUntilShown(TimeSpan? timeout = null)
    {
        PngImage? last = null;
        WaitFor(() =>
        {
            var now = ScreenPixels();
            var settled = now.DistinctColours() > 100 && last is not null && ScreenRegions.DifferingPixels(now, last, 0) == 0;
            last = now;
            if (!settled)
            {
                Thread.Sleep(200);
            }

            return settled;
        }, timeout, "the app's frame on screen");
        return last!;
    }

    /// <summary>Clicks the element at <paramref name="path"/> in its centre, holding the button <paramref name="holdMilliseconds"/>.</summary>
    public void Click(string path, int holdMilliseconds = 100)
    {
        var (x, y) = Element(path).Centre;
        ClickAt(x, y, holdMilliseconds);
    }

    /// <summary>
    /// Clicks at a point of the window (pixels from its top left). The app sees the pointer once per
    /// frame, so the pointer rests a moment before the press and after the release: a move in the same
    /// frame as the release would make the release land elsewhere.
    /// </summary>
    public void ClickAt(int x, int y, int holdMilliseconds = 100)
    {
        MoveMouseTo(x, y);
        Thread.Sleep(60);
        Tool("xdotool", "mousedown", "1");
        Thread.Sleep(holdMilliseconds);
        Tool("xdotool", "mouseup", "1");
        Thread.Sleep(60);
    }

    /// <summary>Moves the pointer to a point of the window and, once the app has seen it there, presses the left button.</summary>
    public void PressAt(int x, int y)
    {
        MoveMouseTo(x, y);
        Thread.Sleep(60);
        Tool("xdotool", "mousedown", "1");
    }

    /// <summary>Lets go of the left button and moves the pointer on at once, as a quick player does: both reach the app in one frame.</summary>
    public void ReleaseAndMoveTo(int x, int y)
    {
        var origin = Window();
        Tool("xdotool", "mouseup", "1", "mousemove", (origin.X + x).ToString(CultureInfo.InvariantCulture), (origin.Y + y).ToString(CultureInfo.InvariantCulture));
    }

    public void MoveMouseTo(int x, int y)
    {
        var origin = Window();
        Tool("xdotool", "mousemove", (origin.X + x).ToString(CultureInfo.InvariantCulture), (origin.Y + y).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Resizes the window, as dragging its border would.</summary>
    public void Resize(int width, int height)
    {
        Window();
        Tool("xdotool", "windowsize", windowId.ToString(CultureInfo.InvariantCulture), width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        window = null;
        WaitFor(() => Window() is var now && (now.Width, now.Height) == (width, height) || Forget(), null, $"the window at {width} x {height}");
    }

    /// <summary>Moves the window to a point of the screen, as dragging its title bar would.</summary>
    public void MoveWindowTo(int x, int y)
    {
        Window();
        Tool("xdotool", "windowmove", windowId.ToString(CultureInfo.InvariantCulture), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        window = null;
        WaitFor(() => Window() is var now && (now.X, now.Y) == (x, y) || Forget(), null, $"the window at ({x}, {y})");
    }

    /// <summary>Presses and releases keys as xdotool names them ("Tab", "ctrl+v", "F12").</summary>
    public void PressKey(string key) => Tool("xdotool", "key", "--delay", "60", key);

    /// <summary>Types <paramref name="text"/> into whatever has the keyboard, one character every 60 ms.</summary>
    public void Type(string text) => Tool("xdotool", "type", "--delay", "60", text);

    /// <summary>What the screen shows inside the window right now (not a fresh render: the pixels on the display).</summary>
    public PngImage ScreenPixels()
    {
        var (x, y, width, height) = Window();
        return X11Display.Grab(Display, x, y, width, height);
    }

    /// <summary>Waits for the app to end by itself and returns its exit code; kills it and fails when it does not.</summary>
    public int WaitForExit(TimeSpan? timeout = null)
    {
        if (!process.WaitForExit(timeout ?? DefaultTimeout))
        {
            Kill();
            throw new TimeoutException($"The app did not end in time. Its output:\n{Output}");
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Asks the window to close, as its close button does, and waits for the app to end.</summary>
    public int Close(TimeSpan? timeout = null)
    {
        Window();
        X11Display.RequestClose(Display, windowId);
        return WaitForExit(timeout);
    }

    /// <summary>Destroys the window from outside, as xdotool's windowclose does (no close request), and waits for the app to end.</summary>
    public int DestroyWindow(TimeSpan? timeout = null)
    {
        Window();
        Tool("xdotool", "windowclose", windowId.ToString(CultureInfo.InvariantCulture));
        return WaitForExit(timeout);
    }

    /// <summary>The process's CPU time so far (user plus system), from /proc.</summary>
    public TimeSpan CpuTime()
    {
        var fields = File.ReadAllText($"/proc/{ProcessId}/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
        try
        {
            Directory.Delete(Home, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    internal static IReadOnlyList<UiDumpElement> ReadUiDump(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.EnumerateArray().Select(e =>
        {
            var rect = e.GetProperty("rect");
            return new UiDumpElement(
                e.GetProperty("path").GetString() ?? string.Empty,
                rect.GetProperty("x").GetDouble(),
                rect.GetProperty("y").GetDouble(),
                rect.GetProperty("width").GetDouble(),
                rect.GetProperty("height").GetDouble(),
                e.TryGetProperty("text", out var text) && text.ValueKind == JsonValueKind.String ? text.GetString() : null,
                e.TryGetProperty("interactable", out var interactable) && interactable.GetBoolean(),
                e.TryGetProperty("widget", out var widget) && widget.ValueKind == JsonValueKind.String ? widget.GetString() : null);
        }).ToList();
    }

    private bool Forget()
    {
        window = null;
        return false;
    }

    private void WaitFor(Func<bool> condition, TimeSpan? timeout, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"The app ended (exit code {process.ExitCode}) while waiting for {what}. Its output:\n{Output}");
            }

            if (deadline.Elapsed > (timeout ?? DefaultTimeout))
            {
                throw new TimeoutException($"Timed out waiting for {what}. The app's output:\n{Output}");
            }

            Thread.Sleep(50);
        }
    }

    private static string Tool(string name, params string[] arguments)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        Process? started;
        try
        {
            started = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{name} is not installed ({e.Message}); ./test.sh installs it.", e);
        }

        using var tool = started ?? throw new InvalidOperationException($"{name} could not be started.");
        var text = tool.StandardOutput.ReadToEndAsync();
        _ = tool.StandardError.ReadToEndAsync();
        if (!tool.WaitForExit(10_000))
        {
            tool.Kill(entireProcessTree: true);
            throw new TimeoutException($"{name} {string.Join(' ', arguments)} did not finish.");
        }

        return text.Result;
    }

    private void Kill()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }
}
