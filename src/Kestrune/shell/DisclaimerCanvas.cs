using System.Collections;
using System.Globalization;
using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// The first screen: the disclaimer with a countdown. It continues to the splash scene when the countdown
/// runs out, or at once when the player presses any key or clicks.
/// </summary>
public sealed class DisclaimerCanvas : Component
{
    public float timeToStayBeforeLoading = 60f;

    /// <summary>Shows the remaining seconds.</summary>
    public Label? timerText;

    /// <summary>Time spent on the disclaimer; starts at 0 each time the scene is entered.</summary>
    public float timer;

    /// <summary>The standard interface actions: the pointer "Click" and any key of the keyboard.</summary>
    public InputActionMap inputActions = CreateInputActions();

    public InputAction clickAction = null!;

    private InputAction anyKeyAction = null!;
    private bool leaving;

    protected override void Awake()
    {
        clickAction = inputActions["Click"];
        anyKeyAction = inputActions["AnyKey"];
    }

    protected override void OnEnable()
    {
        clickAction.Performed += OnSkip;
        anyKeyAction.Performed += OnSkip;
        inputActions.Enable(Host);
    }

    protected override void OnDisable()
    {
        inputActions.Disable();
        clickAction.Performed -= OnSkip;
        anyKeyAction.Performed -= OnSkip;
    }

    protected override void Start()
    {
        timer = 0f;
        StartRoutine(Countdown(timeToStayBeforeLoading));
    }

    private static InputActionMap CreateInputActions()
    {
        var map = new InputActionMap("UI");
        map.AddAction("Click", "<Mouse>/leftButton");
        map.AddAction("AnyKey", "<Keyboard>/anyKey");
        return map;
    }

    private IEnumerator Countdown(float duration)
    {
        while (true)
        {
            if (timer >= duration)
            {
                Leave();
                yield break;
            }

            timer += Time.DeltaTime;
            if (timerText != null)
            {
                timerText.Text = RemainingText(duration - timer);
            }

            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>
    /// The remaining seconds as a whole number. The last frame overshoots the duration by a fraction of a
    /// second (a long frame by more), which would read "-0" or "-1"; the countdown stops at 0.
    /// </summary>
    internal static string RemainingText(float remaining) =>
        (remaining > 0f ? remaining : 0f).ToString("F0", CultureInfo.InvariantCulture);

    private void OnSkip(InputActionContext context) => Leave();

    private void Leave()
    {
        // A key and the end of the countdown can meet in one frame; the splash is asked for once.
        if (leaving)
        {
            return;
        }

        leaving = true;
        if (Host.Services.Find<LoadingManager>() is { } loader)
        {
            loader.Splash();
        }
        else
        {
            Log.Warning("DisclaimerCanvas: there is no LoadingManager, so the splash cannot be opened.");
        }
    }
}
