/*
 * Measures JSON reading on two constant bodies and saving on a store that lives in a temporary
 * folder. Setup creates the folder and fills the store before any measurement, and Cleanup removes
 * the folder with all it holds. The JSON benchmarks share no state, while SavePreferences changes
 * the store on each call, so its calls depend on the one before.
 */
using BenchmarkDotNet.Attributes;
using Kestrune.Engine;

namespace Kestrune.Bench;

/// <summary>The platform's per-exchange and per-change work: reading a server record, listing the members
/// of an error body, writing the preferences file.</summary>
[MemoryDiagnoser]
public class PlatformBenchmarks
{
    private const string LoginBody =
        "{\"status\":1,\"description\":\"Logged in\",\"user\":{\"id\":42,\"first_name\":\"Ada\",\"last_name\":\"Lovelace\",\"email\":\"ada@example.com\"}}";

    private const string ValidationBody =
        "{\"message\":\"The given data was invalid.\",\"errors\":{\"email\":[\"The email has already been taken.\"],\"password\":[\"The password must be at least 8 characters.\"]}}";

    private string folder = "";
    private PreferencesStore store = null!;

    /// <summary>
    /// Field names repeat the keys of the "user" object in LoginBody; keep the two in step.
    /// </summary>
    public class User
    {
        public int id;
        public string? first_name;
        public string? last_name;
        public string? email;
    }

    public class LoginRecord
    {
        public int status;
        public string? description;
        public User? user;
    }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("kestrune-bench-").FullName;
        store = PreferencesStore.InFolder(folder);
        foreach (var name in new[] { "MasterVolume", "MusicVolume", "SoundsVolume", "VoiceVolume" }) store.SetFloat(name, 0.8f);
        store.SetInt("selectedDeckIndex", 1);
        store.SetString("remember", "True");
        store.SetString("email", "ada@example.com");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public int ReadLoginRecord() => JsonReader.TryRead<LoginRecord>(LoginBody, out var record, out _) ? record.user!.id : -1;

    /// <summary>
    /// Sums 37 characters for the email array and 47 for the password array, 84 in all, so every
    /// message is written out again.
    /// </summary>
    [Benchmark]
    public int ListValidationErrors()
    {
        var errors = JsonReader.Parse(ValidationBody)["errors"];
        var length = 0;
        foreach (var key in errors.Keys) length += errors[key].ToCompactJson().Length;
        return length;
    }

    [Benchmark]
    public bool SavePreferences()
    {
        // Flips between 0.8 and 0.7, starting from the 0.8 set in Setup, so each Save follows a
        // changed value.
        store.SetFloat("MasterVolume", store.GetFloat("MasterVolume") == 0.8f ? 0.7f : 0.8f);
        return store.Save();
    }
}
