using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Scenes;

/// <summary>Builds the loading scene: a progress bar and the tips about the game while the next scene loads.</summary>
public static class LoadingSceneBuilder
{
    public const string SceneName = LoadingManager.LoadingSceneName;

    /// <summary>The sizes of the screen's texts in reference units: the title, the tip's heading and the tip.</summary>
    private const float TitleSize = 56f;
    private const float HeadingSize = 30f;
    private const float TipSize = 32f;

    /// <summary>
    /// The pixel sizes the loading screen's text is drawn at on a screen of <paramref name="width"/> by
    /// <paramref name="height"/> pixels, known before the screen is built, so that they can be prepared ahead:
    /// the screen shows for a moment only, its first frame among them.
    /// </summary>
    public static SortedSet<int> TextSizesAt(int width, int height)
    {
        // The shell's canvas: 1920 x 1080 reference units, its balance set by the screen's shape.
        var scale = new UiScaler { ReferenceResolution = new Vector2(1920f, 1080f) }.ScaleFactorFor(new Vector2(width, height), AspectRatioFixer.BalanceFor(width, height));
        var sizes = new SortedSet<int>();
        foreach (var size in new[] { TitleSize, HeadingSize, TipSize })
        {
            var pixels = (int)MathF.Round(size * scale);
            if (pixels >= 1)
            {
                sizes.Add(pixels);
            }
        }

        return sizes;
    }

    public static void Build(Scene scene)
    {
        PersistentServices.Ensure(scene);
        var canvas = ShellLook.AddCanvas(scene, "LoadingCanvas");
        var root = canvas.Object;
        ShellLook.AddFelt(root);
        ShellLook.AddText(root, "Title", "Loading", TitleSize, new Vector2(0f, 230f), new Vector2(800f, 80f), ShellLook.Cream);
        var bar = ShellLook.AddSlider(root, "ProgressBar", new Vector2(0f, 140f), new Vector2(960f, 34f), 0f, 1f, 0f, _ => { });
        bar.Interactable = false;
        bar.ShowHandle = false;
        bar.Navigation = NavigationMode.None;
        var card = ShellLook.AddCard(root, "TipCard", new Vector2(0f, -130f), new Vector2(1200f, 330f));
        ShellLook.AddText(card.Object, "TipHeading", "Did you know?", HeadingSize, new Vector2(0f, 115f), new Vector2(900f, 44f), ShellLook.Gold);
        var tip = ShellLook.AddText(card.Object, "HintsAndTipsText", string.Empty, TipSize, new Vector2(0f, -25f), new Vector2(1080f, 210f));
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
