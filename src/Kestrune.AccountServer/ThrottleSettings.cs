namespace Kestrune.AccountServer;

/// <summary>The limits of <see cref="LoginThrottle"/>; <see cref="AccountServerOptions"/> carries a deployment's values.</summary>
public sealed record ThrottleSettings
{
    /// <summary>Failed password checks allowed per account within <see cref="Window"/>.</summary>
    public int MaxFailuresPerEmail { get; init; } = 5;

    /// <summary>Failed password checks allowed per client address within <see cref="Window"/>.</summary>
    public int MaxFailuresPerAddress { get; init; } = 30;

    /// <summary>Failed password checks allowed per device cookie within <see cref="Window"/>.</summary>
    public int MaxFailuresPerDevice { get; init; } = 5;

    /// <summary>The window in which failed password checks are counted.</summary>
    public TimeSpan Window { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Registration attempts allowed per client address within <see cref="RegistrationWindow"/>.</summary>
    public int MaxRegistrationsPerAddress { get; init; } = 20;

    /// <summary>The window in which registration attempts are counted.</summary>
    public TimeSpan RegistrationWindow { get; init; } = TimeSpan.FromHours(1);
}
