using Kestrune.Game.Learning;

namespace Kestrune.Learning;

/// <summary>
/// The decision log: every decision of every box, kept per profile and rule set in the data folder, each
/// record handed to the disk as it is written; the summaries of the table sessions; the table's statistics
/// between visits. A profile is "guest" or the signed-in account's e-mail address, lower-cased.
/// <para>
/// Writing is safe from any thread. <see cref="Recorded"/> and <see cref="SessionEnded"/> are raised on the
/// thread that appended, which at the table is the main thread. A decision waiting for its price is held in
/// a file of its own (<see cref="Hold"/>), so a killed app loses at most the decision being made.
/// </para>
/// </summary>
public sealed class DecisionLog : IDisposable
{
    public const string GuestProfile = "guest";

    private readonly object gate = new();
    private readonly Dictionary<string, FileStream> open = new(StringComparer.Ordinal);
    private string currentProfile = GuestProfile;

    /// <param name="dataFolder">The app's data folder; the log lives in its "learning" folder.</param>
    public DecisionLog(string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        DataFolder = dataFolder;
        Folder = Path.Combine(dataFolder, LearningFiles.FolderName);
    }

    /// <summary>The app's data folder, where exports are written.</summary>
    public string DataFolder { get; }

    /// <summary>The folder of the log's files.</summary>
    public string Folder { get; }

    /// <summary>The profile new records go to: "guest" until an account signs in.</summary>
    public string CurrentProfile
    {
        get
        {
            lock (gate)
            {
                return currentProfile;
            }
        }

        set
        {
            lock (gate)
            {
                currentProfile = LearningFiles.NormalProfile(value);
            }
        }
    }

    /// <summary>A decision was appended to the log of the profile given first (which may differ from <see cref="CurrentProfile"/>).</summary>
    public event Action<string, DecisionRecord>? Recorded;

    /// <summary>A table session of the profile given first ended; its summary has been stored.</summary>
    public event Action<string, SessionSummaryRecord>? SessionEnded;

    /// <summary>The records of one profile went to another (a guest's records to the account that signed in).</summary>
    public event Action<string, string>? ProfileMoved;

    /// <summary>The kept statistics of a profile's rule set were cleared.</summary>
    public event Action<string, string>? StatisticsReset;

    /// <summary>Appends a priced decision to the current profile's log of its rule set.</summary>
    public void Append(DecisionRecord record) => Append(CurrentProfile, record);

    /// <summary>Appends a priced decision to the given profile's log of its rule set.</summary>
    public void Append(string profile, DecisionRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        Write(profile, record.RuleSet, LearningFiles.DecisionsSuffix, record);
        Recorded?.Invoke(LearningFiles.NormalProfile(profile), record);
    }

    /// <summary>The decisions of a profile under a rule set, oldest first; each decision once.</summary>
    public IReadOnlyList<DecisionRecord> Read(string profile, string ruleSet)
    {
        ArgumentNullException.ThrowIfNull(ruleSet);
        var records = ReadFile(LearningFiles.FileOf(Folder, profile, ruleSet, LearningFiles.DecisionsSuffix), LearningJsonContext.Default.DecisionRecord);
        var seen = new HashSet<Guid>();
        return records.Where(r => seen.Add(r.Id)).ToList();
    }

    /// <summary>The rule sets a profile has decisions or sessions under, by name.</summary>
    public IReadOnlyList<string> RuleSets(string profile)
    {
        var folder = LearningFiles.ProfileFolder(Folder, profile);
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var names = new SortedSet<string>(StringComparer.Ordinal);
        lock (gate)
        {
            foreach (var path in Directory.EnumerateFiles(folder, "*" + LearningFiles.DecisionsSuffix))
            {
                if (LearningFiles.ReadFirst(path, LearningJsonContext.Default.DecisionRecord) is { } record)
                {
                    names.Add(record.RuleSet);
                }
            }

            foreach (var path in Directory.EnumerateFiles(folder, "*" + LearningFiles.SessionsSuffix))
            {
                if (LearningFiles.ReadFirst(path, LearningJsonContext.Default.SessionSummaryRecord) is { } record)
                {
                    names.Add(record.RuleSet);
                }
            }
        }

        return names.ToList();
    }

    // ----- Decisions waiting for their price -----

    /// <summary>Keeps a captured decision until its priced record is appended, so that a crash does not lose it.</summary>
    public void Hold(string profile, DecisionRecord captured)
    {
        ArgumentNullException.ThrowIfNull(captured);
        Write(profile, captured.RuleSet, LearningFiles.PendingSuffix, captured);
    }

    /// <summary>The held decisions of a profile's rule set whose priced record is not in the log (left by a crash).</summary>
    public IReadOnlyList<DecisionRecord> Held(string profile, string ruleSet)
    {
        var held = ReadFile(LearningFiles.FileOf(Folder, profile, ruleSet, LearningFiles.PendingSuffix), LearningJsonContext.Default.DecisionRecord);
        if (held.Count == 0)
        {
            return [];
        }

        var logged = Read(profile, ruleSet).Select(r => r.Id).ToHashSet();
        var seen = new HashSet<Guid>();
        return held.Where(r => !logged.Contains(r.Id) && seen.Add(r.Id)).ToList();
    }

    /// <summary>Forgets the held decisions of a profile's rule set once every one of them is in the log.</summary>
    public void ReleaseHeld(string profile, string ruleSet) =>
        Delete(LearningFiles.FileOf(Folder, profile, ruleSet, LearningFiles.PendingSuffix));

    // ----- Sessions -----

    /// <summary>Stores the summary of a table session of the current profile and raises <see cref="SessionEnded"/>.</summary>
    public void EndSession(SessionSummaryRecord summary) => EndSession(CurrentProfile, summary);

    public void EndSession(string profile, SessionSummaryRecord summary)
    {
        ArgumentNullException.ThrowIfNull(summary);
        Write(profile, summary.RuleSet, LearningFiles.SessionsSuffix, summary);
        SessionEnded?.Invoke(LearningFiles.NormalProfile(profile), summary);
    }

    /// <summary>The stored session summaries of a profile under a rule set, oldest first.</summary>
    public IReadOnlyList<SessionSummaryRecord> Sessions(string profile, string ruleSet)
    {
        var records = ReadFile(LearningFiles.FileOf(Folder, profile, ruleSet, LearningFiles.SessionsSuffix), LearningJsonContext.Default.SessionSummaryRecord);
        var seen = new HashSet<Guid>();
        return records.Where(r => seen.Add(r.Id)).ToList();
    }

    // ----- Statistics between visits -----

    /// <summary>The table's statistics kept for a profile's rule set; all 0 when none are kept.</summary>
    public KeptStatistics Statistics(string profile, string ruleSet)
    {
        lock (gate)
        {
            return LearningFiles.ReadWhole(LearningFiles.FileOf(Folder, profile, ruleSet, LearningFiles.StatisticsSuffix), LearningJsonContext.Default.KeptStatistics)
                ?? new KeptStatistics();
        }
    }

    public void KeepStatistics(string profile, string ruleSet, KeptStatistics statistics)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        lock (gate)
        {
            LearningFiles.WriteWhole(LearningFiles.FileOf(Folder, profile, ruleSet, LearningFiles.StatisticsSuffix), statistics, LearningJsonContext.Default.KeptStatistics);
        }
    }

    /// <summary>Clears the kept statistics of a profile's rule set; the decisions and sessions stay in the log.</summary>
    public void ResetStatistics(string profile, string ruleSet)
    {
        Delete(LearningFiles.FileOf(Folder, profile, ruleSet, LearningFiles.StatisticsSuffix));
        StatisticsReset?.Invoke(LearningFiles.NormalProfile(profile), ruleSet);
    }

    // ----- Profiles -----

    /// <summary>
    /// Moves every record of one profile to another: decisions, held decisions and sessions are added to the
    /// other profile's (each once), kept statistics are added together; the first profile is left empty.
    /// </summary>
    public void MoveProfile(string fromProfile, string toProfile)
    {
        var from = LearningFiles.NormalProfile(fromProfile);
        var to = LearningFiles.NormalProfile(toProfile);
        if (from == to)
        {
            return;
        }

        var fromFolder = LearningFiles.ProfileFolder(Folder, from);
        if (!Directory.Exists(fromFolder))
        {
            return;
        }

        var toFolder = LearningFiles.ProfileFolder(Folder, to);
        lock (gate)
        {
            CloseUnder(fromFolder);
            CloseUnder(toFolder);
            foreach (var path in Directory.GetFiles(fromFolder))
            {
                var name = Path.GetFileName(path);
                var target = Path.Combine(toFolder, name);
                if (name.EndsWith(LearningFiles.DecisionsSuffix, StringComparison.Ordinal) || name.EndsWith(LearningFiles.PendingSuffix, StringComparison.Ordinal))
                {
                    MergeLines(path, target, LearningJsonContext.Default.DecisionRecord, r => r.Id);
                }
                else if (name.EndsWith(LearningFiles.SessionsSuffix, StringComparison.Ordinal))
                {
                    MergeLines(path, target, LearningJsonContext.Default.SessionSummaryRecord, r => r.Id);
                }
                else if (name.EndsWith(LearningFiles.StatisticsSuffix, StringComparison.Ordinal))
                {
                    var moved = LearningFiles.ReadWhole(path, LearningJsonContext.Default.KeptStatistics) ?? new KeptStatistics();
                    var kept = LearningFiles.ReadWhole(target, LearningJsonContext.Default.KeptStatistics) ?? new KeptStatistics();
                    LearningFiles.WriteWhole(target, kept.Plus(moved), LearningJsonContext.Default.KeptStatistics);
                }

                File.Delete(path);
            }

            Directory.Delete(fromFolder, recursive: true);
        }

        ProfileMoved?.Invoke(from, to);
    }

    /// <summary>Raised first when the log closes, so that work still waiting for it (the pricing) finishes into it.</summary>
    internal event Action? Closing;

    public void Dispose()
    {
        var closing = Closing;
        Closing = null;
        closing?.Invoke();
        lock (gate)
        {
            foreach (var stream in open.Values)
            {
                stream.Dispose();
            }

            open.Clear();
        }
    }

    // ----- Files -----

    private void Write<T>(string profile, string ruleSet, string suffix, T record)
    {
        ArgumentNullException.ThrowIfNull(ruleSet);
        var type = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)LearningJsonContext.Default.GetTypeInfo(typeof(T))!;
        var path = LearningFiles.FileOf(Folder, profile, ruleSet, suffix);
        lock (gate)
        {
            if (!open.TryGetValue(path, out var stream))
            {
                stream = LearningFiles.OpenForAppend(path);
                open[path] = stream;
            }

            LearningFiles.AppendLine(stream, record, type);
        }
    }

    private List<T> ReadFile<T>(string path, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        lock (gate)
        {
            return LearningFiles.ReadLines(path, type);
        }
    }

    private void Delete(string path)
    {
        lock (gate)
        {
            if (open.Remove(path, out var stream))
            {
                stream.Dispose();
            }

            File.Delete(path);
        }
    }

    private void CloseUnder(string folder)
    {
        foreach (var path in open.Keys.Where(p => p.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)).ToList())
        {
            open[path].Dispose();
            open.Remove(path);
        }
    }

    private static void MergeLines<T>(string source, string target, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, Func<T, Guid> id)
    {
        var present = LearningFiles.ReadLines(target, type).Select(id).ToHashSet();
        using var stream = LearningFiles.OpenForAppend(target);
        foreach (var record in LearningFiles.ReadLines(source, type))
        {
            if (present.Add(id(record)))
            {
                LearningFiles.AppendLine(stream, record, type);
            }
        }
    }
}
