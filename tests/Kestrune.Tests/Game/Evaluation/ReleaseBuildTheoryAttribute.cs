namespace Kestrune.Tests.Game.Evaluation;

/// <summary>
/// A theory that walks millions of hands: it runs in the Release build (the one test.sh runs) and is skipped,
/// saying why, in a Debug build, where it would take minutes.
/// </summary>
public sealed class ReleaseBuildTheoryAttribute : TheoryAttribute
{
    public ReleaseBuildTheoryAttribute()
    {
#if DEBUG
        Skip = "Walks millions of hands: runs in the Release build only (dotnet test -c Release, as test.sh does).";
#endif
    }
}
