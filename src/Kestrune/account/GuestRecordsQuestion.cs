using System.Globalization;
using Kestrune.Engine;

namespace Kestrune.Account;

/// <summary>
/// At a sign-in, when this machine keeps records of play as a guest, asks whether they go to the account
/// that signed in: Yes moves them (<see cref="DecisionLog.MoveProfile"/>; the progress outbox then sends them
/// to the server), No leaves them here as guest records, to be offered again at the next sign-in. Y answers
/// Yes, N or Escape answers No, Enter presses the focused answer.
/// </summary>
public sealed class GuestRecordsQuestion : Component
{
    public const string CouldNotMoveText = "The guest records could not be moved to the account; they are kept as guest records: ";

    public SceneObject dialog = null!;
    public Label questionText = null!;
    public Button yesButton = null!;
    public Button noButton = null!;

    private DecisionLog? log;
    private string account = string.Empty;
    private Action? answered;
    private bool openedThisFrame;

    public bool IsOpen => dialog.ActiveSelf;

    /// <summary>
    /// Asks about the guest records for the account with this address and calls <paramref name="whenAnswered"/>
    /// after the answer; false, with nothing shown, when the app keeps no decision log or no guest records.
    /// </summary>
    public bool AskIfGuestRecords(string accountEmail, Action whenAnswered)
    {
        log = Host.Services.Find<DecisionLog>();
        if (log == null || string.IsNullOrWhiteSpace(accountEmail))
        {
            return false;
        }

        var ruleSets = log.RuleSets(DecisionLog.GuestProfile);
        if (ruleSets.Count == 0)
        {
            return false;
        }

        var decisions = ruleSets.Sum(ruleSet => log.Read(DecisionLog.GuestProfile, ruleSet).Count);
        account = accountEmail.Trim();
        answered = whenAnswered;
        var what = decisions switch
        {
            0 => "records of play as a guest",
            1 => "1 decision played as a guest",
            _ => decisions.ToString(CultureInfo.InvariantCulture) + " decisions played as a guest",
        };
        // An address may be as long as 254 characters; the card shows a readable part of it.
        questionText.Text = "This machine keeps " + what + ". Move them to " + ServerAnswerText.Shorten(account, 80) + "?";
        openedThisFrame = true;
        dialog.SetActive(true);
        yesButton.Focus();
        UiSystem.Of(Host).RequestDump();
        return true;
    }

    public void OnYesClicked()
    {
        if (!IsOpen)
        {
            return;
        }

        try
        {
            log?.MoveProfile(DecisionLog.GuestProfile, account);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing is lost: what was not moved is still there under the guest profile.
            Log.Error("The guest records could not be moved: " + e.Message);
            Host.Services.Find<CommonCanvas>()?.ShowError(CouldNotMoveText + e.Message);
        }

        Close();
    }

    public void OnNoClicked()
    {
        if (IsOpen)
        {
            Close();
        }
    }

    protected override void LateUpdate()
    {
        // The key that signed in (Enter on the login panel) must not answer a question it has just opened.
        if (!IsOpen || openedThisFrame)
        {
            openedThisFrame = false;
            return;
        }

        var input = InputSystem.Of(Host).State;
        if (input.WasKeyPressed(Key.Y))
        {
            OnYesClicked();
        }
        else if (input.WasKeyPressed(Key.N) || input.WasKeyPressed(Key.Escape))
        {
            OnNoClicked();
        }
        else if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.KeypadEnter))
        {
            if (UiSystem.Of(Host).Focused is Button { } focused && (ReferenceEquals(focused, yesButton) || ReferenceEquals(focused, noButton)))
            {
                focused.Click();
            }
        }
    }

    private void Close()
    {
        dialog.SetActive(false);
        var then = answered;
        answered = null;
        account = string.Empty;
        UiSystem.Of(Host).RequestDump();
        then?.Invoke();
    }
}
