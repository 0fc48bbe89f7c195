namespace Kestrune.Tests.Game.Evaluation;

/// <summary>
/// Tests that walk every hand of a kind on all cores share this collection, which never runs beside other
/// tests: it would starve the ones that wait on a server or a window with a time limit.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllHandsCollection
{
    public const string Name = "All hands";
}
