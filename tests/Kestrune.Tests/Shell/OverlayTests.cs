/*
 * Drives the overlay through a ShellRig, which opens a scene by name and supplies clicks, typing
 * and stepped time. Covered are the error panel, the tooltip, the delete dialog, the deck preview
 * and the volume sliders. The table-driven tests take their rows from the static TheoryData
 * properties. A tooltip is placed after a short delay, so its tests step time and run Layout
 * before they read its rectangle. Where a value must be on disk, a second PreferencesStore is
 * opened on the rig's folder instead of asking the one in use.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Tests.AccountServer;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Shell;

[Collection(HostCollection.Name)]
public sealed class OverlayTests
{
    /// <summary>
    /// Each row holds the error line (null for none), the body and the exact text to show. For the
    /// 422 line, a field under errors becomes one line ended by CR LF, with its messages joined by
    /// commas: One and Two give "One,Two". A nested object loses its quotes and spaces, and a field
    /// whose name is half a surrogate pair adds no line. Without usable errors the message is shown
    /// if it is a string, else nothing. In the other rows the error line, CR LF and the tidied body
    /// are shown, so a null error leaves a leading CR LF.
    /// </summary>
    public static TheoryData<string?, string, string> ErrorCases => new()
    {
        // The server's validation messages, one per line, in the order of the body.
        {
            "HTTP/1.1 422 Unprocessable Entity",
            """{"message": "The given data was invalid.", "errors": {"email": ["The email has already been taken."], "password": ["The password is too short."]}}""",
            "The email has already been taken.\r\nThe password is too short.\r\n"
        },
        { "HTTP/1.1 422 Unprocessable Entity", """{"errors": {"email": ["One", "Two"]}}""", "One,Two\r\n" },
        { "HTTP/1.1 422 Unprocessable Entity", """{"message": "Too many attempts.", "errors": {}}""", "Too many attempts." },
        { "HTTP/1.1 422 Unprocessable Entity", """{"message": "No errors member."}""", "No errors member." },
        { "HTTP/1.1 422 Unprocessable Entity", "not json at all", "" },
        { "HTTP/1.1 422 Unprocessable Entity", "[\"a list\"]", "" },
        { "HTTP/1.1 422 Unprocessable Entity", """{"message": 42, "errors": []}""", "" },
        { "HTTP/1.1 422 Unprocessable Entity", """{"errors": {"name": "Taken.", "age": {"min": 18}}}""", "Taken.\r\n{min:18}\r\n" },

        // Half a surrogate pair, escaped, is valid JSON but no text: it is shown as written, not thrown.
        { "HTTP/1.1 422 Unprocessable Entity", """{"errors": {"email": ["\uD800 is taken"], "\uDC00": ["x"]}}""", "\\uD800 is taken\r\n" },

        // Only the exact status line of a 422 is read as validation messages.
        { "HTTP/1.1 422 Unprocessable Entity ", """{"errors": {"email": ["x"]}}""", "HTTP/1.1 422 Unprocessable Entity \r\n{\"errors\": {\"email\": [\"x\"]}}" },
        { null, "Wrong email or password.", "\r\nWrong email or password." },

        // A web page is summarised by its title, or by its words without the markup; control characters go.
        { "HTTP/1.1 500 Internal Server Error", "<h1>Oops</h1>", "HTTP/1.1 500 Internal Server Error\r\nThe server answered with a web page instead of account data: Oops" },
        {
            "HTTP/1.1 502 Bad Gateway",
            "<!DOCTYPE html>\n<html><head><title>502 Bad  Gateway</title><style>h1{color:red}</style></head><body><h1>Bad Gateway</h1></body></html>",
            "HTTP/1.1 502 Bad Gateway\r\nThe server answered with a web page instead of account data: 502 Bad Gateway"
        },
        {
            null,
            "<html><head><script>var secret = 1;</script></head><body><p>Fish &amp; chips</p>\n<p>are   off</p></body></html>",
            "\r\nThe server answered with a web page instead of account data: Fish & chips are off"
        },
        { null, "Wrong\u001b[31m email\u0000 or \u202Epassword.", "\r\nWrong[31m email or password." },
        { null, "a < b and c > d", "\r\na < b and c > d" },
    };

    [Fact]
    public void AtMostTheFirst500CharactersOfAnAnswerAreShownAndAHugeWordDoesNotHoldTheFrame()
    {
        using var rig = new ShellRig().Open("stage");
        // One word without a space, so a line has no natural place to break, and 800 times as long
        // as the 500 characters that are kept.
        var word = new string('x', 400_000);

        rig.Overlay.OnError("HTTP/1.1 500 Internal Server Error", word);
        rig.Host.StepFrames(2);

        // The limit counts the body alone: the status line and its CR LF stand in front of the 500
        // characters.
        Assert.Equal("HTTP/1.1 500 Internal Server Error\r\n" + new string('x', 500) + "…", rig.Overlay.errorText!.Text);

        // The same holds for the server's validation messages and for a page of words.
        rig.Overlay.OnError("HTTP/1.1 422 Unprocessable Entity", "{\"errors\": {\"email\": [\"" + word + "\"]}}");
        // The cut also removes the CR LF that ends a shorter validation message.
        Assert.Equal(new string('x', 500) + "…", rig.Overlay.errorText.Text);
        rig.Overlay.OnError(null, "<p>" + string.Concat(Enumerable.Repeat("word ", 1000)) + "</p>");
        // CR LF is 2, the kept text 500 and the ellipsis 1. Whatever is put in front of the page's
        // words therefore counts toward the 500.
        Assert.Equal(2 + 500 + 1, rig.Overlay.errorText.Text.Length);
    }

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void AFailedExchangeShowsItsTextInTheErrorPanel(string? error, string result, string shown)
    {
        using var rig = new ShellRig().Open("stage");
        // The capture must be open before OnError runs, or the line about the error keys would be
        // missed.
        using var log = Log.Capture();

        rig.Overlay.OnError(error, result);

        Assert.True(rig.IsShown("CommonCanvas/ErrorPanel"));
        Assert.Equal(shown, rig.Overlay.errorText!.Text);
        // Just the first row has a quoted password key in its body. Its log line must count two
        // fields and name them in the order of the body.
        if (result.Contains("\"password\"", StringComparison.Ordinal))
        {
            Assert.True(log.Contains(LogLevel.Information, "Errors count: 2 errors.keys: email, password"));
        }
    }

    [Fact]
    public void ClosingTheErrorPanelGivesTheFocusBackEvenAfterASecondError()
    {
        using var rig = new ShellRig().Open("mainMenu");
        var email = rig.Menu.emailField!;
        Assert.Same(email, rig.Ui.Focused);

        rig.Overlay.ShowError("First");
        Assert.Same(rig.Overlay.errorOkayButton, rig.Ui.Focused);
        // The okay button has the focus at this moment. If the second error noted that as the
        // place to return to, closing the panel would focus a hidden button instead of the email
        // field.
        rig.Overlay.ShowError("Second");
        Assert.Equal("Second", rig.Overlay.errorText!.Text);

        rig.Click(rig.Overlay.errorOkayButton!);
        Assert.False(rig.IsShown("CommonCanvas/ErrorPanel"));
        Assert.Same(email, rig.Ui.Focused);
    }

    [Fact]
    public void TheErrorPanelKeepsThePointerAwayFromTheSceneBelow()
    {
        using var rig = new ShellRig().Open("mainMenu");
        rig.Overlay.ShowError("Blocked");
        // The register button lies under the open panel, so a menu that stays in LOGIN shows that
        // the click did not get through.
        rig.Click(rig.Find<Button>("MainMenuCanvas/LoginPanel/RegisterButton"));
        Assert.Equal(MainMenuState.LOGIN, rig.Menu.mainMenuState);
    }

    /// <summary>
    /// The pointer is compared with half the screen on each axis, and the box opens toward the
    /// other half. At 1920 x 1080 the halves are 960 and 540, so (300, 200) opens right and up. At
    /// 1281 x 721 whole-number halves put 640.25 past the middle, where 640.5 would still put it
    /// before.
    /// </summary>
    public static TheoryData<int, int, float, float, bool, bool> Quarters => new()
    {
        // Screen size, pointer position (pixels, origin bottom left) and whether the box opens to the right and upward.
        { 1920, 1080, 300f, 200f, true, true },
        { 1920, 1080, 1600f, 900f, false, false },
        { 1920, 1080, 1600f, 200f, false, true },
        { 1920, 1080, 300f, 900f, true, false },

        // A smaller screen than the reference: the half sizes follow the displayed size.
        { 1280, 720, 200f, 150f, true, true },
        { 1280, 720, 1000f, 600f, false, false },

        // The halves of an odd screen are whole numbers (640, 360): a pointer just past them counts as the far half.
        { 1281, 721, 640.25f, 360.25f, false, false },
        { 1281, 721, 639.75f, 359.75f, true, true },
    };

    [Theory]
    [MemberData(nameof(Quarters))]
    public void TheTooltipOpensTowardTheCentreOfTheScreen(int width, int height, float x, float y, bool right, bool up)
    {
        using var rig = new ShellRig();
        // The size is set before the scene opens, so the layout under test starts out with it.
        rig.Renderer.Resize(width, height);
        rig.Open("stage");
        var overlay = rig.Overlay;

        overlay.ShowTooltip(new Vector2(x, y), "Bet", "Play the box: pay the bet (Key B).");
        // Placement waits a tenth of a second, and 0.15 s gets past that. Layout then brings the
        // rectangle up to date with the new position.
        rig.Host.StepSeconds(0.15f);
        rig.Ui.Layout();

        var box = overlay.tooltipRectTransform!.WorldRect;
        Assert.True(rig.IsShown("CommonCanvas/TooltipPanel"));
        // The two checks on an axis together demand that the whole box lies on one side of the
        // pointer. Opening right means its left edge is at or past x, and its right edge is not at
        // or before x.
        Assert.Equal(right, box.X >= x);
        Assert.Equal(!right, box.X + box.Width <= x);
        Assert.Equal(up, box.Y >= y);
        Assert.Equal(!up, box.Y + box.Height <= y);

        // The gap between pointer and box is the offset in screen pixels, whatever the screen's size
        // (up to rounding where the screen's shape is not the reference's).
        var tolerance = width * 9 == height * 16 ? 0.01 : 0.25;
        // The gap runs from the pointer to the nearest edge of the box, which is the left edge
        // when it opens right and the right edge otherwise. The 16:9 sizes must match within 0.01;
        // 1281 x 721 gives 11529 against 11536 and so gets 0.25.
        var gapX = right ? box.X - x : x - (box.X + box.Width);
        var gapY = up ? box.Y - y : y - (box.Y + box.Height);
        Assert.Equal(overlay.tooltipOffset.X, gapX, tolerance);
        Assert.Equal(overlay.tooltipOffset.Y, gapY, tolerance);
    }

    [Fact]
    public void HidingWithinATenthOfASecondCancelsThePlacementAndATitleOnlyTipHidesTheBody()
    {
        using var rig = new ShellRig().Open("stage");
        var overlay = rig.Overlay;
        rig.Ui.Layout();
        // Read after a layout and before the tip is shown, to have the resting position to compare
        // with at the end.
        var before = overlay.tooltipRectTransform!.AnchoredPosition;

        overlay.ShowTooltip(new Vector2(300f, 200f), "Deal", string.Empty);
        Assert.True(overlay.tooltipNameText!.Object.ActiveSelf);
        Assert.False(overlay.tooltipDescriptionText!.Object.ActiveSelf);
        // Hidden after 0.05 s, before the placement is due. The further 0.2 s passes the moment at
        // which it would have happened.
        rig.Host.StepSeconds(0.05f);
        overlay.HideTooltip();
        rig.Host.StepSeconds(0.2f);

        Assert.False(rig.IsShown("CommonCanvas/TooltipPanel"));
        // A hidden panel alone would not prove the cancellation; the unchanged position does.
        Assert.Equal(before, overlay.tooltipRectTransform.AnchoredPosition);
    }

    [Fact]
    public void TheTooltipComponentShowsFollowsAndHidesWithThePointer()
    {
        using var rig = new ShellRig().Open("stage");
        var back = rig.Find<Button>("StageCanvas/BackButton");
        back.Object.AddComponent<Tooltip>(t =>
        {
            t.name = "Back";
            t.description = "Return to the menu.";
            t.debugLogEnabled = true;
        });
        using var log = Log.Capture();

        // The test never calls ShowTooltip itself: moving the mouse over the button has to make
        // the component do it.
        rig.Input.MoveMouse(rig.CenterOf(back));
        rig.Host.StepSeconds(0.2f);
        Assert.True(rig.IsShown("CommonCanvas/TooltipPanel"));
        Assert.Equal("Return to the menu.", rig.Overlay.tooltipDescriptionText!.Text);

        // The pointer is handed on with the origin at the bottom left: the button's centre (960, 480) lies in
        // the lower half and on the right half's edge, so the box opens upward and to the left.
        Assert.True(log.Contains(LogLevel.Information, "position x: 960 y: 480"));
        rig.Ui.Layout();
        var box = rig.Overlay.tooltipRectTransform!.WorldRect;
        Assert.True(box.X + box.Width <= 960f && box.Y >= 480f);

        rig.Input.MoveMouse(10f, 10f);
        rig.Host.StepFrames(2);
        Assert.False(rig.IsShown("CommonCanvas/TooltipPanel"));
    }

    /// <summary>
    /// The rows follow the order of the checks. An empty field is reported first, even where the
    /// two inputs also differ; then the inputs must match, including case; last, the matching pair
    /// is compared with the connector's password.
    /// </summary>
    public static TheoryData<string, string, string> DeleteChecks => new()
    {
        { "", "", "Password fields cannot be empty!" },
        { "correct horse", "", "Password fields cannot be empty!" },
        { "correct horse", "correct horsE", "Passwords do not match!" },
        { "other password", "other password", "Wrong password entered!" },
    };

    [Theory]
    [MemberData(nameof(DeleteChecks))]
    public void TheDeleteDialogChecksItsInputsBeforeAnyRequest(string password, string confirm, string message)
    {
        using var rig = new ShellRig().Open("stage");
        var connector = TheConnector.Instance!;
        // The login state is set by hand, which gives the dialog a password to compare with
        // without a server.
        connector.password = "correct horse";
        connector.loggedIn = true;
        rig.Overlay.ShowSettings();
        rig.Click(rig.Overlay.deleteAccountButton!);
        // Opening the dialog puts the focus in the first field, so the password can be typed
        // without a click.
        Assert.Same(rig.Overlay.deleteAccountPasswordField, rig.Ui.Focused);

        rig.Type(password);
        rig.Click(rig.Overlay.deleteAccountConfirmPasswordField!);
        rig.Type(confirm);
        rig.Click(rig.Find<Button>("CommonCanvas/DeleteAccountPanel/Box/YesButton"));

        Assert.Equal(message, rig.Overlay.errorText!.Text);
        Assert.True(rig.IsShown("CommonCanvas/ErrorPanel"));
        // No status panel and no running exchange mean that the refusal came before a request. The
        // dialog stays open below the error, so the player can try again.
        Assert.False(rig.IsShown("CommonCanvas/StatusPanel"));
        Assert.False(connector.communicatingWithServer);
        Assert.True(rig.IsShown("CommonCanvas/DeleteAccountPanel"));
    }

    [Fact]
    public void OpeningTheDeleteDialogEmptiesWhatWasTypedBefore()
    {
        using var rig = new ShellRig().Open("stage");
        rig.Overlay.ToggleDeleteAccountConfimationPanel(true);
        // The text goes to the password field because the dialog focuses it on opening.
        rig.Type("half typed");
        rig.Overlay.ToggleDeleteAccountConfimationPanel(false);
        rig.Overlay.ToggleDeleteAccountConfimationPanel(true);

        // The overlay keeps the typed values in its own members besides the input's text. Clearing
        // one without the other would leave a password behind the empty field, so both are
        // checked.
        Assert.Equal((string.Empty, string.Empty), (rig.Overlay.password, rig.Overlay.confirmPassword));
        Assert.Equal(string.Empty, rig.Overlay.deleteAccountPasswordField!.Text);
    }

    /// <summary>
    /// The two scenes take different ways to the same end: from the stage the main menu has to be
    /// loaded, while from the menu it is already active and has to return to its login panel.
    /// </summary>
    [Theory]
    [InlineData("stage")]
    [InlineData("mainMenu")]
    public async Task ADeletedAccountLeadsToTheLoginPanelAndLeavesNoCredentialsBehind(string sceneName)
    {
        // Started before the rig, which needs its address. Being declared first, it is also
        // disposed last, after the client has gone.
        await using var server = await TestAccountServer.StartAsync();
        using var rig = new ShellRig(server.BaseUrl).Open(sceneName);
        var connector = TheConnector.Instance!;
        connector.StartRoutine(connector.Register("ada@example.com", "correct horse"));
        // Register is a routine that advances as the host steps, so frames must run until the
        // answer has arrived.
        rig.StepUntil(() => connector.loggedIn, "the registration");
        // A remembered login is put in place by hand, so that the checks at the end have something
        // that must disappear.
        rig.Preferences.SetString("remember", "True");
        rig.Preferences.SetString("email", "ada@example.com");
        rig.Credentials.Set("password", "correct horse");
        if (sceneName == "mainMenu")
        {
            // What the login panel holds when the account is deleted from the menu.
            rig.Click(rig.Menu.emailField!);
            rig.Type("ada@example.com");
            rig.Click(rig.Menu.passwordField!);
            rig.Type("correct horse");
        }

        rig.Overlay.ShowSettings();
        rig.Overlay.ToggleDeleteAccountConfimationPanel(true);
        // Only the confirmation field needs a click, since the dialog opens with the first one
        // focused.
        rig.Type("correct horse");
        rig.Click(rig.Overlay.deleteAccountConfirmPasswordField!);
        rig.Type("correct horse");
        rig.Click(rig.Find<Button>("CommonCanvas/DeleteAccountPanel/Box/YesButton"));
        Assert.True(rig.IsShown("CommonCanvas/StatusPanel"));

        // Both conditions are needed: in the menu run the scene is already right before the
        // deletion ends. The canvas may not exist while scenes change, hence the null-conditional
        // access.
        rig.StepUntil(() => rig.Host.Scenes.ActiveScene?.Name == "mainMenu" && MainMenuCanvas.Instance?.mainMenuState == MainMenuState.LOGIN, "the login panel");
        Assert.False(rig.IsShown("CommonCanvas/SettingsPanel"));
        Assert.False(rig.IsShown("CommonCanvas/DeleteAccountPanel"));
        Assert.False(rig.IsShown("CommonCanvas/StatusPanel"));
        Assert.False(rig.Preferences.HasKey("remember"));
        // The server's own store is asked, so a client that merely logged out would not pass.
        Assert.Equal(0, await server.Server.Store.CountUsersAsync());

        // The player is told, and nothing of the account is left: not its address in the preferences,
        // not its password as a secret, in the connector or in any input.
        Assert.True(rig.IsShown("CommonCanvas/ErrorPanel"));
        Assert.Equal("Account deleted", rig.Overlay.errorText!.Text);
        // The success message borrows the error panel with another title, which the next real
        // error must not inherit.
        Assert.Equal("Done", rig.Find<Label>("CommonCanvas/ErrorPanel/Box/Title").Text);
        Assert.False(rig.Preferences.HasKey("email"));
        // A fresh store reads the folder again, so the address must be gone from the file and not
        // just from memory.
        Assert.False(PreferencesStore.InFolder(rig.Folder).HasKey("email"));
        Assert.False(rig.Credentials.HasKey("password"));
        Assert.Equal((string.Empty, string.Empty), (connector.password, connector.email));
        // Texts shown in the inputs and values held by the menu are separate copies, so each is
        // checked to be empty.
        Assert.Equal((string.Empty, string.Empty), (rig.Menu.emailField!.Text, rig.Menu.passwordField!.Text));
        Assert.Equal((string.Empty, string.Empty), (rig.Menu.email, rig.Menu.password));
        Assert.Equal(string.Empty, rig.Overlay.deleteAccountPasswordField!.Text);

        // The next error has its own title again.
        rig.Overlay.ShowError("Later");
        Assert.Equal("Something went wrong", rig.Find<Label>("CommonCanvas/ErrorPanel/Box/Title").Text);
    }

    [Fact]
    public void TheDeckArrowsStepTheSelectedDeckStoreItAndShowItsPreview()
    {
        using var rig = new ShellRig().Open("disclaimer");
        rig.Press(Key.Space);
        rig.StepUntil(() => rig.Scene.Name == "mainMenu", "the main menu");
        rig.Host.StepFrames(1);
        var overlay = rig.Overlay;
        overlay.ShowSettings();
        rig.Host.StepFrames(1);
        // Deck 0 is selected at first, so there is nothing to the left and that arrow is disabled.
        Assert.False(overlay.selectDeckLeftArrowButton!.Interactable);
        Assert.Equal("Classic", overlay.deckNameText!.Text);
        var classicBack = overlay.cardBackImage!.Sprite;

        // The preview shows the deck's first Ace and first King; a card without a picture keeps the one shown before.
        var decks = DeckManager.Instance!;
        Assert.Same(decks.availableDecks[0].cards.First(c => c.rank == Rank.Ace).sprite, overlay.cardAceImage!.Sprite);
        Assert.Same(decks.availableDecks[0].cards.First(c => c.rank == Rank.King).sprite, overlay.cardKingImage!.Sprite);
        var classicAce = overlay.cardAceImage.Sprite;
        // Taking the picture away before the step makes the preview meet a card without one, while
        // the King of the same deck still has to change.
        decks.availableDecks[1].cards.First(c => c.rank == Rank.Ace).sprite = null;

        rig.Click(overlay.selectDeckRightArrowButton!);
        Assert.Equal(1, DeckManager.Instance!.selectedDeckIndex);
        Assert.Same(classicAce, overlay.cardAceImage.Sprite);
        Assert.Same(decks.availableDecks[1].cards.First(c => c.rank == Rank.King).sprite, overlay.cardKingImage.Sprite);
        Assert.Equal("Midnight", overlay.deckNameText.Text);
        Assert.NotSame(classicBack, overlay.cardBackImage.Sprite);
        // Read through a new store, so the arrow must have saved the index and not just set it.
        Assert.Equal(1, PreferencesStore.InFolder(rig.Folder).GetInt("selectedDeckIndex"));

        rig.Click(overlay.selectDeckRightArrowButton!);
        Assert.False(overlay.selectDeckRightArrowButton!.Interactable);
        // The arrow is disabled at index 2, the last deck, and a further click must leave the
        // index there.
        rig.Click(overlay.selectDeckRightArrowButton!);
        Assert.Equal(2, DeckManager.Instance!.selectedDeckIndex);
        Assert.True(overlay.selectDeckLeftArrowButton.Interactable);

        // The left arrow is the mirror image: step back, store, refresh; at the first deck it stops.
        rig.Click(overlay.selectDeckLeftArrowButton);
        Assert.Equal(1, DeckManager.Instance!.selectedDeckIndex);
        Assert.Equal(1, PreferencesStore.InFolder(rig.Folder).GetInt("selectedDeckIndex"));
        Assert.True(overlay.selectDeckRightArrowButton.Interactable);
        // Called directly, which goes around the disabled button. The first call steps from 1 to 0
        // and the second must stop there instead of reaching -1.
        overlay.OnSelectDeckLeftArrowClicked();
        overlay.OnSelectDeckLeftArrowClicked();
        Assert.Equal(0, DeckManager.Instance!.selectedDeckIndex);
        Assert.Equal("Classic", overlay.deckNameText.Text);
        Assert.False(overlay.selectDeckLeftArrowButton.Interactable);
        Assert.Equal(0, PreferencesStore.InFolder(rig.Folder).GetInt("selectedDeckIndex"));
    }

    /// <summary>
    /// A stored volume wins over the mixer. Without one the level is turned back into a linear
    /// value by 10^(dB / 20), so -40 dB gives 0.01 and -6.0206 dB gives 0.5.
    /// </summary>
    public static TheoryData<float?, float, float> SliderRefreshes => new()
    {
        // Stored volume (none = never stored), the mixer's level in decibels, the value the slider shows.
        { null, -6.0206f, 0.5f },
        { null, 0f, 1f },
        { null, -40f, 0.01f },
        { 0.25f, -6.0206f, 0.25f },
        { 1f, -40f, 1f },
    };

    [Theory]
    [MemberData(nameof(SliderRefreshes))]
    public void TheSettingsSlidersShowTheStoredVolumeElseTheMixersLevel(float? stored, float decibels, float shown)
    {
        using var rig = new ShellRig().Open("stage");
        var overlay = rig.Overlay;
        if (stored is { } value)
        {
            // Stored after the scene has opened and before the settings are shown, so the slider
            // must take its value when the panel opens.
            rig.Preferences.SetFloat("MusicVolume", value);
        }

        Assert.True(overlay.audioMixer!.SetFloat("Music", decibels));
        overlay.ShowSettings();

        Assert.True(rig.IsShown("CommonCanvas/SettingsPanel"));
        Assert.Equal(shown, overlay.musicVolumeSlider!.Value, 4);
        // Showing a value must not store it: in the rows without a stored volume the key has to be
        // absent afterwards, although the slider was moved to the mixer's level.
        Assert.Equal(stored.HasValue, rig.Preferences.HasKey("MusicVolume"));
    }
}
