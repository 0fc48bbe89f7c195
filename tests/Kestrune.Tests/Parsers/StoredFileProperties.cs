/*
 * Writes real preference and credential files through the stores themselves, then overwrites them
 * with damaged variants and opens a new store on each. The preferences test asks only that loading
 * and reading never throw; the credential test also checks that a secret comes back right or
 * empty, and that the store still takes a new one. Samples share the files of one folder, so they
 * run on a single thread.
 */
using CsCheck;
using Kestrune.Engine;

namespace Kestrune.Tests.Parsers;

/// <summary>
/// The files the app reads back at start, damaged at random: the preferences give their values or an empty
/// store (the damaged file set aside), the credential store its secrets or none; the app always starts.
/// </summary>
[Collection(Engine.HostCollection.Name)]
public sealed class StoredFileProperties : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kestrune-stored-props-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void AnyPreferencesFileLoadsAsValuesOrAsAnEmptyStore()
    {
        const string valid = """{"MasterVolume":{"type":"float","value":0.5},"remember":{"type":"string","value":"True"},"selectedDeckIndex":{"type":"int","value":2}}""";
        var written = PreferencesStore.InFolder(folder);
        written.SetFloat("MasterVolume", 0.5f);
        written.SetString("email", "ada@example.com");
        written.SetInt("selectedDeckIndex", 2);
        written.Save();
        var saved = File.ReadAllText(written.FilePath);
        // The saved text is now the seed, and this store is closed before the samples rewrite its
        // file.
        written.Dispose();

        using var log = Log.Capture();
        var path = Path.Combine(folder, "preferences.json");
        ParserRun.Bounded(() => InputGen.TextFor(saved, valid).Sample(text =>
        {
            // Clears the copies that earlier samples caused to be set aside, so they do not pile
            // up over 500 runs.
            foreach (var leftover in Directory.EnumerateFiles(folder, "preferences.json.damaged-*"))
            {
                File.Delete(leftover);
            }

            File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
            using var store = new PreferencesStore(path);
            // Each key is read as every type, whatever it was stored as, so "email" is also asked
            // for as a number.
            foreach (var key in new[] { "MasterVolume", "email", "selectedDeckIndex", "remember" })
            {
                _ = store.HasKey(key);
                _ = store.GetString(key);
                _ = store.GetInt(key);
                _ = store.GetFloat(key);
            }
        }, iter: 500, threads: 1));
    }

    [Fact]
    public void AnyCredentialFilesGiveTheirSecretsOrNone()
    {
        var original = CredentialStore.InFolder(folder);
        original.Set("password", "correct horse");
        original.Set("Cookie", "kestrune_session=abc");
        var sealedStore = File.ReadAllBytes(original.StorePath);
        var key = File.ReadAllBytes(original.KeyPath);

        using var log = Log.Capture();
        // The store and key are damaged independently, and about half the samples keep the right
        // key, so a damaged store also meets a key that fits.
        ParserRun.Bounded(() => Gen.Select(InputGen.BytesFor(sealedStore), InputGen.BytesFor(key), Gen.Bool).Sample((store, storeKey, keepKey) =>
        {
            File.WriteAllBytes(original.StorePath, store);
            File.WriteAllBytes(original.KeyPath, keepKey ? key : storeKey);
            var read = CredentialStore.InFolder(folder);
            var password = read.Get("password");
            // The true password is allowed because a mutation can leave the files whole, for
            // instance a cut at full length.
            Assert.True(password is "" or "correct horse", "a damaged store gave a made-up secret");
            // Writing must succeed after any damage, over whatever files the sample left.
            Assert.True(read.Set("Token", "XSRF-TOKEN=t"));
        }, iter: 500, threads: 1));
    }
}
