using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Kestrune.AccountServer;

namespace Kestrune.Bench;

/// <summary>
/// A bounded load run against the account server on loopback: N clients, each from its own loopback address
/// with its own cookie jar, repeat register, login, user, logout for a fixed time. Prints throughput and
/// latency percentiles (of all requests and of logins alone) and fails (exit code 1) when any request was not
/// accepted; a 429 with Retry-After is waited out and sent again, as a real client does, and counted apart.
/// <c>dotnet run -c Release --project bench/Kestrune.Bench -- account-load --clients 50 --seconds 30</c>
/// With <c>--flood T</c> the run is made twice in one go, first quiet and then with T threads registering new
/// accounts as fast as they can from one other address beside it, and the login medians are compared.
/// With <c>--database "Host=…;Database=…;Username=…"</c> (password in KESTRUNE_DATABASE_PASSWORD) the server runs on
/// PostgreSQL instead of SQLite, and <c>--instances 2</c> starts two server instances on that database: each
/// client then sends its requests to the instances in turn (register on one, log in on the next, …) with one
/// cookie jar, as behind a reverse proxy that spreads requests.
/// </summary>
public static class AccountLoadRun
{
    private const int MaxClients = 200;
    private const int MaxSeconds = 120;
    private const int MaxFloodThreads = 500;
    private const int MaxInstances = 4;

    // Each load client is its own address, but registers a new account every cycle: far more than a person
    // does, so the per-address registration limit is raised above what one client reaches in a run.
    // --registrations-per-address lifts it further, to see the hashing line alone hold a flood.
    private const int DefaultRegistrationsPerAddress = 200;

    public static async Task<int> RunAsync(string[] args)
    {
        var clients = Option(args, "--clients", 50);
        var seconds = Option(args, "--seconds", 30);
        var flood = Option(args, "--flood", 0);
        var registrationsPerAddress = Option(args, "--registrations-per-address", DefaultRegistrationsPerAddress);
        var instances = Option(args, "--instances", 1);
        var at = Array.IndexOf(args, "--database");
        var database = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        if (clients is < 1 or > MaxClients || seconds is < 1 or > MaxSeconds || flood is < 0 or > MaxFloodThreads
            || registrationsPerAddress < 1 || instances is < 1 or > MaxInstances || (instances > 1 && database is null))
        {
            Console.Error.WriteLine($"account-load: --clients must be 1..{MaxClients}, --seconds 1..{MaxSeconds}, --flood 0..{MaxFloodThreads}, --registrations-per-address 1 or more and --instances 1..{MaxInstances} (more than one only with --database).");
            return 2;
        }
        var setup = new LoadSetup(database, Environment.GetEnvironmentVariable(Kestrune.AccountServer.Program.PasswordVariable), instances);

        var quiet = await PhaseAsync(setup, clients, seconds, floodThreads: 0, registrationsPerAddress);
        if (flood == 0) return quiet.Failures == 0 ? 0 : 1;
        var flooded = await PhaseAsync(setup, clients, seconds, flood, registrationsPerAddress);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"login median: quiet {quiet.LoginMedian:0.0} ms, beside the flood {flooded.LoginMedian:0.0} ms, ratio {flooded.LoginMedian / quiet.LoginMedian:0.00}"));
        return quiet.Failures == 0 && flooded.Failures == 0 ? 0 : 1;
    }

    private static async Task<(int Failures, double LoginMedian)> PhaseAsync(LoadSetup setup, int clients, int seconds, int floodThreads,
        int registrationsPerAddress)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-load-" + Guid.NewGuid().ToString("N"));
        var servers = new List<EmbeddedAccountServer>();
        for (var i = 0; i < setup.Instances; i++)
            servers.Add(await EmbeddedAccountServer.StartAsync(new AccountServerOptions
            {
                DataFolder = setup.Database is null ? folder : null,
                Database = setup.Database,
                DatabasePassword = setup.Password,
                MaxRegistrationsPerAddress = registrationsPerAddress,
            }));
        var urls = servers.Select(s => s.BaseUrl).ToArray();
        var what = floodThreads == 0 ? "quiet" : $"beside a registration flood of {floodThreads} threads from one address";
        var on = setup.Database is null ? "SQLite" : $"PostgreSQL, {setup.Instances} instance{(setup.Instances == 1 ? "" : "s")}";
        Console.WriteLine($"account-load: {clients} clients for {seconds} s against {string.Join(", ", urls)} ({on}), {what}");

        // Addresses must not collide with a run before this one on the same PostgreSQL database.
        var run = Guid.NewGuid().ToString("N")[..8];
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var floodResult = new FloodCount();
        var flooding = floodThreads == 0 ? Task.CompletedTask : FloodAsync(urls[0], run, floodThreads, floodResult, stop.Token);
        var runs = Enumerable.Range(0, clients).Select(i => Task.Run(() => ClientLoopAsync(urls, run, i, stop.Token))).ToArray();
        var clock = Stopwatch.StartNew();
        var results = await Task.WhenAll(runs);
        var elapsed = clock.Elapsed.TotalSeconds;
        await flooding;

        var latencies = results.SelectMany(r => r.Latencies).Order().ToArray();
        var logins = results.SelectMany(r => r.LoginLatencies).Order().ToArray();
        var failures = results.Sum(r => r.Failures);
        var cycles = results.Sum(r => r.Cycles);
        Console.WriteLine($"requests: {latencies.Length}  failed: {failures}  cycles: {cycles}  429 waited out and sent again: {results.Sum(r => r.Retries)}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"throughput: {latencies.Length / elapsed:0} requests/s, {cycles / elapsed:0} cycles/s"));
        Console.WriteLine($"latency ms: p50 {Ms(latencies, 0.50)}  p90 {Ms(latencies, 0.90)}  p99 {Ms(latencies, 0.99)}  max {Ms(latencies, 1.0)}");
        Console.WriteLine($"login latency ms: p50 {Ms(logins, 0.50)}  p90 {Ms(logins, 0.90)}  p99 {Ms(logins, 0.99)}  max {Ms(logins, 1.0)}");
        if (floodThreads > 0)
            Console.WriteLine($"flood: {floodResult.Sent} registrations sent, {floodResult.Created} accounts created, {floodResult.Refused} answered 429");
        foreach (var message in results.SelectMany(r => r.FailureMessages).Distinct().Take(5))
            Console.WriteLine("failure: " + message);

        foreach (var server in servers) await server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); } catch (IOException) { }
        return (failures, logins.Length == 0 ? double.NaN : logins[logins.Length / 2]);
    }

    private static string Ms(double[] sorted, double q) =>
        sorted.Length == 0 ? "-" : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))].ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>One client: its requests go to the instances in turn, all with one cookie jar (127.0.0.1 is one cookie host for every port).</summary>
    private static async Task<LoadClientResult> ClientLoopAsync(string[] urls, string run, int index, CancellationToken stop)
    {
        var result = new LoadClientResult();
        var jar = new CookieContainer();
        var clients = urls.Select(url => LoopbackClient.From(LoopbackClient.Address(1, index), url, keepCookies: true, jar)).ToArray();
        var turn = index;
        HttpClient Next() => clients[turn++ % clients.Length];
        try
        {
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                var email = $"load{run}-{index}-{n}@example.com";
                const string password = "load-password";
                if (!await TimedAsync(Next(), result, HttpMethod.Post, "/api/register", email, password, stop)) continue;
                if (!await TimedAsync(Next(), result, HttpMethod.Post, "/api/login", email, password, stop)) continue;
                if (!await TimedAsync(Next(), result, HttpMethod.Get, "/api/user", null, null, stop)) continue;
                if (!await TimedAsync(Next(), result, HttpMethod.Get, "/api/logout", null, null, stop)) continue;
                result.Cycles++;
            }
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
        }
        return result;
    }

    private static async Task<bool> TimedAsync(HttpClient client, LoadClientResult result, HttpMethod method, string path,
        string? email, string? password, CancellationToken stop)
    {
        while (true)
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
                var took = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                result.Latencies.Add(took);
                if (path == "/api/login") result.LoginLatencies.Add(took);
                if (response.StatusCode == HttpStatusCode.TooManyRequests && response.Headers.RetryAfter?.Delta is { } wait)
                {
                    result.Retries++;
                    try { await Task.Delay(wait, stop); } catch (OperationCanceledException) { return false; }
                    continue;
                }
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
    }

    /// <summary>Registers new accounts from one address on many threads at once, as fast as answers come, ignoring 429.</summary>
    private static async Task FloodAsync(string baseUrl, string run, int threads, FloodCount count, CancellationToken stop)
    {
        using var client = LoopbackClient.From(IPAddress.Parse("127.0.250.1"), baseUrl, keepCookies: false);
        await Task.WhenAll(Enumerable.Range(0, threads).Select(t => Task.Run(async () =>
        {
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                using var content = new FormUrlEncodedContent([new("email", $"flood{run}-{t}-{n}@example.com"), new("password", "flood-password")]);
                try
                {
                    using var response = await client.PostAsync("/api/register", content, stop);
                    count.Add(response.StatusCode);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
                {
                    // The run ended, or the flood overran its own connections: neither is what is measured.
                }
            }
        })));
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value : fallback;
    }
}
