using System.Collections;
using System.Diagnostics;
using Kestrune.Engine;

namespace Kestrune.Tests.Account;

/// <summary>
/// A headless host with a connector pointed at <paramref name="baseUrl"/>, temporary credential and
/// preferences stores, and a journal of every event the connector raises, in order. A rig given a
/// <c>folder</c> keeps its stores there and leaves it behind: a second rig on it is the app started again.
/// </summary>
public sealed class ConnectorRig : IDisposable
{
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(20);

    private readonly string folder;
    private readonly bool ownsFolder;

    public ConnectorRig(string baseUrl, TimeSpan? timeLimit = null, Action<TheConnector>? configure = null,
        string? folder = null, Func<string, CredentialStore>? openCredentials = null)
    {
        ownsFolder = folder is null;
        this.folder = folder ?? Directory.CreateTempSubdirectory("kestrune-connector-").FullName;
        folder = this.folder;
        Credentials = openCredentials?.Invoke(folder) ?? CredentialStore.InFolder(folder);
        MyCookie.Credentials = Credentials;
        MyToken.Credentials = Credentials;
        MyDeviceCookie.Credentials = Credentials;
        MyCookie.ClearCookie();
        MyToken.Clear();
        Preferences = new PreferencesStore(Path.Combine(folder, PreferencesStore.DefaultFileName));
        Http = new HttpService(timeLimit);

        var settings = new AppSettings();
        settings.UseServer(baseUrl);
        Host.Scenes.Register("stage", scene =>
        {
            scene.CreateObject("TheConnector").AddComponent<TheConnector>(c =>
            {
                c.ApplySettings(settings);
                c.http = Http;
                c.preferences = Preferences;
                configure?.Invoke(c);
            });
            scene.CreateObject("Caller").AddComponent<OperationCaller>();
        });
        Host.Scenes.LoadScene("stage");
        Connector = TheConnector.Instance!;
        Caller = Host.Scenes.ActiveScene!.FindObject("Caller")!.GetComponent<OperationCaller>()!;
        Subscribe();
    }

    public GameHost Host { get; } = new(new HeadlessBackend());
    public TheConnector Connector { get; }
    public OperationCaller Caller { get; }
    public CredentialStore Credentials { get; }
    public PreferencesStore Preferences { get; }
    public HttpService Http { get; }
    public List<string> Events { get; } = [];

    /// <summary>Starts an operation from the caller, as a screen would.</summary>
    public void Start(IEnumerator operation) => Caller.StartRoutine(operation);

    /// <summary>Runs frames until the condition holds, for at most a bounded wall-clock time.</summary>
    public void StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > WaitLimit) throw new TimeoutException("The awaited events did not arrive: " + string.Join(" | ", Events));
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Starts the operation and runs frames until an event named <paramref name="eventName"/> has been raised
    /// and the exchange is over (OnError, when it comes, is raised in the same frame).</summary>
    public void Run(IEnumerator operation, string eventName)
    {
        var before = Events.Count;
        Start(operation);
        StepUntil(() => Events.Skip(before).Any(e => e.StartsWith(eventName + "(", StringComparison.Ordinal)) && !Connector.communicatingWithServer);
    }

    public List<string> EventsSince(int index) => Events.Skip(index).ToList();

    public void Dispose()
    {
        Host.Dispose();
        Http.Dispose();
        MyCookie.ClearCookie();
        MyToken.Clear();
        MyCookie.Credentials = null;
        MyToken.Credentials = null;
        MyDeviceCookie.Credentials = null;
        Preferences.Dispose();
        Credentials.Dispose();
        if (!ownsFolder) return;
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private void Subscribe()
    {
        var c = Connector;
        c.OnError += (error, result) => Events.Add($"OnError({error ?? "null"}, {result})");
        c.OnStatusChanged += message => Events.Add($"OnStatusChanged({message})");
        c.OnGotToken += success => Events.Add($"OnGotToken({success})");
        c.OnGotStatus += (success, loggedIn) => Events.Add($"OnGotStatus({success}, {loggedIn})");
        c.OnRegistered += success => Events.Add($"OnRegistered({success})");
        c.OnLoggedIn += success => Events.Add($"OnLoggedIn({success})");
        c.OnLoggedOut += success => Events.Add($"OnLoggedOut({success})");
        c.OnGotUser += (success, user) => Events.Add($"OnGotUser({success}, {user?.email ?? "null"})");
        c.OnUpdatedUser += (success, user) => Events.Add($"OnUpdatedUser({success}, {user?.email ?? "null"})");
        c.OnDeletedAccount += success => Events.Add($"OnDeletedAccount({success})");
    }
}
