/*
 * Builds the starting inputs in three ways: literal JSON, HTML and header text, bytes from the
 * helpers that FuzzTargets itself uses, and files made by running the real stores in a throwaway
 * folder. Write hands each result to Seed, which files it under the target's name. Those names
 * repeat the keys of FuzzTargets.All by hand, so renaming a target there means renaming its seed
 * here.
 */
using System.Text;

namespace Kestrune.Fuzz;

/// <summary>Writes the seed inputs, one folder per target: valid inputs the fuzzer starts its mutations from.</summary>
public static class FuzzSeeds
{
    public static void Write(string corpusFolder)
    {
        // Read from the build output beside the program. If the file was not copied there, the
        // read throws before any seed is written.
        var shippedRules = Path.Combine(AppContext.BaseDirectory, "assets", "rules", "default.json");
        Seed(corpusFolder, "rules", "default.json", File.ReadAllBytes(shippedRules));
        Seed(corpusFolder, "deck", "deck.json", Encoding.UTF8.GetBytes(FuzzTargets.ValidDeckFile()));
        Seed(corpusFolder, "index", "index.json", """["skin", "skin"]"""u8.ToArray());
        Seed(corpusFolder, "picture", "card.png", FuzzTargets.Png(250, 350));
        Seed(corpusFolder, "json", "login.json", """{"status":1,"user":{"id":7,"first_name":"Ada","last_name":"L","email":"ada@example.com"}}"""u8.ToArray());
        Seed(corpusFolder, "json", "refusal.json", """{"status":0,"description":"Wrong email or password."}"""u8.ToArray());
        Seed(corpusFolder, "preferences", "preferences.json", PreferencesSeed());
        Seed(corpusFolder, "credentials", "key-and-store.bin", CredentialsSeed());
        // Two headers parted by a newline, because the cookie target splits its input into one
        // header per line.
        Seed(corpusFolder, "cookie", "set-cookie.txt", "kestrune_session=abc; path=/; httponly\nXSRF-TOKEN=t; path=/"u8.ToArray());
        Seed(corpusFolder, "answer", "validation.json", """{"message":"The given data was invalid.","errors":{"email":["The email has already been taken."]}}"""u8.ToArray());
        Seed(corpusFolder, "answer", "page.html", "<!DOCTYPE html><html><head><title>502 Bad Gateway</title></head><body><h1>Bad Gateway</h1></body></html>"u8.ToArray());
    }

    /// <summary>
    /// Creates the folder if needed and overwrites a file of the same name, so seeding again is
    /// harmless. Two seeds of one target need different names, as login.json and refusal.json have.
    /// </summary>
    private static void Seed(string corpusFolder, string target, string name, byte[] content)
    {
        var folder = Directory.CreateDirectory(Path.Combine(corpusFolder, target)).FullName;
        File.WriteAllBytes(Path.Combine(folder, name), content);
    }

    private static byte[] PreferencesSeed()
    {
        var folder = Directory.CreateTempSubdirectory("kestrune-fuzz-seed-").FullName;
        // The block closes the store before its file is read and the folder is deleted.
        using (var store = PreferencesStore.InFolder(folder))
        {
            store.SetString("remember", "True");
            store.SetString("email", "ada@example.com");
            store.SetFloat("MasterVolume", 0.5f);
            store.SetInt("selectedDeckIndex", 1);
            store.Save();
        }

        var bytes = File.ReadAllBytes(Path.Combine(folder, PreferencesStore.DefaultFileName));
        Directory.Delete(folder, recursive: true);
        return bytes;
    }

    private static byte[] CredentialsSeed()
    {
        var folder = Directory.CreateTempSubdirectory("kestrune-fuzz-seed-").FullName;
        var store = CredentialStore.InFolder(folder);
        store.Set("password", "correct horse");
        // Key first, store second: the credentials target cuts its input at byte 32, so the halves
        // come apart correctly only while the key file is exactly 32 bytes long.
        byte[] bytes = [.. File.ReadAllBytes(store.KeyPath), .. File.ReadAllBytes(store.StorePath)];
        Directory.Delete(folder, recursive: true);
        return bytes;
    }
}
