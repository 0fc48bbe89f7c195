namespace Kestrune.Learning;

/// <summary>
/// Keeps the table's statistics (deals and balances) between visits and restarts, per profile and rule set:
/// takes them up when the table opens and adds what changed to them whenever they change, so that two apps
/// playing the same profile and rule set at once both count. "Reset statistics" clears them.
/// Does nothing when the app keeps no decision log.
/// </summary>
public sealed class StatisticsKeeper : Component
{
    public PokerTable table = null!;

    /// <summary>The name of the rule set in play, as the table prints it.</summary>
    public string ruleSet = string.Empty;

    private DecisionLog? log;
    private string profile = DecisionLog.GuestProfile;
    private bool restoring;

    // The table's figures as last added to the kept ones: the next change adds only what is new since.
    private KeptStatistics added = new();

    protected override void Start()
    {
        log = Host.Services.Find<DecisionLog>();
        if (log == null)
        {
            return;
        }

        profile = log.CurrentProfile;
        table.OnStatisticsChanged += Keep;
        var kept = log.Statistics(profile, ruleSet);
        if (kept == new KeptStatistics())
        {
            // Nothing kept yet: the table starts from 0 as it always did.
            return;
        }

        restoring = true;
        table.Round.RestoreStatistics(kept.Deals, kept.Box1Balance, kept.Box2Balance);
        restoring = false;
        added = kept;
    }

    protected override void OnDestroy()
    {
        if (log != null)
        {
            table.OnStatisticsChanged -= Keep;
        }
    }

    /// <summary>Clears the kept statistics of this profile and rule set and the table's own.</summary>
    public void ResetStatistics()
    {
        if (log == null)
        {
            table.Round.ResetAllStatistics();
            return;
        }

        restoring = true;
        log.ResetStatistics(profile, ruleSet);
        table.Round.ResetAllStatistics();
        restoring = false;
        added = new KeptStatistics();
    }

    private void Keep()
    {
        if (restoring || log == null)
        {
            return;
        }

        var now = new KeptStatistics
        {
            Deals = table.dealerStatistics.deal,
            Box1Balance = table.box1Statistics.balance,
            Box2Balance = table.box2Statistics.balance,
        };
        try
        {
            log.AddToStatistics(profile, ruleSet, new KeptStatistics
            {
                Deals = now.Deals - added.Deals,
                Box1Balance = now.Box1Balance - added.Box1Balance,
                Box2Balance = now.Box2Balance - added.Box2Balance,
            });
            added = now;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The table's statistics could not be kept: {e.Message}");
        }
    }
}
