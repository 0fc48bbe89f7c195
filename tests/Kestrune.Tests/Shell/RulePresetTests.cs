/*
 * Follows a rule set from its JSON file to the settings panel and the table. The first tests call
 * RulePresets directly: List reads the shipped folder and the player's own, and Chosen resolves
 * the stored id against that list. The later ones open scenes through a ShellRig and read the
 * labels and PokerTable's rules. Own files, preferences and the TableRulesChoice service are put
 * in place before the scene opens. The tests that make their own temporary folder delete it in a
 * finally block.
 */
using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Shell;

/// <summary>The rule sets the settings offer, the player's own files among them, and the one the table plays.</summary>
[Collection(HostCollection.Name)]
public sealed class RulePresetTests
{
    /// <summary>
    /// Two faults in one file, a number where a boolean belongs and a count above 7, so a reader
    /// that stops at the first one is noticed.
    /// </summary>
    private const string BadFile = """{ "allowBuy": 3, "numberOfBoxes": 9 }""";

    [Fact]
    public void TheShippedRuleSetsAreTheDefaultFirstAndThreeGoodVariants()
    {
        // With null for the own folder the list holds the shipped rule sets alone.
        var presets = RulePresets.List(RulePresets.ShippedFolder, ownFolder: null);

        // By alphabet, dealer-qualifies-with-a-pair would come before default, so the first place
        // of the default is a rule of its own.
        Assert.Equal(RulePresets.DefaultId, presets[0].Id);
        Assert.Equal("Default", presets[0].Name);
        Assert.All(presets, p => Assert.Null(p.Problem));
        Assert.Equal(
            ["dealer-qualifies-with-a-pair", "no-buying-a-game", "no-double-combinations"],
            presets.Skip(1).Select(p => p.Id));

        // Each variant differs from the default in the rule its name says.
        var rules = presets.ToDictionary(p => p.Id, p => RulesFile.Load(p.Path));
        Assert.Equal(Rules.DealerPlayMode.Pair, rules["dealer-qualifies-with-a-pair"].dealerPlayMode);
        Assert.False(rules["no-buying-a-game"].allowBuy);
        Assert.False(rules["no-double-combinations"].doubleCombinations);
        // The default must have the opposite values, or the variants would not differ from it.
        Assert.Equal(Rules.DealerPlayMode.AceKing, rules["default"].dealerPlayMode);
        Assert.True(rules["default"].allowBuy && rules["default"].doubleCombinations);
    }

    [Fact]
    public void OwnFilesAreListedAfterTheShippedOnesAndABadOneCarriesItsMessage()
    {
        var folder = Directory.CreateTempSubdirectory("kestrune-rules-").FullName;
        try
        {
            // A file that sets a single field is still a good rule set.
            File.WriteAllText(Path.Combine(folder, "my_house.json"), """{ "bet": 3.0 }""");
            File.WriteAllText(Path.Combine(folder, "broken.json"), BadFile);
            // The spaces alone reach the limit and the braces add two bytes. The content is
            // otherwise an empty JSON object, so the size is what makes it fail.
            File.WriteAllText(Path.Combine(folder, "huge.json"), "{" + new string(' ', (int)RulePresets.MaximumFileBytes) + "}");
            // Has no .json ending and must be missing from the list, not appear there as a bad
            // rule set.
            File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a rule set");

            var own = RulePresets.List(RulePresets.ShippedFolder, folder).Where(p => p.OwnFile).ToList();

            Assert.Equal(["own:broken", "own:huge", "own:my_house"], own.Select(p => p.Id));
            // The name comes from the file name: the underscore turns into a space and the first
            // letter into a capital.
            Assert.Equal("My house", own[2].Name);
            Assert.True(own[2].CanBeChosen);
            Assert.False(own[0].CanBeChosen);
            Assert.Contains("broken.json: field 'allowBuy' must be true or false", own[0].Problem);
            Assert.Contains("broken.json: field 'numberOfBoxes' must be from 1 to 7, not 9", own[0].Problem);
            // The message names the file without its folder, so the player's path does not show up
            // in the settings.
            Assert.DoesNotContain(folder, own[0].Problem);
            Assert.Contains("too large", own[1].Problem);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Nothing stored, a listed file with a problem, an id without a file and a path instead of an
    /// id end alike at the default. Just the id of a good rule set is taken over.
    /// </summary>
    [Theory]
    [InlineData(null, "default")]
    [InlineData("no-buying-a-game", "no-buying-a-game")]
    [InlineData("own:broken", "default")]
    [InlineData("own:gone", "default")]
    [InlineData("../../etc/passwd", "default")]
    public void TheStoredChoiceIsUsedOnlyWhenItNamesAGoodRuleSet(string? stored, string expected)
    {
        var folder = Directory.CreateTempSubdirectory("kestrune-rules-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "rules"));
            File.WriteAllText(Path.Combine(folder, "rules", "broken.json"), BadFile);
            // Declared inside the try block, so the store is disposed before the finally block
            // deletes its folder.
            using var preferences = PreferencesStore.InFolder(folder);
            if (stored != null)
            {
                preferences.SetString(RulePresets.SelectedRuleSetKey, stored);
            }

            Assert.Equal(expected, RulePresets.Chosen(preferences, RulePresets.List(preferences)).Id);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheSettingsStepThroughTheRuleSetsAndABadOneIsShownButNotChosen()
    {
        using var rig = new ShellRig();
        Directory.CreateDirectory(Path.Combine(rig.Folder, "rules"));
        // Written before the scene opens, so that the panel finds it: four shipped rule sets and
        // this one make the five counted below.
        File.WriteAllText(Path.Combine(rig.Folder, "rules", "broken.json"), BadFile);
        rig.Open("mainMenu");
        var overlay = rig.Overlay;
        overlay.ShowSettings();
        rig.Host.StepFrames(1);
        var view = overlay.ruleSetChoice!;

        Assert.Equal("Default", view.ruleSetNameText!.Text);
        Assert.False(view.ruleSetLeftArrowButton!.Interactable);
        Assert.Equal(5, view.Presets.Count);

        // Three steps right reach the last shipped variant, each chosen and stored as it is shown.
        for (var i = 0; i < 3; i++)
        {
            rig.Click(view.ruleSetRightArrowButton!);
        }

        Assert.Equal("No double combinations", view.ruleSetNameText.Text);
        Assert.StartsWith("Chosen", view.ruleSetStatusText!.Text);
        // A second store on the same folder shows that the step was saved to disk, not just
        // displayed.
        Assert.Equal("no-double-combinations", PreferencesStore.InFolder(rig.Folder).GetString(RulePresets.SelectedRuleSetKey));

        // The bad file is listed with its message; the choice stays on the last good rule set.
        rig.Click(view.ruleSetRightArrowButton!);
        Assert.Equal("Broken · own file", view.ruleSetNameText.Text);
        Assert.StartsWith("Cannot be chosen: broken.json: field 'allowBuy' must be true or false", view.ruleSetStatusText.Text);
        Assert.False(view.ruleSetRightArrowButton!.Interactable);
        // Looking at the bad file moves the label but must leave the stored id as it was.
        Assert.Equal("no-double-combinations", PreferencesStore.InFolder(rig.Folder).GetString(RulePresets.SelectedRuleSetKey));

        // Opened again, the panel shows the choice, not the bad file last looked at.
        overlay.ToggleSettings(false);
        overlay.ShowSettings();
        rig.Host.StepFrames(1);
        Assert.Equal("No double combinations", view.ruleSetNameText.Text);
    }

    [Fact]
    public void TheChosenRuleSetReachesTheTableWithItsName()
    {
        using var rig = new ShellRig();
        // The choice is stored before the scene opens, because the table takes its rules while the
        // scene is being set up.
        rig.Preferences.SetString(RulePresets.SelectedRuleSetKey, "no-buying-a-game");
        rig.Open(GameSceneBuilder.SceneName);

        Assert.False(PokerTable.Instance!.rules.allowBuy);
        Assert.Equal("RULES: NO BUYING A GAME", rig.Find<Label>("GameCanvas/Table/RuleSetName").Text);
    }

    [Fact]
    public void ARuleSetGivenWithTheRulesOptionWinsOverTheChoice()
    {
        var folder = Directory.CreateTempSubdirectory("kestrune-rules-").FullName;
        try
        {
            var given = Path.Combine(folder, "club_night.json");
            File.WriteAllText(given, """{ "doubleCombinations": false, "allowBuy": true }""");
            // The service is registered through beforeStart, so it is there when the scene is
            // built. The rig is disposed at the end of the try block, before the folder is
            // deleted.
            using var rig = new ShellRig(beforeStart: r => r.Host.Services.Set(new TableRulesChoice(given)));
            rig.Preferences.SetString(RulePresets.SelectedRuleSetKey, "no-buying-a-game");
            rig.Open(GameSceneBuilder.SceneName);

            // The stored choice forbids buying and the given file allows it, so true can come from
            // the file but not from the choice. The doubleCombinations value rules out the default
            // as well.
            Assert.True(PokerTable.Instance!.rules.allowBuy);
            Assert.False(PokerTable.Instance.rules.doubleCombinations);
            Assert.Equal("RULES: CLUB NIGHT", rig.Find<Label>("GameCanvas/Table/RuleSetName").Text);

            // The settings say which rule set this run plays instead of the choice.
            rig.Overlay.ShowSettings();
            rig.Host.StepFrames(1);
            Assert.Contains("this run plays \"Club night\", given with --rules", rig.Overlay.ruleSetChoice!.ruleSetStatusText!.Text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
