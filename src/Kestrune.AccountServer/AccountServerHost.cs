using System.Diagnostics;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Routing;

namespace Kestrune.AccountServer;

/// <summary>
/// Builds the account server's web application: services, request limits, error answers and the
/// endpoints. The standalone program and the app's embedded server both come through here.
/// </summary>
public static class AccountServerHost
{
    /// <param name="loopbackPort">Listen on 127.0.0.1 at this port (0: a free one) instead of the configured URLs.</param>
    public static WebApplication Build(AccountServerOptions options, string[] args, int? loopbackPort = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        // The framework's own request lines carry whole URLs, query strings included; the server writes its own
        // line per request instead (LogRequestAsync), so only the framework's warnings and errors pass.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        if (options.LogSink is { } sink) builder.Logging.AddProvider(sink);
        if (options.LogToConsole)
        {
            if (options.LogAsJson) builder.Logging.AddJsonConsole(console => console.IncludeScopes = false);
            else builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        }
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            if (loopbackPort is { } port)
                kestrel.Listen(System.Net.IPAddress.Loopback, port, listen =>
                {
                    if (options.HttpsCertificate is { } certificate) listen.UseHttps(certificate);
                });
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Services.Configure<FormOptions>(form => ConfigureForm(form, options.MaxRequestBodyBytes));
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.PropertyNamingPolicy = null);
        builder.Services.AddSingleton(options);
        // Requests in flight finish when the server is told to stop (SIGTERM, Ctrl+C), up to this long.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = options.ShutdownTimeout);
        var store = new AccountStore(OpenDatabase(options));
        // Registered through a factory so that the container disposes it (and its connection pool) at the end.
        builder.Services.AddSingleton(_ => store);
        var deviceKey = store.GetOrAddSecretAsync("device-cookie-key", System.Security.Cryptography.RandomNumberGenerator.GetBytes(32))
            .GetAwaiter().GetResult();
        builder.Services.AddSingleton(new DeviceCookies(deviceKey, options.Clock, options.DeviceCookieLifetime));
        // On PostgreSQL the counters are shared, so that guesses spread over several instances count together;
        // the embedded SQLite server is one process and keeps them in its (bounded) memory.
        var throttleStore = options.ThrottleStore
            ?? (store.Database is PostgresAccountDatabase ? new DatabaseThrottleStore(store.Database) : new MemoryThrottleStore(options.MaxThrottleCounters));
        builder.Services.AddSingleton(new LoginThrottle(throttleStore, options.Clock, options.Throttle));
        var workers = Math.Max(1, options.HashingWorkers);
        builder.Services.AddSingleton(new PasswordHashingQueue(workers, Math.Max(1, workers / 2),
            options.MaxWaitingLogins, options.MaxWaitingRegistrations));
        builder.Services.AddSingleton<AccountApi>();
        builder.Services.AddSingleton(new ProgressStore(store.Database));
        builder.Services.AddSingleton<ProgressApi>();

        var app = builder.Build();
        var requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(RequestLogCategory);
        app.Logger.LogInformation("Accounts are kept in the {Database}", store.Database.Description);
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders(ForwardedFrom(options.TrustedProxies));
        app.Use((context, next) => LogRequestAsync(context, next, requestLog));
        app.Use(AnswerFailuresAsJson);
        app.Use(new RequestOriginCheck(options.AllowedHosts, options.AllowedOrigins).InvokeAsync);
        MapEndpoints(app);
        return app;
    }

    /// <summary>The log category of the one line written per request.</summary>
    public const string RequestLogCategory = "Kestrune.AccountServer.Requests";

    /// <summary>Only the named proxies are believed (not even loopback by default), and only their last hop.</summary>
    private static ForwardedHeadersOptions ForwardedFrom(IReadOnlyList<System.Net.IPAddress> proxies)
    {
        var forwarded = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            ForwardLimit = 1,
        };
        forwarded.KnownIPNetworks.Clear();
        forwarded.KnownProxies.Clear();
        foreach (var proxy in proxies) forwarded.KnownProxies.Add(proxy);
        return forwarded;
    }

    private static AccountDatabase OpenDatabase(AccountServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.Database)) return new PostgresAccountDatabase(options.Database, options.DatabasePassword);
        if (string.IsNullOrWhiteSpace(options.DataFolder))
            throw new InvalidOperationException("The account server needs a data folder for its SQLite database or a PostgreSQL connection string.");
        return new SqliteAccountDatabase(options.DataFolder);
    }

    /// <summary>
    /// /health: 200 while the database answers, 503 when it does not or while the server is stopping (so a
    /// proxy sends no new requests to an instance on its way out). It says nothing about the database but that.
    /// </summary>
    private static async Task<IResult> HealthAsync(HttpContext context, AccountStore store, IHostApplicationLifetime lifetime)
    {
        if (lifetime.ApplicationStopping.IsCancellationRequested)
            return Results.Json(new { status = "stopping" }, statusCode: StatusCodes.Status503ServiceUnavailable);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        limit.CancelAfter(TimeSpan.FromSeconds(5));
        return await store.IsReachableAsync(limit.Token)
            ? Results.Json(new { status = "ok", database = "reachable" })
            : Results.Json(new { status = "unavailable", database = "unreachable" }, statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>
    /// One structured line per request: method, endpoint, status, duration, client address and request id. No
    /// header, cookie, query or body is written, and the path is the endpoint's pattern, so no client text
    /// reaches the log but a cut and cleaned path of a request that matched no endpoint.
    /// </summary>
    private static async Task LogRequestAsync(HttpContext context, RequestDelegate next, ILogger log)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            var endpoint = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? Cleaned(context.Request.Path.Value);
            log.LogInformation("{Method} {Path} answered {StatusCode} in {DurationMs:0.0} ms to {ClientAddress} ({RequestId})",
                context.Request.Method, endpoint, context.Response.StatusCode,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds, context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                context.TraceIdentifier);
        }
    }

    private static string Cleaned(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "/";
        var cut = path.Length > 80 ? path[..80] + "…" : path;
        return string.Create(cut.Length, cut, (span, text) =>
        {
            for (var i = 0; i < text.Length; i++) span[i] = char.IsControl(text[i]) ? '?' : text[i];
        });
    }

    /// <summary>The form reader's limits: few fields, short names, and length limits above the body limit.</summary>
    public static void ConfigureForm(FormOptions form, long maxRequestBodyBytes)
    {
        form.ValueCountLimit = 16;
        form.KeyLengthLimit = 64;
        // The length limits sit above the body limit, so that Kestrel's 413 alone speaks for size and
        // everything the form reader still refuses is a malformed form.
        form.ValueLengthLimit = (int)Math.Min(int.MaxValue, 2 * maxRequestBodyBytes);
        form.MultipartBodyLengthLimit = 2 * maxRequestBodyBytes;
    }

    // The endpoint paths are the client's default settings; logout and user update also answer GET
    // because the client sends requests without fields as GET.
    private static void MapEndpoints(WebApplication app)
    {
        app.MapGet("/health", HealthAsync);
        app.MapGet("/api/token", (HttpContext c, AccountApi api) => api.Token(c));
        app.MapGet("/api/status", (HttpContext c, AccountApi api) => api.Status(c));
        app.MapPost("/api/register", (HttpContext c, AccountApi api) => api.Register(c));
        app.MapPost("/api/login", (HttpContext c, AccountApi api) => api.Login(c));
        app.MapMethods("/api/logout", ["GET", "POST"], (HttpContext c, AccountApi api) => api.Logout(c));
        app.MapGet("/api/user", (HttpContext c, AccountApi api) => api.GetUser(c));
        app.MapMethods("/api/user/update", ["GET", "POST"], (HttpContext c, AccountApi api) => api.UpdateUser(c));
        app.MapPost("/api/account/delete", (HttpContext c, AccountApi api) => api.DeleteAccount(c));
        app.MapPost("/api/progress/decisions", (HttpContext c, ProgressApi api) => api.AddDecisions(c));
        app.MapGet("/api/progress/decisions", (HttpContext c, ProgressApi api) => api.ReadDecisions(c));
        app.MapPost("/api/progress/summaries", (HttpContext c, ProgressApi api) => api.AddSummaries(c));
        app.MapGet("/api/progress/summaries", (HttpContext c, ProgressApi api) => api.ReadSummaries(c));
        app.MapGet("/api/progress/statistics", (HttpContext c, ProgressApi api) => api.ReadStatistics(c));
        app.MapPost("/api/progress/statistics/reset", (HttpContext c, ProgressApi api) => api.ResetStatistics(c));
    }

    /// <summary>An unexpected fault answers 500 with a JSON message instead of an empty body; details stay in the log.</summary>
    private static async Task AnswerFailuresAsJson(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            var logger = context.RequestServices.GetRequiredService<ILogger<AccountApi>>();
            logger.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            context.Response.Clear();
            context.Response.StatusCode = e is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status500InternalServerError;
            await context.Response.WriteAsJsonAsync(new { message = context.Response.StatusCode == 500 ? "Server Error" : "Bad Request" });
        }
    }
}
