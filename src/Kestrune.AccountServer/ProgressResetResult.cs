namespace Kestrune.AccountServer;

/// <summary>What became of a reset of a rule set's statistics.</summary>
public enum ProgressResetResult
{
    /// <summary>The statistics were cleared now.</summary>
    Reset,

    /// <summary>This reset was done before (its id is known); nothing was changed.</summary>
    AlreadyReset,

    /// <summary>The account is gone.</summary>
    NoAccount,
}
