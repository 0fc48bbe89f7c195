using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kestrune.Engine.Storage;

namespace Kestrune.Account;

/// <summary>
/// The outbox on disk: one folder per profile (named by a hash of the profile, never by the address itself),
/// holding one entry file per queued record and the batches made of them, and beside them the journal the
/// records are queued into. Queueing a record appends one frame (its number, kind, profile and JSON) to the
/// journal, which is kept open, in one write to the system, and returns: from then on the bytes are the
/// system's, and a killed process loses nothing. Turning frames into entry files (each written atomically:
/// temporary file, flushed to the disk, renamed; owner-only) is work of a millisecond or more per record on a
/// real disk, far too long for a frame, and follows on the thread pool: the worker moves the queue to a fresh
/// journal, turns the old one's frames into entries and then deletes it. A journal found at the next start
/// (its process was killed) is turned into entries then, each frame once; a frame cut short is the record that
/// was being written, and goes. Entries and batches are numbered in the order they were queued, and a batch
/// lists the entries it was made of: a crash between writing a batch and removing its entries is mended at
/// the next start by removing the entries a batch already holds. A batch stays until the server confirmed it.
/// Safe to use from the main thread (queueing) and from workers (making, confirming batches, moving and
/// removing profiles), which take turns on the folders.
/// </summary>
public sealed class ProgressOutboxFolder
{
    public const string RefusedFolderName = "refused";

    private const string EntryPrefix = "e-";
    private const string BatchPrefix = "b-";
    private const string Suffix = ".json";
    private const string UnfinishedSuffix = ".unfinished";
    private const char DecisionMark = 'd';
    private const char SummaryMark = 's';
    private const char ResetMark = 'r';
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const string JournalPrefix = "j-";
    private const string JournalSuffix = ".journal";

    // A journal frame: its length, the entry's number, the kind's mark, the profile's key, the record's JSON,
    // and the length again, so that a frame cut short by a kill is told from a whole one.
    private const int KeyLength = 32;
    private const int FrameHead = sizeof(int) + sizeof(long) + 1 + KeyLength;
    private const int FrameTail = sizeof(int);

    private readonly object gate = new();

    // Held by whatever changes the batches and folders (making, confirming, setting aside, moving, removing),
    // so that a profile removed or moved on one thread is never half-batched on another.
    private readonly object disk = new();
    private readonly Dictionary<string, int> pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> keys = new(StringComparer.Ordinal);
    private long lastNumber;
    private Task finishing = Task.CompletedTask;

    // The journal records are queued into (opened with the first record), whether a worker has been asked to
    // turn it into entries, and the buffer a frame is made in; all under the gate.
    private FileStream? journal;
    private bool turning;
    private byte[] frame = new byte[1024];
    private readonly System.Buffers.ArrayBufferWriter<byte> recordBuffer = new(1024);
    private Utf8JsonWriter? recordWriter;

    /// <param name="root">The outbox's folder; created owner-only with the first record queued.</param>
    public ProgressOutboxFolder(string root)
    {
        Root = Path.GetFullPath(root);
        if (Directory.Exists(Root)) Recover();
    }

    public string Root { get; }

    /// <summary>The largest number of records one batch is made of.</summary>
    public int MaxRecordsPerBatch { get; init; } = 100;

    /// <summary>The largest body one batch is made of (the server takes 256 KiB).</summary>
    public int MaxBatchBytes { get; init; } = 128 * 1024;

    /// <summary>The folder name of a profile: a hash, so that an address never becomes a path.</summary>
    public static string KeyOf(string profile) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(profile)))[..32];

    /// <summary>Records of the profile not yet confirmed by the server (queued or in batches).</summary>
    public int PendingCount(string profile)
    {
        lock (gate) return pending.GetValueOrDefault(KeyOf(profile));
    }

    /// <summary>
    /// Queues one record's JSON for the profile. On return its bytes are written (a killed process keeps them);
    /// the entry file is made off the calling thread.
    /// </summary>
    public void Add(string profile, string member, byte[] json)
    {
        ArgumentNullException.ThrowIfNull(json);
        lock (gate) Append(profile, member, json);
    }

    /// <summary>
    /// Queues one record for the profile, its JSON written by <paramref name="write"/> into a writer the folder
    /// keeps, so that queueing allocates no buffer of its own. On return its bytes are written, as with <see cref="Add"/>.
    /// </summary>
    public void Add<T>(string profile, string member, T record, Action<Utf8JsonWriter, T> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        lock (gate)
        {
            recordBuffer.ResetWrittenCount();
            if (recordWriter is null) recordWriter = new Utf8JsonWriter(recordBuffer);
            else recordWriter.Reset(recordBuffer);
            write(recordWriter, record);
            recordWriter.Flush();
            Append(profile, member, recordBuffer.WrittenSpan);
        }
    }

    // Under the gate.
    private void Append(string profile, string member, ReadOnlySpan<byte> json)
    {
        if (!keys.TryGetValue(profile, out var key)) keys[profile] = key = KeyOf(profile);
        var number = lastNumber + 1;
        var length = WriteFrame(ref frame, number, MarkOf(member), key, json);
        journal ??= OpenJournal(createRoot: true);
        // One write of the whole frame, straight to the system (the stream keeps no buffer).
        journal.Write(frame, 0, length);
        lastNumber = number;
        pending[key] = pending.GetValueOrDefault(key) + 1;
        if (!turning)
        {
            turning = true;
            finishing = finishing.ContinueWith(_ => TurnJournal(), TaskScheduler.Default);
        }
    }

    /// <summary>
    /// The journal frame of one record, as <see cref="Add"/> appends it: what a process killed after queueing
    /// leaves on the disk for the next start (tests write one by hand to stand for such a process).
    /// </summary>
    public static byte[] JournalFrame(long number, string profile, string member, byte[] json)
    {
        var buffer = Array.Empty<byte>();
        var length = WriteFrame(ref buffer, number, MarkOf(member), KeyOf(profile), json);
        return buffer[..length];
    }

    /// <summary>The journals of this folder, for tests of what a killed process leaves.</summary>
    public IReadOnlyList<string> Journals() =>
        Directory.Exists(Root) ? Directory.GetFiles(Root, JournalPrefix + "*" + JournalSuffix) : [];

    /// <summary>Turns what is queued into entries and closes the journal (at the end of the app); a record queued later opens a new one.</summary>
    public void Close()
    {
        WaitUntilWritten();
        FileStream? last;
        lock (gate)
        {
            last = journal;
            journal = null;
        }
        if (last is null) return;
        var path = last.Name;
        last.Dispose();
        lock (disk) TurnFrames(path, recovering: false);
    }

    private static int WriteFrame(ref byte[] buffer, long number, char mark, string key, ReadOnlySpan<byte> json)
    {
        var length = FrameHead + json.Length + FrameTail;
        if (buffer.Length < length) buffer = new byte[Math.Max(length, buffer.Length * 2)];
        var span = buffer.AsSpan(0, length);
        var payload = length - 2 * sizeof(int);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span, payload);
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(span[sizeof(int)..], number);
        span[sizeof(int) + sizeof(long)] = (byte)mark;
        Encoding.ASCII.GetBytes(key, span.Slice(sizeof(int) + sizeof(long) + 1, KeyLength));
        json.CopyTo(span[FrameHead..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[(length - FrameTail)..], payload);
        return length;
    }

    /// <summary>
    /// A new journal, held exclusively (so that a second app on the same folder never takes a live journal
    /// for a dead one's), owner-only, without a buffer of its own.
    /// </summary>
    private FileStream OpenJournal(bool createRoot)
    {
        if (createRoot) CreateFolder(Root);
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        return new FileStream(Path.Combine(Root, JournalPrefix + Guid.NewGuid().ToString("N") + JournalSuffix), options);
    }

    /// <summary>
    /// On the thread pool: moves the queue to a fresh journal and turns the old one's frames into entry files,
    /// under the folders' lock, so that no batch is ever made of entries whose journal still exists.
    /// </summary>
    private void TurnJournal()
    {
        lock (disk)
        {
            FileStream? next;
            try
            {
                next = OpenJournal(createRoot: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("ProgressOutbox: a new journal could not be opened (" + e.Message + "); the queued records stay in the old one.");
                lock (gate) turning = false;
                return;
            }
            FileStream? old;
            lock (gate)
            {
                old = journal;
                journal = next;
                turning = false;
            }
            if (old is null) return;
            var path = old.Name;
            old.Dispose();
            TurnFrames(path, recovering: false);
        }
    }

    /// <summary>
    /// Makes an entry file of every whole frame of a journal and deletes it. At the start (recovering) a frame
    /// whose entry is there already, or that a batch holds, was turned before the kill and is skipped.
    /// </summary>
    private void TurnFrames(string path, bool recovering)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ProgressOutbox: a journal could not be read (" + e.Message + "); the next start tries again.");
            return;
        }
        TurnFrames(path, bytes, recovering);
    }

    private void TurnFrames(string path, byte[] bytes, bool recovering)
    {
        var batched = new Dictionary<string, HashSet<long>>(StringComparer.Ordinal);
        var kept = false;
        var at = 0;
        while (bytes.Length - at >= FrameHead + FrameTail)
        {
            var span = bytes.AsSpan(at);
            var payload = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(span);
            var length = payload + 2 * sizeof(int);
            if (payload < FrameHead - sizeof(int) || length > span.Length
                || System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(span[(length - FrameTail)..]) != payload)
                break; // cut short by a kill: the record being queued
            var number = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(span[sizeof(int)..]);
            var member = MemberOfMark((char)span[sizeof(int) + sizeof(long)]);
            var key = Encoding.ASCII.GetString(span.Slice(sizeof(int) + sizeof(long) + 1, KeyLength));
            var json = span[FrameHead..(length - FrameTail)].ToArray();
            at += length;
            if (!IsKey(key) || !IsWholeObject(json))
            {
                Log.Warning("ProgressOutbox: a damaged record in the journal was skipped.");
                continue;
            }
            var folder = Path.Combine(Root, key);
            if (recovering)
            {
                if (!batched.TryGetValue(key, out var held)) batched[key] = held = BatchedEntries(folder);
                if (held.Contains(number)) continue;
            }
            try
            {
                MakeEntry(folder, number, member, json, recovering);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The journal is kept: the next start makes what is missing (and recognises what was made).
                Log.Warning("ProgressOutbox: a queued record could not be made into its file now (" + e.Message + "); the next start tries again.");
                kept = true;
            }
        }
        if (at < bytes.Length) Log.Warning("ProgressOutbox: the journal ended in a record cut short (the one being queued when the app stopped); it goes.");
        if (!kept) TryDelete(path);
    }

    /// <summary>
    /// Writes one entry atomically. A name taken already is this very record turned before a kill (at the
    /// start) or another app's record on the same folder: then it gets the next free number.
    /// </summary>
    private void MakeEntry(string folder, long number, string member, byte[] json, bool recovering)
    {
        CreateFolder(folder);
        while (true)
        {
            var final = Path.Combine(folder, EntryName(number, member));
            if (File.Exists(final))
            {
                if (recovering && SameBytes(final, json)) return;
                lock (gate) number = ++lastNumber;
                continue;
            }
            var unfinished = UnfinishedOf(final);
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
                using (var stream = new FileStream(unfinished, options))
                {
                    stream.Write(json);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(unfinished, final, overwrite: false);
                return;
            }
            catch (IOException) when (File.Exists(final))
            {
                // Taken meanwhile by another app on the same folder: the next number.
                TryDelete(unfinished);
                lock (gate) number = ++lastNumber;
            }
        }
    }

    private static bool SameBytes(string path, byte[] json)
    {
        try
        {
            return File.ReadAllBytes(path).AsSpan().SequenceEqual(json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static HashSet<long> BatchedEntries(string folder)
    {
        var held = new HashSet<long>();
        if (!Directory.Exists(folder)) return held;
        foreach (var (_, path) in Numbered(folder, BatchPrefix))
        {
            try
            {
                held.UnionWith(ReadBatch(path).Entries);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // A damaged batch is set aside by the recovery that follows.
            }
        }
        return held;
    }

    private static bool IsKey(string key) => key.Length == KeyLength && key.All(char.IsAsciiHexDigitLower);

    /// <summary>
    /// At start, before anything else: the journals that no live process holds were left by a killed one, and
    /// their records become entries.
    /// </summary>
    private void RecoverJournals()
    {
        foreach (var path in Directory.GetFiles(Root, JournalPrefix + "*" + JournalSuffix).Order(StringComparer.Ordinal))
        {
            FileStream held;
            try
            {
                held = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                continue; // another app on the same folder is queueing into it
            }
            catch (UnauthorizedAccessException)
            {
                continue;
            }
            using (held)
            {
                // Read through the exclusive handle: a second handle, even of this process, is refused while it is held.
                byte[] bytes;
                try
                {
                    bytes = new byte[held.Length];
                    held.ReadExactly(bytes);
                }
                catch (IOException e)
                {
                    Log.Warning("ProgressOutbox: a journal could not be read (" + e.Message + "); the next start tries again.");
                    continue;
                }
                TurnFrames(path, bytes, recovering: true);
            }
        }
    }

    /// <summary>Waits until every record queued so far is flushed and renamed (before batches are made, and at the end).</summary>
    public void WaitUntilWritten()
    {
        Task last;
        lock (gate) last = finishing;
        last.Wait();
    }

    /// <summary>
    /// The profile's oldest batch, made now from its oldest entries when it has none: a run of entries of one
    /// kind, at most <see cref="MaxRecordsPerBatch"/> and <see cref="MaxBatchBytes"/>. Null when there is nothing.
    /// </summary>
    public ProgressBatchFile? NextBatch(string profile)
    {
        WaitUntilWritten();
        lock (disk) return MakeNextBatch(profile);
    }

    private ProgressBatchFile? MakeNextBatch(string profile)
    {
        var folder = Path.Combine(Root, KeyOf(profile));
        if (!Directory.Exists(folder)) return null;
        var batches = Numbered(folder, BatchPrefix);
        if (batches.Count > 0) return ReadBatch(batches[0].Path);

        var entries = Numbered(folder, EntryPrefix);
        if (entries.Count == 0) return null;
        var member = MemberOf(entries[0].Path);
        var taken = new List<(long Number, string Path)>();
        var records = new List<byte[]>();
        var bytes = 0;
        foreach (var entry in entries)
        {
            // A reset goes alone: it is one request of its own, between the records queued before and after it.
            if (MemberOf(entry.Path) != member || taken.Count == (member == ProgressWire.Resets ? 1 : MaxRecordsPerBatch)) break;
            byte[] json;
            try
            {
                json = File.ReadAllBytes(entry.Path);
            }
            catch (FileNotFoundException)
            {
                continue;
            }
            if (taken.Count > 0 && bytes + json.Length > MaxBatchBytes) break;
            taken.Add(entry);
            records.Add(json);
            bytes += json.Length + 1;
        }
        if (taken.Count == 0) return null;

        var batchId = Guid.NewGuid();
        var path = Path.Combine(folder, BatchPrefix + taken[0].Number.ToString("D12", CultureInfo.InvariantCulture) + Suffix);
        StorageFiles.WriteAtomically(path, BatchFileBytes(member, batchId, taken.Select(t => t.Number), records), ownerOnly: true);
        foreach (var entry in taken) TryDelete(entry.Path);
        return ReadBatch(path);
    }

    /// <summary>The server has the batch: it goes.</summary>
    public void Confirm(string profile, ProgressBatchFile batch)
    {
        lock (disk) TryDelete(batch.Path);
        lock (gate) pending[KeyOf(profile)] = Math.Max(0, pending.GetValueOrDefault(KeyOf(profile)) - batch.Records);
    }

    /// <summary>
    /// The server refused the batch for good (a field it does not take): it is moved beside the outbox with
    /// the server's answer, kept for a person to look at, and the batches after it go on.
    /// </summary>
    public string SetAside(string profile, ProgressBatchFile batch, string reason)
    {
        lock (disk) return SetAsideNow(profile, batch, reason);
    }

    private string SetAsideNow(string profile, ProgressBatchFile batch, string reason)
    {
        var refused = Path.Combine(Root, RefusedFolderName);
        CreateFolder(refused);
        var target = Path.Combine(refused, KeyOf(profile) + "-" + batch.BatchId.ToString("N") + Suffix);
        // Gone meanwhile: the profile was removed (its account deleted) while the batch was on its way.
        if (!File.Exists(batch.Path)) return target;
        File.Move(batch.Path, target, overwrite: true);
        StorageFiles.WriteAtomically(target + ".reason.txt", Encoding.UTF8.GetBytes(reason), ownerOnly: true);
        lock (gate) pending[KeyOf(profile)] = Math.Max(0, pending.GetValueOrDefault(KeyOf(profile)) - batch.Records);
        return target;
    }

    /// <summary>Gives every record of one profile, queued or batched, to another (the guest's records to the account they were moved to).</summary>
    public void MoveProfile(string fromProfile, string toProfile)
    {
        WaitUntilWritten();
        lock (disk) MoveProfileNow(fromProfile, toProfile);
    }

    private void MoveProfileNow(string fromProfile, string toProfile)
    {
        var from = Path.Combine(Root, KeyOf(fromProfile));
        if (!Directory.Exists(from) || KeyOf(fromProfile) == KeyOf(toProfile)) return;
        var to = Path.Combine(Root, KeyOf(toProfile));
        CreateFolder(to);
        var moved = 0;
        foreach (var file in Directory.EnumerateFiles(from, "*" + Suffix))
        {
            var name = Path.GetFileName(file);
            if (!name.StartsWith(EntryPrefix, StringComparison.Ordinal) && !name.StartsWith(BatchPrefix, StringComparison.Ordinal)) continue;
            moved += name.StartsWith(BatchPrefix, StringComparison.Ordinal) ? ReadBatch(file).Records : 1;
            File.Move(file, Path.Combine(to, name));
        }
        lock (gate)
        {
            pending[KeyOf(fromProfile)] = Math.Max(0, pending.GetValueOrDefault(KeyOf(fromProfile)) - moved);
            pending[KeyOf(toProfile)] = pending.GetValueOrDefault(KeyOf(toProfile)) + moved;
        }
    }

    /// <summary>
    /// Removes every record of the profile, queued, batched or set aside (its account was deleted, so nothing
    /// of it is to be sent or kept). Returns how many queued records went.
    /// </summary>
    public int RemoveProfile(string profile)
    {
        WaitUntilWritten();
        lock (disk) return RemoveProfileNow(profile);
    }

    private int RemoveProfileNow(string profile)
    {
        var key = KeyOf(profile);
        var folder = Path.Combine(Root, key);
        int removed;
        lock (gate) removed = pending.GetValueOrDefault(key);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        var refused = Path.Combine(Root, RefusedFolderName);
        if (Directory.Exists(refused))
        {
            foreach (var file in Directory.EnumerateFiles(refused, key + "-*")) TryDelete(file);
        }
        lock (gate) pending.Remove(key);
        return removed;
    }

    /// <summary>
    /// At start: temporary files of interrupted writes go, entries that a batch already holds go, and the
    /// pending counts and the last number are read from what is left.
    /// </summary>
    private void Recover()
    {
        RecoverJournals();
        foreach (var folder in Directory.EnumerateDirectories(Root))
        {
            var key = Path.GetFileName(folder);
            if (key == RefusedFolderName) continue;
            foreach (var temporary in Directory.EnumerateFiles(folder, ".*"))
            {
                if (temporary.EndsWith(UnfinishedSuffix, StringComparison.Ordinal) && IsWholeObject(temporary)) Finish(temporary, FinalOf(temporary));
                else TryDelete(temporary);
            }
            var count = 0;
            foreach (var (number, path) in Numbered(folder, BatchPrefix))
            {
                ProgressBatchFile batch;
                try
                {
                    batch = ReadBatch(path);
                }
                catch (Exception e) when (e is JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException)
                {
                    // Written atomically, so this is no torn write but a foreign or damaged file: kept, not sent.
                    StorageFiles.MoveAside(path);
                    continue;
                }
                foreach (var entry in batch.Entries)
                {
                    lastNumber = Math.Max(lastNumber, entry);
                    foreach (var mark in new[] { DecisionMark, SummaryMark, ResetMark })
                        TryDelete(Path.Combine(folder, EntryPrefix + entry.ToString("D12", CultureInfo.InvariantCulture) + "-" + mark + Suffix));
                }
                lastNumber = Math.Max(lastNumber, number);
                count += batch.Records;
            }
            foreach (var (number, _) in Numbered(folder, EntryPrefix))
            {
                lastNumber = Math.Max(lastNumber, number);
                count++;
            }
            pending[key] = count;
        }
    }

    /// <summary>Flushes a queued entry to the disk and gives it its name; an entry that cannot be finished stays for the next start.</summary>
    private static void Finish(string unfinished, string final)
    {
        try
        {
            using (var stream = new FileStream(unfinished, FileMode.Open, FileAccess.ReadWrite)) stream.Flush(flushToDisk: true);
            File.Move(unfinished, final);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ProgressOutbox: a queued record could not be finished now (" + e.Message + "); the next start tries again.");
        }
    }

    private static string UnfinishedOf(string final) =>
        Path.Combine(Path.GetDirectoryName(final)!, "." + Path.GetFileName(final) + UnfinishedSuffix);

    private static string FinalOf(string unfinished)
    {
        var name = Path.GetFileName(unfinished);
        return Path.Combine(Path.GetDirectoryName(unfinished)!, name[1..^UnfinishedSuffix.Length]);
    }

    private static bool IsWholeObject(byte[] json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool IsWholeObject(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string EntryName(long number, string member) =>
        EntryPrefix + number.ToString("D12", CultureInfo.InvariantCulture) + "-" + MarkOf(member) + Suffix;

    private static char MarkOf(string member) =>
        member switch { ProgressWire.Summaries => SummaryMark, ProgressWire.Resets => ResetMark, _ => DecisionMark };

    private static string MemberOfMark(char mark) => mark switch
    {
        SummaryMark => ProgressWire.Summaries,
        ResetMark => ProgressWire.Resets,
        _ => ProgressWire.Decisions,
    };

    private static string MemberOf(string entryPath) => Path.GetFileNameWithoutExtension(entryPath)[^1] switch
    {
        SummaryMark => ProgressWire.Summaries,
        ResetMark => ProgressWire.Resets,
        _ => ProgressWire.Decisions,
    };

    private static string MemberNamed(string? kind) => kind switch
    {
        ProgressWire.Summaries => ProgressWire.Summaries,
        ProgressWire.Resets => ProgressWire.Resets,
        _ => ProgressWire.Decisions,
    };

    /// <summary>The files of one kind in a folder by their number, oldest first; names that do not fit are left alone.</summary>
    private static List<(long Number, string Path)> Numbered(string folder, string prefix)
    {
        var found = new List<(long, string)>();
        foreach (var path in Directory.EnumerateFiles(folder, prefix + "*" + Suffix))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var digits = name.Length >= prefix.Length + 12 ? name.Substring(prefix.Length, 12) : "";
            if (long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var number)) found.Add((number, path));
        }
        found.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return found;
    }

    private static byte[] BatchFileBytes(string member, Guid batchId, IEnumerable<long> entries, List<byte[]> records)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("kind", member);
            json.WriteStartArray("entries");
            foreach (var entry in entries) json.WriteNumberValue(entry);
            json.WriteEndArray();
            if (member == ProgressWire.Resets)
            {
                // A reset is sent as it is; its own id makes a second sending change nothing.
                json.WritePropertyName("body");
                json.WriteRawValue(records[0]);
            }
            else
            {
                json.WriteStartObject("body");
                json.WriteString("batch", batchId.ToString("D"));
                json.WriteStartArray(member);
                foreach (var record in records) json.WriteRawValue(record);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static ProgressBatchFile ReadBatch(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = document.RootElement;
        var member = MemberNamed(root.GetProperty("kind").GetString());
        var entries = root.GetProperty("entries").EnumerateArray().Select(e => e.GetInt64()).ToList();
        var body = root.GetProperty("body");
        if (member == ProgressWire.Resets)
            return new ProgressBatchFile(path, member, Guid.Parse(body.GetProperty("id").GetString()!), 1, entries, body.GetRawText());
        return new ProgressBatchFile(path, member, Guid.Parse(body.GetProperty("batch").GetString()!),
            body.GetProperty(member).GetArrayLength(), entries, body.GetRawText());
    }

    private static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, OwnerOnlyFolder);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start's clean-up.
        }
    }
}
