namespace Kestrune.Learning;

/// <summary>
/// At the app's first frame (once the services that carry the log's records onward are awake), ends the
/// sessions a stopped app left without a summary, for the profile in use; those that still hold unpriced
/// decisions wait for the table of their rule set. Removes itself after its one run.
/// </summary>
public sealed class OrphanedSessionsAtStart : IFrameHook
{
    private readonly DecisionLog log;

    public OrphanedSessionsAtStart(DecisionLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
    }

    /// <summary>Ends a profile's orphaned sessions that need no pricing; a disk that fails is reported, not thrown.</summary>
    public static void EndFor(DecisionLog log, string profile)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            var stored = log.EndOrphanedSessions(profile);
            if (stored > 0)
            {
                Log.Info($"The decision log stored the summary of {stored} session(s) an app stopped before it could.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The sessions a stopped app left could not be summed up ({e.Message}); the next start tries again.");
        }
    }

    public void BeforeUpdate(GameHost host)
    {
    }

    public void AfterUpdate(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Hooks.Remove(this);
        EndFor(log, log.CurrentProfile);
    }

    public void Render(GameHost host)
    {
    }
}
