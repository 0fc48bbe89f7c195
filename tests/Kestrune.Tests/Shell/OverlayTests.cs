using System.Numerics;
using Kestrune.Engine;
using Kestrune.Tests.AccountServer;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Shell;

[Collection(HostCollection.Name)]
public sealed class OverlayTests
{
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
        { null, "Wrong email or password.", "\r\nWrong email or password." },
        { "HTTP/1.1 500 Internal Server Error", "<h1>Oops</h1>", "HTTP/1.1 500 Internal Server Error\r\n<h1>Oops</h1>" },
    };

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void AFailedExchangeShowsItsTextInTheErrorPanel(string? error, string result, string shown)
    {
        using var rig = new ShellRig().Open("stage");
        using var log = Log.Capture();

        rig.Overlay.OnError(error, result);

        Assert.True(rig.IsShown("CommonCanvas/ErrorPanel"));
        Assert.Equal(shown, rig.Overlay.errorText!.Text);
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
        rig.Click(rig.Find<Button>("MainMenuCanvas/LoginPanel/RegisterButton"));
        Assert.Equal(MainMenuState.LOGIN, rig.Menu.mainMenuState);
    }

    public static TheoryData<float, float, bool, bool> Quarters => new()
    {
        // Pointer position (pixels, origin bottom left) and whether the box opens to the right and upward.
        { 300f, 200f, true, true },
        { 1600f, 900f, false, false },
        { 1600f, 200f, false, true },
        { 300f, 900f, true, false },
    };

    [Theory]
    [MemberData(nameof(Quarters))]
    public void TheTooltipOpensTowardTheCentreOfTheScreen(float x, float y, bool right, bool up)
    {
        using var rig = new ShellRig().Open("stage");
        var overlay = rig.Overlay;

        overlay.ShowTooltip(new Vector2(x, y), "Bet", "Play the box: pay the bet (Key B).");
        rig.Host.StepSeconds(0.15f);
        rig.Ui.Layout();

        var box = overlay.tooltipRectTransform!.WorldRect;
        Assert.True(rig.IsShown("CommonCanvas/TooltipPanel"));
        Assert.Equal(right, box.X >= x);
        Assert.Equal(!right, box.X + box.Width <= x);
        Assert.Equal(up, box.Y >= y);
        Assert.Equal(!up, box.Y + box.Height <= y);

        // At 1920 x 1080 the reference resolution is the screen, so the gap is the offset exactly.
        var gapX = right ? box.X - x : x - (box.X + box.Width);
        Assert.Equal(overlay.tooltipOffset.X, gapX, 2);
    }

    [Fact]
    public void HidingWithinATenthOfASecondCancelsThePlacementAndATitleOnlyTipHidesTheBody()
    {
        using var rig = new ShellRig().Open("stage");
        var overlay = rig.Overlay;
        rig.Ui.Layout();
        var before = overlay.tooltipRectTransform!.AnchoredPosition;

        overlay.ShowTooltip(new Vector2(300f, 200f), "Deal", string.Empty);
        Assert.True(overlay.tooltipNameText!.Object.ActiveSelf);
        Assert.False(overlay.tooltipDescriptionText!.Object.ActiveSelf);
        rig.Host.StepSeconds(0.05f);
        overlay.HideTooltip();
        rig.Host.StepSeconds(0.2f);

        Assert.False(rig.IsShown("CommonCanvas/TooltipPanel"));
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
        });

        rig.Input.MoveMouse(rig.CenterOf(back));
        rig.Host.StepSeconds(0.2f);
        Assert.True(rig.IsShown("CommonCanvas/TooltipPanel"));
        Assert.Equal("Return to the menu.", rig.Overlay.tooltipDescriptionText!.Text);

        rig.Input.MoveMouse(10f, 10f);
        rig.Host.StepFrames(2);
        Assert.False(rig.IsShown("CommonCanvas/TooltipPanel"));
    }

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
        connector.password = "correct horse";
        rig.Overlay.ShowSettings();
        rig.Click(rig.Overlay.deleteAccountButton!);
        Assert.Same(rig.Overlay.deleteAccountPasswordField, rig.Ui.Focused);

        rig.Type(password);
        rig.Click(rig.Overlay.deleteAccountConfirmPasswordField!);
        rig.Type(confirm);
        rig.Click(rig.Find<Button>("CommonCanvas/DeleteAccountPanel/Box/YesButton"));

        Assert.Equal(message, rig.Overlay.errorText!.Text);
        Assert.True(rig.IsShown("CommonCanvas/ErrorPanel"));
        Assert.False(rig.IsShown("CommonCanvas/StatusPanel"));
        Assert.False(connector.communicatingWithServer);
        Assert.True(rig.IsShown("CommonCanvas/DeleteAccountPanel"));
    }

    [Fact]
    public void OpeningTheDeleteDialogEmptiesWhatWasTypedBefore()
    {
        using var rig = new ShellRig().Open("stage");
        rig.Overlay.ToggleDeleteAccountConfimationPanel(true);
        rig.Type("half typed");
        rig.Overlay.ToggleDeleteAccountConfimationPanel(false);
        rig.Overlay.ToggleDeleteAccountConfimationPanel(true);

        Assert.Equal((string.Empty, string.Empty), (rig.Overlay.password, rig.Overlay.confirmPassword));
        Assert.Equal(string.Empty, rig.Overlay.deleteAccountPasswordField!.Text);
    }

    [Theory]
    [InlineData("stage")]
    [InlineData("mainMenu")]
    public async Task ADeletedAccountLeadsToTheLoginPanel(string sceneName)
    {
        await using var server = await TestAccountServer.StartAsync();
        using var rig = new ShellRig(server.BaseUrl).Open(sceneName);
        var connector = TheConnector.Instance!;
        connector.StartRoutine(connector.Register("ada@example.com", "correct horse"));
        rig.StepUntil(() => connector.loggedIn, "the registration");
        rig.Preferences.SetString("remember", "True");

        rig.Overlay.ShowSettings();
        rig.Overlay.ToggleDeleteAccountConfimationPanel(true);
        rig.Type("correct horse");
        rig.Click(rig.Overlay.deleteAccountConfirmPasswordField!);
        rig.Type("correct horse");
        rig.Click(rig.Find<Button>("CommonCanvas/DeleteAccountPanel/Box/YesButton"));
        Assert.True(rig.IsShown("CommonCanvas/StatusPanel"));

        rig.StepUntil(() => rig.Host.Scenes.ActiveScene?.Name == "mainMenu" && MainMenuCanvas.Instance?.mainMenuState == MainMenuState.LOGIN, "the login panel");
        Assert.False(rig.IsShown("CommonCanvas/SettingsPanel"));
        Assert.False(rig.IsShown("CommonCanvas/DeleteAccountPanel"));
        Assert.False(rig.IsShown("CommonCanvas/StatusPanel"));
        Assert.False(rig.Preferences.HasKey("remember"));
        Assert.Equal(0, await server.Server.Store.CountUsersAsync());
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
        Assert.False(overlay.selectDeckLeftArrowButton!.Interactable);
        Assert.Equal("Classic", overlay.deckNameText!.Text);
        var classicBack = overlay.cardBackImage!.Sprite;

        rig.Click(overlay.selectDeckRightArrowButton!);
        Assert.Equal(1, DeckManager.Instance!.selectedDeckIndex);
        Assert.Equal("Midnight", overlay.deckNameText.Text);
        Assert.NotSame(classicBack, overlay.cardBackImage.Sprite);
        Assert.Equal(1, PreferencesStore.InFolder(rig.Folder).GetInt("selectedDeckIndex"));

        rig.Click(overlay.selectDeckRightArrowButton!);
        Assert.False(overlay.selectDeckRightArrowButton!.Interactable);
        rig.Click(overlay.selectDeckRightArrowButton!);
        Assert.Equal(2, DeckManager.Instance!.selectedDeckIndex);
        Assert.True(overlay.selectDeckLeftArrowButton.Interactable);
    }
}
