namespace Kestrune.Learning;

/// <summary>Keeps the decision log's profile with the account client: the signed-in e-mail address, else the guest.</summary>
public static class DecisionLogProfile
{
    public static void Follow(TheConnector connector, DecisionLog log)
    {
        ArgumentNullException.ThrowIfNull(connector);
        ArgumentNullException.ThrowIfNull(log);
        // Sessions a stopped app left without a summary are summed up at the first frame, and an account's
        // at its sign-in, when whatever sends the summaries on listens already.
        connector.Host.Hooks.Add(new OrphanedSessionsAtStart(log));

        // A registration signs the new account in as a login does.
        void SignedIn(bool success)
        {
            if (success && connector.email.Length > 0)
            {
                log.CurrentProfile = connector.email;
                connector.Host.Hooks.Add(new OrphanedSessionsAtStart(log, log.CurrentProfile));
            }
        }

        connector.OnLoggedIn += SignedIn;
        connector.OnRegistered += SignedIn;
        connector.OnLoggedOut += success =>
        {
            if (success)
            {
                log.CurrentProfile = DecisionLog.GuestProfile;
            }
        };
        connector.OnDeletedAccount += success =>
        {
            if (success)
            {
                log.CurrentProfile = DecisionLog.GuestProfile;
            }
        };
    }
}
