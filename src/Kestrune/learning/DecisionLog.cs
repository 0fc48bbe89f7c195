using Kestrune.Game.Learning;

namespace Kestrune.Learning;

/// <summary>
/// The decision log: every decision of every box, kept per profile and rule set in the data folder, each
/// record handed to the disk as it is written; the summaries of the table sessions; the table's statistics
/// between visits. A profile is "guest" or the signed-in account's e-mail address, lower-cased.
/// <para>
/// Writing is safe from any thread. <see cref="Recorded"/> and <see cref="SessionEnded"/> are raised on the
/// thread that appended, which at the table is the main thread. Priced lines are written by the log's writer on
/// the thread pool, in order; every read waits for them. A decision waiting for its price is held in its
/// session's journal (<see cref="Hold"/>, written before it returns), so a killed app loses at most the decision
/// being made, and a session whose app stopped gets its summary at the next start
/// (<see cref="AdoptOrphanedSessions"/>). Several apps may use one data folder at once: the files they share
/// are changed under a lock they all take.
/// </para>
/// </summary>
public sealed class DecisionLog : IDisposable
{
    public const string GuestProfile = "guest";

    /// <summary>The records (decisions and session summaries together) a guest keeps on this machine, as the account server keeps for an account.</summary>
    public const int GuestRecordLimit = 200_000;

    /// <summary>What the player is told when a guest's log is full.</summary>
    public static string GuestLimitText(int limit) =>
        $"This machine keeps at most {limit.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)} decisions and sessions for a guest, and they are all used: " +
        "new decisions are not recorded. Everything recorded is kept. Sign in to keep more.";

    private readonly object gate = new();
    private readonly Dictionary<string, FileStream> open = new(StringComparer.Ordinal);

    // The journals of the sessions being played with this log now (their tables are open).
    private readonly HashSet<string> playing = new(StringComparer.Ordinal);

    // The journals of orphaned sessions taken up and not yet ended, forgotten or let go.
    private readonly HashSet<string> adopted = new(StringComparer.Ordinal);
    private string currentProfile = GuestProfile;

    // The lock every app using this folder takes to write the files they share (one writer at a time).
    private FileLock? writers;

    // The guest's records on the disk, counted once when first needed and kept up to date by the writes; -1
    // until counted.
    private int guestCount = -1;

    // Priced decisions handed over by the table, written in their order on the thread pool by the log's writer,
    // or first thing by any call that reads or changes the files.
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> queued = new();
    private int pumping;

    // Sessions a handed-over write of which failed: their journals are kept for the next start.
    private readonly HashSet<Guid> unwritten = new();

    /// <param name="dataFolder">The app's data folder; the log lives in its "learning" folder.</param>
    /// <param name="guestLimit">The records a guest keeps on this machine (<see cref="GuestRecordLimit"/>).</param>
    public DecisionLog(string dataFolder, int guestLimit = GuestRecordLimit)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentOutOfRangeException.ThrowIfNegative(guestLimit);
        DataFolder = dataFolder;
        Folder = Path.Combine(dataFolder, LearningFiles.FolderName);
        GuestLimit = guestLimit;
    }

    /// <summary>The records a guest keeps on this machine; an account keeps its records on the server as well and has no limit here.</summary>
    public int GuestLimit { get; }

    /// <summary>A record of a profile was refused because its records reached the limit (the guest's); raised once per refusal.</summary>
    public event Action<string>? LimitReached;

    /// <summary>The records (decisions and session summaries) a guest keeps now; counted from the files the first time.</summary>
    public int GuestRecords()
    {
        var known = Volatile.Read(ref guestCount);
        if (known >= 0)
        {
            return known;
        }

        // Counted outside the gate: a large log takes a moment, and other writes need not wait for it.
        Flush();
        var counted = 0L;
        foreach (var path in LearningFiles.RecordFiles(LearningFiles.ProfileFolder(Folder, GuestProfile)))
        {
            counted += LearningFiles.CountLines(path);
        }

        Interlocked.CompareExchange(ref guestCount, (int)Math.Min(counted, int.MaxValue), -1);
        return Volatile.Read(ref guestCount);
    }

    /// <summary>Waits until every write handed over is on the disk (they are done in the order given).</summary>
    public void Flush()
    {
        lock (gate)
        {
            WriteQueued();
        }
    }

    /// <summary>Whether the profile may keep no more records on this machine (only a guest has a limit).</summary>
    public bool IsFull(string profile) =>
        LearningFiles.NormalProfile(profile) == GuestProfile && GuestRecords() >= GuestLimit;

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

    /// <summary>
    /// Appends a priced decision to the given profile's log of its rule set. The line is written by the log's
    /// writer off the calling thread, in order, a moment later (every read waits for it); the decision's held copy
    /// in its session's journal keeps it across a crash meanwhile. <see cref="Recorded"/> is raised at once.
    /// </summary>
    public void Append(string profile, DecisionRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(record.RuleSet);
        var normal = LearningFiles.NormalProfile(profile);
        var guest = normal == GuestProfile;
        if (guest)
        {
            RefuseWhenFull(normal);
        }

        Hand(() =>
        {
            try
            {
                Write(normal, record.RuleSet, LearningFiles.DecisionsSuffix, record);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"A decision could not be written to the log ({e.Message}); it is kept in its session's journal to be written at the next start.");
                unwritten.Add(record.SessionId);
            }
        });
        if (guest && Volatile.Read(ref guestCount) >= 0)
        {
            Interlocked.Increment(ref guestCount);
        }

        Recorded?.Invoke(normal, record);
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
            WriteQueued();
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

    /// <summary>
    /// Keeps a captured decision until its priced record is appended, so that a crash does not lose it: in the
    /// journal of its session, which this log holds for itself until the session ends.
    /// </summary>
    public void Hold(string profile, DecisionRecord captured)
    {
        ArgumentNullException.ThrowIfNull(captured);

        // Written before returning, unlike the priced line: the held copy is what a kill must not take.
        WriteJournal(profile, captured.RuleSet, captured.SessionId, new SessionJournalEntry { Held = captured });
    }

    /// <summary>
    /// The decisions of a profile's rule set this log holds (and those an older version of the app left in
    /// its file of waiting decisions) whose priced record is not in the log.
    /// </summary>
    public IReadOnlyList<DecisionRecord> Held(string profile, string ruleSet)
    {
        var held = ReadFile(LearningFiles.FileOf(Folder, profile, ruleSet, LearningFiles.PendingSuffix), LearningJsonContext.Default.DecisionRecord);
        lock (gate)
        {
            WriteQueued();
            foreach (var (path, stream) in OwnJournals(profile, ruleSet))
            {
                held.AddRange(HeldIn(LearningFiles.ReadLines(stream, Path.GetFileName(path), LearningJsonContext.Default.SessionJournalEntry)));
            }
        }

        if (held.Count == 0)
        {
            return [];
        }

        var logged = Read(profile, ruleSet).Select(r => r.Id).ToHashSet();
        var seen = new HashSet<Guid>();
        return held.Where(r => !logged.Contains(r.Id) && seen.Add(r.Id)).ToList();
    }

    /// <summary>Forgets the decisions this log holds for a profile's rule set, once every one of them is in the log.</summary>
    public void ReleaseHeld(string profile, string ruleSet)
    {
        Delete(LearningFiles.FileOf(Folder, profile, ruleSet, LearningFiles.PendingSuffix));
        lock (gate)
        {
            WriteQueued();
            foreach (var (_, stream) in OwnJournals(profile, ruleSet))
            {
                LearningFiles.AppendLine(stream, new SessionJournalEntry { Released = true }, LearningJsonContext.Default.SessionJournalEntry);
            }
        }
    }

    // ----- Sessions -----

    /// <summary>Stores the summary of a table session of the current profile and raises <see cref="SessionEnded"/>.</summary>
    public void EndSession(SessionSummaryRecord summary) => EndSession(CurrentProfile, summary);

    public void EndSession(string profile, SessionSummaryRecord summary) => EndSession(profile, summary, keepJournal: false);

    /// <param name="keepJournal">
    /// Keeps the session's journal on the disk (let go, not removed): it still holds decisions that are not in
    /// the log, which the next start prices. The session gets no second summary then.
    /// </param>
    public void EndSession(string profile, SessionSummaryRecord summary, bool keepJournal)
    {
        ArgumentNullException.ThrowIfNull(summary);
        Flush();
        lock (gate)
        {
            // A decision of the session that could not be written is still in its journal only.
            keepJournal |= unwritten.Remove(summary.Id);
        }

        if (IsFull(profile))
        {
            // Nothing more is kept for this profile, so its journal has nothing left to keep either.
            Log.Warning("A session's summary is not stored: the guest's log on this machine is full.");
            ForgetSession(profile, summary.RuleSet, summary.Id);
            LimitReached?.Invoke(LearningFiles.NormalProfile(profile));
            return;
        }

        Write(profile, summary.RuleSet, LearningFiles.SessionsSuffix, summary);
        if (LearningFiles.NormalProfile(profile) == GuestProfile && Volatile.Read(ref guestCount) >= 0)
        {
            Interlocked.Increment(ref guestCount);
        }

        var journal = LearningFiles.JournalOf(Folder, profile, summary.RuleSet, summary.Id);
        if (keepJournal)
        {
            lock (gate)
            {
                playing.Remove(journal);
                adopted.Remove(journal);
                if (open.Remove(journal, out var stream))
                {
                    stream.Dispose();
                }
            }
        }
        else
        {
            Delete(journal, onlyOwn: true);
        }

        SessionEnded?.Invoke(LearningFiles.NormalProfile(profile), summary);
    }

    /// <summary>
    /// Keeps what a live session has come to so far (its deals and results) in its journal, so that a session
    /// whose app is killed still gets its summary at the next start.
    /// </summary>
    public void KeepSession(string profile, SessionSummaryRecord running)
    {
        ArgumentNullException.ThrowIfNull(running);
        WriteJournal(profile, running.RuleSet, running.Id, new SessionJournalEntry { Running = running });
        lock (gate)
        {
            playing.Add(LearningFiles.JournalOf(Folder, profile, running.RuleSet, running.Id));
        }
    }

    /// <summary>Closes and removes the journal of a session this log holds (the session ended, or had nothing in it).</summary>
    public void ForgetSession(string profile, string ruleSet, Guid session) =>
        Delete(LearningFiles.JournalOf(Folder, profile, ruleSet, session), onlyOwn: true);

    /// <summary>Hands an orphaned session this log took over back, untouched, for a later start to take up.</summary>
    public void LetGo(OrphanedSession orphan)
    {
        ArgumentNullException.ThrowIfNull(orphan);
        var path = LearningFiles.JournalOf(Folder, orphan.Profile, orphan.RuleSet, orphan.Id);
        lock (gate)
        {
            WriteQueued();
            playing.Remove(path);
            adopted.Remove(path);
            if (open.Remove(path, out var stream))
            {
                stream.Dispose();
            }
        }
    }

    /// <summary>
    /// Takes over the sessions of a profile whose app stopped without ending them: every journal no live app
    /// holds. Each is held by this log from now on, until it is ended (<see cref="EndSession(string, SessionSummaryRecord)"/>),
    /// forgotten or let go. Files an older version of the app left with decisions waiting for their price are
    /// turned into journals first.
    /// </summary>
    /// <param name="ownIdleBut">
    /// Takes the journals this log holds too, of sessions not being played, except those named here (the
    /// sessions the caller is still working on); null leaves every journal this log holds alone.
    /// </param>
    public IReadOnlyList<OrphanedSession> AdoptOrphanedSessions(string profile, IReadOnlySet<Guid>? ownIdleBut = null)
    {
        var normal = LearningFiles.NormalProfile(profile);
        var folder = LearningFiles.ProfileFolder(Folder, normal);
        var taken = new List<(string RuleSet, Guid Id, SessionSummaryRecord? Running, List<DecisionRecord> Held)>();
        lock (gate)
        {
            WriteQueued();
            if (!Directory.Exists(folder))
            {
                return [];
            }

            var writing = Writers();
            writing.Enter();
            try
            {
                AdoptWaitingFiles(normal, folder);
            }
            finally
            {
                writing.Exit();
            }

            foreach (var path in LearningFiles.Journals(folder).ToList())
            {
                if (open.TryGetValue(path, out var stream))
                {
                    if (ownIdleBut == null || playing.Contains(path) || adopted.Contains(path) || ownIdleBut.Contains(LearningFiles.SessionOfJournal(path)))
                    {
                        continue;
                    }
                }
                else
                {
                    try
                    {
                        stream = LearningFiles.OpenForAppend(path, exclusive: true);
                    }
                    catch (IOException)
                    {
                        // A live app holds it: its session goes on.
                        continue;
                    }
                }

                var entries = LearningFiles.ReadLines(stream, Path.GetFileName(path), LearningJsonContext.Default.SessionJournalEntry);
                var running = entries.LastOrDefault(e => e.Running != null)?.Running;
                var held = HeldIn(entries);
                var ruleSet = running?.RuleSet ?? held.FirstOrDefault()?.RuleSet;
                if (ruleSet == null)
                {
                    // Nothing that can be read: the app stopped before its first line was whole.
                    open.Remove(path);
                    stream.Dispose();
                    File.Delete(path);
                    continue;
                }

                open[path] = stream;
                adopted.Add(path);
                taken.Add((ruleSet, running?.Id ?? held[0].SessionId, running, held));
            }
        }

        var orphans = new List<OrphanedSession>();
        foreach (var group in taken.GroupBy(t => t.RuleSet, StringComparer.Ordinal))
        {
            var logged = group.Any(t => t.Held.Count > 0) ? Read(normal, group.Key).Select(r => r.Id).ToHashSet() : [];
            var summarized = Sessions(normal, group.Key).Select(s => s.Id).ToHashSet();
            foreach (var (ruleSet, id, running, held) in group)
            {
                orphans.Add(new OrphanedSession(normal, ruleSet, id, running, held.Where(r => !logged.Contains(r.Id)).DistinctBy(r => r.Id).ToList(), summarized.Contains(id)));
            }
        }

        return orphans;
    }

    /// <summary>
    /// The summary of an orphaned session made from its records in the log (decisions, decisions at their
    /// best, stakes given up, deals reached) and the figures its journal kept (start, deals, results).
    /// </summary>
    public SessionSummaryRecord SummaryOf(OrphanedSession orphan)
    {
        ArgumentNullException.ThrowIfNull(orphan);
        var records = Read(orphan.Profile, orphan.RuleSet).Where(r => r.SessionId == orphan.Id).ToList();
        var accuracy = new SessionAccuracy();
        foreach (var record in records)
        {
            accuracy.Add(record);
        }

        var running = orphan.Running;
        var startedAt = running?.StartedAt ?? (records.Count > 0 ? records.Min(r => r.At) : default);
        var endedAt = records.Count > 0 ? records.Max(r => r.At) : startedAt;
        if (running != null && running.EndedAt > endedAt)
        {
            endedAt = running.EndedAt;
        }

        return new SessionSummaryRecord
        {
            Id = orphan.Id,
            RuleSet = orphan.RuleSet,
            StartedAt = startedAt,
            EndedAt = endedAt,
            Deals = Math.Max(running?.Deals ?? 0, records.Count > 0 ? records.Max(r => r.Deal) : 0),
            Result = running?.Result ?? 0,
            ResultPerBox = running?.ResultPerBox ?? [],
            Decisions = accuracy.Decisions,
            BestDecisions = accuracy.BestDecisions,
            StakesGivenUp = accuracy.StakesGivenUp,
        };
    }

    /// <summary>
    /// Ends an orphaned session whose decisions are all in the log: its summary is made from its records and
    /// stored (and <see cref="SessionEnded"/> raised) unless it is stored already; a session with neither a
    /// deal nor a decision is only forgotten.
    /// </summary>
    public void EndOrphan(OrphanedSession orphan)
    {
        ArgumentNullException.ThrowIfNull(orphan);
        if (orphan.Summarized)
        {
            ForgetSession(orphan.Profile, orphan.RuleSet, orphan.Id);
            return;
        }

        var summary = SummaryOf(orphan);
        if (summary.Deals == 0 && summary.Decisions == 0)
        {
            ForgetSession(orphan.Profile, orphan.RuleSet, orphan.Id);
            return;
        }

        EndSession(orphan.Profile, summary);
    }

    /// <summary>
    /// Ends the orphaned sessions of a profile that need no pricing (every decision of theirs is in the log);
    /// those still holding decisions are let go, for the table of their rule set to price. Returns how many
    /// summaries were stored.
    /// </summary>
    public int EndOrphanedSessions(string profile)
    {
        var stored = 0;
        foreach (var orphan in AdoptOrphanedSessions(profile))
        {
            if (orphan.Held.Count > 0)
            {
                LetGo(orphan);
                continue;
            }

            if (!orphan.Summarized)
            {
                stored++;
            }

            EndOrphan(orphan);
        }

        return stored;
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
            WriteQueued();
            return LearningFiles.ReadWhole(LearningFiles.FileOf(Folder, profile, ruleSet, LearningFiles.StatisticsSuffix), LearningJsonContext.Default.KeptStatistics)
                ?? new KeptStatistics();
        }
    }

    public void KeepStatistics(string profile, string ruleSet, KeptStatistics statistics)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        WithWriters(() => LearningFiles.WriteWhole(LearningFiles.FileOf(Folder, profile, ruleSet, LearningFiles.StatisticsSuffix), statistics, LearningJsonContext.Default.KeptStatistics));
    }

    /// <summary>
    /// Adds a change (the deals and balances a table added since it last kept them) to the kept statistics, in
    /// one step no other app comes between: two apps at tables of the same profile and rule set both count.
    /// </summary>
    public KeptStatistics AddToStatistics(string profile, string ruleSet, KeptStatistics change)
    {
        ArgumentNullException.ThrowIfNull(change);
        var path = LearningFiles.FileOf(Folder, profile, ruleSet, LearningFiles.StatisticsSuffix);
        KeptStatistics kept = null!;
        WithWriters(() =>
        {
            kept = (LearningFiles.ReadWhole(path, LearningJsonContext.Default.KeptStatistics) ?? new KeptStatistics()).Plus(change);
            LearningFiles.WriteWhole(path, kept, LearningJsonContext.Default.KeptStatistics);
        });
        return kept;
    }

    /// <summary>Clears the kept statistics of a profile's rule set; the decisions and sessions stay in the log.</summary>
    public void ResetStatistics(string profile, string ruleSet)
    {
        WithWriters(() => Delete(LearningFiles.FileOf(Folder, profile, ruleSet, LearningFiles.StatisticsSuffix)));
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
        WithWriters(() => MoveFiles(fromFolder, toFolder));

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
            WriteQueued();
            foreach (var stream in open.Values)
            {
                stream.Dispose();
            }

            open.Clear();
            writers?.Dispose();
            writers = null;
        }
    }

    /// <summary>The writers' lock of the log's folder, opened on first use (under the gate).</summary>
    private FileLock Writers()
    {
        if (writers == null)
        {
            // Beside the log's folder, not in it: the folder holds the records only.
            Directory.CreateDirectory(DataFolder);
            writers = new FileLock(Path.Combine(DataFolder, LearningFiles.LockName));
        }

        return writers;
    }

    /// <summary>Runs a change of the shared files with the gate and the writers' lock held.</summary>
    private void WithWriters(Action change)
    {
        lock (gate)
        {
            WriteQueued();
            var writing = Writers();
            writing.Enter();
            try
            {
                change();
            }
            finally
            {
                writing.Exit();
            }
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
            var writing = Writers();
            writing.Enter();
            try
            {
                if (open.TryGetValue(path, out var stream) && !File.Exists(path))
                {
                    // Another app moved the profile's records away (to an account): this profile starts a new file.
                    stream.Dispose();
                    open.Remove(path);
                    stream = null;
                }

                if (stream == null)
                {
                    stream = LearningFiles.OpenForAppend(path);
                    open[path] = stream;
                }

                // Another app may have written since: the line goes after the file's end as it is now.
                LearningFiles.AppendAtEnd(stream, record, type);
            }
            finally
            {
                writing.Exit();
            }

        }
    }

    private List<T> ReadFile<T>(string path, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        lock (gate)
        {
            WriteQueued();
            return LearningFiles.ReadLines(path, type);
        }
    }

    private void Delete(string path, bool onlyOwn = false)
    {
        lock (gate)
        {
            WriteQueued();
            playing.Remove(path);
            adopted.Remove(path);
            if (open.Remove(path, out var stream))
            {
                stream.Dispose();
            }
            else if (onlyOwn)
            {
                return;
            }

            try
            {
                File.Delete(path);
            }
            catch (DirectoryNotFoundException)
            {
                // A profile that has kept nothing yet has no folder: there is nothing to delete.
            }
        }
    }

    /// <summary>Hands a write to the log's writer, which does the writes in their order on the thread pool.</summary>
    private void Hand(Action write)
    {
        queued.Enqueue(write);
        if (Interlocked.CompareExchange(ref pumping, 1, 0) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static log => log.Pump(), this, preferLocal: false);
        }
    }

    private void Pump()
    {
        while (true)
        {
            lock (gate)
            {
                WriteQueued();
            }

            Volatile.Write(ref pumping, 0);
            if (queued.IsEmpty || Interlocked.CompareExchange(ref pumping, 1, 0) != 0)
            {
                return;
            }
        }
    }

    /// <summary>Does the writes handed over so far (under the gate).</summary>
    private void WriteQueued()
    {
        while (queued.TryDequeue(out var write))
        {
            write();
        }
    }

    private void RefuseWhenFull(string profile)
    {
        if (!IsFull(profile))
        {
            return;
        }

        LimitReached?.Invoke(LearningFiles.NormalProfile(profile));
        throw new DecisionLogFullException(GuestLimitText(GuestLimit));
    }

    private void WriteJournal(string profile, string ruleSet, Guid session, SessionJournalEntry entry)
    {
        ArgumentNullException.ThrowIfNull(ruleSet);
        var path = LearningFiles.JournalOf(Folder, profile, ruleSet, session);
        lock (gate)
        {
            if (!open.TryGetValue(path, out var stream))
            {
                stream = LearningFiles.OpenForAppend(path, exclusive: true);
                open[path] = stream;
            }

            LearningFiles.AppendLine(stream, entry, LearningJsonContext.Default.SessionJournalEntry);
        }
    }

    /// <summary>The journals of a profile's rule set this log holds (under the gate).</summary>
    private List<(string Path, FileStream Stream)> OwnJournals(string profile, string ruleSet)
    {
        var prefix = Path.Combine(LearningFiles.ProfileFolder(Folder, profile), LearningFiles.Hash("rules", ruleSet) + LearningFiles.JournalInfix);
        return open.Where(o => o.Key.StartsWith(prefix, StringComparison.Ordinal)).Select(o => (o.Key, o.Value)).ToList();
    }

    /// <summary>The decisions a journal holds: those after its last mark of release.</summary>
    private static List<DecisionRecord> HeldIn(List<SessionJournalEntry> entries)
    {
        var last = entries.FindLastIndex(e => e.Released);
        return entries.Skip(last + 1).Where(e => e.Held != null).Select(e => e.Held!).ToList();
    }

    /// <summary>
    /// Turns the files of waiting decisions an older version of the app kept per rule set into journals of
    /// their sessions, so that they are priced and summed up as every orphaned session is (under the gate).
    /// </summary>
    private void AdoptWaitingFiles(string profile, string folder)
    {
        foreach (var path in Directory.GetFiles(folder, "*" + LearningFiles.PendingSuffix))
        {
            if (open.ContainsKey(path))
            {
                continue;
            }

            List<DecisionRecord> waiting;
            try
            {
                using var stream = LearningFiles.OpenForAppend(path, exclusive: true);
                waiting = LearningFiles.ReadLines(stream, Path.GetFileName(path), LearningJsonContext.Default.DecisionRecord);
            }
            catch (IOException)
            {
                continue;
            }

            var kept = true;
            foreach (var record in waiting)
            {
                var journal = LearningFiles.JournalOf(Folder, profile, record.RuleSet, record.SessionId);
                if (!open.TryGetValue(journal, out var stream))
                {
                    try
                    {
                        stream = LearningFiles.OpenForAppend(journal, exclusive: true);
                    }
                    catch (IOException)
                    {
                        kept = false;
                        continue;
                    }

                    // Let go again at once: the journals are taken up with the others below.
                    LearningFiles.AppendLine(stream, new SessionJournalEntry { Held = record }, LearningJsonContext.Default.SessionJournalEntry);
                    stream.Dispose();
                    continue;
                }

                LearningFiles.AppendLine(stream, new SessionJournalEntry { Held = record }, LearningJsonContext.Default.SessionJournalEntry);
            }

            if (kept)
            {
                File.Delete(path);
            }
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

    /// <summary>Moves every file of one profile's folder into another's (under the gate and the writers' lock).</summary>
    private void MoveFiles(string fromFolder, string toFolder)
    {
        CloseUnder(fromFolder);
        CloseUnder(toFolder);
        var left = 0;
        foreach (var path in Directory.GetFiles(fromFolder))
        {
            var name = Path.GetFileName(path);
            var target = Path.Combine(toFolder, name);
            if (name.Contains(LearningFiles.JournalInfix, StringComparison.Ordinal))
            {
                // A session's journal goes along whole, unless a live app holds it: that session stays
                // with the profile it began under, and a later move takes it.
                if (!MoveJournal(path, target))
                {
                    left++;
                }

                continue;
            }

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

        if (left == 0)
        {
            Directory.Delete(fromFolder, recursive: true);
        }

        // Counted again when next needed.
        guestCount = -1;
    }

    private static bool MoveJournal(string path, string target)
    {
        try
        {
            using var held = LearningFiles.OpenForAppend(path, exclusive: true);
            LearningFiles.EnsureFolder(Path.GetDirectoryName(target)!);
            File.Move(path, target, overwrite: false);
            return true;
        }
        catch (IOException)
        {
            return false;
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
