/*
 * Parses its arguments completely before it touches a folder, so a usage mistake leaves the log
 * and the preferences unopened. Run then opens the decision log, settles profile and rule set from
 * the options or else from the preferences, and hands over to Export or Import, whose return value
 * becomes the exit code. Results go to the output writer, problems and hints to the error writer.
 * I/O and access failures in either action surface in Run and end with code 1, so the actions
 * themselves catch only the failures they answer differently.
 */
using System.Text;

namespace Kestrune.Learning;

/// <summary>
/// The app's "log" command, without a window: exports the decision log of a rule set as CSV or JSON, and
/// imports an export back into the log (decisions already in it are skipped). Bad arguments print a message
/// and the usage and exit with code 2; a file that cannot be written or read exits with code 1.
/// </summary>
public static class LogCommand
{
    public const string Name = "log";

    /// <summary>
    /// Import returns this as well when the file opens but its content cannot be parsed.
    /// </summary>
    public const int BadArguments = 2;

    /// <summary>
    /// Printed for a lone help flag and after each argument error. The option names are spelled
    /// again in the parser's allowed lists, so a new option has to go into both.
    /// </summary>
    public const string Usage =
        "Usage: Kestrune log export --format csv|json [--out FILE] [--rule-set NAME] [--profile EMAIL]\n" +
        "       Kestrune log import FILE [--profile EMAIL]\n" +
        "  export           writes the decisions of one rule set; into the data folder's exports folder unless --out is given\n" +
        "  import           adds the decisions of a CSV or JSON export to the log, each decision once\n" +
        "  --format F       csv or json\n" +
        "  --out FILE       the file to write\n" +
        "  --rule-set NAME  the rule set by its name as the table prints it; the one chosen in the settings when left out\n" +
        "  --profile EMAIL  the account's e-mail address, or guest; the remembered login's (else guest) when left out";

    /// <summary>Runs the command on the arguments after "log" against the app's folders; answers the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) =>
        Run(args, output, error, () => AppPaths.DataFolder, () => AppPaths.ConfigFolder);

    /// <summary>The same, with the data and config folders given (tests).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, Func<string> dataFolder, Func<string> configFolder)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // Help counts only as the sole argument: "export --help" reaches the option loop and is
        // refused as unknown, with code 2.
        if (args.Length == 1 && args[0] is "--help" or "-h")
        {
            output.WriteLine(Usage);
            return 0;
        }

        if (args.Length == 0 || args[0] is not ("export" or "import"))
        {
            return Fail(error, args.Length == 0 ? "say export or import" : $"unknown action '{args[0]}'");
        }

        var import = args[0] == "import";
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        string? importFile = null;
        for (var i = 1; i < args.Length; i++)
        {
            var option = args[i];
            // The file may stand before or after the options. Only the first bare word is taken; a
            // second one falls through to the check below and is reported as unknown.
            if (import && !option.StartsWith("--", StringComparison.Ordinal) && importFile == null)
            {
                importFile = option;
                continue;
            }

            string[] allowed = import ? ["--profile"] : ["--format", "--out", "--rule-set", "--profile"];
            if (!allowed.Contains(option))
            {
                return Fail(error, $"unknown argument '{option}'");
            }

            if (options.ContainsKey(option))
            {
                return Fail(error, $"{option} is given twice");
            }

            if (i + 1 >= args.Length || args[i + 1].Length == 0)
            {
                return Fail(error, $"{option} needs a value");
            }

            // Steps over the value, so the loop next sees an option. For "import a.csv --profile
            // guest", index 1 is the file, index 2 the option, and index 3 is consumed here. The
            // value is taken as it stands, even if it begins with "--".
            options[option] = args[++i];
        }

        // Only export reads this; the starting value merely satisfies the shared call below.
        ExportFormat format = ExportFormat.Csv;
        if (import)
        {
            if (importFile == null)
            {
                return Fail(error, "import needs the file to read");
            }
        }
        else if (!options.TryGetValue("--format", out var formatText))
        {
            return Fail(error, "--format is required");
        }
        else if (formatText is not ("csv" or "json"))
        {
            return Fail(error, $"--format is csv or json, not '{formatText}'");
        }
        else
        {
            format = formatText == "csv" ? ExportFormat.Csv : ExportFormat.Json;
        }

        // The folder functions are called inside the try, so a failure to reach a folder also
        // gives a message and code 1 rather than an unhandled exception.
        try
        {
            using var log = new DecisionLog(dataFolder());
            string profile;
            string ruleSet;
            // The preferences are needed only for the defaults and are closed before the action
            // starts, while the log stays open until it has returned.
            using (var preferences = PreferencesStore.InFolder(configFolder()))
            {
                profile = options.TryGetValue("--profile", out var given) ? given : RememberedProfile(preferences);
                ruleSet = options.TryGetValue("--rule-set", out var name) ? name : RulePresets.Chosen(preferences, RulePresets.List(preferences)).Name;
            }

            return import ? Import(log, profile, importFile!, output, error) : Export(log, profile, ruleSet, format, options.GetValueOrDefault("--out"), output, error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"log: {e.Message}");
            return 1;
        }
    }

    private static int Export(DecisionLog log, string profile, string ruleSet, ExportFormat format, string? outFile, TextWriter output, TextWriter error)
    {
        var records = log.Read(profile, ruleSet);
        // An empty result is a warning, not a failure: the export is still written and the code is
        // still 0. The hint lists the rule sets that do have decisions, which helps with a
        // mistyped name.
        if (records.Count == 0)
        {
            var known = log.RuleSets(profile);
            var hint = known.Count == 0 ? "" : " Rule sets with decisions: " + string.Join(", ", known) + ".";
            error.WriteLine($"log: no decisions of {profile} under the rule set \"{ruleSet}\"; the file holds none.{hint}");
        }

        string path;
        if (outFile != null)
        {
            // Made absolute so that the closing message shows where a relative name ended up.
            path = Path.GetFullPath(outFile);
            DecisionExport.Export(records, format, path);
        }
        else
        {
            path = DecisionExport.ExportToDataFolder(log, profile, ruleSet, format);
        }

        output.WriteLine($"Exported {records.Count} decision{(records.Count == 1 ? "" : "s")} of the rule set \"{ruleSet}\" to {path}");
        return 0;
    }

    private static int Import(DecisionLog log, string profile, string file, TextWriter output, TextWriter error)
    {
        List<DecisionRecord> records;
        try
        {
            // The file's encoding mark, if any, is read past; a JSON export starts with its list.
            string text;
            using (var reader = new StreamReader(file, Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
            {
                text = reader.ReadToEnd();
            }

            // The content decides the format, not the file's extension: a first non-blank "["
            // means JSON, anything else is read as CSV.
            if (text.TrimStart().StartsWith('['))
            {
                using var json = new MemoryStream(Encoding.UTF8.GetBytes(text));
                records = DecisionExport.ReadJson(json);
            }
            else
            {
                records = DecisionExport.ReadCsv(new StringReader(text));
            }
        }
        catch (InvalidDataException e)
        {
            error.WriteLine($"log: {Path.GetFileName(file)}: {e.Message}");
            return BadArguments;
        }

        var added = 0;
        string? full = null;
        // An export may mix rule sets, so each group is checked against the ids already logged
        // under its own.
        foreach (var group in records.GroupBy(r => r.RuleSet))
        {
            var present = log.Read(profile, group.Key).Select(r => r.Id).ToHashSet();
            foreach (var record in group)
            {
                // Add is false for an id that is in the log or came earlier in this file. With B
                // logged, a file holding A, A, B appends one record and reports 1 of 3. Once the
                // log is full, the remaining records are passed over.
                if (full == null && present.Add(record.Id))
                {
                    try
                    {
                        log.Append(profile, record);
                        added++;
                    }
                    catch (DecisionLogFullException e)
                    {
                        full = e.Message;
                    }
                }
            }
        }

        output.WriteLine($"Imported {added} of {records.Count} decisions into the log of {LearningFiles.NormalProfile(profile)}");
        // Records appended before the log filled up stay in it, and the count above includes them;
        // importing the same file again skips them.
        if (full != null)
        {
            error.WriteLine($"log: {full}");
            return 1;
        }

        return 0;
    }

    /// <summary>The remembered login's e-mail address, else the guest.</summary>
    private static string RememberedProfile(PreferencesStore preferences) =>
        string.Equals(preferences.GetString(MainMenuCanvas.RememberPreference), "True", StringComparison.OrdinalIgnoreCase) && preferences.GetString(TheConnector.EmailPreference) is { Length: > 0 } email
            ? email
            : DecisionLog.GuestProfile;

    private static int Fail(TextWriter error, string problem)
    {
        error.WriteLine($"log: {problem}");
        error.WriteLine(Usage);
        return BadArguments;
    }
}
