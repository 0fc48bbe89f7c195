namespace Kestrune.Learning;

/// <summary>
/// Ends the sessions a stopped app left without a summary, for a profile: the one in use at the app's first
/// frame (once the services that carry the log's records onward are awake), or an account's at its sign-in.
/// The journals are taken up and the summaries made from the log's records on the thread pool, so a long log
/// costs no frame; each summary is then stored (and <see cref="DecisionLog.SessionEnded"/> raised) on the main
/// thread. Sessions that still hold unpriced decisions wait for the table of their rule set. Removes itself when
/// it is done.
/// </summary>
public sealed class OrphanedSessionsAtStart : IFrameHook
{
    private readonly DecisionLog log;
    private readonly string? profile;
    private Task<List<(OrphanedSession Orphan, SessionSummaryRecord? Summary)>>? preparing;

    /// <param name="profile">The profile whose sessions are ended; null for the log's current profile at the first frame.</param>
    public OrphanedSessionsAtStart(DecisionLog log, string? profile = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        this.profile = profile;
    }

    /// <summary>Whether it is done (the summaries stored, or the attempt given up with a warning).</summary>
    public bool Done { get; private set; }

    public void BeforeUpdate(GameHost host)
    {
    }

    public void AfterUpdate(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (preparing == null)
        {
            var who = profile ?? log.CurrentProfile;
            preparing = Task.Run(() => Prepare(log, who));
            return;
        }

        if (!preparing.IsCompleted)
        {
            return;
        }

        host.Hooks.Remove(this);
        Done = true;
        if (!preparing.IsCompletedSuccessfully)
        {
            Log.Warning($"The sessions a stopped app left could not be summed up ({preparing.Exception?.GetBaseException().Message}); the next start tries again.");
            return;
        }

        var stored = 0;
        foreach (var (orphan, summary) in preparing.Result)
        {
            try
            {
                if (summary == null)
                {
                    log.ForgetSession(orphan.Profile, orphan.RuleSet, orphan.Id);
                }
                else
                {
                    log.EndSession(orphan.Profile, summary);
                    stored++;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The summary of a session a stopped app left could not be stored ({e.Message}); the next start tries again.");
                log.LetGo(orphan);
            }
        }

        if (stored > 0)
        {
            Log.Info($"The decision log stored the summary of {stored} session(s) an app stopped before it could.");
        }
    }

    public void Render(GameHost host)
    {
    }

    /// <summary>
    /// Takes up the profile's orphaned sessions (thread pool): those still holding unpriced decisions are let go;
    /// each other gets its summary from the records, or none when it is stored already or had nothing in it.
    /// </summary>
    private static List<(OrphanedSession Orphan, SessionSummaryRecord? Summary)> Prepare(DecisionLog log, string profile)
    {
        var endings = new List<(OrphanedSession, SessionSummaryRecord?)>();
        foreach (var orphan in log.AdoptOrphanedSessions(profile))
        {
            if (orphan.Held.Count > 0)
            {
                log.LetGo(orphan);
                continue;
            }

            var summary = orphan.Summarized ? null : log.SummaryOf(orphan);
            endings.Add((orphan, summary is { Deals: 0, Decisions: 0 } ? null : summary));
        }

        return endings;
    }
}
