/*
 * Opens CredentialStore against a private keyring on its own bus, and then without any keyring.
 * The tests close a store and open another with the same folder and bus address, so a secret they
 * read back must have been kept outside the store object. InFolder opens the file-backed store
 * directly: it plants the secrets of an earlier run and confirms what the fallback wrote. Captured
 * log entries show whether a warning was given.
 */
using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Platform;

/// <summary>The app's secrets in a real desktop keyring (gnome-keyring's Secret Service), and the files only without one.</summary>
[Collection(HostCollection.Name)]
public sealed class KeyringCredentialStoreTests
{
    [KeyringFact]
    public void TheSecretsLiveInTheKeyringAndNothingOfThemInTheDataFolder()
    {
        // Disposal runs in reverse order of declaration, so the keyring outlives the log, the
        // folder and each store opened below.
        using var keyring = new PrivateKeyring();
        using var folder = new TempFolder();
        using var log = Log.Capture();

        using (var store = CredentialStore.ForApp(folder.Path, keyring.BusAddress))
        {
            Assert.True(store.UsesKeyring);
            Assert.True(store.Set("password", "correct horse"));
            Assert.True(store.Set("Cookie", "kestrune_session=abc"));
            // Sets the same name a second time: the later value must replace the first, not stand
            // beside it.
            Assert.True(store.Set("password", "battery staple"));
        }

        // Checked after the store has closed, so files written on disposal would be caught too.
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Path));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Information);

        // The next start reads them back from the keyring; a removed one is gone for good.
        using (var again = CredentialStore.ForApp(folder.Path, keyring.BusAddress))
        {
            Assert.Equal(("battery staple", "kestrune_session=abc"), (again.Get("password"), again.Get("Cookie")));
            Assert.True(again.Remove("Cookie"));
        }

        using (var third = CredentialStore.ForApp(folder.Path, keyring.BusAddress))
        {
            Assert.Equal("battery staple", third.Get("password"));
            Assert.False(third.HasKey("Cookie"));
        }

        // Another data folder is another profile: it does not see these secrets.
        using var other = new TempFolder();
        // The bus address is the same as before, so only the folder path separates the two
        // profiles.
        using var elsewhere = CredentialStore.ForApp(other.Path, keyring.BusAddress);
        Assert.True(elsewhere.UsesKeyring);
        Assert.False(elsewhere.HasKey("password"));
        // Comes last so that the log covers the stores opened above as well.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("battery staple", StringComparison.Ordinal));
    }

    [KeyringFact]
    public void SecretsAnEarlierRunKeptInTheFilesMoveIntoTheKeyringAndTheFilesGo()
    {
        using var keyring = new PrivateKeyring();
        using var folder = new TempFolder();
        // InFolder does not go through the keyring, so this stands for a run that had none.
        var earlier = CredentialStore.InFolder(folder.Path);
        earlier.Set("password", "correct horse");
        // Both files must exist here, or the later checks that they are gone would prove nothing.
        Assert.True(File.Exists(earlier.StorePath) && File.Exists(earlier.KeyPath));

        using (var store = CredentialStore.ForApp(folder.Path, keyring.BusAddress))
        {
            Assert.Equal("correct horse", store.Get("password"));
        }

        Assert.False(File.Exists(earlier.StorePath));
        Assert.False(File.Exists(earlier.KeyPath));
        using var again = CredentialStore.ForApp(folder.Path, keyring.BusAddress);
        // The files are already deleted, so this value can come only from the keyring.
        Assert.Equal("correct horse", again.Get("password"));
    }

    [Theory]
    [InlineData(null, "no session bus is running")]
    [InlineData("unix:path=/nonexistent/kestrune-test-bus", "")]
    public void WithoutAKeyringTheEncryptedFilesAreUsedWithOneWarning(string? busAddress, string reason)
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();

        using var store = CredentialStore.ForApp(folder.Path, busAddress);
        Assert.False(store.UsesKeyring);
        Assert.True(store.Set("password", "correct horse"));

        // Exactly one warning may cover both opening the store and setting a secret.
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("No desktop keyring can keep the app's secrets (" + reason, warning.Message, StringComparison.Ordinal);
        Assert.True(File.Exists(store.StorePath));
        // A separate file-backed store reads the secret while the first is still open, so Set must
        // have written it at once and in the format InFolder uses.
        Assert.Equal("correct horse", CredentialStore.InFolder(folder.Path).Get("password"));
    }
}
