using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Kestrune.AccountServer;

namespace Kestrune.Bench;

/// <summary>
/// A bounded load run against the account server on loopback: N clients, each with its own cookie jar,
/// repeat register, login, user, logout for a fixed time. Prints throughput and latency percentiles
/// and fails (exit code 1) when any request was not accepted.
/// <c>dotnet run -c Release --project bench/Kestrune.Bench -- account-load --clients 50 --seconds 30</c>
/// </summary>
public static class AccountLoadRun
{
    private const int MaxClients = 200;
    private const int MaxSeconds = 120;

    public static async Task<int> RunAsync(string[] args)
    {
        var clients = Option(args, "--clients", 50);
        var seconds = Option(args, "--seconds", 30);
        if (clients is < 1 or > MaxClients || seconds is < 1 or > MaxSeconds)
        {
            Console.Error.WriteLine($"account-load: --clients must be 1..{MaxClients} and --seconds 1..{MaxSeconds}.");
            return 2;
        }

        var folder = Path.Combine(Path.GetTempPath(), "kestrune-load-" + Guid.NewGuid().ToString("N"));
        // The load comes from one address by design, so the per-address limit must not be what is measured.
        await using var server = await EmbeddedAccountServer.StartAsync(new AccountServerOptions { DataFolder = folder });
        Console.WriteLine($"account-load: {clients} clients for {seconds} s against {server.BaseUrl}");

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var runs = Enumerable.Range(0, clients).Select(i => Task.Run(() => ClientLoopAsync(server.BaseUrl, i, stop.Token))).ToArray();
        var clock = Stopwatch.StartNew();
        var results = await Task.WhenAll(runs);
        var elapsed = clock.Elapsed.TotalSeconds;

        var latencies = results.SelectMany(r => r.Latencies).Order().ToArray();
        var failures = results.Sum(r => r.Failures);
        var cycles = results.Sum(r => r.Cycles);
        string Ms(double q) => latencies.Length == 0 ? "-" : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))].ToString("0.0", CultureInfo.InvariantCulture);
        Console.WriteLine($"requests: {latencies.Length}  failed: {failures}  cycles: {cycles}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"throughput: {latencies.Length / elapsed:0} requests/s, {cycles / elapsed:0} cycles/s"));
        Console.WriteLine($"latency ms: p50 {Ms(0.50)}  p90 {Ms(0.90)}  p99 {Ms(0.99)}  max {Ms(1.0)}");
        foreach (var message in results.SelectMany(r => r.FailureMessages).Distinct().Take(5))
            Console.WriteLine("failure: " + message);

        await server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        return failures == 0 ? 0 : 1;
    }

    private static async Task<LoadClientResult> ClientLoopAsync(string baseUrl, int index, CancellationToken stop)
    {
        var result = new LoadClientResult();
        using var client = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer(), UseCookies = true })
        {
            BaseAddress = new Uri(baseUrl),
        };
        for (var n = 0; !stop.IsCancellationRequested; n++)
        {
            var email = $"load{index}-{n}@example.com";
            const string password = "load-password";
            if (!await TimedAsync(client, result, HttpMethod.Post, "/api/register", email, password)) continue;
            if (!await TimedAsync(client, result, HttpMethod.Post, "/api/login", email, password)) continue;
            if (!await TimedAsync(client, result, HttpMethod.Get, "/api/user", null, null)) continue;
            if (!await TimedAsync(client, result, HttpMethod.Get, "/api/logout", null, null)) continue;
            result.Cycles++;
        }
        return result;
    }

    private static async Task<bool> TimedAsync(HttpClient client, LoadClientResult result, HttpMethod method, string path, string? email, string? password)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Accept.ParseAdd("application/json");
        if (email is not null && password is not null)
            request.Content = new FormUrlEncodedContent([new("email", email), new("password", password)]);
        var started = Stopwatch.GetTimestamp();
        try
        {
            using var response = await client.SendAsync(request);
            var body = await response.Content.ReadAsStringAsync();
            result.Latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            using var json = JsonDocument.Parse(body);
            if (response.StatusCode == HttpStatusCode.OK && json.RootElement.GetProperty("status").GetInt32() == 1) return true;
            result.Fail($"{method} {path}: {(int)response.StatusCode} {body}");
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or KeyNotFoundException)
        {
            result.Latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            result.Fail($"{method} {path}: {e.Message}");
        }
        return false;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value : fallback;
    }
}
