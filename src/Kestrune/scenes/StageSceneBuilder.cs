using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Scenes;

/// <summary>Builds the stage scene: the least a scene needs, a title and a way back to the menu.</summary>
public static class StageSceneBuilder
{
    public const string SceneName = "stage";

    public static void Build(Scene scene)
    {
        PersistentServices.Ensure(scene);
        var canvas = ShellLook.AddCanvas(scene, "StageCanvas");
        var root = canvas.Object;
        ShellLook.AddFelt(root);
        ShellLook.AddText(root, "Title", "Stage", 72f, new Vector2(0f, 80f), new Vector2(800f, 100f), ShellLook.Cream);
        ShellLook.AddButton(root, "BackButton", "Back to the menu", new Vector2(0f, -60f), new Vector2(360f, 70f), () => scene.Host.Services.Find<LoadingManager>()?.MainMenu(), primary: true);
    }
}
