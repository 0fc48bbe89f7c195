using BenchmarkDotNet.Attributes;
using Kestrune.Engine;

namespace Kestrune.Bench;

/// <summary>
/// What the app does before its first frame and between screens, on a headless host: the first scene with
/// every app-wide service created (card skins, sound library, playlists, the shared overlay), and the stage
/// with the services followed by the main menu with its three panels.
/// </summary>
[MemoryDiagnoser]
public class ShellSceneBenchmarks
{
    private string folder = null!;
    private PreferencesStore preferences = null!;
    private CredentialStore credentials = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("kestrune-bench-shell-").FullName;
        preferences = PreferencesStore.InFolder(folder);
        credentials = CredentialStore.InFolder(folder);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        preferences.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void FirstSceneWithEveryService()
    {
        using var host = NewHost();
        host.Scenes.LoadScene(DisclaimerSceneBuilder.SceneName);
        host.RunFrame();
    }

    [Benchmark]
    public void StageThenTheMainMenu()
    {
        using var host = NewHost();
        host.Scenes.LoadScene(StageSceneBuilder.SceneName);
        host.Scenes.LoadScene(MainMenuSceneBuilder.SceneName);
        host.RunFrame();
    }

    private GameHost NewHost()
    {
        var host = new GameHost(new HeadlessBackend());
        host.Services.Set<IRenderer>(new HeadlessRenderer(1920, 1080));
        host.Services.Set<IInputSource>(new HeadlessInput());
        host.Services.Set(preferences);
        host.Services.Set(credentials);
        var settings = new AppSettings();
        settings.UseServer("http://127.0.0.1:9");
        host.Services.Set(settings);
        SceneCatalog.Register(host.Scenes);
        return host;
    }
}
