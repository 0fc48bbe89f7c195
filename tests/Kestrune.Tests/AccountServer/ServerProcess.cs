using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Kestrune.Tests.AccountServer;

/// <summary>
/// The standalone account server in a process of its own, started from the build output the way a
/// deployment runs it, on a free loopback port. Tests read its console output, stop it with SIGTERM as a
/// service manager does, or kill it with SIGKILL.
/// </summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly List<string> output = [];
    private readonly TaskCompletionSource<string> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process) => this.process = process;

    public string BaseUrl { get; private set; } = "";

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Everything the server wrote to its console so far, both streams, line by line.</summary>
    public IReadOnlyList<string> Output
    {
        get { lock (output) return [.. output]; }
    }

    public static async Task<ServerProcess> StartAsync(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var server = new ServerProcess(Launch(["--urls", "http://127.0.0.1:0", .. arguments], environment));
        server.process.OutputDataReceived += (_, e) => server.Take(e.Data);
        server.process.ErrorDataReceived += (_, e) => server.Take(e.Data);
        server.process.Exited += (_, _) => server.listening.TrySetException(new InvalidOperationException(
            "The account server ended before it listened:\n" + string.Join('\n', server.Output)));
        server.process.EnableRaisingEvents = true;
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        try
        {
            server.BaseUrl = await server.listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    /// <summary>Runs the server with these arguments until it ends by itself; its exit code and console output.</summary>
    public static async Task<(int ExitCode, string Output)> RunToEndAsync(IEnumerable<string> arguments,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var process = Launch(arguments, environment);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
        return (process.ExitCode, await stdout + await stderr);
    }

    /// <summary>SIGKILL: the process ends at once, in the middle of whatever it was doing.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    /// <summary>SIGTERM, as systemd or a container runtime sends it to stop a service.</summary>
    public void Terminate()
    {
        if (SendSignal(process.Id, SigTerm) != 0) throw new InvalidOperationException("SIGTERM could not be sent.");
    }

    public async Task<int> WaitForExitAsync(TimeSpan limit)
    {
        using var cancel = new CancellationTokenSource(limit);
        await process.WaitForExitAsync(cancel.Token);
        return process.ExitCode;
    }

    /// <summary>A client that keeps no cookies of its own: 127.0.0.1 is one cookie domain for every port.</summary>
    public HttpClient NewClient() => new(new HttpClientHandler { UseCookies = false }) { BaseAddress = new Uri(BaseUrl) };

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }

    private static Process Launch(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(Kestrune.AccountServer.Program).Assembly.Location);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        foreach (var name in new[] { "KESTRUNE_ACCOUNTS_DATA", "KESTRUNE_DATABASE", "KESTRUNE_DATABASE_PASSWORD", "ASPNETCORE_URLS" })
            start.Environment.Remove(name);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>()) start.Environment[name] = value;
        return Process.Start(start) ?? throw new InvalidOperationException("The account server process did not start.");
    }

    private void Take(string? line)
    {
        if (line is null) return;
        lock (output) output.Add(line);
        if (ListeningLine().Match(line) is { Success: true } match) listening.TrySetResult(match.Groups[1].Value);
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    private const int SigTerm = 15;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);
}
