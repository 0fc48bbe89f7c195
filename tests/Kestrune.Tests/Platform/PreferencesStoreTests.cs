/*
 * Treats PreferencesStore as its callers do: values set in one store must be found by a new store
 * on the same path, and a failed save or a damaged file must not lose more than it has to. The
 * tests look at the disk as well as the store, checking whether files exist, their bytes,
 * permissions and write times. Each test works in its own temporary folder. The last one adds
 * PreferencesAutoSave to a GameHost and steps frames to see when the file gets written.
 */
using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Platform;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so these never overlap with others in
/// HostCollection.
/// </summary>
[Collection(HostCollection.Name)]
public class PreferencesStoreTests
{
    [Fact]
    public void ValuesOfEachKindSurviveANewStore()
    {
        using var folder = new TempFolder();
        var path = folder.File(PreferencesStore.DefaultFileName);
        using (var store = new PreferencesStore(path))
        {
            store.SetFloat("MasterVolume", 0.5f);
            store.SetFloat("MusicVolume", 0.0001f);
            // JSON has no number for infinity, so the store needs another way to write it and must
            // still give back a float.
            store.SetFloat("odd", float.NegativeInfinity);
            store.SetInt("selectedDeckIndex", 2);
            store.SetString("remember", "True");
            store.SetString("email", "zoë@example.com \"quoted\"");
            // The key changes from int to string. The later kind wins, which is why
            // GetInt("replaced", 7) answers 7 further down.
            store.SetInt("replaced", 1);
            store.SetString("replaced", "now text");
            store.SetString("gone", "x");
            store.DeleteKey("gone");
            Assert.True(store.Save());
        }

        // Only the folder is given, so InFolder has to arrive at DefaultFileName by itself.
        var reopened = PreferencesStore.InFolder(folder.Path);
        Assert.Equal(0.5f, reopened.GetFloat("MasterVolume"));
        Assert.Equal(0.0001f, reopened.GetFloat("MusicVolume"));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("odd"));
        Assert.Equal(2, reopened.GetInt("selectedDeckIndex"));
        Assert.Equal("True", reopened.GetString("remember"));
        Assert.Equal("zoë@example.com \"quoted\"", reopened.GetString("email"));
        Assert.Equal("now text", reopened.GetString("replaced"));
        Assert.False(reopened.HasKey("gone"));
        // A value of another kind, or no value, answers with the caller's default.
        Assert.Equal(7, reopened.GetInt("replaced", 7));
        // Kinds are not converted: the stored int 2 is not offered as 2.0, and the default comes
        // back.
        Assert.Equal(-1f, reopened.GetFloat("selectedDeckIndex", -1f));
        Assert.Equal("none", reopened.GetString("missing", "none"));
        // Lookups, including those that fell back to a default, must not mark the store as
        // changed.
        Assert.False(reopened.HasUnsavedChanges);
    }

    [Fact]
    public void ChangesReachTheFileWhenSavedOrWhenTheStoreEnds()
    {
        using var folder = new TempFolder();
        var path = folder.File(PreferencesStore.DefaultFileName);
        var store = new PreferencesStore(path);
        store.SetInt("selectedDeckIndex", 1);
        // Setting a value changes memory only; the file appears on Save or Dispose.
        Assert.False(File.Exists(path));
        Assert.True(store.HasUnsavedChanges);

        store.Dispose();
        Assert.Equal(1, new PreferencesStore(path).GetInt("selectedDeckIndex"));
        // Only the owner may read and write the file. Windows has no Unix file modes, and
        // GetUnixFileMode throws there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void ACrashBetweenWriteAndRenameLeavesTheOldFileWhole()
    {
        using var folder = new TempFolder();
        var path = folder.File(PreferencesStore.DefaultFileName);
        var store = new PreferencesStore(path);
        store.SetString("email", "old@example.com");
        store.Save();
        var before = File.ReadAllBytes(path);

        store.SetString("email", "new@example.com");
        // The hook runs after the new content is written but before it takes the old file's place,
        // so throwing here stops Save at its most delicate point.
        store.BeforeReplace = () => throw new IOException("power cut");
        // The failure comes back as false rather than as an exception, and the change stays marked
        // as unsaved so that a later Save can try again.
        Assert.False(store.Save());
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(before, File.ReadAllBytes(path));

        // A real crash also leaves the temporary file behind: the next start reads the old file and removes it.
        var leftover = folder.File("." + PreferencesStore.DefaultFileName + ".0123456789abcdef.tmp");
        // The text breaks off inside a string and names the same key, so reading the old address
        // below shows that the leftover was not used.
        File.WriteAllText(leftover, "{\"email\": {\"string\": \"half");
        var restarted = new PreferencesStore(path);
        Assert.Equal("old@example.com", restarted.GetString("email"));
        Assert.False(File.Exists(leftover));
        // One file in all: neither the planted leftover nor a temporary file from the failed save
        // remains.
        Assert.Single(Directory.GetFiles(folder.Path));
    }

    /// <summary>
    /// A readable file maps each key to an object with exactly one kind, such as
    /// {"selectedDeckIndex": {"int": 2}}. The rows break this in turn: invalid JSON, a root that is
    /// a list, a bare value, a value that does not fit its kind, and two kinds at once.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"email\": {\"string\": \"cut off")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"MasterVolume\": 0.5}")]
    [InlineData("{\"MasterVolume\": {\"float\": \"loud\"}}")]
    [InlineData("{\"selectedDeckIndex\": {\"int\": 1.5}}")]
    [InlineData("{\"a\": {\"int\": 1, \"string\": \"both\"}}")]
    [InlineData("\u0000\u0001\u00ff garbage")]
    public void AnUnreadableFileIsSetAsideWithOneWarningAndDefaultsAreUsed(string content)
    {
        using var folder = new TempFolder();
        var path = folder.File(PreferencesStore.DefaultFileName);
        File.WriteAllText(path, content);
        // Capturing starts before the store is made, because the constructor reads the file and
        // gives the warning.
        using var log = Log.Capture();

        var store = new PreferencesStore(path);

        Assert.False(store.HasKey("MasterVolume"));
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.True(log.Contains(LogLevel.Warning, "could not be read"));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, PreferencesStore.DefaultFileName + ".damaged-*"));
        Assert.Matches(@"\.damaged-\d{8}-\d{6}$", aside);
        // The damaged content is kept unchanged under the new name, so it can still be recovered
        // by hand.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(path));

        // Setting the bad file aside frees the path, so the same store can go on to save normally.
        store.SetFloat("MasterVolume", 1f);
        Assert.True(store.Save());
        Assert.Equal(1f, new PreferencesStore(path).GetFloat("MasterVolume"));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenKeepsTheChangesAndWarnsOnce()
    {
        using var folder = new TempFolder();
        // A file in the folder's place makes every save fail, even for a user who may write
        // anywhere, which permissions alone would not ensure.
        File.WriteAllText(folder.File("blocker"), "a file where the folder should be");
        var store = new PreferencesStore(Path.Combine(folder.File("blocker"), "prefs.json"));
        using var log = Log.Capture();

        store.SetInt("selectedDeckIndex", 3);
        Assert.False(store.Save());
        // The second failure checks that the warning is not repeated.
        Assert.False(store.Save());

        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(3, store.GetInt("selectedDeckIndex"));
    }

    [Fact]
    public void TheAutoSaveHookWritesWithinASecondOfTheLastBurstOfChanges()
    {
        using var folder = new TempFolder();
        var path = folder.File(PreferencesStore.DefaultFileName);
        var store = new PreferencesStore(path);
        using var host = new GameHost(new HeadlessBackend());
        host.Hooks.Add(new PreferencesAutoSave(store));
        // Frames without a change must not create a file.
        host.StepFrames(3);
        Assert.False(File.Exists(path));

        // A slider dragged over several frames: one value after another, written once it settles.
        for (var i = 1; i <= 5; i++)
        {
            // Runs from 0.1 to 0.5, so the file must end up with 0.5, the value of the last frame.
            store.SetFloat("MasterVolume", i / 10f);
            host.RunFrame();
        }
        // Five changed frames have passed and nothing is written yet: the hook does not save on
        // each change.
        Assert.False(File.Exists(path));
        host.StepSeconds(1.0);
        Assert.True(File.Exists(path));
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(0.5f, new PreferencesStore(path).GetFloat("MasterVolume"));

        // Nothing changed, nothing written.
        var written = File.GetLastWriteTimeUtc(path);
        // Moves the write time back five minutes, so even a rewrite with the same content would
        // show, however coarse the file system's clock is.
        File.SetLastWriteTimeUtc(path, written.AddMinutes(-5));
        host.StepSeconds(2.0);
        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(path));
    }
}
