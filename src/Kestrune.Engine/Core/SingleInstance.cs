namespace Kestrune.Engine.Core;

/// <summary>
/// The single-shared-instance rule of app services and scene controllers, kept in the host's
/// <see cref="ServiceRegistry"/>: the first live component of a kind becomes the instance and is registered
/// under its type; a later copy destroys its own object. A destroyed instance counts as absent, so the next
/// scene's copy takes its place. The app finds these components through the registry; the class-wide
/// <c>Instance</c> some of them carry by name reads the same instance.
/// </summary>
public static class SingleInstance
{
    /// <summary>True when <paramref name="candidate"/> became the instance (and the host's service of
    /// type <typeparamref name="T"/>); otherwise a live one was there and the candidate's object was destroyed.</summary>
    public static bool Claim<T>(ref T? instance, T candidate)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (candidate.Host.Services.TryGet<T>(out var live) && !ReferenceEquals(live, candidate))
        {
            instance = live;
            candidate.Object.Destroy();
            return false;
        }

        candidate.Host.Services.Set(candidate);
        instance = candidate;
        return true;
    }

    /// <summary>Makes <paramref name="candidate"/> the instance when no live one is there, without destroying it
    /// otherwise: a second copy then lives with its scene but never replaces the registered one.</summary>
    public static bool TakeIfFree<T>(ref T? instance, T candidate)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (candidate.Host.Services.TryGet<T>(out var live) && !ReferenceEquals(live, candidate))
        {
            instance = live;
            return false;
        }

        candidate.Host.Services.Set(candidate);
        instance = candidate;
        return true;
    }

    /// <summary>True when the instance exists and has not been destroyed.</summary>
    public static bool IsLive<T>(T? instance)
        where T : Component => instance != null && !instance.IsDestroyed;
}
