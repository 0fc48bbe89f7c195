namespace Kestrune.AccountServer;

/// <summary>The answer of a throttle: go on, or wait this long (the Retry-After of a 429).</summary>
public readonly record struct ThrottleDecision(bool Allowed, TimeSpan RetryAfter)
{
    public static readonly ThrottleDecision Allow = new(true, TimeSpan.Zero);

    public static ThrottleDecision Wait(TimeSpan retryAfter) => new(false, retryAfter);
}
