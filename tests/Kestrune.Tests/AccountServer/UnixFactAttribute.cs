namespace Kestrune.Tests.AccountServer;

/// <summary>A test of Unix file modes; skipped, with a message saying why, on Windows, where folders inherit ACLs instead.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file modes do not exist on Windows.";
    }
}
