namespace Kestrune.Tests.Platform;

/// <summary>A test against a real desktop keyring: skipped, saying why, when dbus-run-session or gnome-keyring is not installed.</summary>
public sealed class KeyringFactAttribute : FactAttribute
{
    public KeyringFactAttribute()
    {
        var missing = PrivateKeyring.MissingTools();
        if (missing.Count > 0)
            Skip = "needs " + string.Join(", ", missing) + " for a real keyring (Debian: dbus-daemon, gnome-keyring; test.sh installs them)";
    }
}
