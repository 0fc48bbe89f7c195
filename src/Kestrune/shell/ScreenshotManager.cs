using System.Globalization;
using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// Saves screenshots into the data folder on F12 and hides or shows the interface group on F11.
/// A name that is taken already gets a suffix, so no earlier screenshot is overwritten.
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

    private readonly HashSet<string> issued = new(StringComparer.Ordinal);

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
        if (hud != null && !hud.IsDestroyed)
        {
            hud.SetActive(!hud.ActiveSelf);
        }
    }

    public void TakeScreenshot()
    {
        var path = NextFreePath(screenshotFolder ?? AppPaths.DataFolder, clock());
        issued.Add(path);
        Log.Info("Capturing screenshot: " + path);
        if (Host.Services.TryGet<IScreenCapture>(out var capture))
        {
            capture.CaptureToPng(path, useSuperSize ? Math.Max(1, superSize) : 1);
        }
        else
        {
            Log.Warning("No screen capture is available; the screenshot was not taken.");
        }
    }

    /// <summary>
    /// The screenshot name for a moment: year, month and day as plain numbers, then the time on the
    /// 12-hour clock as "hmmss"; for 5 March 2025 at 14:07:09 that is Screenshot_202535_20709.png.
    /// </summary>
    public static string FileNameFor(DateTime moment) =>
        "Screenshot_"
        + moment.Year.ToString(CultureInfo.InvariantCulture)
        + moment.Month.ToString(CultureInfo.InvariantCulture)
        + moment.Day.ToString(CultureInfo.InvariantCulture)
        + "_"
        + moment.ToString("%h", CultureInfo.InvariantCulture)
        + moment.ToString("mmss", CultureInfo.InvariantCulture)
        + ".png";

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
