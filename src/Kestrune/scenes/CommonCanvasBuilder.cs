/*
 * Creates the overlay's component first, then passes it to one private method per panel, which
 * builds the widgets, stores those needed later in the overlay's fields and binds the controls to
 * its methods. Each dialog's card hangs under a veil, and it is the veil that the overlay keeps as
 * the panel, so one SetActive call shows or hides both. The list of modals is filled only once the
 * dialogs exist, and the key handling comes last. Texts that depend on the chosen deck, the rule
 * set or a message start empty, and the preview images start without a picture.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Scenes;

/// <summary>
/// Builds the shared overlay: a root canvas drawn above every scene with the status panel, the error
/// panel, the settings panel, the delete-account dialog and the tooltip box, all hidden at first, each
/// control bound to its handler on <see cref="CommonCanvas"/>.
/// </summary>
public static class CommonCanvasBuilder
{
    /// <summary>The overlay's canvases lie above every scene's canvas.</summary>
    public const int SortOrder = 100;

    /// <summary>The sliders' lower end: above 0, so the level in decibels stays finite (−80 dB).</summary>
    public const float MinimumVolume = 0.0001f;

    public static CommonCanvas Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = ShellLook.AddCanvas(scene, "CommonCanvas", SortOrder);
        var root = canvas.Object;
        // The component must exist before any panel is built: the panels bind their controls to
        // its methods and write their widgets into its fields.
        var overlay = root.AddComponent<CommonCanvas>(c =>
        {
            c.canvas = canvas;
            c.canvasScaler = canvas.Scaler;
        });

        // The delete-account dialog is opened from a button on the settings panel, so it is added
        // after that panel and lies over it. The tooltip comes last, above the dialogs.
        BuildSettings(root, overlay);
        BuildDeleteAccount(root, overlay);
        BuildStatus(root, overlay);
        BuildError(root, overlay);
        BuildTooltip(root, overlay);

        // The four fields are null until the methods above have run, so this line cannot move up.
        // TableKeys asks for the settings, error and delete-account panels by field as well, but
        // learns of an open status panel only from this list. The tooltip is left out because a
        // tooltip on show should not hold back the table's keys.
        overlay.modalsToCheck.AddRange(new[] { overlay.errorPanel!, overlay.statusPanel!, overlay.settingsPanel!, overlay.deleteAccountConfirmationPanel! });

        // Escape closes the dialog on top and Enter presses its default button, in every scene.
        root.AddComponent<OverlayKeys>(k => k.overlay = overlay);
        return overlay;
    }

    /// <summary>
    /// The status panel has no button of its own, so the player cannot click it away: it stays
    /// until code switches statusPanel off. Only the line under the fixed title is kept for
    /// changing.
    /// </summary>
    private static void BuildStatus(SceneObject root, CommonCanvas overlay)
    {
        var veil = ShellLook.AddVeil(root, "StatusPanel");
        var card = ShellLook.AddCard(veil.Object, "Box", new Vector2(0f, 0f), new Vector2(640f, 170f));
        ShellLook.AddText(card.Object, "Title", "Please wait", 26f, new Vector2(0f, 38f), new Vector2(560f, 40f), ShellLook.Gold);
        overlay.statusText = ShellLook.AddText(card.Object, "StatusText", string.Empty, 30f, new Vector2(0f, -22f), new Vector2(580f, 70f));
        overlay.statusPanel = veil.Object;
        veil.Object.SetActive(false);
    }

    private static void BuildError(SceneObject root, CommonCanvas overlay)
    {
        var veil = ShellLook.AddVeil(root, "ErrorPanel");
        var card = ShellLook.AddCard(veil.Object, "Box", new Vector2(0f, 0f), new Vector2(760f, 400f));
        card.BorderColor = Color.FromHex("#D2553FCC");
        overlay.errorTitleText = ShellLook.AddText(card.Object, "Title", CommonCanvas.ErrorTitle, 34f, new Vector2(0f, 150f), new Vector2(680f, 50f), ShellLook.Gold);
        // A long answer (a whole error page) stays in its area instead of running over the button and the screen.
        var area = UiBuilder.AddElement(card.Object, "TextArea").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 5f), new Vector2(680f, 190f));
        // The area is 190 high around y 5, so it reaches from 100 down to -90. That keeps it
        // between the title, which ends at 125, and the button, which begins at -113.
        area.ClipChildren = true;
        var text = UiBuilder.AddLabel(area.Object, "ErrorText", string.Empty, 28f, HorizontalAlignment.Center);
        text.Color = ShellLook.Cream;
        text.VerticalAlignment = VerticalAlignment.Middle;
        text.Wrap = true;
        // The label fills the clipped area, which gives wrapping its width of 680; short messages
        // sit in the middle.
        text.Rect.Stretch();
        overlay.errorText = text;
        overlay.errorOkayButton = ShellLook.AddButton(card.Object, "OkayButton", "OK", new Vector2(0f, -145f), new Vector2(220f, 64f), () => overlay.ToggleError(false), primary: true);
        overlay.errorPanel = veil.Object;
        veil.Object.SetActive(false);
    }

    /// <summary>
    /// The volumes stand on the left around x -300, the deck and the account on the right around x
    /// 290, and the rule set and Close run across the bottom. Positions are fixed numbers, so a new
    /// row needs a free band in the 860-high card.
    /// </summary>
    private static void BuildSettings(SceneObject root, CommonCanvas overlay)
    {
        var veil = ShellLook.AddVeil(root, "SettingsPanel");
        var card = ShellLook.AddCard(veil.Object, "Box", Vector2.Zero, new Vector2(1180f, 860f));
        var panel = card.Object;
        ShellLook.AddText(panel, "Title", "Settings", 46f, new Vector2(0f, 375f), new Vector2(600f, 60f), ShellLook.Gold);

        // Volumes on the left.
        ShellLook.AddText(panel, "VolumeHeading", "Volume", 30f, new Vector2(-300f, 300f), new Vector2(460f, 40f), ShellLook.MutedCream, HorizontalAlignment.Left);
        (string Name, string Caption, Action<float> Changed)[] channels =
        [
            ("Master", "Master", overlay.OnVolumeMasterSliderChanged),
            ("Music", "Music", overlay.OnVolumeMusicSliderChanged),
            ("Sounds", "Sound effects", overlay.OnVolumeSoundsSliderChanged),
            ("Voice", "Voice", overlay.OnVolumeVoiceSliderChanged),
        ];
        // Slots follow the order of the channels above, and the assignment after the loop hands
        // them out by index. Whoever reorders the channels must reorder that assignment too, or
        // the overlay would hold the music slider as its master slider.
        var sliders = new Slider[channels.Length];
        for (var i = 0; i < channels.Length; i++)
        {
            // Rows are 110 apart, at y 220, 110, 0 and -110. The caption sits 22 above its row's y
            // and the slider 22 below, so the last slider is centred at -132, clear of the rule
            // set heading at -200.
            var y = 220f - (i * 110f);
            ShellLook.AddText(panel, channels[i].Name + "Label", channels[i].Caption, 28f, new Vector2(-300f, y + 22f), new Vector2(460f, 36f), alignment: HorizontalAlignment.Left);
            sliders[i] = ShellLook.AddSlider(panel, channels[i].Name + "VolumeSlider", new Vector2(-300f, y - 22f), new Vector2(460f, 40f), MinimumVolume, 1f, 1f, channels[i].Changed);
        }

        (overlay.masterVolumeSlider, overlay.musicVolumeSlider, overlay.soundsVolumeSlider, overlay.voiceVolumeSlider) = (sliders[0], sliders[1], sliders[2], sliders[3]);

        // Card deck on the right.
        ShellLook.AddText(panel, "DeckHeading", "Card deck", 30f, new Vector2(290f, 300f), new Vector2(460f, 40f), ShellLook.MutedCream, HorizontalAlignment.Left);
        overlay.deckNameText = ShellLook.AddText(panel, "DeckName", string.Empty, 32f, new Vector2(290f, 245f), new Vector2(300f, 44f), ShellLook.Cream);
        overlay.selectDeckLeftArrowButton = ShellLook.AddButton(panel, "DeckLeftArrow", "<", new Vector2(110f, 245f), new Vector2(64f, 56f), overlay.OnSelectDeckLeftArrowClicked);
        overlay.selectDeckRightArrowButton = ShellLook.AddButton(panel, "DeckRightArrow", ">", new Vector2(470f, 245f), new Vector2(64f, 56f), overlay.OnSelectedDeckRightArrowClicked);
        // As with the sliders, the index ties each image to its overlay field: 0 is the back, 1
        // the ace, 2 the king.
        var preview = new Image[3];
        string[] previewNames = ["CardBack", "CardAce", "CardKing"];
        for (var i = 0; i < 3; i++)
        {
            var image = UiBuilder.AddElement(panel, previewNames[i] + "Image").Object.AddComponent<Image>(im =>
            {
                im.PreserveAspect = true;
                im.Color = Color.White;
                im.BlocksPointer = false;
            });
            // The centres fall at x 150, 290 and 430, so the middle card stands under the deck's
            // name and the 125-wide images leave gaps of 15.
            image.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(150f + (i * 140f), 70f), new Vector2(125f, 175f));
            preview[i] = image;
        }

        (overlay.cardBackImage, overlay.cardAceImage, overlay.cardKingImage) = (preview[0], preview[1], preview[2]);

        // Account and closing at the bottom.
        ShellLook.AddText(panel, "AccountHeading", "Account", 30f, new Vector2(290f, -90f), new Vector2(460f, 40f), ShellLook.MutedCream, HorizontalAlignment.Left);
        // This only opens the confirmation dialog; the deletion is asked for by that dialog's own
        // Delete button.
        overlay.deleteAccountButton = ShellLook.AddButton(panel, "DeleteAccountButton", "Delete account", new Vector2(290f, -150f), new Vector2(300f, 60f), () => overlay.ToggleDeleteAccountConfimationPanel(true), danger: true);
        // The rule set across the bottom, wide enough for a long name and a bad file's message.
        ShellLook.AddText(panel, "RuleSetHeading", "Rule set", 30f, new Vector2(-300f, -200f), new Vector2(460f, 40f), ShellLook.MutedCream, HorizontalAlignment.Left);
        // The view is created before its arrow buttons because they bind to its methods. It lives
        // on the settings card and so is inactive whenever the settings are hidden.
        var ruleSets = panel.AddComponent<RuleSetChoiceView>();
        // The name takes 820 around the middle, up to x 410 on each side; the arrows' inner edges
        // are at 448, so a name that fills the width still misses them.
        ruleSets.ruleSetNameText = ShellLook.AddText(panel, "RuleSetName", string.Empty, 32f, new Vector2(0f, -250f), new Vector2(820f, 44f), ShellLook.Cream);
        ruleSets.ruleSetLeftArrowButton = ShellLook.AddButton(panel, "RuleSetLeftArrow", "<", new Vector2(-480f, -250f), new Vector2(64f, 56f), ruleSets.OnRuleSetLeftArrowClicked);
        ruleSets.ruleSetRightArrowButton = ShellLook.AddButton(panel, "RuleSetRightArrow", ">", new Vector2(480f, -250f), new Vector2(64f, 56f), ruleSets.OnRuleSetRightArrowClicked);
        // The text wraps within 1100 by 48 and ends at y -322, while the Close button begins at
        // -332. A taller box would run into the button.
        ruleSets.ruleSetStatusText = ShellLook.AddText(panel, "RuleSetStatus", string.Empty, 20f, new Vector2(0f, -298f), new Vector2(1100f, 48f), ShellLook.MutedCream);
        ruleSets.ruleSetStatusText.Wrap = true;
        overlay.ruleSetChoice = ruleSets;

        overlay.settingsCloseButton = ShellLook.AddButton(panel, "CloseButton", "Close", new Vector2(0f, -365f), new Vector2(260f, 66f), () => overlay.ToggleSettings(false), primary: true);

        overlay.settingsPanel = veil.Object;
        veil.Object.SetActive(false);
    }

    /// <summary>
    /// Both password fields report each change to the overlay, and nothing is compared here. The
    /// overlay keeps the fields and the Delete button so that its own code can reach them; Cancel
    /// needs no field because it only closes the panel.
    /// </summary>
    private static void BuildDeleteAccount(SceneObject root, CommonCanvas overlay)
    {
        var veil = ShellLook.AddVeil(root, "DeleteAccountPanel");
        var card = ShellLook.AddCard(veil.Object, "Box", Vector2.Zero, new Vector2(760f, 560f));
        card.BorderColor = Color.FromHex("#D2553FCC");
        var panel = card.Object;
        ShellLook.AddText(panel, "Title", "Delete your account?", 38f, new Vector2(0f, 220f), new Vector2(680f, 54f), ShellLook.Gold);
        var warning = ShellLook.AddText(panel, "Warning", "This removes your account for good. Type your password twice to confirm.", 26f, new Vector2(0f, 140f), new Vector2(640f, 80f), ShellLook.MutedCream);
        warning.Wrap = true;
        overlay.deleteAccountPasswordField = ShellLook.AddField(panel, "PasswordField", "Password", new Vector2(0f, 40f), new Vector2(560f, 64f), overlay.OnDeleteAccountPasswordChanged, isPassword: true);
        overlay.deleteAccountConfirmPasswordField = ShellLook.AddField(panel, "ConfirmPasswordField", "Confirm password", new Vector2(0f, -45f), new Vector2(560f, 64f), overlay.OnDeleteAccountConfirmPasswordChanged, isPassword: true);
        ShellLook.AddButton(panel, "CancelButton", "Cancel", new Vector2(-150f, -190f), new Vector2(260f, 66f), () => overlay.ToggleDeleteAccountConfimationPanel(false));
        overlay.deleteAccountYesButton = ShellLook.AddButton(panel, "YesButton", "Delete", new Vector2(150f, -190f), new Vector2(260f, 66f), overlay.OnDeleteAccountYesClicked, danger: true);
        overlay.deleteAccountConfirmationPanel = veil.Object;
        veil.Object.SetActive(false);
    }

    private static void BuildTooltip(SceneObject root, CommonCanvas overlay)
    {
        var box = UiBuilder.AddPanel(root, "TooltipPanel", Color.FromHex("#071A11F5"));
        box.BorderColor = ShellLook.Gold.WithAlpha(0.7f);
        box.BorderThickness = 1.5f;
        box.CornerRadius = 10f;
        // The box appears near the pointer. If it took the pointer, the control below would lose
        // its hover and the tooltip could flicker.
        box.BlocksPointer = false;
        // Anchored to the bottom left corner with the pivot in the middle, so the anchored
        // position is the centre of the box, measured from that corner. Code that places the
        // tooltip must allow for half its size, 220 by 60.
        box.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(440f, 120f), new Vector2(0.5f, 0.5f));
        var title = UiBuilder.AddLabel(box.Object, "Name", string.Empty, 28f);
        title.Color = ShellLook.Gold;
        title.Wrap = false;
        // The anchors span the top edge, so SizeDelta's -40 is taken off the box's width: 440
        // leaves a title 400 wide with 20 free on each side. It follows the box if that is
        // resized.
        title.Rect.AnchorMin = new Vector2(0f, 1f);
        title.Rect.AnchorMax = new Vector2(1f, 1f);
        title.Rect.Pivot = new Vector2(0.5f, 1f);
        title.Rect.SizeDelta = new Vector2(-40f, 38f);
        title.Rect.AnchoredPosition = new Vector2(0f, -12f);
        var body = UiBuilder.AddLabel(box.Object, "Description", string.Empty, 24f);
        body.Color = ShellLook.Cream;
        body.Wrap = true;
        body.VerticalAlignment = VerticalAlignment.Top;
        // The top inset of 52 clears the title, which takes the band from 12 to 50 below the top
        // edge. In a box 120 high this leaves 54 for the description.
        body.Rect.Stretch(20f, 14f, 20f, 52f);
        overlay.tooltipPanel = box.Object;
        overlay.tooltipRectTransform = box.Rect;
        overlay.tooltipNameText = title;
        overlay.tooltipDescriptionText = body;
        overlay.tooltipOffset = new Vector2(14f, 14f);
        box.Object.SetActive(false);
    }
}
