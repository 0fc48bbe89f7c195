using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// The rule-set row of the settings panel: the arrows step through every rule set on offer, the name shows
/// the one in view and the line below it says whether it is the table's choice or why it cannot be chosen.
/// A good rule set in view becomes the choice at once (kept in the preferences); a bad one is only shown.
/// The list is read again each time the panel opens, so a file just put in the rules folder shows up.
/// </summary>
public sealed class RuleSetChoiceView : Component
{
    public Label? ruleSetNameText;
    public Label? ruleSetStatusText;
    public Button? ruleSetLeftArrowButton;
    public Button? ruleSetRightArrowButton;

    private IReadOnlyList<RulePreset> presets = [];
    private int shownIndex;

    /// <summary>The rule sets on offer, as last read.</summary>
    public IReadOnlyList<RulePreset> Presets => presets;

    /// <summary>The rule set the row shows now.</summary>
    public RulePreset? Shown => shownIndex >= 0 && shownIndex < presets.Count ? presets[shownIndex] : null;

    private PreferencesStore? Preferences => Host.Services.TryGet<PreferencesStore>(out var store) ? store : null;

    /// <summary>Reads the rule sets again and shows the chosen one.</summary>
    public void Refresh()
    {
        var preferences = Preferences;
        presets = RulePresets.List(preferences);
        var chosen = RulePresets.Chosen(preferences, presets);
        shownIndex = Math.Max(0, presets.ToList().FindIndex(p => p.Id == chosen.Id));
        Show();
    }

    public void OnRuleSetLeftArrowClicked() => Step(-1);

    public void OnRuleSetRightArrowClicked() => Step(1);

    private void Step(int by)
    {
        var next = shownIndex + by;
        if (next < 0 || next >= presets.Count)
        {
            return;
        }

        shownIndex = next;
        var shown = presets[shownIndex];
        if (shown.CanBeChosen)
        {
            Host.Services.Find<OptionsManager>()?.OnSelectedRuleSetChanged(shown.Id);
        }

        Show();
    }

    private void Show()
    {
        var shown = Shown;
        if (ruleSetNameText != null)
        {
            ruleSetNameText.Text = shown == null ? "No rule set" : shown.OwnFile ? shown.Name + " · own file" : shown.Name;
        }

        if (ruleSetStatusText != null)
        {
            ruleSetStatusText.Text = StatusOf(shown);
        }

        if (ruleSetLeftArrowButton != null)
        {
            ruleSetLeftArrowButton.Interactable = shownIndex > 0;
        }

        if (ruleSetRightArrowButton != null)
        {
            ruleSetRightArrowButton.Interactable = shownIndex < presets.Count - 1;
        }
    }

    private string StatusOf(RulePreset? shown)
    {
        if (shown == null)
        {
            return "No rule set file was found.";
        }

        if (!shown.CanBeChosen)
        {
            return "Cannot be chosen: " + shown.Problem;
        }

        // A rule set named on the command line plays instead of the choice for the whole run.
        if (Host.Services.TryGet<TableRulesChoice>(out var given))
        {
            return $"Chosen for the next runs; this run plays \"{RulePresets.NameOf(given.Path)}\", given with --rules.";
        }

        return "Chosen: the table plays this rule set from its next opening.";
    }
}
