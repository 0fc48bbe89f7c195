using System.Collections;
using System.Text.Json;
using Kestrune.Engine;
using Kestrune.Game.Learning;
using Kestrune.Learning;

namespace Kestrune.Account;

/// <summary>
/// Carries the decision log's records to the account server. <see cref="Enqueue(DecisionRecord)"/> has written
/// the record to the outbox's journal in the data folder when it returns (its entry file is made on the thread
/// pool; see <see cref="ProgressOutboxFolder"/>), so neither a server that is down nor an app that is killed
/// loses it. While the player is signed in the outbox sends the profile's records in
/// batches, oldest first, one request at a time; a batch leaves the disk only when the server confirmed it,
/// and a failed send is tried again after a wait that doubles up to <see cref="longestRetrySeconds"/>. The
/// batch id makes a batch sent twice (an answer lost on the way) count once. Files are made and read off the
/// main thread, and the request runs on the HTTP client's threads, so the frame never waits for either.
/// Records of the guest profile stay on this machine until <see cref="MoveProfile"/> gives them to an account.
/// </summary>
public sealed class ProgressOutbox : Component
{
    public const string FolderName = "progress-outbox";
    public const string GuestProfile = "guest";

    private static ProgressOutbox? instance;

    /// <summary>The live shared instance, or null; the app itself finds it in the host's service registry.</summary>
    public static ProgressOutbox? Instance => SingleInstance.IsLive(instance) ? instance : null;

    // Settings (the endpoint paths come from the app settings file).
    public string decisionsUrl = "/api/progress/decisions";
    public string summariesUrl = "/api/progress/summaries";
    public string statisticsResetUrl = "/api/progress/statistics/reset";
    public float firstRetrySeconds = 2;
    public float longestRetrySeconds = 300;

    /// <summary>The folder that holds the outbox's folder; when not set, the decision log's data folder, else the app's.</summary>
    public string? dataFolder;

    /// <summary>The HTTP client; when not set, the host's registered one, or one of the outbox's own.</summary>
    public HttpService? http;

    /// <summary>The account client whose session the requests carry; when not set, the live connector.</summary>
    public TheConnector? connector;

    /// <summary>Whose records are being queued now; when not set, the decision log's current profile, else the signed-in account's, or the guest's.</summary>
    public Func<string>? currentProfile;

    /// <summary>The decision log whose records the outbox carries; when not set, the host's registered one (if any).</summary>
    public DecisionLog? decisionLog;

    private ProgressOutboxFolder? folder;
    private HttpService? ownHttp;
    private TheConnector? subscribed;
    private DecisionLog? followed;
    private bool sending;
    private double nextAttemptAt;

    // False once the signed-in account's queue was found empty: the frames then cost nothing until a record is
    // queued, a profile moved or someone signs in.
    private volatile bool mayHaveWork = true;
    private float retryDelay;
    private Task removing = Task.CompletedTask;

    /// <summary>Raised on the main thread when the server confirmed a batch.</summary>
    public event Action<ProgressBatchFile>? OnBatchConfirmed;

    /// <summary>Raised on the main thread when the server refused a batch for good; it was set aside with the answer.</summary>
    public event Action<ProgressBatchFile, string>? OnBatchRefused;

    public ProgressOutboxFolder Folder => folder ?? throw new InvalidOperationException("The outbox has not woken yet.");

    /// <summary>What the last failed send ended in, for the log and for tests; null after a confirmed batch.</summary>
    public string? lastProblem;

    /// <summary>Copies the endpoint paths; call it from the creating init, before the outbox wakes.</summary>
    public void ApplySettings(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        decisionsUrl = settings.progressDecisionsUrl;
        summariesUrl = settings.progressSummariesUrl;
        statisticsResetUrl = settings.progressStatisticsResetUrl;
    }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        Object.KeepAcrossScenes();
        retryDelay = firstRetrySeconds;
        if (http is null) http = Host.Services.TryGet<HttpService>(out var registered) ? registered : ownHttp = new HttpService();
        var decisions = decisionLog ?? (Host.Services.TryGet<DecisionLog>(out var log) ? log : null);
        // Beside the log it carries, so both live in the same data folder.
        var home = dataFolder ?? decisions?.DataFolder
            ?? (Host.Services.TryGet<AppServices>(out var app) ? app.PersistentDataFolder : AppPaths.DataFolder);
        folder = new ProgressOutboxFolder(Path.Combine(home, FolderName));
        if (decisions is not null) Follow(decisions);
    }

    /// <summary>
    /// Every decision and session summary the log takes down is queued under the profile the log wrote it for
    /// (a guest's decision priced after a sign-in stays the guest's); records the log moves between profiles
    /// move here too.
    /// </summary>
    private void Follow(DecisionLog log)
    {
        followed = log;
        currentProfile ??= () => log.CurrentProfile;
        log.Recorded += Queue;
        log.SessionEnded += Queue;
        log.ProfileMoved += MoveProfile;
        log.StatisticsReset += QueueReset;
    }

    // The log raises its events after its own write; a disk that fails here must not look like the log's failure.
    private void Queue(string profile, DecisionRecord record)
    {
        try
        {
            Enqueue(record, profile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ProgressOutbox: a decision could not be queued for the account server ({e.Message}); it is kept in the log only.");
        }
    }

    private void Queue(string profile, SessionSummaryRecord record)
    {
        try
        {
            Enqueue(record, profile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ProgressOutbox: a session summary could not be queued for the account server ({e.Message}); it is kept in the log only.");
        }
    }

    private void QueueReset(string profile, string ruleSet)
    {
        try
        {
            EnqueueReset(ruleSet, profile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ProgressOutbox: a reset of the statistics could not be queued for the account server ({e.Message}); it is done on this machine only.");
        }
    }

    protected override void Start()
    {
        subscribed = Connector();
        if (subscribed is null) return;
        subscribed.OnLoggedIn += SignedIn;
        subscribed.OnRegistered += SignedIn;
        subscribed.OnDeletedAccount += AccountDeleted;
    }

    protected override void OnDestroy()
    {
        if (followed is not null)
        {
            followed.Recorded -= Queue;
            followed.SessionEnded -= Queue;
            followed.ProfileMoved -= MoveProfile;
            followed.StatisticsReset -= QueueReset;
            followed = null;
        }
        if (subscribed is not null)
        {
            subscribed.OnLoggedIn -= SignedIn;
            subscribed.OnRegistered -= SignedIn;
            subscribed.OnDeletedAccount -= AccountDeleted;
            subscribed = null;
        }
        // Records queued in the last moments are made into entries before the app goes (the next start would
        // do it too, from the journal).
        folder?.Close();
        removing.Wait();
        ownHttp?.Dispose();
        ownHttp = null;
    }

    /// <summary>Queues a decision of the current profile; it is written when this returns.</summary>
    public void Enqueue(DecisionRecord record) => Enqueue(record, CurrentProfile());

    /// <summary>Queues a session summary of the current profile; it is written when this returns.</summary>
    public void Enqueue(SessionSummaryRecord record) => Enqueue(record, CurrentProfile());

    public void Enqueue(DecisionRecord record, string profile)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!ProgressWire.IsSendable(record))
        {
            Log.Warning("ProgressOutbox: a decision with a value that is not a number is kept in the log only.");
            return;
        }
        Folder.Add(ProfileOf(profile), ProgressWire.Decisions, record, ProgressWire.WriteDecision);
        mayHaveWork = true;
    }

    public void Enqueue(SessionSummaryRecord record, string profile)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!ProgressWire.IsSendable(record))
        {
            Log.Warning("ProgressOutbox: a session summary with a value that is not a number is kept in the log only.");
            return;
        }
        Folder.Add(ProfileOf(profile), ProgressWire.Summaries, record, ProgressWire.WriteSummary);
        mayHaveWork = true;
    }

    /// <summary>
    /// Queues a reset of the statistics of a rule set of the profile, behind the records queued before it, so
    /// the server clears what this machine cleared. A guest's reset stays on this machine: the guest has no
    /// statistics on the server, and its records moved to an account later must not clear the account's.
    /// </summary>
    public void EnqueueReset(string ruleSet, string profile)
    {
        ArgumentNullException.ThrowIfNull(ruleSet);
        var owner = ProfileOf(profile);
        if (owner == GuestProfile) return;
        Folder.Add(owner, ProgressWire.Resets, ProgressWire.Reset(Guid.NewGuid(), ruleSet, DateTimeOffset.UtcNow));
        mayHaveWork = true;
    }

    /// <summary>Gives the queued records of one profile to another (the guest's to the account they were moved to); they are then sent.</summary>
    public void MoveProfile(string fromProfile, string toProfile)
    {
        Folder.MoveProfile(ProfileOf(fromProfile), ProfileOf(toProfile));
        nextAttemptAt = 0;
        mayHaveWork = true;
    }

    /// <summary>Records of the profile the server has not confirmed yet.</summary>
    public int PendingCount(string profile) => Folder.PendingCount(ProfileOf(profile));

    /// <summary>Whether a batch is on its way now.</summary>
    public bool IsSending => sending;

    /// <summary>The profile of the signed-in account, or null while nobody is signed in.</summary>
    public string? SignedInProfile()
    {
        var account = Connector();
        if (account is null || !account.loggedIn || MyCookie.CookieVal.Length == 0) return null;
        var email = account.user?.email is { Length: > 0 } known ? known : account.email;
        return string.IsNullOrWhiteSpace(email) ? null : ProfileOf(email);
    }

    /// <summary>A profile as the log keys it: "guest", or the account's e-mail address in lower case.</summary>
    public static string ProfileOf(string profileOrEmail)
    {
        ArgumentNullException.ThrowIfNull(profileOrEmail);
        var profile = profileOrEmail.Trim().ToLowerInvariant();
        return profile.Length == 0 ? GuestProfile : profile;
    }

    protected override void Update()
    {
        if (sending || !mayHaveWork || folder is null || Time.TotalTime < nextAttemptAt) return;
        var account = Connector();
        // The connector's own exchange goes first: a login in flight may be about to change the session.
        if (account is null || account.communicatingWithServer || string.IsNullOrEmpty(account.baseUrl)) return;
        if (SignedInProfile() is not { } profile) return;
        if (folder.PendingCount(profile) == 0)
        {
            mayHaveWork = false;
            return;
        }
        StartRoutine(Send(profile, account));
    }

    private string CurrentProfile() =>
        currentProfile?.Invoke() is { Length: > 0 } chosen ? ProfileOf(chosen) : SignedInProfile() ?? GuestProfile;

    private TheConnector? Connector() => connector ?? TheConnector.Instance;

    private void SignedIn(bool success)
    {
        if (!success) return;
        // A new session: whatever waited for one (or backed off) goes at once.
        nextAttemptAt = 0;
        retryDelay = firstRetrySeconds;
        mayHaveWork = true;
    }

    /// <summary>
    /// The account is gone from the server, and with it everything the server kept of it: what was still
    /// queued for it goes too (off the main thread), so nothing of it is sent or kept on this machine.
    /// </summary>
    private void AccountDeleted(bool success)
    {
        if (!success || Connector() is not { } account) return;
        // Raised before the connector forgets the account, so its address is still known here.
        var email = account.user?.email is { Length: > 0 } known ? known : account.email;
        if (string.IsNullOrWhiteSpace(email)) return;
        var profile = ProfileOf(email);
        var store = folder!;
        removing = Task.Run(() => store.RemoveProfile(profile)).ContinueWith(done =>
        {
            if (done.IsFaulted) Log.Warning($"ProgressOutbox: the records of a deleted account could not all be removed ({done.Exception?.GetBaseException().Message}).");
        }, TaskScheduler.Default);
    }

    /// <summary>Waits until the records of a deleted account are removed (for tests and the end of the app).</summary>
    public void WaitUntilRemoved() => removing.Wait();

    private IEnumerator Send(string profile, TheConnector account)
    {
        sending = true;
        var store = folder!;
        var making = Task.Run(() => store.NextBatch(profile));
        yield return Wait.ForTask(making);
        if (!making.IsCompletedSuccessfully)
        {
            Retry("the outbox could not make a batch: " + making.Exception?.GetBaseException().Message);
            sending = false;
            yield break;
        }
        var batch = making.Result;
        if (batch is null)
        {
            // Counted but not on the disk (files removed by hand): rest until something new comes.
            mayHaveWork = false;
            sending = false;
            yield break;
        }
        // Signed out, or signed in as someone else, while the batch was being made: it waits for its own account.
        if (SignedInProfile() != profile)
        {
            sending = false;
            yield break;
        }

        var url = account.baseUrl + batch.Member switch
        {
            ProgressWire.Summaries => summariesUrl,
            ProgressWire.Resets => statisticsResetUrl,
            _ => decisionsUrl,
        };
        var request = OutgoingRequest.PostJson(url, batch.Body);
        foreach (var (name, value) in MyCookie.Cookie) request.WithHeader(name, value);
        request.WithHeader("Accept", "application/json");
        var exchange = http!.Send(request);
        yield return Wait.ForTask(exchange.Task);
        var result = exchange.Result ?? new HttpResult(HttpOutcome.ConnectionError, 0, "", "The request failed inside the HTTP client.", "", []);

        switch (Verdict(result))
        {
            case ProgressSendVerdict.Confirmed:
                {
                    var confirming = Task.Run(() => store.Confirm(profile, batch));
                    yield return Wait.ForTask(confirming);
                    lastProblem = null;
                    retryDelay = firstRetrySeconds;
                    nextAttemptAt = 0;
                    LogDebug($"ProgressOutbox: {batch.Records} {batch.Member} confirmed.");
                    OnBatchConfirmed?.Invoke(batch);
                    break;
                }
            case ProgressSendVerdict.NeedsSession:
                // The session has ended on the server: nothing more goes until the next sign-in.
                lastProblem = result.StatusLine;
                nextAttemptAt = double.PositiveInfinity;
                break;
            case ProgressSendVerdict.Refused:
                {
                    var reason = result.StatusLine + "\n" + result.Body;
                    var setting = Task.Run(() => store.SetAside(profile, batch, reason));
                    yield return Wait.ForTask(setting);
                    lastProblem = result.StatusLine;
                    Log.Warning($"ProgressOutbox: the account server refused {batch.Records} {batch.Member} ({result.StatusLine}: " +
                                $"{Shell.ServerAnswerText.Shorten(result.Body, 300)}); they are kept in {setting.Result}.");
                    OnBatchRefused?.Invoke(batch, result.Body);
                    break;
                }
            default:
                Retry(result.Outcome == HttpOutcome.ConnectionError ? result.Error : result.StatusLine);
                break;
        }
        sending = false;
    }

    private void Retry(string problem)
    {
        lastProblem = problem;
        LogDebug($"ProgressOutbox: sending failed ({problem}); next try in {retryDelay} s.");
        nextAttemptAt = Time.TotalTime + retryDelay;
        retryDelay = Math.Min(longestRetrySeconds, retryDelay * 2);
    }

    /// <summary>
    /// A 2xx answer with status 1 confirms; 401 waits for a sign-in; a refusal of the batch itself (400, 413,
    /// 415, 422) cannot change by sending it again; anything else (no answer, 429, 5xx, 507 for a full account,
    /// a server without these endpoints) is tried again later.
    /// </summary>
    private static ProgressSendVerdict Verdict(HttpResult result)
    {
        if (result.Outcome == HttpOutcome.Success)
            return result.StatusCode is >= 200 and < 300 && IsAccepted(result.Body) ? ProgressSendVerdict.Confirmed : ProgressSendVerdict.Retry;
        return result.StatusCode switch
        {
            401 => ProgressSendVerdict.NeedsSession,
            400 or 413 or 415 or 422 => ProgressSendVerdict.Refused,
            _ => ProgressSendVerdict.Retry,
        };
    }

    private static bool IsAccepted(string? body)
    {
        if (string.IsNullOrEmpty(body)) return false;
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("status", out var status)
                && status.ValueKind == JsonValueKind.Number && status.TryGetInt32(out var value) && value == 1;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
