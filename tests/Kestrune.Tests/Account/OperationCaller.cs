using Kestrune.Engine;

namespace Kestrune.Tests.Account;

/// <summary>Stands for a screen that starts the connector's operations from its own routines.</summary>
public sealed class OperationCaller : Component
{
}
