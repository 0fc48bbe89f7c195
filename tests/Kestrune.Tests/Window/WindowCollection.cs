namespace Kestrune.Tests.Window;

/// <summary>
/// Every test that opens the real app's window belongs here: they share one X display, where two windows
/// would overlap and steal each other's clicks, so they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
