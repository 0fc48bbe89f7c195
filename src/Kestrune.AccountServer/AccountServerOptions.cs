namespace Kestrune.AccountServer;

/// <summary>
/// Everything a deployment (or a test) may change about the account server. The defaults are the
/// ones the standalone server and the app's embedded server run with.
/// </summary>
public sealed class AccountServerOptions
{
    /// <summary>Folder that holds the SQLite database; created when missing. Not used when <see cref="Database"/> is set.</summary>
    public string? DataFolder { get; init; }

    /// <summary>
    /// A PostgreSQL connection string ("Host=…;Database=…;Username=…"): the accounts, sessions and throttle
    /// counters then live there, shared by every instance started on it. Null: SQLite in <see cref="DataFolder"/>.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>The PostgreSQL password, when it is kept out of the connection string (an environment variable).</summary>
    public string? DatabasePassword { get; init; }

    /// <summary>
    /// Addresses of reverse proxies whose X-Forwarded-For and X-Forwarded-Proto headers are believed: a request
    /// from one of them counts as coming from the client it names, over the scheme it names. Empty (the
    /// default): the headers are ignored, since any client could send them.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>How long a stopping server lets requests in flight finish before it closes their connections.</summary>
    public TimeSpan ShutdownTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Where log lines go in addition to (or, for the embedded server, instead of) the console; tests read them.</summary>
    public ILoggerProvider? LogSink { get; init; }

    /// <summary>Console log lines as JSON objects, one a line, for a log collector; otherwise one plain line each.</summary>
    public bool LogAsJson { get; init; }

    /// <summary>How long a session cookie stays valid after login or registration.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(14);

    /// <summary>The clock for session expiry and throttling; tests move it by hand.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Largest request body accepted; larger ones are answered with 413.</summary>
    public long MaxRequestBodyBytes { get; init; } = 64 * 1024;

    /// <summary>Largest body of one batch of progress records (decisions or session summaries); larger ones are answered with 413.</summary>
    public long MaxProgressBodyBytes { get; init; } = 256 * 1024;

    /// <summary>The most records one batch may carry; more are answered with 422.</summary>
    public int MaxProgressRecordsPerBatch { get; init; } = 200;

    /// <summary>The most progress records (decisions and summaries together) one account keeps; a batch beyond it is answered with 507.</summary>
    public long MaxProgressRowsPerUser { get; init; } = 200_000;

    /// <summary>The most records one page of progress answers with.</summary>
    public int MaxProgressPageSize { get; init; } = 500;

    /// <summary>Failed password checks allowed per e-mail address within <see cref="ThrottleWindow"/>.</summary>
    public int MaxFailuresPerEmail { get; init; } = 5;

    /// <summary>Failed password checks allowed per client address within <see cref="ThrottleWindow"/>.</summary>
    public int MaxFailuresPerAddress { get; init; } = 30;

    /// <summary>Failed password checks allowed per device cookie within <see cref="ThrottleWindow"/>.</summary>
    public int MaxFailuresPerDevice { get; init; } = 5;

    /// <summary>How long a device cookie vouches for a client that logged in before.</summary>
    public TimeSpan DeviceCookieLifetime { get; init; } = TimeSpan.FromDays(365);

    /// <summary>The window in which failed password checks are counted.</summary>
    public TimeSpan ThrottleWindow { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>The most counters of failed password checks kept at once (a few hundred bytes each).</summary>
    public int MaxThrottleCounters { get; init; } = MemoryThrottleStore.DefaultMaxCounters;

    /// <summary>
    /// Where the throttle's counters live; none: in the PostgreSQL database when <see cref="Database"/> is set (shared by
    /// every instance), otherwise in this process's memory, at most <see cref="MaxThrottleCounters"/>.
    /// </summary>
    public IThrottleStore? ThrottleStore { get; init; }

    /// <summary>Registration attempts allowed per client address within <see cref="RegistrationWindow"/>.</summary>
    public int MaxRegistrationsPerAddress { get; init; } = 20;

    /// <summary>The window in which registration attempts are counted.</summary>
    public TimeSpan RegistrationWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>How many passwords are hashed at once (by default one per processor).</summary>
    public int HashingWorkers { get; init; } = Environment.ProcessorCount;

    /// <summary>Logins that may wait for a hashing worker; one more is answered 429 with Retry-After.</summary>
    public int MaxWaitingLogins { get; init; } = 256;

    /// <summary>Registrations that may wait for a hashing worker; one more is answered 429 with Retry-After.</summary>
    public int MaxWaitingRegistrations { get; init; } = 64;

    /// <summary>The limits of the throttle as one record.</summary>
    public ThrottleSettings Throttle => new()
    {
        MaxFailuresPerEmail = MaxFailuresPerEmail,
        MaxFailuresPerAddress = MaxFailuresPerAddress,
        MaxFailuresPerDevice = MaxFailuresPerDevice,
        Window = ThrottleWindow,
        MaxRegistrationsPerAddress = MaxRegistrationsPerAddress,
        RegistrationWindow = RegistrationWindow,
    };

    /// <summary>
    /// The host names (with a port, or without one for any port) that requests may be addressed to; "*" allows
    /// any. By default only loopback names, which also keeps a web page on a rebound DNS name from the
    /// embedded server. A deployment names its public host names.
    /// </summary>
    public IReadOnlyList<string> AllowedHosts { get; init; } = ["localhost", "127.0.0.1", "[::1]"];

    /// <summary>
    /// Origins (scheme://host[:port]) besides the server's own that may send state-changing requests, for a
    /// deployment whose public origin differs from the one the server sees (behind a TLS-terminating proxy).
    /// </summary>
    public IReadOnlyList<string> AllowedOrigins { get; init; } = [];

    /// <summary>When set, the embedded server speaks HTTPS with this certificate instead of plain HTTP.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? HttpsCertificate { get; init; }

    /// <summary>Write the server's own log lines to the console (standalone); the embedded server stays quiet.</summary>
    public bool LogToConsole { get; init; }
}
