using System.Diagnostics;
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Shell;

/// <summary>
/// The app's real scenes on a headless host, with the services Program gives them (preferences and
/// credentials in a temporary folder, HTTP, settings pointed at <paramref name="serverUrl"/>), injected
/// input and the moves of a player. A second rig on the same <see cref="Folder"/> is the app started again.
/// </summary>
internal sealed class ShellRig : IDisposable
{
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(20);
    private readonly bool ownsFolder;

    public ShellRig(string? serverUrl = null, string? folder = null, Action<ShellRig>? beforeStart = null)
    {
        ownsFolder = folder == null;
        Folder = folder ?? Directory.CreateTempSubdirectory("kestrune-shell-").FullName;
        Credentials = CredentialStore.InFolder(Folder);
        MyCookie.Credentials = Credentials;
        MyToken.Credentials = Credentials;
        MyDeviceCookie.Credentials = Credentials;
        MyCookie.ClearCookie();
        MyToken.Clear();
        Preferences = PreferencesStore.InFolder(Folder);
        Settings = new AppSettings();

        // Nothing listens on port 9 of loopback: a rig without a server fails its exchanges quickly.
        Settings.UseServer(serverUrl ?? "http://127.0.0.1:9");
        Host = new GameHost(new HeadlessBackend());
        Renderer = new HeadlessRenderer(1920, 1080);
        Input = new HeadlessInput();
        Host.Services.Set<IRenderer>(Renderer);
        Host.Services.Set<IInputSource>(Input);
        Host.Services.Set(Settings);
        Host.Services.Set(Credentials);
        Host.Services.Set(Preferences);
        Host.Services.Set(Http);
        Host.Services.Set(new AppServices(Host, Folder, "1.2.0", browserLauncher: "/bin/true"));
        SceneCatalog.Register(Host.Scenes);
        beforeStart?.Invoke(this);
    }

    public string Folder { get; }
    public GameHost Host { get; }
    public HeadlessRenderer Renderer { get; }
    public HeadlessInput Input { get; }
    public CredentialStore Credentials { get; }
    public PreferencesStore Preferences { get; }
    public AppSettings Settings { get; }
    public HttpService Http { get; } = new(TimeSpan.FromSeconds(10));

    public UiSystem Ui => UiSystem.Of(Host);
    public Scene Scene => Host.Scenes.ActiveScene!;
    public CommonCanvas Overlay => CommonCanvas.Instance!;
    public MainMenuCanvas Menu => MainMenuCanvas.Instance!;

    /// <summary>Opens a scene directly, as <c>--scene NAME</c> does, and runs its first frame.</summary>
    public ShellRig Open(string sceneName)
    {
        Host.Scenes.LoadScene(sceneName);
        Host.StepFrames(1);
        return this;
    }

    public T Find<T>(string path)
        where T : class
    {
        foreach (var scene in Host.Scenes.LoadedScenes.Append(Host.Scenes.PersistentScene))
        {
            if (scene.FindObject(path)?.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        throw new InvalidOperationException($"No {typeof(T).Name} at '{path}'.");
    }

    public bool IsShown(string path)
    {
        foreach (var scene in Host.Scenes.LoadedScenes.Append(Host.Scenes.PersistentScene))
        {
            if (scene.FindObject(path) is { } found)
            {
                return found.ActiveInHierarchy;
            }
        }

        return false;
    }

    public Vector2 CenterOf(UiWidget widget)
    {
        Ui.Layout();
        return widget.Rect.ScreenRect.Center;
    }

    public void Click(UiWidget widget)
    {
        Input.Click(CenterOf(widget));
        Host.StepFrames(2);
    }

    public void Type(string text)
    {
        Input.TypeText(text);
        Host.StepFrames(1);
    }

    public void Press(Key key, params Key[] modifiers)
    {
        Input.TapKey(key, modifiers);
        Host.StepFrames(2);
    }

    /// <summary>Runs frames until the condition holds, for at most a bounded wall-clock time.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > WaitLimit)
            {
                throw new TimeoutException("Still waiting for " + what + ".");
            }

            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Preferences.Dispose();
        Http.Dispose();
        MyCookie.ClearCookie();
        MyToken.Clear();
        MyCookie.Credentials = null;
        MyToken.Credentials = null;
        MyDeviceCookie.Credentials = null;
        if (ownsFolder)
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
