/*
 * Puts the app's name, a row of suits and a subtitle on the felt, makes sure the persistent
 * services exist first, and leaves what happens next to the SplashCanvas component on the canvas
 * object.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Scenes;

/// <summary>Builds the splash scene: the app's name on the felt, before the main menu loads.</summary>
public static class SplashSceneBuilder
{
    public const string SceneName = "splash";

    public static void Build(Scene scene)
    {
        PersistentServices.Ensure(scene);
        var canvas = ShellLook.AddCanvas(scene, "SplashCanvas");
        var root = canvas.Object;
        ShellLook.AddFelt(root);
        var suits = ShellLook.AddText(root, "Suits", "\u2660  \u2665  \u2663  \u2666", 54f, new Vector2(0f, 150f), new Vector2(600f, 80f), ShellLook.Gold);
        var title = ShellLook.AddText(root, "Title", "KESTRUNE", 150f, new Vector2(0f, 20f), new Vector2(1400f, 180f), ShellLook.Cream);
        var subtitle = ShellLook.AddText(root, "Subtitle", "Russian poker trainer", 40f, new Vector2(0f, -105f), new Vector2(1000f, 60f), ShellLook.MutedCream);
        // SplashCanvas gets the three labels in fadingTexts; a further text would have to be added
        // here as well to be among them.
        root.AddComponent<SplashCanvas>(s => s.fadingTexts.AddRange(new[] { suits, title, subtitle }));
    }
}
