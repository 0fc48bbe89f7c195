using System.Runtime.InteropServices;
using Kestrune.Engine;

namespace Kestrune;

public static class Program
{
    public const string WindowTitle = "Kestrune";

    public static int Main(string[] args)
    {
        StartMarks.Mark("Main");
        // The strategy simulator is a command of its own: no window, no scenes, no log file.
        if (args.Length > 0 && args[0] == SimulateCommand.Name)
            return SimulateCommand.Run(args[1..], Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == AdviseCommand.Name)
            return AdviseCommand.Run(args[1..], Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == LogCommand.Name)
            return LogCommand.Run(args[1..], Console.Out, Console.Error);

        CommandLineOptions options;
        try
        {
            options = CommandLineOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLineOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLineOptions.Usage);
            return 0;
        }

        if (options.RulesPath is { } rulesPath)
        {
            // A rule set the player names is checked before any window opens, so a bad file fails with
            // its own message (the file and the field) instead of a table that cannot be built.
            try
            {
                RulesFile.Load(rulesPath);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }

        // Without its folders the app can keep nothing (preferences, the remembered login, its accounts):
        // it says why in one line rather than failing later with a trace.
        if (AppPaths.Problem() is { } folderProblem)
        {
            Console.Error.WriteLine(folderProblem);
            return 1;
        }

        var logPath = Path.Combine(AppPaths.DataFolder, "kestrune.log");
        if (!Log.TryOpenFile(logPath, out var logProblem))
        {
            Log.Warning($"The log file {logPath} cannot be opened ({logProblem}); the app runs without a log file.");
        }
        // What the app keeps on disk (its settings, the secrets' store, the preferences) is opened on the thread
        // pool while the window opens, which takes a good part of the start on its own, and the data files of
        // the app-wide services (card skins, sounds, playlists) are read there too. Secrets go to the
        // desktop's keyring when one runs; otherwise to the encrypted files, with a warning.
        var shellFiles = ShellFilesPreload.Start();
        var stores = Task.Run(() => (AppSettings.LoadForApp(), CredentialStore.ForApp(AppPaths.DataFolder), PreferencesStore.InFolder(AppPaths.ConfigFolder)));

        // The sound device opens on the thread pool as well, once the stores are open: while it opens the
        // process's output points away from the console to hush the audio library, so the stores' warnings
        // come first and the window's thread writes nothing until both are done. Sound is silent when no
        // device opens, and always in headless runs.
        var sound = stores.ContinueWith(
            _ => options.Headless ? AudioSystem.Silent(AudioMixer.CreateDefault()) : AudioSystem.Open(AudioMixer.CreateDefault()),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
        StartMarks.Mark("log open, stores started");
        IHostBackend backend;
        try
        {
            backend = options.Headless
                ? new HeadlessBackend()
                : new RaylibBackend(WindowTitle, options.WindowWidth, options.WindowHeight, firstPictures: ShellLook.FeltSprite() is { } felt ? [felt.Path] : []);
        }
        catch (InvalidOperationException e)
        {
            // The sound device is opened first: while it opens, a line written to the console would be lost.
            var (_, unusedCredentials, unusedPreferences) = stores.GetAwaiter().GetResult();
            sound.GetAwaiter().GetResult().Dispose();
            unusedPreferences.Dispose();
            unusedCredentials.Dispose();
            Log.Error(e.Message);
            return 1;
        }

        // The services are made before the host and so outlive it: the scenes' objects are destroyed
        // first when the app ends, then the preferences get their last write and the server stops.
        var (settings, openedCredentials, openedPreferences) = stores.GetAwaiter().GetResult();
        var openedAudio = sound.GetAwaiter().GetResult();
        StartMarks.Mark("window, stores and sound open");
        using var credentials = openedCredentials;
        // The embedded account server starts on the thread pool while the window shows its first frames; the
        // account client waits for it before its first exchange.
        using var accounts = AccountBootstrap.StartInBackground(settings, options.ServerUrl, credentials, AppPaths.DataFolder);
        using var preferences = openedPreferences;
        using var http = new HttpService(TimeSpan.FromSeconds(settings.requestTimeLimitSeconds));
        using var audio = openedAudio;

        // The decision log keeps every decision made at the table, each written as it is made; it closes
        // after the host, so the table's last session is stored as the scene is unloaded.
        using var decisions = new DecisionLog(AppPaths.DataFolder);
        using var host = new GameHost(backend);

        // A termination request (kill, Ctrl+C, the session ending) ends the frame loop like closing the
        // window, so the app saves and releases everything on its normal way out. Without this the
        // embedded server's host would take the signal and leave the window running.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => QuitOnSignal(context, host));
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => QuitOnSignal(context, host));
        host.Services.Set(settings);
        host.Services.Set(accounts);
        host.Services.Set(credentials);
        host.Services.Set(preferences);
        host.Services.Set(http);
        host.Services.Set(audio);
        host.Services.Set(accounts);
        host.Services.Set(decisions);
        host.Services.Set(shellFiles);

        // Preferences are written shortly after every change, so a crash a second later loses nothing.
        host.Hooks.Add(new PreferencesAutoSave(preferences));
        host.Services.Set(new AppServices(host, AppPaths.DataFolder, AppServices.VersionOf(typeof(Program).Assembly)));
        if (backend is RaylibBackend window)
        {
            window.AttachTo(host);
            window.SetIcon(Path.Combine(AppPaths.AssetsFolder, "ui", "icon.png"));
        }
        else
        {
            host.Services.Set<IRenderer>(new HeadlessRenderer(options.WindowWidth, options.WindowHeight));
            host.Services.Set<IInputSource>(new HeadlessInput());
            host.Services.Set<IScreenCapture>(new HeadlessScreenCapture(host));
            host.Hooks.Add(new RealTimePacingHook());
        }

        if (options.RulesPath is { } chosenRules)
        {
            host.Services.Set(new TableRulesChoice(Path.GetFullPath(chosenRules)));
        }

        SceneCatalog.Register(host.Scenes);
        if (host.Scenes.RegisteredCount == 0)
        {
            Log.Error("No scene is registered; there is nothing to run.");
            return 1;
        }

        if (options.Scene is { } scene && host.Scenes.GetBuildIndex(scene) < 0)
        {
            Log.Error($"There is no scene \"{scene}\"; the scenes are: {string.Join(", ", SceneCatalog.Names(host.Scenes))}.");
            return 2;
        }

        CaptureAndQuitHook? script = null;
        if (options.CapturePath is not null || options.QuitAfterFrames is not null)
        {
            script = new CaptureAndQuitHook(options.CapturePath, options.CaptureAfterFrames, options.CaptureScale, options.QuitAfterFrames);
            host.Hooks.Add(script);
        }

        if (options.FrameStats)
        {
            host.Hooks.Add(new FrameStatsHook());
        }

        // One line in the log says how long the start took, up to the first frame on the screen.
        host.Hooks.Add(new FirstFrameLog());

        // Once it is there, the code of the table's first rounds is compiled in the background.
        var warmUp = new FirstRoundsWarmUp();
        host.Hooks.Add(warmUp);
        host.Services.Set(warmUp);
        host.Hooks.Add(new LoadingTextAhead());
        if (StartMarks.IsEnabled)
        {
            host.Hooks.Add(new SceneStartMarks());
        }

        StartMarks.Mark("services set, loading the first scene");
        host.Scenes.LoadScene(options.Scene is { } name ? host.Scenes.GetBuildIndex(name) : 0);
        StartMarks.Mark("first scene built");

        // The glyphs of the first scene's text sizes are rasterised on the thread pool while its first frame
        // is laid out and recorded, so the frame only has to upload them.
        if (host.Services.TryGet<ITextPreparer>(out var text))
        {
            text.Prepare(TextSizes.Of(host.Scenes.PersistentScene.RootObjects.Concat(host.Scenes.ActiveScene?.RootObjects ?? []), shownOnly: true));
        }

        host.Run();
        return script?.CaptureSucceeded == false ? 1 : 0;
    }

    private static void QuitOnSignal(PosixSignalContext context, GameHost host)
    {
        context.Cancel = true;
        host.Quit();
    }
}
