using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Scenes;

/// <summary>Builds the loading scene: a progress bar and the tips about the game while the next scene loads.</summary>
public static class LoadingSceneBuilder
{
    public const string SceneName = LoadingManager.LoadingSceneName;

    public static void Build(Scene scene)
    {
        PersistentServices.Ensure(scene);
        var canvas = ShellLook.AddCanvas(scene, "LoadingCanvas");
        var root = canvas.Object;
        ShellLook.AddFelt(root);
        ShellLook.AddText(root, "Title", "Loading", 56f, new Vector2(0f, 230f), new Vector2(800f, 80f), ShellLook.Cream);
        var bar = ShellLook.AddSlider(root, "ProgressBar", new Vector2(0f, 140f), new Vector2(960f, 34f), 0f, 1f, 0f, _ => { });
        bar.Interactable = false;
        bar.ShowHandle = false;
        bar.Navigation = NavigationMode.None;
        var card = ShellLook.AddCard(root, "TipCard", new Vector2(0f, -130f), new Vector2(1200f, 330f));
        ShellLook.AddText(card.Object, "TipHeading", "Did you know?", 30f, new Vector2(0f, 115f), new Vector2(900f, 44f), ShellLook.Gold);
        var tip = ShellLook.AddText(card.Object, "HintsAndTipsText", string.Empty, 32f, new Vector2(0f, -25f), new Vector2(1080f, 210f));
        tip.Wrap = true;
        var tips = LoadTips();
        root.AddComponent<LoadingCanvas>(l =>
        {
            l.hintsAndTipsText = tip;
            l.progressbar = bar;
            l.hintsAndTips = tips;
        });
    }

    private static List<HintAndTip> LoadTips()
    {
        try
        {
            return TipsFile.Load(TipsFile.DefaultPath);
        }
        catch (InvalidDataException e)
        {
            Log.Error("The loading screen shows no tips: " + e.Message);
            return new List<HintAndTip>();
        }
    }
}
