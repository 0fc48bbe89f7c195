using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// Saves screenshots into the data folder on F12 and hides or shows the interface group on F11.
/// A name that is taken already gets a suffix, so no earlier screenshot is overwritten. After a capture a
/// short "Screenshot saved" notice shows; it appears only once the picture is written, so it is never in it.
/// When parts of the hud are marked <see cref="ShownWithoutHud"/> (the felt, the cards), F11 hides only the
/// interface around them: the buttons, panels and texts stop drawing and taking input, the picture stays.
/// </summary>
public sealed class ScreenshotManager : Component
{
    /// <summary>The interface group that "Toggle Hud" hides and shows.</summary>
    public SceneObject? hud;

    public bool useSuperSize;

    public int superSize = 8;

    public readonly TablewiseDefaultInputActions defaultInputActions = new();

    /// <summary>Where screenshots go; the app's persistent data folder unless a scene sets another.</summary>
    public string? screenshotFolder;

    internal Func<DateTime> clock = () => DateTime.Now;

    /// <summary>How long the notice after a capture stays, in seconds.</summary>
    public float noticeSeconds = 2f;

    public const string NoticeText = "Screenshot saved";

    private readonly HashSet<string> issued = new(StringComparer.Ordinal);

    // The widgets this manager switched off to hide the interface around the kept parts, to switch on again.
    private readonly List<UiWidget> hiddenWidgets = new();
    private bool hudHiddenAroundKeeps;

    private Label? notice;
    private Routine? noticeTimer;

    /// <summary>True while F11 has the interface hidden.</summary>
    public bool IsHudHidden => hudHiddenAroundKeeps || (hud is { IsDestroyed: false, ActiveSelf: false });

    /// <summary>The text of the notice shown after a capture; absent until the first one.</summary>
    public Label? Notice => notice;

    /// <summary>True while the notice after a capture is in view.</summary>
    public bool IsNoticeShown => notice is { IsDestroyed: false } && notice.Object.ActiveInHierarchy;

    public InputAction toggleHud => defaultInputActions.Screenshot["Toggle Hud"];

    public InputAction takeScreenShot => defaultInputActions.Screenshot["Take Screenshot"];

    protected override void OnEnable()
    {
        toggleHud.Enable(Host);
        takeScreenShot.Enable(Host);
        toggleHud.Performed += OnToggleHud;
        takeScreenShot.Performed += OnTakeScreenshot;
    }

    protected override void OnDisable()
    {
        toggleHud.Performed -= OnToggleHud;
        takeScreenShot.Performed -= OnTakeScreenshot;
        toggleHud.Disable();
        takeScreenShot.Disable();
    }

    public void ToggleHud()
    {
        if (hud == null || hud.IsDestroyed)
        {
            return;
        }

        if (hudHiddenAroundKeeps)
        {
            ShowInterfaceAgain();
        }
        else if (hud.ActiveSelf && hud.GetComponentsInChildren<ShownWithoutHud>(includeInactive: true).Any())
        {
            hudHiddenAroundKeeps = true;
            HideInterfaceAroundKeeps();
        }
        else
        {
            hud.SetActive(!hud.ActiveSelf);
        }
    }

    protected override void LateUpdate()
    {
        // Elements made while the interface is hidden (rows of a hint, say) stay hidden with the rest.
        if (hudHiddenAroundKeeps)
        {
            HideInterfaceAroundKeeps();
        }
    }

    protected override void OnDestroy() => ShowInterfaceAgain();

    public void TakeScreenshot()
    {
        var path = NextFreePath(screenshotFolder ?? AppPaths.DataFolder, clock());
        issued.Add(path);
        Log.Info("Capturing screenshot: " + path);
        if (Host.Services.TryGet<IScreenCapture>(out var capture))
        {
            // The capture renders its own frame before it returns, so the notice shown after it is not in the
            // picture; a notice still showing from the shot before goes out of view for it.
            notice?.Object.Parent?.SetActive(false);
            if (capture.CaptureToPng(path, useSuperSize ? Math.Max(1, superSize) : 1))
            {
                ShowNotice();
            }
        }
        else
        {
            Log.Warning("No screen capture is available; the screenshot was not taken.");
        }
    }

    /// <summary>
    /// The screenshot name for a moment: the date as yyyyMMdd and the time on the 24-hour clock as HHmmss,
    /// all zero-padded, so names sort by time and no two moments share one; for 5 March 2025 at 14:07:09
    /// that is Screenshot_20250305_140709.png.
    /// </summary>
    public static string FileNameFor(DateTime moment) =>
        "Screenshot_" + moment.ToString("yyyyMMdd'_'HHmmss", CultureInfo.InvariantCulture) + ".png";

    /// <summary>The path for a moment, with "_2", "_3", … added when the plain name is taken.</summary>
    internal string NextFreePath(string folder, DateTime moment)
    {
        var plain = Path.Combine(folder, FileNameFor(moment));
        var candidate = plain;
        for (var n = 2; File.Exists(candidate) || issued.Contains(candidate); n++)
        {
            candidate = Path.Combine(folder, Path.GetFileNameWithoutExtension(plain) + "_" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        }

        return candidate;
    }

    private void HideInterfaceAroundKeeps()
    {
        if (hud == null || hud.IsDestroyed)
        {
            return;
        }

        Hide(hud);
    }

    private void Hide(SceneObject node)
    {
        if (node.GetComponent<ShownWithoutHud>() != null)
        {
            return;
        }

        foreach (var component in node.Components)
        {
            if (component is UiWidget { Enabled: true } widget)
            {
                widget.Enabled = false;
                hiddenWidgets.Add(widget);
            }
        }

        foreach (var child in node.Children)
        {
            Hide(child);
        }
    }

    private void ShowInterfaceAgain()
    {
        hudHiddenAroundKeeps = false;
        foreach (var widget in hiddenWidgets)
        {
            if (!widget.IsDestroyed)
            {
                widget.Enabled = true;
            }
        }

        hiddenWidgets.Clear();
    }

    private void ShowNotice()
    {
        notice ??= MakeNotice();
        notice.Object.Parent!.SetActive(true);
        noticeTimer?.Stop();
        noticeTimer = StartRoutine(HideNoticeLater());
    }

    private IEnumerator HideNoticeLater()
    {
        yield return Wait.Seconds(noticeSeconds);
        notice?.Object.Parent?.SetActive(false);
    }

    /// <summary>A small canvas of its own above every other, so hiding the interface never hides the notice.</summary>
    private Label MakeNotice()
    {
        var canvas = Object.CreateChild("ScreenshotNotice");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<UiScaler>(s => s.ReferenceResolution = new Vector2(1920f, 1080f));
        canvas.AddComponent<Canvas>(c => c.SortOrder = 1000);
        var panel = UiBuilder.AddPanel(canvas, "Panel", Color.FromHex("#0B2218F2"));
        panel.BorderColor = Color.FromHex("#E3B341");
        panel.BorderThickness = 1.5f;
        panel.CornerRadius = 12f;
        panel.BlocksPointer = false;
        panel.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(380f, 64f), new Vector2(0.5f, 0f));
        var label = UiBuilder.AddLabel(panel.Object, "Text", NoticeText, 28f, HorizontalAlignment.Center);
        label.Color = Color.FromHex("#F4EBD0");
        label.Wrap = false;
        label.Rect.Stretch();
        panel.Object.SetActive(true);
        return label;
    }

    private void OnToggleHud(InputActionContext context)
    {
        if (context.Performed)
        {
            ToggleHud();
        }
    }

    private void OnTakeScreenshot(InputActionContext context)
    {
        if (context.Performed)
        {
            TakeScreenshot();
        }
    }
}
