using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// The settings of scene objects that a deployment changes: the account server's addresses and endpoint
/// paths, the connector's diagnostic switches and the main menu's password-reset address. The shipped
/// defaults are assets/settings.json; a settings.json in the config folder overrides any of its keys.
/// </summary>
/// <remarks>
/// An empty <see cref="localUrl"/> with <see cref="useLocalUrl"/> on means "the embedded account server":
/// the app starts it and puts its address here (<see cref="UseServer"/>). A file that cannot be read, or
/// whose values do not fit, is ignored as a whole with a warning, so the app always starts with sound values.
/// </remarks>
public sealed class AppSettings
{
    public const string FileName = "settings.json";

    public bool useLocalUrl = true;
    public string localUrl = "";
    public string remoteUrl = "http://127.0.0.1:5080";
    public string getTokenUrl = "/api/token";
    public string statusUrl = "/api/status";
    public string registerUrl = "/api/register";
    public string loginUrl = "/api/login";
    public string logoutUrl = "/api/logout";
    public string getUserUrl = "/api/user";
    public string updateUserUrl = "/api/user/update";
    public string deleteAccountUrl = "/api/account/delete";
    public string progressDecisionsUrl = "/api/progress/decisions";
    public string progressSummariesUrl = "/api/progress/summaries";
    public string progressStatisticsResetUrl = "/api/progress/statistics/reset";
    public bool debugLogEnabled;
    public bool debugResponse;
    public bool debugResponseHeaders;
    public string forgotUrl = "";

    /// <summary>Seconds an account request may take before it ends as a connection error.</summary>
    public double requestTimeLimitSeconds = 30;

    /// <summary>True when the app should start its own account server and use it.</summary>
    public bool WantsEmbeddedServer => useLocalUrl && string.IsNullOrWhiteSpace(localUrl);

    /// <summary>The shipped defaults, then the overrides of <paramref name="overridePath"/> when that file exists.</summary>
    public static AppSettings Load(string defaultsPath, string? overridePath)
    {
        var settings = new AppSettings();
        if (File.Exists(defaultsPath)) settings = settings.WithFile(defaultsPath);
        else Log.Warning($"The settings file {defaultsPath} is missing; built-in defaults are used.");
        if (overridePath is not null && File.Exists(overridePath)) settings = settings.WithFile(overridePath);
        return settings;
    }

    /// <summary>The shipped defaults and the overrides from the config folder, as the app reads them.</summary>
    public static AppSettings LoadForApp() =>
        Load(Path.Combine(AppPaths.AssetsFolder, FileName), Path.Combine(AppPaths.ConfigFolder, FileName));

    /// <summary>Points the connector at one server (the embedded one, or one named on the command line).</summary>
    public void UseServer(string baseUrl)
    {
        useLocalUrl = true;
        localUrl = baseUrl.TrimEnd('/');
    }

    /// <summary>A copy of these settings with the file's values over them, or these settings when the file is unfit.</summary>
    private AppSettings WithFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The settings file {path} could not be read ({e.Message}); it is ignored.");
            return this;
        }
        if (!JsonReader.TryParse(text, out var root, out var parseError))
        {
            Log.Warning($"The settings file {path} is not valid: {parseError}; it is ignored.");
            return this;
        }
        var candidate = (AppSettings)MemberwiseClone();
        if (!AppRecords.Reader.TryFill(root, candidate, out var fillError))
        {
            Log.Warning($"The settings file {path} is not valid: {fillError}; it is ignored.");
            return this;
        }
        if (candidate.FirstBadValue() is { } bad)
        {
            Log.Warning($"The settings file {path} is not valid: {bad}; it is ignored.");
            return this;
        }
        return candidate;
    }

    private string? FirstBadValue()
    {
        foreach (var (name, url) in new[] { ("localUrl", localUrl), ("remoteUrl", remoteUrl) })
        {
            if (url is null) return name + ": expected a string but found null";
            if (url.Length > 0 && !IsHttpUrl(url)) return name + ": expected an http or https address";
        }
        foreach (var (name, path) in EndpointPaths())
        {
            if (path is null) return name + ": expected a string but found null";
        }
        if (forgotUrl is null) return "forgotUrl: expected a string but found null";
        if (!double.IsFinite(requestTimeLimitSeconds) || requestTimeLimitSeconds <= 0 || requestTimeLimitSeconds > 600)
            return "requestTimeLimitSeconds: expected a number of seconds above 0 and at most 600";
        return null;
    }

    private IEnumerable<(string, string)> EndpointPaths() =>
    [
        ("getTokenUrl", getTokenUrl), ("statusUrl", statusUrl), ("registerUrl", registerUrl), ("loginUrl", loginUrl),
        ("logoutUrl", logoutUrl), ("getUserUrl", getUserUrl), ("updateUserUrl", updateUserUrl), ("deleteAccountUrl", deleteAccountUrl),
        ("progressDecisionsUrl", progressDecisionsUrl), ("progressSummariesUrl", progressSummariesUrl),
        ("progressStatisticsResetUrl", progressStatisticsResetUrl),
    ];

    private static bool IsHttpUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
