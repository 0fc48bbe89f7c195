namespace Kestrune.Learning;

/// <summary>Keeps the decision log's profile with the account client: the signed-in e-mail address, else the guest.</summary>
public static class DecisionLogProfile
{
    public static void Follow(TheConnector connector, DecisionLog log)
    {
        ArgumentNullException.ThrowIfNull(connector);
        ArgumentNullException.ThrowIfNull(log);
        connector.OnLoggedIn += success =>
        {
            if (success && connector.email.Length > 0)
            {
                log.CurrentProfile = connector.email;
            }
        };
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
