/*
 * Checks that CredentialStore keeps secrets encrypted on disk, reads them back in a new instance,
 * and copes with damaged files. The store uses two files in its folder, one for the encrypted
 * content and one for the key. Opening a second store on the same folder stands for a restart of
 * the program. The damage cases change one of the files between the two openings and rely on the
 * store's layout: a 4-byte format tag, a 12-byte nonce, the authentication tag, then the cipher
 * text.
 */
using System.Text;
using Kestrune.Engine;

namespace Kestrune.Tests.Platform;

public class CredentialStoreTests
{
    private const string Password = "correct horse battery staple";
    private const string Cookie = "kestrune_session=eyJpdiI6IkZha2VTZXNzaW9uVmFsdWUi";

    [Fact]
    public void SecretsSurviveANewStoreAndNeverAppearInClearText()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        var store = CredentialStore.InFolder(folder.Path);
        Assert.True(store.Set("password", Password));
        Assert.True(store.Set("Cookie", Cookie));
        Assert.True(store.Set("Token", "XSRF-TOKEN=abc"));
        // Token is set and removed before the store is reopened, to show that a removal is written
        // to disk as well.
        Assert.True(store.Remove("Token"));

        var reopened = CredentialStore.InFolder(folder.Path);
        Assert.Equal(Password, reopened.Get("password"));
        Assert.True(reopened.TryGet("Cookie", out var cookie));
        Assert.Equal(Cookie, cookie);
        Assert.False(reopened.HasKey("Token"));
        Assert.Equal("", reopened.Get("Token"));

        foreach (var file in Directory.GetFiles(folder.Path))
        {
            var bytes = File.ReadAllBytes(file);
            // The two short fragments catch a secret that is only partly readable. Each file is
            // searched both as UTF-8 and as UTF-16, the form .NET strings have in memory.
            foreach (var secret in new[] { Password, Cookie, "eyJpdiI6", "horse" })
            {
                Assert.DoesNotContain(secret, Encoding.UTF8.GetString(bytes));
                Assert.DoesNotContain(secret, Encoding.Unicode.GetString(bytes));
            }
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        // Only the store and its key may remain, with no temporary file left over from writing.
        Assert.Equal(2, Directory.GetFiles(folder.Path).Length);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Each action gets the store path and the key path and damages one of them. Offset 4 + 2 falls
    /// in the nonce, 4 + 12 + 3 in the authentication tag, and ^1 is the last byte of the cipher
    /// text.
    /// </summary>
    public static TheoryData<string, Action<string, string>> Damages => new()
    {
        { "a flipped byte in the cipher text", (store, _) => Flip(store, ^1) },
        { "a flipped byte in the tag", (store, _) => Flip(store, 4 + 12 + 3) },
        { "a flipped byte in the nonce", (store, _) => Flip(store, 4 + 2) },
        { "a changed format tag", (store, _) => Flip(store, 0) },
        { "a cut-off file", (store, _) => File.WriteAllBytes(store, File.ReadAllBytes(store)[..20]) },
        { "an empty file", (store, _) => File.WriteAllBytes(store, []) },
        { "another key", (_, key) => File.WriteAllBytes(key, new byte[32]) },
        { "a key of the wrong size", (_, key) => File.WriteAllBytes(key, new byte[16]) },
        { "a missing key", (_, key) => File.Delete(key) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedStoreIsEmptyWithOneWarningAndCanBeWrittenAgain(string damage, Action<string, string> apply)
    {
        using var folder = new TempFolder();
        var first = CredentialStore.InFolder(folder.Path);
        first.Set("password", Password);
        apply(first.StorePath, first.KeyPath);
        // Capturing starts after the damage is done, so the single warning counted below comes
        // from reopening and reading the store.
        using var log = Log.Capture();

        var reopened = CredentialStore.InFolder(folder.Path);

        Assert.False(reopened.HasKey("password"), damage);
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.DoesNotContain("horse", warning.Message);

        Assert.True(reopened.Set("Cookie", Cookie));
        // A third store must read the new cookie, which shows that the rewritten store and the key
        // on disk fit together, also where the key was missing or had the wrong size. The old
        // password stays lost.
        var third = CredentialStore.InFolder(folder.Path);
        Assert.Equal(Cookie, third.Get("Cookie"));
        Assert.False(third.HasKey("password"));
    }

    [Fact]
    public void EachWriteUsesAFreshNonce()
    {
        using var folder = new TempFolder();
        var store = CredentialStore.InFolder(folder.Path);
        store.Set("password", Password);
        var once = File.ReadAllBytes(store.StorePath);
        store.Set("password", Password);
        var twice = File.ReadAllBytes(store.StorePath);
        Assert.Equal(once.Length, twice.Length);
        // Bytes 4 to 15 hold the nonce. The same password is written twice, so the content can't
        // account for a difference here.
        Assert.NotEqual(once[4..16], twice[4..16]);
    }

    private static void Flip(string path, Index at)
    {
        var bytes = File.ReadAllBytes(path);
        // XOR with 1 turns over the lowest bit, so the byte changes whatever its value was, and
        // the file keeps its length.
        bytes[at] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }
}
