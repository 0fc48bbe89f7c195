using Kestrune.Engine;

namespace Kestrune.Scenes;

/// <summary>
/// Every scene of the app, registered in build order: the first one is where the app starts. Scenes
/// used only during development come last so they never take a player's build number.
/// </summary>
public static class SceneCatalog
{
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(DisclaimerSceneBuilder.SceneName, DisclaimerSceneBuilder.Build);
        scenes.Register(SplashSceneBuilder.SceneName, SplashSceneBuilder.Build);
        scenes.Register(MainMenuSceneBuilder.SceneName, MainMenuSceneBuilder.Build);
        scenes.Register(LoadingSceneBuilder.SceneName, LoadingSceneBuilder.Build);
        scenes.Register(GameSceneBuilder.SceneName, GameSceneBuilder.Build);
        scenes.Register(StageSceneBuilder.SceneName, StageSceneBuilder.Build);

        // Development scenes.
        scenes.Register(GallerySceneBuilder.SceneName, GallerySceneBuilder.Build);
    }

    /// <summary>The names of the registered scenes, for messages.</summary>
    public static IEnumerable<string> Names(SceneManager scenes) =>
        Enumerable.Range(0, scenes.RegisteredCount).Select(i => scenes.GetSceneName(i)!);
}
