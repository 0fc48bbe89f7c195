using System.Collections;
using Kestrune.Engine;

namespace Kestrune.Account;

/// <summary>
/// The app's only client of the account server. One connector lives for the whole run; the main menu and
/// the shared overlay start its account operations and listen to its events. Every request goes through
/// <see cref="DoServerCommunication"/>, and at most one exchange is in flight at a time.
/// </summary>
public sealed class TheConnector : Component
{
    private static TheConnector? instance;

    /// <summary>The live shared instance, or null; the app itself finds it in the host's service registry.</summary>
    public static TheConnector? Instance => SingleInstance.IsLive(instance) ? instance : null;

    public const string RememberPreference = "remember";
    public const string EmailPreference = "email";
    public const string PasswordCredential = "password";

    // Settings, supplied by the scene that holds the connector (from the app settings file).
    public bool debugResponse;
    public bool debugResponseHeaders;
    public bool useLocalUrl = true;
    public string localUrl = "";
    public string remoteUrl = "";
    public string getTokenUrl = "";
    public string statusUrl = "";
    public string registerUrl = "";
    public string loginUrl = "";
    public string logoutUrl = "";
    public string getUserUrl = "";
    public string updateUserUrl = "";
    public string deleteAccountUrl = "";

    // Run-time state.
    public string baseUrl = "";
    public bool communicatingWithServer;
    public bool loggedIn;
    public string email = "";
    public string password = "";
    public User? user;

    /// <summary>The preferences store that holds "remember"; when not set, the host's registered one is used.</summary>
    public PreferencesStore? preferences;

    /// <summary>The secrets store that holds the remembered password; when not set, the host's registered one.</summary>
    public CredentialStore? credentials;

    /// <summary>The HTTP client; when not set, the host's registered one, or one of the connector's own.</summary>
    public HttpService? http;

    /// <summary>Why the embedded account server did not start, when it did not (else the registered bootstrap is asked); requests then say so instead of failing on an empty address.</summary>
    public string? serverStartFailure;

    private HttpService? ownHttp;

    /// <summary>The address of the account this run's session belongs to, whose device cookie goes with a deletion.</summary>
    private string? sessionAccount;

    public event Action<string?, string>? OnError;
    public event Action<string>? OnStatusChanged;
    public event Action<bool>? OnGotToken;
    public event Action<bool, bool>? OnGotStatus;
    public event Action<bool>? OnRegistered;
    public event Action<bool>? OnLoggedIn;
    public event Action<bool>? OnLoggedOut;
    public event Action<bool, User?>? OnGotUser;
    public event Action<bool, User?>? OnUpdatedUser;
    public event Action<bool>? OnDeletedAccount;

    /// <summary>Copies the connector's settings; call it from the creating init, before the connector wakes.</summary>
    public void ApplySettings(AppSettings settings)
    {
        debugLogEnabled = settings.debugLogEnabled;
        debugResponse = settings.debugResponse;
        debugResponseHeaders = settings.debugResponseHeaders;
        useLocalUrl = settings.useLocalUrl;
        localUrl = settings.localUrl;
        remoteUrl = settings.remoteUrl;
        getTokenUrl = settings.getTokenUrl;
        statusUrl = settings.statusUrl;
        registerUrl = settings.registerUrl;
        loginUrl = settings.loginUrl;
        logoutUrl = settings.logoutUrl;
        getUserUrl = settings.getUserUrl;
        updateUserUrl = settings.updateUserUrl;
        deleteAccountUrl = settings.deleteAccountUrl;
    }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        Object.KeepAcrossScenes();
        baseUrl = useLocalUrl ? localUrl : remoteUrl;
        if (preferences is null && Host.Services.TryGet<PreferencesStore>(out var registeredPreferences)) preferences = registeredPreferences;
        if (credentials is null && Host.Services.TryGet<CredentialStore>(out var registeredCredentials)) credentials = registeredCredentials;
        if (http is null) http = Host.Services.TryGet<HttpService>(out var registeredHttp) ? registeredHttp : ownHttp = new HttpService();
    }

    protected override void OnDestroy()
    {
        ownHttp?.Dispose();
        ownHttp = null;
    }

    // The account operations. Each returns a routine for the caller to start; the exchange itself runs on
    // the connector, so it completes even when the caller's scene goes away meanwhile.

    public IEnumerator GetToken() =>
        Operation(ServerState.GET_TOKEN, "Getting XSRF Token...", getTokenUrl, null);

    public IEnumerator GetStatus() =>
        Operation(ServerState.STATUS, "Checking authentication status..", statusUrl, null);

    public IEnumerator Register(string _email, string _password)
    {
        email = _email;
        password = _password;
        return Operation(ServerState.REGISTER, "Trying to register...", registerUrl, Fields(("email", _email), ("password", _password)));
    }

    public IEnumerator Login(string _email, string _password)
    {
        email = _email;
        password = _password;
        return Operation(ServerState.LOGIN, "Trying to login...", loginUrl, Fields(("email", _email), ("password", _password)));
    }

    public IEnumerator Logout() =>
        Operation(ServerState.LOGOUT, "Trying to Logout...", logoutUrl, null);

    public IEnumerator GetUser() =>
        Operation(ServerState.GET_USER, "Getting User details...", getUserUrl, null);

    public IEnumerator UpdateUser() =>
        Operation(ServerState.UPDATE_USER, "Updating User details...", updateUserUrl, Fields());

    public IEnumerator DeleteAccount(string password) =>
        Operation(ServerState.DELETE_ACCOUNT, "Deleting Account...", deleteAccountUrl, Fields(("password", password)));

    private IEnumerator Operation(ServerState state, string statusText, string endpoint, OrderedDictionary<string, string>? fields)
    {
        // One exchange at a time: wait for the one in flight, testing once per frame. An embedded server
        // still starting in the background is waited for too, and its address taken once it is up.
        if (Host.Services.TryGet<AccountBootstrap>(out var accounts) && !accounts.IsReady)
        {
            while (!accounts.IsReady) yield return null;
        }

        if (accounts?.EmbeddedServerUrl is { } embedded && useLocalUrl && baseUrl.Length == 0)
        {
            localUrl = embedded;
            baseUrl = embedded;
        }

        while (communicatingWithServer) yield return null;
        OnStatusChanged?.Invoke(statusText);
        StartRoutine(DoServerCommunication(state, baseUrl + endpoint, fields, false));
    }

    private static OrderedDictionary<string, string> Fields(params (string Name, string Value)[] fields)
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in fields) map[name] = value;
        return map;
    }

    /// <summary>
    /// One exchange with the server: sends the request, suspends until the response is complete, then
    /// hands the outcome to the operation's result handling. Callers wait until no exchange is in flight.
    /// </summary>
    internal IEnumerator DoServerCommunication(ServerState state, string url, OrderedDictionary<string, string>? data, bool delete)
    {
        communicatingWithServer = true;
        var request = data is { Count: > 0 } ? OutgoingRequest.PostForm(url, data) : OutgoingRequest.Get(url);
        request.Delete = delete;
        var account = data?.GetValueOrDefault("email");
        AddCookieHeader(request, state == ServerState.LOGIN ? MyDeviceCookie.For(account) : "");
        request.WithHeader("Accept", "application/json");
        if (debugLogEnabled && debugResponseHeaders)
        {
            foreach (var (name, value) in request.Headers)
                Log.Info("Request Header key: " + name + " value: " + (IsHeader(name, "Cookie") ? "" : value));
        }

        HttpResult result;
        if (string.IsNullOrEmpty(baseUrl))
        {
            // No server to ask: say why rather than letting the endpoint path pass for an address.
            result = new HttpResult(HttpOutcome.ConnectionError, 0, "", NoServerText(), "", []);
        }
        else
        {
            var exchange = http!.Send(request);
            yield return Wait.ForTask(exchange.Task);
            // The client promises a result for every exchange; should that ever fail, it counts as a lost connection.
            result = exchange.Result ?? new HttpResult(HttpOutcome.ConnectionError, 0, "", "The request failed inside the HTTP client.", "", []);
        }

        communicatingWithServer = false;
        if (debugLogEnabled && debugResponseHeaders)
        {
            foreach (var (name, value) in result.Headers)
                Log.Info("Response header key = " + name + " value = " + (IsHeader(name, "Set-Cookie") ? "" : value));
        }
        var body = result.Body ?? "";

        if (result.Outcome != HttpOutcome.Success)
        {
            if (debugLogEnabled && debugResponse)
            {
                Log.Info("TheConnector/DoServerCommunication// Error : " + result.Error);
                Log.Info("TheConnector DoServerCommunication// Response : " + body);
            }
            HandleTransportFailure(state);
            OnError?.Invoke(result.Error, body);
            yield break;
        }

        if (debugLogEnabled && debugResponse) Log.Info("TheConnector/DoServerCommunication/Response : " + body);
        var json = JsonReader.Parse(body);
        var exchangeOutcome = new ExchangeReport(!json.IsObject, json.IsObject ? "" : body);
        HandleResult(state, account, json, body, result.Headers, exchangeOutcome);
        if (exchangeOutcome.Marked) OnError?.Invoke(null, IsRedirect(result.StatusCode) ? RedirectText(result) : exchangeOutcome.Text);
    }

    /// <summary>
    /// The session cookie's header, and at a login this device's cookie for the account beside it (alone when
    /// no session is held): the login is the one request the device cookie counts for, so it goes nowhere else.
    /// </summary>
    private static void AddCookieHeader(OutgoingRequest request, string deviceCookie)
    {
        var sent = deviceCookie.Length == 0;
        foreach (var (name, value) in MyCookie.Cookie)
        {
            if (!sent && IsHeader(name, "Cookie"))
            {
                request.WithHeader(name, value.Length > 0 ? value + "; " + deviceCookie : deviceCookie);
                sent = true;
            }
            else request.WithHeader(name, value);
        }
        if (!sent) request.WithHeader("Cookie", deviceCookie);
    }

    private static bool IsRedirect(int statusCode) => statusCode is >= 300 and < 400;

    /// <summary>
    /// The client follows no redirect (it would carry the session cookie elsewhere), so a redirected request
    /// gets no account answer; the player learns that, and where the server pointed, instead of an empty panel.
    /// </summary>
    private static string RedirectText(HttpResult result)
    {
        var location = result.GetHeader("Location");
        var target = string.IsNullOrWhiteSpace(location) ? "" : " to " + Shell.ServerAnswerText.Shorten(location.Trim(), 200);
        return "The account server redirected the request (" + result.StatusLine + ")" + target +
               ". The app does not follow redirects: check the server address in the settings.";
    }

    private string NoServerText() =>
        (serverStartFailure ?? (Host.Services.TryGet<AccountBootstrap>(out var accounts) ? accounts.StartFailure : null)) is { } reason
            ? "The account server could not start: " + reason
            : "No account server is set: give one with --server URL or in the settings file.";

    private static bool IsHeader(string name, string expected) => string.Equals(name, expected, StringComparison.OrdinalIgnoreCase);

    /// <summary>The result handling of an answered exchange, by operation.</summary>
    private void HandleResult(ServerState state, string? account, JsonValue json, string body, IReadOnlyList<KeyValuePair<string, string>> headers, ExchangeReport report)
    {
        switch (state)
        {
            case ServerState.GET_TOKEN:
                OnGotToken?.Invoke(MyToken.ExtractToken(headers, true));
                break;
            case ServerState.STATUS:
                {
                    var record = Read<StatusResponse>(json);
                    if (Accepted(record, body, report)) OnGotStatus?.Invoke(true, record.loggedIn);
                    else OnGotStatus?.Invoke(false, false);
                    break;
                }
            case ServerState.REGISTER:
                {
                    var record = Read<RegisterResponse>(json);
                    if (Accepted(record, body, report))
                    {
                        MyCookie.ExtractCookie(headers, true);
                        MyDeviceCookie.Extract(headers, account, DateTimeOffset.UtcNow);
                        sessionAccount = account;
                        user = record.user;
                        loggedIn = true;
                        OnRegistered?.Invoke(true);
                    }
                    else
                    {
                        loggedIn = false;
                        OnRegistered?.Invoke(false);
                    }
                    break;
                }
            case ServerState.LOGIN:
                {
                    var record = Read<LoginResponse>(json);
                    if (Accepted(record, body, report))
                    {
                        MyCookie.ExtractCookie(headers, true);
                        MyDeviceCookie.Extract(headers, account, DateTimeOffset.UtcNow);
                        sessionAccount = account;
                        user = record.user;
                        loggedIn = true;
                        OnLoggedIn?.Invoke(true);
                    }
                    else
                    {
                        loggedIn = false;
                        OnLoggedIn?.Invoke(false);
                    }
                    break;
                }
            case ServerState.LOGOUT:
                {
                    var record = Read<ServerResponse>(json);
                    if (Accepted(record, body, report))
                    {
                        loggedIn = false;
                        OnLoggedOut?.Invoke(true);
                        ForgetSession(accountDeleted: false);
                    }
                    else
                    {
                        loggedIn = true;
                        OnLoggedOut?.Invoke(false);
                    }
                    break;
                }
            case ServerState.GET_USER:
                {
                    var record = Read<UserResponse>(json);
                    if (Accepted(record, body, report))
                    {
                        user = record.user;
                        OnGotUser?.Invoke(true, user);
                    }
                    else OnGotUser?.Invoke(false, null);
                    break;
                }
            case ServerState.UPDATE_USER:
                {
                    var record = Read<UserResponse>(json);
                    if (Accepted(record, body, report))
                    {
                        user = record.user;
                        OnUpdatedUser?.Invoke(true, user);
                    }
                    else OnUpdatedUser?.Invoke(false, null);
                    break;
                }
            case ServerState.DELETE_ACCOUNT:
                {
                    var record = Read<ServerResponse>(json);
                    if (Accepted(record, body, report))
                    {
                        loggedIn = false;
                        OnDeletedAccount?.Invoke(true);
                        ForgetSession(accountDeleted: true);
                    }
                    else OnDeletedAccount?.Invoke(false);
                    break;
                }
            default:
                Log.Warning("TheConnector: an answer arrived for no operation (" + state + ").");
                break;
        }
    }

    /// <summary>The result handling of an exchange that failed in transport, by operation.</summary>
    private void HandleTransportFailure(ServerState state)
    {
        switch (state)
        {
            case ServerState.GET_TOKEN: OnGotToken?.Invoke(false); break;
            case ServerState.STATUS: OnGotStatus?.Invoke(false, false); break;
            case ServerState.REGISTER: OnRegistered?.Invoke(false); break;
            case ServerState.LOGIN:
                OnLoggedIn?.Invoke(false);
                loggedIn = false;
                break;
            case ServerState.LOGOUT: OnLoggedOut?.Invoke(false); break;
            case ServerState.GET_USER: OnGotUser?.Invoke(false, null); break;
            case ServerState.UPDATE_USER: OnUpdatedUser?.Invoke(false, null); break;
            case ServerState.DELETE_ACCOUNT: OnDeletedAccount?.Invoke(false); break;
        }
    }

    /// <summary>
    /// Reads a response record by name; a body that cannot be read as the record at all gives a fresh
    /// record with status -1, which counts as a refusal reported with the whole body.
    /// </summary>
    private static T Read<T>(JsonValue json) where T : ServerResponse, new() =>
        json.IsObject && AppRecords.Reader.TryRead<T>(json, out var record, out _) ? record : new T { status = -1 };

    /// <summary>True for status 1; a refusal marks the exchange for OnError with the description, or the body.</summary>
    private static bool Accepted(ServerResponse record, string body, ExchangeReport report)
    {
        if (record.status == 1) return true;
        report.Mark(record.description ?? body);
        return false;
    }

    /// <summary>
    /// After an accepted logout or deletion: no session cookie, in memory or stored, no remembered login and
    /// no password kept for it, in memory or as a secret. A deleted account's address goes too, and its device
    /// cookie, which was good for nothing else; a logout keeps the device cookie for the next login.
    /// </summary>
    private void ForgetSession(bool accountDeleted)
    {
        MyCookie.ClearCookie();
        MyCookie.StoreCookie();
        if (accountDeleted) MyDeviceCookie.Forget(sessionAccount ?? email);
        sessionAccount = null;
        password = "";
        if (accountDeleted) email = "";
        credentials?.Remove(PasswordCredential);
        if (preferences is null)
        {
            Log.Warning("TheConnector: no preferences store is set; the remembered login is not removed.");
            return;
        }
        preferences.DeleteKey(RememberPreference);
        if (accountDeleted) preferences.DeleteKey(EmailPreference);
        preferences.Save();
    }
}
