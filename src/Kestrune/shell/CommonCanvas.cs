using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// The interface layer over every scene: the status panel that shows what the account client is doing,
/// the error panel, the tooltip box, the settings panel (four volume sliders, the card deck choice with a
/// preview, the rule set choice, the delete-account control) and the delete-account dialog. One overlay lives for the whole run.
/// </summary>
public sealed class CommonCanvas : Component
{
    public const string UnprocessableEntity = "HTTP/1.1 422 Unprocessable Entity";
    public const string ErrorTitle = "Something went wrong";
    public const string AccountDeletedTitle = "Done";
    public const string AccountDeletedMessage = "Account deleted";

    /// <summary>The volume channels: mixer parameter, preference key, slider.</summary>
    internal static readonly (string Parameter, string PreferenceKey)[] VolumeChannels =
    [
        ("Master", "MasterVolume"),
        ("Music", "MusicVolume"),
        ("Sounds", "SoundsVolume"),
        ("Voice", "VoiceVolume"),
    ];

    private static CommonCanvas? instance;

    // General.
    public Canvas? canvas;
    public UiScaler? canvasScaler;

    /// <summary>Dialogs that block the Enter key while they are open.</summary>
    public List<SceneObject> modalsToCheck = new();

    // Status.
    public SceneObject? statusPanel;
    public Label? statusText;

    // Error.
    public SceneObject? errorPanel;
    public Label? errorTitleText;
    public Label? errorText;
    public Button? errorOkayButton;

    // Settings.
    public SceneObject? settingsPanel;
    public AudioMixer? audioMixer;
    public Slider? masterVolumeSlider;
    public Slider? musicVolumeSlider;
    public Slider? soundsVolumeSlider;
    public Slider? voiceVolumeSlider;
    public Button? selectDeckLeftArrowButton;
    public Button? selectDeckRightArrowButton;
    public Image? cardBackImage;
    public Image? cardAceImage;
    public Image? cardKingImage;
    public Label? deckNameText;
    public RuleSetChoiceView? ruleSetChoice;
    public Button? deleteAccountButton;

    /// <summary>The settings panel's Close button, which Enter presses.</summary>
    public Button? settingsCloseButton;

    // Delete account.
    public SceneObject? deleteAccountConfirmationPanel;
    public TextInput? deleteAccountPasswordField;
    public TextInput? deleteAccountConfirmPasswordField;
    public string password = string.Empty;
    public string confirmPassword = string.Empty;

    /// <summary>The dialog's confirm button, which Enter presses.</summary>
    public Button? deleteAccountYesButton;

    // Tooltip.
    public SceneObject? tooltipPanel;
    public UiRect? tooltipRectTransform;
    public Label? tooltipNameText;
    public Label? tooltipDescriptionText;

    /// <summary>Gap between the pointer and the box, in screen pixels.</summary>
    public Vector2 tooltipOffset;

    /// <summary>The pointer position noted by the last <see cref="ShowTooltip"/>.</summary>
    public Vector2 tooltipPosition;

    /// <summary>The preferences the sliders read; when not set, the host's registered store.</summary>
    public PreferencesStore? preferences;

    /// <summary>The kind of platform, which decides whether accounts can be deleted here.</summary>
    public PlatformKind platform = AppServices.CurrentPlatform();

    private Selectable? previouslyFocused;
    private Selectable? focusedBeforeSettings;
    private DelayedCall? pendingTooltipPlacement;
    private TheConnector? connector;

    /// <summary>The single overlay, or null while none is alive.</summary>
    public static CommonCanvas? Instance => SingleInstance.IsLive(instance) ? instance : null;

    public bool IsErrorShown => errorPanel is { ActiveSelf: true };

    /// <summary>
    /// The dialog or panel of the overlay that lies on top now, the one Escape closes and Enter answers:
    /// the error panel above the status panel above the delete-account dialog above the settings; null when
    /// none is open.
    /// </summary>
    public SceneObject? TopOpenDialog()
    {
        foreach (var dialog in new[] { errorPanel, statusPanel, deleteAccountConfirmationPanel, settingsPanel })
        {
            if (dialog is { IsDestroyed: false } && dialog.ActiveInHierarchy)
            {
                return dialog;
            }
        }

        return null;
    }

    protected override void Awake()
    {
        if (SingleInstance.Claim(ref instance, this))
        {
            Object.KeepAcrossScenes();
        }
    }

    protected override void Start()
    {
        canvas ??= Object.GetComponent<Canvas>();
        canvasScaler ??= canvas?.Scaler;
        if (preferences == null && Host.Services.TryGet<PreferencesStore>(out var registered))
        {
            preferences = registered;
        }

        if (audioMixer == null && Host.Services.TryGet<AudioSystem>(out var audio))
        {
            audioMixer = audio.Mixer;
        }

        connector = Host.Services.Find<TheConnector>();
        if (connector != null)
        {
            connector.OnStatusChanged += OnStatusChanged;
            connector.OnError += OnError;
            connector.OnDeletedAccount += OnDeletedAccount;
        }
        else
        {
            Log.Warning("CommonCanvas: there is no TheConnector; account messages will not be shown.");
        }

        Host.Scenes.SceneLoaded += OnSceneLoaded;
        ApplyStoredVolumes();
        if (deleteAccountButton != null)
        {
            deleteAccountButton.Interactable = platform != PlatformKind.Web;
        }
    }

    protected override void OnDestroy()
    {
        if (connector != null)
        {
            connector.OnStatusChanged -= OnStatusChanged;
            connector.OnError -= OnError;
            connector.OnDeletedAccount -= OnDeletedAccount;
        }

        Host.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    // Status.

    public void ToggleStatus(bool show)
    {
        if (show)
        {
            Host.Services.Find<SoundManager>()?.PlayByName("notification_popup");
        }

        statusPanel?.SetActive(show);
    }

    public void SetStatusText(string _message)
    {
        if (statusText != null)
        {
            statusText.Text = _message;
        }
    }

    public void OnStatusChanged(string _message) => SetStatusText(_message);

    // Errors.

    public void ShowError(string message)
    {
        if (errorTitleText != null)
        {
            errorTitleText.Text = ErrorTitle;
        }

        ShowMessageText(message);
        ToggleError(true);
    }

    /// <summary>Shows a message that reports no failure (an account deleted) in the same panel, under its own title and without the error sound.</summary>
    public void ShowNotice(string title, string message)
    {
        if (errorTitleText != null)
        {
            errorTitleText.Text = title;
        }

        ShowMessageText(message);
        ToggleError(true, quiet: true);
    }

    private void ShowMessageText(string message)
    {
        if (errorText != null)
        {
            errorText.Text = message;

            // A message that fits sits in the middle of its area; a longer one starts at the top, so its
            // beginning (the status line of a failed answer) stays in view.
            var area = errorText.Rect.Size;
            errorText.VerticalAlignment = errorText.PreferredSize(area.X).Y > area.Y ? VerticalAlignment.Top : VerticalAlignment.Middle;
        }
    }

    public void ToggleError(bool show) => ToggleError(show, quiet: false);

    private void ToggleError(bool show, bool quiet)
    {
        var ui = UiSystem.Of(Host);
        if (show)
        {
            if (!quiet)
            {
                Host.Services.Find<SoundManager>()?.PlayByName("error");
            }

            // A second error while the panel is open must not note the panel's own button, or closing it
            // would hand the focus to a hidden button instead of back to where the player was.
            if (!IsErrorShown)
            {
                previouslyFocused = ui.Focused;
            }

            errorPanel?.SetActive(true);
            if (errorOkayButton != null)
            {
                ui.SetFocus(errorOkayButton);
            }

            return;
        }

        if (!ReferenceEquals(ui.Focused, previouslyFocused))
        {
            ui.SetFocus(previouslyFocused is { IsDestroyed: false } ? previouslyFocused : null);
        }

        errorPanel?.SetActive(false);
    }

    /// <summary>Shows a failed account exchange: the transport's error text and the body, or the server's validation messages.</summary>
    public void OnError(string? error, string result)
    {
        ShowError(FormatError(error, result));
    }

    /// <summary>The error panel's text for a failed exchange (a 422 answer lists the server's validation messages).</summary>
    public static string FormatError(string? error, string? result)
    {
        result ??= string.Empty;
        if (error != UnprocessableEntity)
        {
            // The transport's text, then the answer made readable and short: a web page is summarised,
            // and a flood of text shows only its beginning.
            return ServerAnswerText.Shorten(error ?? string.Empty, ServerAnswerText.MaxShownCharacters) + "\r\n" + ServerAnswerText.Summarise(result);
        }

        var body = JsonReader.Parse(result);
        var message = body.IsObject ? ServerAnswerText.Shorten(body["message"].GetString(), ServerAnswerText.MaxShownCharacters) : string.Empty;
        var errors = body.IsObject ? body["errors"] : JsonValue.Undefined;
        var keys = errors.IsObject ? errors.Keys : Array.Empty<string>();
        if (keys.Count == 0)
        {
            return message;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "Errors count: {0} errors.keys: {1}", keys.Count, string.Join(", ", keys)));
        var text = new StringBuilder();
        foreach (var key in keys)
        {
            var value = errors[key].ToCompactJson();
            text.Append(value.Replace("[", string.Empty).Replace("]", string.Empty).Replace("\"", string.Empty));
            text.Append("\r\n");
        }

        return ServerAnswerText.Shorten(text.ToString(), ServerAnswerText.MaxShownCharacters);
    }

    // Settings.

    public void ShowSettings()
    {
        if (deleteAccountButton != null)
        {
            // A guest at the table has no account to delete.
            deleteAccountButton.Interactable = platform != PlatformKind.Web && connector is { loggedIn: true };
        }

        RefreshSliders();
        RefreshDeckArrows();
        RefreshDeckPreview();
        ruleSetChoice?.Refresh();
        ToggleSettings(true);
    }

    /// <summary>
    /// Shows or hides the settings panel. Opening gives the keyboard to its first control, so Tab and the
    /// arrow keys work in it at once; closing gives it back to the control that had it.
    /// </summary>
    public void ToggleSettings(bool show)
    {
        if (settingsPanel == null)
        {
            return;
        }

        var ui = UiSystem.Of(Host);
        var wasOpen = settingsPanel.ActiveSelf;
        settingsPanel.SetActive(show);
        if (show && !wasOpen)
        {
            focusedBeforeSettings = ui.Focused;
            if (masterVolumeSlider is { CanTakeFocus: true })
            {
                ui.SetFocus(masterVolumeSlider);
            }
        }
        else if (!show && wasOpen)
        {
            if (ui.Focused is { } focused && focused.IsUnder(settingsPanel))
            {
                ui.SetFocus(focusedBeforeSettings is { CanTakeFocus: true } ? focusedBeforeSettings : null);
            }

            focusedBeforeSettings = null;
        }
    }

    public void OnVolumeMasterSliderChanged(float sliderValue) => Host.Services.Find<OptionsManager>()?.OnVolumeMasterSliderChanged(sliderValue);

    public void OnVolumeMusicSliderChanged(float sliderValue) => Host.Services.Find<OptionsManager>()?.OnVolumeMusicSliderChanged(sliderValue);

    public void OnVolumeSoundsSliderChanged(float sliderValue) => Host.Services.Find<OptionsManager>()?.OnVolumeSoundsSliderChanged(sliderValue);

    public void OnVolumeVoiceSliderChanged(float sliderValue) => Host.Services.Find<OptionsManager>()?.OnVolumeVoiceSliderChanged(sliderValue);

    public void OnSelectDeckLeftArrowClicked()
    {
        var decks = Host.Services.Find<DeckManager>();
        if (decks == null || decks.selectedDeckIndex <= 0)
        {
            return;
        }

        decks.DecreaseSelectedDeckIndex();
        Host.Services.Find<OptionsManager>()?.OnSelectedDeckIndexChanged(decks.selectedDeckIndex);
        RefreshDeckArrows();
        RefreshDeckPreview();
    }

    public void OnSelectedDeckRightArrowClicked()
    {
        var decks = Host.Services.Find<DeckManager>();
        if (decks == null || decks.selectedDeckIndex >= decks.availableDecks.Count - 1)
        {
            return;
        }

        decks.IncreaseSelectedDeckIndex();
        Host.Services.Find<OptionsManager>()?.OnSelectedDeckIndexChanged(decks.selectedDeckIndex);
        RefreshDeckArrows();
        RefreshDeckPreview();
    }

    // Scenes and the app.

    public void BackToMainMenu()
    {
        if (Host.Services.Find<LoadingManager>() is { } loader)
        {
            loader.MainMenu();
        }
        else
        {
            Log.Warning("CommonCanvas: there is no LoadingManager, so the main menu cannot be opened.");
        }
    }

    public void OnQuitClick()
    {
        if (Host.Services.TryGet<AppServices>(out var app))
        {
            app.Quit();
        }
        else
        {
            Host.Quit();
        }
    }

    public void OpenURL(string url)
    {
        if (Host.Services.TryGet<AppServices>(out var app))
        {
            app.OpenUrl(url);
        }
        else
        {
            Log.Warning("CommonCanvas: no browser service is registered; the address was not opened.");
        }
    }

    // Tooltip.

    public void ShowTooltip(Vector2 position, string name, string description)
    {
        if (tooltipNameText != null)
        {
            tooltipNameText.Text = name ?? string.Empty;
            tooltipNameText.Object.SetActive(!string.IsNullOrEmpty(name));
        }

        if (tooltipDescriptionText != null)
        {
            tooltipDescriptionText.Text = description ?? string.Empty;
            tooltipDescriptionText.Object.SetActive(!string.IsNullOrEmpty(description));
        }

        FitTooltipToTexts(name ?? string.Empty, description ?? string.Empty);
        tooltipPanel?.SetActive(true);
        tooltipPosition = position;
        pendingTooltipPlacement?.Cancel();
        pendingTooltipPlacement = CallAfter(0.1f, () => PlaceTooltip(tooltipPosition));
    }

    public void MoveTooltip(Vector2 position) => PlaceTooltip(position);

    public void HideTooltip()
    {
        tooltipPanel?.SetActive(false);
        pendingTooltipPlacement?.Cancel();
        pendingTooltipPlacement = null;
    }

    /// <summary>Puts the tooltip box beside the pointer at (x, y) (screen pixels, origin bottom left), opening toward the screen's centre.</summary>
    internal void PlaceTooltip(Vector2 position)
    {
        if (tooltipRectTransform == null || canvas == null)
        {
            return;
        }

        var reference = canvasScaler?.ReferenceResolution ?? new Vector2(1920f, 1080f);
        var displayed = canvas.PixelSize;
        var box = tooltipRectTransform.Size;
        var halfWidth = box.X / (2f * reference.X / displayed.X);
        var halfHeight = box.Y / (2f * reference.Y / displayed.Y);
        var halfScreenWidth = (int)displayed.X / 2;
        var halfScreenHeight = (int)displayed.Y / 2;

        var x = position.X < halfScreenWidth ? position.X + halfWidth + tooltipOffset.X : position.X - halfWidth - tooltipOffset.X;
        var y = position.Y < halfScreenHeight ? position.Y + tooltipOffset.Y + halfHeight : position.Y - tooltipOffset.Y - halfHeight;

        // The box hangs from the canvas's bottom left corner by its centre, so its position is the pixel point in canvas units.
        tooltipRectTransform.AnchorMin = Vector2.Zero;
        tooltipRectTransform.AnchorMax = Vector2.Zero;
        tooltipRectTransform.Pivot = new Vector2(0.5f, 0.5f);
        tooltipRectTransform.AnchoredPosition = new Vector2(x, y) / canvas.ScaleFactor;
    }

    // Deleting the account.

    public void ToggleDeleteAccountConfimationPanel(bool show)
    {
        deleteAccountConfirmationPanel?.SetActive(show);
        if (!show)
        {
            // The keyboard goes back to the settings' delete control rather than to a hidden field.
            var ui = UiSystem.Of(Host);
            if (deleteAccountConfirmationPanel != null && ui.Focused is { } focused && focused.IsUnder(deleteAccountConfirmationPanel))
            {
                ui.SetFocus(deleteAccountButton is { CanTakeFocus: true } ? deleteAccountButton : null);
            }

            return;
        }

        password = string.Empty;
        confirmPassword = string.Empty;
        deleteAccountPasswordField?.SetTextWithoutNotify(string.Empty);
        deleteAccountConfirmPasswordField?.SetTextWithoutNotify(string.Empty);
        if (deleteAccountPasswordField != null)
        {
            UiSystem.Of(Host).SetFocus(deleteAccountPasswordField);
        }
    }

    public void OnDeleteAccountPasswordChanged(string _password) => password = _password ?? string.Empty;

    public void OnDeleteAccountConfirmPasswordChanged(string _confirmPassword) => confirmPassword = _confirmPassword ?? string.Empty;

    public void OnDeleteAccountYesClicked()
    {
        if (password.Length == 0 || confirmPassword.Length == 0)
        {
            ShowError("Password fields cannot be empty!");
            return;
        }

        if (password != confirmPassword)
        {
            ShowError("Passwords do not match!");
            return;
        }

        var account = Host.Services.Find<TheConnector>();
        if (account == null || password != account.password)
        {
            ShowError("Wrong password entered!");
            return;
        }

        ToggleStatus(true);
        account.StartRoutine(account.DeleteAccount(password));
    }

    public void OnDeletedAccount(bool success)
    {
        ToggleStatus(false);
        if (!success)
        {
            return;
        }

        deleteAccountConfirmationPanel?.SetActive(false);
        ToggleSettings(false);
        password = string.Empty;
        confirmPassword = string.Empty;
        deleteAccountPasswordField?.SetTextWithoutNotify(string.Empty);
        deleteAccountConfirmPasswordField?.SetTextWithoutNotify(string.Empty);
        if (Host.Scenes.ActiveScene?.Name != "mainMenu")
        {
            BackToMainMenu();
        }
        else
        {
            var menu = Host.Services.Find<MainMenuCanvas>();
            menu?.OnAccountDeleted();
            menu?.SwitchMainMenuTo(MainMenuState.LOGIN);
        }

        ShowNotice(AccountDeletedTitle, AccountDeletedMessage);
    }

    /// <summary>True when one of <see cref="modalsToCheck"/> has its own visibility switch on.</summary>
    public bool IsAnyModalOpen() => modalsToCheck.Any(m => m is { IsDestroyed: false, ActiveSelf: true });

    internal void ApplyStoredVolumes()
    {
        if (audioMixer == null || preferences == null)
        {
            return;
        }

        foreach (var (parameter, key) in VolumeChannels)
        {
            if (preferences.HasKey(key))
            {
                audioMixer.SetFloat(parameter, AudioMixer.LinearToDecibels(preferences.GetFloat(key)));
            }
        }
    }

    private void RefreshSliders()
    {
        Slider?[] sliders = [masterVolumeSlider, musicVolumeSlider, soundsVolumeSlider, voiceVolumeSlider];
        for (var i = 0; i < VolumeChannels.Length; i++)
        {
            var slider = sliders[i];
            if (slider == null)
            {
                continue;
            }

            var (parameter, key) = VolumeChannels[i];
            var level = audioMixer != null && audioMixer.GetFloat(parameter, out var decibels) ? decibels : 0f;
            var value = preferences != null && preferences.HasKey(key) ? preferences.GetFloat(key) : AudioMixer.DecibelsToLinear(level);

            // Showing the panel only shows the levels; storing them is left to the player's own changes.
            slider.SetValueWithoutNotify(value);
        }
    }

    private void RefreshDeckArrows()
    {
        var decks = Host.Services.Find<DeckManager>();
        var index = decks?.selectedDeckIndex ?? 0;
        var last = (decks?.availableDecks.Count ?? 1) - 1;
        if (selectDeckLeftArrowButton != null)
        {
            selectDeckLeftArrowButton.Interactable = index != 0;
        }

        if (selectDeckRightArrowButton != null)
        {
            selectDeckRightArrowButton.Interactable = index != last;
        }
    }

    private void RefreshDeckPreview()
    {
        var decks = Host.Services.Find<DeckManager>();
        if (decks == null || decks.selectedDeckIndex < 0 || decks.selectedDeckIndex >= decks.availableDecks.Count)
        {
            return;
        }

        var deck = decks.availableDecks[decks.selectedDeckIndex];
        if (deckNameText != null)
        {
            deckNameText.Text = deck.name;
        }

        SetPicture(cardBackImage, deck.cardBack);
        SetPicture(cardAceImage, deck.cards.FirstOrDefault(c => c.rank == Rank.Ace)?.sprite);
        SetPicture(cardKingImage, deck.cards.FirstOrDefault(c => c.rank == Rank.King)?.sprite);
    }

    private static void SetPicture(Image? image, Sprite? sprite)
    {
        if (image != null && sprite != null)
        {
            image.Sprite = sprite;
        }
    }

    private void FitTooltipToTexts(string name, string description)
    {
        if (tooltipRectTransform == null)
        {
            return;
        }

        // The box fits its texts: as wide as the longer line needs up to a limit, where the body wraps,
        // and as high as the title and the wrapped body.
        const float padding = 20f;
        const float widest = 440f;
        var nameSize = name.Length > 0 && tooltipNameText != null ? tooltipNameText.PreferredSize() : Vector2.Zero;
        var bodyLine = description.Length > 0 && tooltipDescriptionText != null ? tooltipDescriptionText.PreferredSize() : Vector2.Zero;
        var width = Math.Clamp(Math.Max(nameSize.X, bodyLine.X) + (2f * padding) + 4f, 120f, widest);
        var body = description.Length > 0 && tooltipDescriptionText != null ? tooltipDescriptionText.PreferredSize(width - (2f * padding)) : Vector2.Zero;
        var height = 28f + (name.Length > 0 ? 38f : 0f) + body.Y;
        tooltipRectTransform.SizeDelta = new Vector2(width, Math.Max(60f, height));
        tooltipDescriptionText?.Rect.Stretch(20f, 14f, 20f, name.Length > 0 ? 52f : 14f);
    }

    /// <summary>
    /// The overlay is a root canvas drawn over whatever scene is loaded, so it needs nothing from a new scene;
    /// only a tooltip of an element of the old scene must not stay behind.
    /// </summary>
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            HideTooltip();
        }
    }
}
