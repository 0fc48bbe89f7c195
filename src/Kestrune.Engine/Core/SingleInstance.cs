namespace Kestrune.Engine.Core;

/// <summary>
/// The single-shared-instance rule of app services and scene controllers: the first live component of a
/// kind becomes the instance; a later copy destroys its own object. A destroyed instance counts as absent,
/// so the next scene's copy takes its place.
/// </summary>
public static class SingleInstance
{
    /// <summary>True when <paramref name="candidate"/> became the instance; otherwise its object was destroyed.</summary>
    public static bool Claim<T>(ref T? instance, T candidate)
        where T : Component
    {
        if (IsLive(instance) && !ReferenceEquals(instance, candidate))
        {
            candidate.Object.Destroy();
            return false;
        }

        instance = candidate;
        return true;
    }

    /// <summary>True when the instance exists and has not been destroyed.</summary>
    public static bool IsLive<T>(T? instance)
        where T : Component => instance != null && !instance.IsDestroyed;
}
