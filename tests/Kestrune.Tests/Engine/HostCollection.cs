namespace Kestrune.Tests.Engine;

/// <summary>
/// Tests that run a game host or touch a class-wide shared instance share this collection,
/// which never runs in parallel with other tests: shared instances are class-wide by design.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "Host";
}
