using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Kestrune.Learning;

/// <summary>
/// Where and how the decision log keeps its files. Each profile has a folder and each rule set a group of
/// files in it, both named by a hash: a profile is an e-mail address and a rule set a name a player may
/// choose, and neither is ever used as a path. Folders and files are the owner's alone. Records are JSON
/// lines, each line written whole and handed to the system at once, so a killed app leaves at most a torn
/// last line, which reading skips with a warning.
/// </summary>
internal static class LearningFiles
{
    public const string FolderName = "learning";
    public const string DecisionsSuffix = ".decisions.jsonl";
    public const string PendingSuffix = ".pending.jsonl";
    public const string SessionsSuffix = ".sessions.jsonl";
    public const string StatisticsSuffix = ".statistics.json";

    /// <summary>The lock file (in the data folder) the apps sharing the log take to write it.</summary>
    public const string LockName = "learning.lock";

    /// <summary>Between the rule set's hash and the session's id in the name of a session's journal.</summary>
    public const string JournalInfix = ".session-";
    public const string JournalSuffix = ".jsonl";

    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The key of a profile: "guest" or an e-mail address, trimmed and in lower case.</summary>
    public static string NormalProfile(string profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var trimmed = profile.Trim().ToLowerInvariant();
        return trimmed.Length == 0 ? DecisionLog.GuestProfile : trimmed;
    }

    /// <summary>A name turned into a file name: the first 128 bits of its SHA-256, in hex.</summary>
    public static string Hash(string kind, string name)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(kind + "\n" + name));
        return Convert.ToHexStringLower(bytes.AsSpan(0, 16));
    }

    public static string ProfileFolder(string root, string profile) =>
        Path.Combine(root, Hash("profile", NormalProfile(profile)));

    public static string FileOf(string root, string profile, string ruleSet, string suffix) =>
        Path.Combine(ProfileFolder(root, profile), Hash("rules", ruleSet) + suffix);

    /// <summary>
    /// The journal of a live table session: what it has come to so far and the decisions it holds while they
    /// are priced. Its writer keeps it locked for itself, so a journal another writer can lock is one whose
    /// app stopped without ending the session.
    /// </summary>
    public static string JournalOf(string root, string profile, string ruleSet, Guid session) =>
        Path.Combine(ProfileFolder(root, profile), Hash("rules", ruleSet) + JournalInfix + session.ToString("N") + JournalSuffix);

    /// <summary>The session a journal belongs to, from its name; empty when the name carries none.</summary>
    public static Guid SessionOfJournal(string path)
    {
        var name = Path.GetFileName(path);
        var start = name.IndexOf(JournalInfix, StringComparison.Ordinal) + JournalInfix.Length;
        var end = name.Length - JournalSuffix.Length;
        return end > start && Guid.TryParseExact(name[start..end], "N", out var session) ? session : Guid.Empty;
    }

    /// <summary>The files of a profile's records: its decisions and its session summaries, of every rule set.</summary>
    public static IEnumerable<string> RecordFiles(string profileFolder) =>
        Directory.Exists(profileFolder)
            ? Directory.EnumerateFiles(profileFolder, "*" + DecisionsSuffix).Concat(Directory.EnumerateFiles(profileFolder, "*" + SessionsSuffix))
            : [];

    /// <summary>The whole lines of a file (its line ends), read in blocks; 0 when it is gone.</summary>
    public static long CountLines(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            var block = new byte[1 << 16];
            long lines = 0;
            int read;
            while ((read = stream.Read(block)) > 0)
            {
                lines += block.AsSpan(0, read).Count((byte)'\n');
            }

            return lines;
        }
        catch (FileNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>The journals in a profile's folder.</summary>
    public static IEnumerable<string> Journals(string profileFolder) =>
        Directory.Exists(profileFolder) ? Directory.EnumerateFiles(profileFolder, "*" + JournalInfix + "*" + JournalSuffix) : [];

    /// <summary>
    /// Creates the folder readable by the owner only; a profile's folder and the log's own folder above it
    /// (named <see cref="FolderName"/>) both.
    /// </summary>
    public static void EnsureFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        var parent = Path.GetDirectoryName(Path.GetFullPath(folder));
        if (parent != null && Path.GetFileName(parent) == FolderName)
        {
            Directory.CreateDirectory(parent, OwnerFolder);
            File.SetUnixFileMode(parent, OwnerFolder);
        }

        Directory.CreateDirectory(folder, OwnerFolder);
        File.SetUnixFileMode(folder, OwnerFolder);
    }

    /// <summary>
    /// Opens a JSON-lines file for appending, created owner-only. A torn last line (no line end: the app was
    /// killed in the middle of writing it) is cut off first, with a warning, so the next line starts clean.
    /// </summary>
    /// <param name="exclusive">
    /// Locks the file for this stream alone (a session's journal): opening it fails with an
    /// <see cref="IOException"/> while another stream, in this app or another, holds it.
    /// </param>
    public static FileStream OpenForAppend(string path, bool exclusive = false)
    {
        EnsureFolder(Path.GetDirectoryName(path)!);
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            Share = exclusive ? FileShare.None : FileShare.Read,
            BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerFile;
        }

        var stream = new FileStream(path, options);
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(path, OwnerFile);
            }

            CutTornTail(stream, path);
            stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>One record as one line, written in one call and handed to the system before returning.</summary>
    public static void AppendLine<T>(FileStream stream, T record, JsonTypeInfo<T> type)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(record, type);
        var line = new byte[bytes.Length + 1];
        bytes.CopyTo(line, 0);
        line[^1] = (byte)'\n';
        stream.Write(line);
        stream.Flush();
    }

    /// <summary>
    /// One record as one line after the file's end as it is now, handed to the system before returning: another
    /// app may have appended since this stream last wrote, or have been killed in the middle of a line, which is
    /// cut off first (with a warning) so that this line starts clean. Called with the writers' lock held.
    /// </summary>
    public static void AppendAtEnd<T>(FileStream stream, T record, JsonTypeInfo<T> type)
    {
        var length = stream.Length;
        if (length > 0)
        {
            Span<byte> last = stackalloc byte[1];
            if (RandomAccess.Read(stream.SafeFileHandle, last, length - 1) == 1 && last[0] != (byte)'\n')
            {
                CutTornTail(stream, stream.Name);
                length = stream.Length;
            }
        }

        stream.Position = length;
        AppendLine(stream, record, type);
    }

    /// <summary>
    /// The records of a JSON-lines file in their order; a missing file has none. A line that cannot be read
    /// (a torn last line, a damaged one) is skipped with a warning naming the line; the rest are kept.
    /// </summary>
    public static List<T> ReadLines<T>(string path, JsonTypeInfo<T> type)
    {
        var records = new List<T>();
        if (!File.Exists(path))
        {
            return records;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return ReadLines(stream, Path.GetFileName(path), type);
    }

    /// <summary>The records of an open JSON-lines stream, read from its start; the stream is left at its end.</summary>
    public static List<T> ReadLines<T>(FileStream stream, string name, JsonTypeInfo<T> type)
    {
        var records = new List<T>();
        stream.Seek(0, SeekOrigin.Begin);
        var content = new byte[stream.Length];
        stream.ReadExactly(content);
        var rest = content.AsSpan();
        var number = 0;
        while (rest.Length > 0)
        {
            number++;
            var end = rest.IndexOf((byte)'\n');
            var line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? default : rest[(end + 1)..];
            if (line.Trim(" \t\r"u8).IsEmpty)
            {
                continue;
            }

            try
            {
                if (JsonSerializer.Deserialize(line, type) is { } record)
                {
                    records.Add(record);
                }
            }
            catch (JsonException e)
            {
                var what = end < 0 ? "its last line is cut off (the app stopped while writing it)" : $"line {number} cannot be read ({e.Message})";
                Log.Warning($"The decision log's file {name}: {what}; the line is skipped.");
            }
        }

        return records;
    }

    /// <summary>The first record of a JSON-lines file that can be read, without reading the rest; null when none.</summary>
    public static T? ReadFirst<T>(string path, JsonTypeInfo<T> type)
        where T : class
    {
        if (!File.Exists(path))
        {
            return null;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            try
            {
                if (line.Trim().Length > 0 && JsonSerializer.Deserialize(line, type) is { } record)
                {
                    return record;
                }
            }
            catch (JsonException)
            {
                // A damaged line; the next one may name the rule set.
            }
        }

        return null;
    }

    /// <summary>Writes a small file whole (temporary file, then a rename), owner-only: a reader sees the old or the new content.</summary>
    public static void WriteWhole<T>(string path, T record, JsonTypeInfo<T> type)
    {
        var folder = Path.GetDirectoryName(path)!;
        EnsureFolder(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerFile;
        }

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(stream, record, type);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>A whole small file's record; null when it is missing or cannot be read (with a warning).</summary>
    public static T? ReadWhole<T>(string path, JsonTypeInfo<T> type)
        where T : class
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize(File.ReadAllBytes(path), type);
        }
        catch (JsonException e)
        {
            Log.Warning($"The kept statistics {Path.GetFileName(path)} cannot be read ({e.Message}); they start again from 0.");
            return null;
        }
    }

    private static void CutTornTail(FileStream stream, string path)
    {
        var length = stream.Length;
        if (length == 0)
        {
            return;
        }

        stream.Seek(-1, SeekOrigin.End);
        if (stream.ReadByte() == '\n')
        {
            return;
        }

        // Walk back to the last line end; what follows it is the torn line.
        var keep = length - 1;
        var one = new byte[1];
        while (keep > 0)
        {
            stream.Seek(keep - 1, SeekOrigin.Begin);
            stream.ReadExactly(one);
            if (one[0] == '\n')
            {
                break;
            }

            keep--;
        }

        Log.Warning($"The decision log's file {Path.GetFileName(path)} ended in a line cut off while it was written; the cut line is dropped.");
        stream.SetLength(keep);
    }
}
