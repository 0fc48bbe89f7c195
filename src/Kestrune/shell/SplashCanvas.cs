using System.Collections;
using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// The splash screen: the app's name fades in and stays a moment, then the main menu is loaded through the
/// loading scene. A key or a click ends the presentation early.
/// </summary>
public sealed class SplashCanvas : Component
{
    /// <summary>How long the presentation runs before the main menu is loaded.</summary>
    public float presentationSeconds = 2.2f;

    /// <summary>Seconds the title takes to fade in.</summary>
    public float fadeInSeconds = 0.8f;

    /// <summary>The elements that fade in, with their full colours.</summary>
    public List<Label> fadingTexts = new();

    public InputActionMap inputActions = CreateInputActions();

    private readonly List<Color> fullColors = new();
    private bool ended;

    public void MainMenu() => Host.Services.Find<LoadingManager>()?.MainMenu();

    public void Disclaimer() => Host.Services.Find<LoadingManager>()?.Disclaimer();

    protected override void OnEnable()
    {
        foreach (var action in inputActions.Actions)
        {
            action.Performed += OnSkip;
        }

        inputActions.Enable(Host);
    }

    protected override void OnDisable()
    {
        inputActions.Disable();
        foreach (var action in inputActions.Actions)
        {
            action.Performed -= OnSkip;
        }
    }

    protected override void Start()
    {
        fullColors.Clear();
        fullColors.AddRange(fadingTexts.Select(t => t.Color));
        StartRoutine(Present());
    }

    private static InputActionMap CreateInputActions()
    {
        var map = new InputActionMap("UI");
        map.AddAction("Click", "<Mouse>/leftButton");
        map.AddAction("AnyKey", "<Keyboard>/anyKey");
        return map;
    }

    private IEnumerator Present()
    {
        var shown = 0f;
        while (shown < presentationSeconds)
        {
            var alpha = fadeInSeconds <= 0f ? 1f : Math.Clamp(shown / fadeInSeconds, 0f, 1f);
            for (var i = 0; i < fadingTexts.Count; i++)
            {
                fadingTexts[i].Color = fullColors[i].WithAlpha(fullColors[i].A * alpha);
            }

            yield return null;
            shown += Time.DeltaTime;
        }

        End();
    }

    private void OnSkip(InputActionContext context) => End();

    private void End()
    {
        if (ended)
        {
            return;
        }

        ended = true;
        MainMenu();
    }
}
