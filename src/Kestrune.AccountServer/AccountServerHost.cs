using Microsoft.AspNetCore.Http.Features;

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
        if (options.LogToConsole)
        {
            builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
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
        var store = new AccountStore(options.DataFolder);
        builder.Services.AddSingleton(store);
        var deviceKey = store.GetOrAddSecretAsync("device-cookie-key", System.Security.Cryptography.RandomNumberGenerator.GetBytes(32))
            .GetAwaiter().GetResult();
        builder.Services.AddSingleton(new DeviceCookies(deviceKey, options.Clock, options.DeviceCookieLifetime));
        builder.Services.AddSingleton(new LoginThrottle(options.ThrottleStore ?? new MemoryThrottleStore(options.MaxThrottleCounters),
            options.Clock, options.Throttle));
        var workers = Math.Max(1, options.HashingWorkers);
        builder.Services.AddSingleton(new PasswordHashingQueue(workers, Math.Max(1, workers / 2),
            options.MaxWaitingLogins, options.MaxWaitingRegistrations));
        builder.Services.AddSingleton<AccountApi>();

        var app = builder.Build();
        app.Use(AnswerFailuresAsJson);
        app.Use(new RequestOriginCheck(options.AllowedHosts, options.AllowedOrigins).InvokeAsync);
        MapEndpoints(app);
        return app;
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
        app.MapGet("/api/token", (HttpContext c, AccountApi api) => api.Token(c));
        app.MapGet("/api/status", (HttpContext c, AccountApi api) => api.Status(c));
        app.MapPost("/api/register", (HttpContext c, AccountApi api) => api.Register(c));
        app.MapPost("/api/login", (HttpContext c, AccountApi api) => api.Login(c));
        app.MapMethods("/api/logout", ["GET", "POST"], (HttpContext c, AccountApi api) => api.Logout(c));
        app.MapGet("/api/user", (HttpContext c, AccountApi api) => api.GetUser(c));
        app.MapMethods("/api/user/update", ["GET", "POST"], (HttpContext c, AccountApi api) => api.UpdateUser(c));
        app.MapPost("/api/account/delete", (HttpContext c, AccountApi api) => api.DeleteAccount(c));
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
