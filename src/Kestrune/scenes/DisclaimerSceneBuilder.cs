/*
 * Lays out one static card of texts and gives the running part to DisclaimerCanvas, which receives
 * only the label for the countdown. Build makes sure of the persistent services first and adds
 * that component last, when its label exists. The hint and the countdown's caption are plain
 * texts: reacting to a key or click is not wired here.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Scenes;

/// <summary>Builds the disclaimer scene: where the app starts, with the notice and its countdown.</summary>
public static class DisclaimerSceneBuilder
{
    public const string SceneName = "disclaimer";

    public const string Notice =
        "Kestrune is a training program for the casino game Russian poker. It plays for points only: " +
        "no money is staked, won or paid out, and nothing here is an offer of gambling.\n\n" +
        "The recommended moves follow a fixed strategy and are meant for practice. Real casino tables may " +
        "play by other rules. If you gamble, set yourself limits and play responsibly.";

    public static void Build(Scene scene)
    {
        PersistentServices.Ensure(scene);
        var canvas = ShellLook.AddCanvas(scene, "DisclaimerCanvas");
        var root = canvas.Object;
        ShellLook.AddFelt(root);
        var card = ShellLook.AddCard(root, "Card", new Vector2(0f, 10f), new Vector2(1240f, 700f));
        ShellLook.AddText(card.Object, "Title", "Before you play", 54f, new Vector2(0f, 270f), new Vector2(1000f, 70f), ShellLook.Gold);
        var notice = ShellLook.AddText(card.Object, "Notice", Notice, 31f, new Vector2(0f, 30f), new Vector2(1080f, 360f), alignment: HorizontalAlignment.Center);
        notice.Wrap = true;
        ShellLook.AddText(card.Object, "Hint", "Press any key or click to continue", 26f, new Vector2(0f, -220f), new Vector2(900f, 40f), ShellLook.MutedCream);
        ShellLook.AddText(card.Object, "TimerCaption", "Continuing in", 24f, new Vector2(-40f, -285f), new Vector2(300f, 36f), ShellLook.MutedCream, HorizontalAlignment.Right);
        // Left-aligned from x 120, while the caption is right-aligned up to 110, so the two read
        // as one line with a gap of 10 however many digits are shown. It stays empty until the
        // component writes to it.
        var timer = ShellLook.AddText(card.Object, "TimerText", string.Empty, 30f, new Vector2(170f, -285f), new Vector2(100f, 40f), ShellLook.Gold, HorizontalAlignment.Left);
        root.AddComponent<DisclaimerCanvas>(d => d.timerText = timer);
    }
}
