/*
 * Maps target names to methods that push one byte array through one parser; the program looks a
 * name up in All and calls the method once per input. Targets for text work in memory, while those
 * for files write the input into SkinFolder, a temporary folder made on first use and deleted when
 * the process exits. They overwrite fixed file names there, so inputs must run one after another
 * within a process. Where a parser may refuse input with InvalidDataException the target swallows
 * that type alone; the targets without a catch let no exception pass as normal.
 */
using System.Text;
using System.Text.Json;

namespace Kestrune.Fuzz;

/// <summary>
/// One target per parser of outside input. Each feeds the fuzzer's bytes to the parser and accepts only a
/// result or the parser's own clear error; any other exception, or a hang, is a finding.
/// </summary>
public static class FuzzTargets
{
    /// <summary>
    /// Names are matched by ordinal comparison, so they are case-sensitive. Building the table only
    /// stores delegates and runs no parser.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
    {
        ["rules"] = RuleSet,
        ["deck"] = DeckFileOfASkin,
        ["index"] = DeckIndex,
        ["picture"] = Picture,
        ["json"] = JsonRecord,
        ["preferences"] = Preferences,
        ["credentials"] = Credentials,
        ["cookie"] = Cookie,
        ["answer"] = ServerAnswer,
    };

    /// <summary>A skin folder with a picture for every card, made once per run, into which the deck targets write.</summary>
    private static readonly Lazy<string> SkinFolder = new(MakeSkinFolder);

    /// <summary>The text of a valid deck file for <see cref="SkinFolder"/>, the seed of the deck target.</summary>
    public static string ValidDeckFile()
    {
        // One entry for each pair of suit and rank. The sprite names come from PictureName, as do
        // the files MakeSkinFolder writes, so every card in the seed points at a picture that
        // exists.
        var cards = new List<Dictionary<string, string>>();
        foreach (var suit in Enum.GetValues<Suit>())
        {
            foreach (var rank in Enum.GetValues<Rank>())
            {
                cards.Add(new() { ["suit"] = suit.ToString(), ["rank"] = rank.ToString(), ["sprite"] = PictureName(suit, rank) });
            }
        }

        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["name"] = "Fuzz", ["cardBack"] = "back.png", ["discardedCardLocalScale"] = new[] { 0.6, 0.6, 1.0 }, ["cards"] = cards,
        });
    }

    /// <summary>The smallest file the picture reader accepts: the PNG signature and a header with the size.</summary>
    public static byte[] Png(int width, int height) =>
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        0, 0, (byte)(width >> 8), (byte)width, 0, 0, (byte)(height >> 8), (byte)height, 8, 6, 0, 0, 0,
    ];

    /// <summary>
    /// Encoding.UTF8 turns malformed bytes into replacement characters instead of throwing, so
    /// arbitrary bytes still reach the parser as text.
    /// </summary>
    private static string Text(byte[] input) => Encoding.UTF8.GetString(input);

    private static void RuleSet(byte[] input)
    {
        try
        {
            RulesFile.Parse(Text(input), "fuzz.json");
        }
        catch (InvalidDataException)
        {
        }
    }

    private static void DeckFileOfASkin(byte[] input)
    {
        // The input lies beside the card pictures, so sprite names that survive mutation still
        // lead to real files.
        var path = Path.Combine(SkinFolder.Value, "skin", DeckFile.DeckFileName);
        File.WriteAllBytes(path, input);
        try
        {
            DeckFile.Load(path);
        }
        catch (InvalidDataException)
        {
        }
    }

    private static void DeckIndex(byte[] input)
    {
        // MakeSkinFolder writes pictures but no deck file. A valid one is put in place first, so
        // that an index naming "skin" leads to a good deck and a refusal stems from the index.
        File.WriteAllText(Path.Combine(SkinFolder.Value, "skin", DeckFile.DeckFileName), ValidDeckFile());
        File.WriteAllBytes(Path.Combine(SkinFolder.Value, DeckFile.IndexFileName), input);
        try
        {
            DeckFile.LoadSkins(SkinFolder.Value, new List<string>());
        }
        catch (InvalidDataException)
        {
        }
    }

    private static void Picture(byte[] input)
    {
        var path = Path.Combine(SkinFolder.Value, "fuzz.png");
        File.WriteAllBytes(path, input);
        try
        {
            Sprite.Load(path);
        }
        catch (InvalidDataException)
        {
        }
    }

    /// <summary>
    /// Reads one body as a free JSON value, writes that value back, then tries it as four record
    /// types. The results are discarded: all that counts is that nothing throws, since there is no
    /// catch here.
    /// </summary>
    private static void JsonRecord(byte[] input)
    {
        var body = Text(input);
        var value = JsonReader.Parse(body);
        _ = value.ToCompactJson();
        _ = JsonReader.TryRead<LoginResponse>(body, out _, out _);
        _ = JsonReader.TryRead<StatusResponse>(body, out _, out _);
        _ = JsonReader.TryRead<UserResponse>(body, out _, out _);
        _ = JsonReader.TryRead<ServerResponse>(body, out _, out _);
    }

    private static void Preferences(byte[] input)
    {
        var path = Path.Combine(SkinFolder.Value, "preferences.json");
        // Clears files of this name pattern left by earlier inputs, so they do not pile up over a
        // long run.
        foreach (var leftover in Directory.EnumerateFiles(SkinFolder.Value, "preferences.json.damaged-*"))
        {
            File.Delete(leftover);
        }

        // The input must be on disk before the store is opened on that path. The three reads then
        // ask for keys the seed sets, one each for text, float and integer.
        File.WriteAllBytes(path, input);
        using var store = new PreferencesStore(path);
        _ = store.GetString("email");
        _ = store.GetFloat("MasterVolume");
        _ = store.GetInt("selectedDeckIndex");
    }

    /// <summary>The first 32 bytes are the key file, the rest the store file.</summary>
    private static void Credentials(byte[] input)
    {
        var folder = SkinFolder.Value;
        // Short input is allowed: 100 bytes give a key file of 32 and a store file of 68, 10 bytes
        // give a key file of 10 and an empty store file, and no bytes give two empty files.
        var split = Math.Min(32, input.Length);
        File.WriteAllBytes(Path.Combine(folder, CredentialStore.DefaultKeyFileName), input[..split]);
        File.WriteAllBytes(Path.Combine(folder, CredentialStore.DefaultStoreFileName), input[split..]);
        _ = CredentialStore.InFolder(folder).Get("password");
    }

    /// <summary>Each line is one Set-Cookie header of an answer.</summary>
    private static void Cookie(byte[] input)
    {
        // Empty input still gives one header, with an empty value, because Split returns a single
        // empty piece.
        var headers = Text(input).Split('\n').Select(line => new KeyValuePair<string, string>("Set-Cookie", line)).ToList();
        _ = SetCookiePicker.Pick(headers, MyCookie.cookie_key, exactName: true);
        _ = SetCookiePicker.Pick(headers, MyToken.cookie_key);
        _ = SetCookiePicker.PickLine(headers, MyDeviceCookie.cookie_key);
    }

    private static void ServerAnswer(byte[] input)
    {
        var body = Text(input);
        // The same body is formatted under two statuses, so each input covers both.
        _ = CommonCanvas.FormatError(CommonCanvas.UnprocessableEntity, body);
        _ = CommonCanvas.FormatError("HTTP/1.1 500 Internal Server Error", body);
    }

    /// <summary>
    /// The enum values index the two strings: rank 2 gives '2', 10 gives 'T' and 14 gives 'A',
    /// while the question marks fill places 0 and 1. Rank 14 with suit 3 is therefore "AS.png". A
    /// value beyond either string throws, so changes to the enums must be matched here.
    /// </summary>
    private static string PictureName(Suit suit, Rank rank) => $"{"??23456789TJQKA"[(int)rank]}{"CDHS"[(int)suit]}.png";

    private static string MakeSkinFolder()
    {
        var folder = Directory.CreateTempSubdirectory("kestrune-fuzz-").FullName;
        var skin = Directory.CreateDirectory(Path.Combine(folder, "skin")).FullName;
        foreach (var suit in Enum.GetValues<Suit>())
        {
            foreach (var rank in Enum.GetValues<Rank>())
            {
                File.WriteAllBytes(Path.Combine(skin, PictureName(suit, rank)), Png(250, 350));
            }
        }

        File.WriteAllBytes(Path.Combine(skin, "back.png"), Png(250, 350));
        // Ties the folder's life to the process. A failed delete, such as a file still in use, is
        // ignored so that cleaning up does not turn a normal exit into a crash.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return folder;
    }
}
