/*
 * Checks that ProgressOutboxFolder keeps queued records in files so that a restart neither loses
 * nor repeats them. A test fills a folder with Add, calls WaitUntilWritten before it touches the
 * files, and stands in for a restart by building a second ProgressOutboxFolder on the same root.
 * Crashes are staged by hand: removed entries are put back, or half-written files and journals are
 * placed beside the good ones. PendingCount, NextBatch and Confirm then show what would be sent,
 * and in which order.
 */
using System.Text;

namespace Kestrune.Tests.Account;

/// <summary>The outbox's files across crashes and restarts, without a host or a server.</summary>
public sealed class ProgressOutboxFolderTests : IDisposable
{
    private const string Profile = "ada@example.com";
    /// <summary>
    /// A child of the temporary folder, which is why Dispose deletes its parent. xUnit makes a new
    /// instance for each test, so no two tests share a root.
    /// </summary>
    private readonly string root = Path.Combine(Directory.CreateTempSubdirectory("kestrune-outbox-folder-").FullName, "outbox");

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(root)!, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Record(1) is {"n":1}, seven bytes; the byte limit test counts on that size.
    /// </summary>
    private static byte[] Record(int n) => Encoding.UTF8.GetBytes($"{{\"n\":{n}}}");

    private string ProfileFolder => Path.Combine(root, ProgressOutboxFolder.KeyOf(Profile));

    [Fact]
    public void ACrashBetweenWritingABatchAndRemovingItsEntriesSendsThemOnceAfterTheRestart()
    {
        var folder = new ProgressOutboxFolder(root) { MaxRecordsPerBatch = 3 };
        for (var i = 1; i <= 5; i++) folder.Add(Profile, ProgressWire.Decisions, Record(i));
        folder.WaitUntilWritten();
        // Taken after the writes are finished and before NextBatch, which replaces the first three
        // entries with a batch file. Writing the copies back leaves the batch and all five entries
        // on the disk together.
        var entries = Directory.GetFiles(ProfileFolder).ToDictionary(p => p, File.ReadAllBytes);
        var batch = folder.NextBatch(Profile)!;
        Assert.Equal(3, batch.Records);
        // As if the process died right after the batch was written: its entries are still there.
        foreach (var (path, bytes) in entries) File.WriteAllBytes(path, bytes);

        var restarted = new ProgressOutboxFolder(root) { MaxRecordsPerBatch = 3 };
        // Three records in the batch and two entries outside it make 5. Counting the restored
        // entries 1 to 3 again would give 8.
        Assert.Equal(5, restarted.PendingCount(Profile));
        var first = restarted.NextBatch(Profile)!;
        Assert.Equal(batch.BatchId, first.BatchId); // the same batch, under the same id, goes again
        restarted.Confirm(Profile, first);
        var second = restarted.NextBatch(Profile)!;
        Assert.Equal(2, second.Records);
        // Entries 1 to 3 went with the first batch, so just 4 and 5 are left for this one.
        Assert.Contains("{\"n\":4},{\"n\":5}", second.Body);
        restarted.Confirm(Profile, second);
        Assert.Null(restarted.NextBatch(Profile));
        Assert.Equal(0, restarted.PendingCount(Profile));
    }

    [Fact]
    public void LeftoversOfAnInterruptedWriteAreRemovedAndADamagedBatchIsKeptAsideNotSent()
    {
        var folder = new ProgressOutboxFolder(root);
        folder.Add(Profile, ProgressWire.Decisions, Record(1));
        folder.WaitUntilWritten();
        // Two kinds of damage: a temporary file from a write that never finished, which is
        // deleted, and a batch with a proper name but unreadable content, which is renamed. The
        // bad batch has a lower number than the good entry, so it must not block what comes after
        // it.
        File.WriteAllText(Path.Combine(ProfileFolder, ".b-000000000002.json.1234.tmp"), "{\"n\":");
        File.WriteAllText(Path.Combine(ProfileFolder, "b-000000000000.json"), "not json");

        var restarted = new ProgressOutboxFolder(root);
        Assert.Equal(1, restarted.PendingCount(Profile));
        Assert.DoesNotContain(Directory.GetFiles(ProfileFolder), p => p.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.Contains(Directory.GetFiles(ProfileFolder), p => Path.GetFileName(p).StartsWith("b-000000000000.json.damaged-", StringComparison.Ordinal));
        var batch = restarted.NextBatch(Profile)!;
        Assert.Contains("{\"n\":1}", batch.Body);
    }

    [Fact]
    public void AnEntryWrittenButNotYetRenamedAtAKillIsFinishedAtTheNextStartAndOneCutShortGoes()
    {
        var folder = new ProgressOutboxFolder(root);
        folder.Add(Profile, ProgressWire.Decisions, Record(1));
        folder.WaitUntilWritten();
        // As the process left them when it was killed: one entry written whole, one cut short in the middle.
        File.WriteAllText(Path.Combine(ProfileFolder, ".e-000000000002-d.json.unfinished"), "{\"n\":2}");
        // Not complete JSON, so there is no record to save: the count below is 2, not 3.
        File.WriteAllText(Path.Combine(ProfileFolder, ".e-000000000003-s.json.unfinished"), "{\"n\":");

        var restarted = new ProgressOutboxFolder(root);
        Assert.Equal(2, restarted.PendingCount(Profile));
        // The finished entry has lost the leading dot and the .unfinished ending, and keeps its
        // number, so it takes its place behind entry 1.
        Assert.Equal(["e-000000000001-d.json", "e-000000000002-d.json"], Directory.GetFiles(ProfileFolder).Select(Path.GetFileName).Order());
        Assert.Contains("[{\"n\":1},{\"n\":2}]", restarted.NextBatch(Profile)!.Body);
    }

    [Fact]
    public void AJournalLeftByAKilledProcessBecomesEntriesOnceAndOneHeldByARunningAppIsLeftAlone()
    {
        var folder = new ProgressOutboxFolder(root);
        folder.Add(Profile, ProgressWire.Decisions, Record(1));
        // Closing leaves entry 1 as a file and no journal behind, so the journals found later are
        // the two the test writes itself.
        folder.Close();
        Assert.Empty(folder.Journals());
        // As a process killed while its journal was being turned leaves it: the first frame is an entry already,
        // two are not, and the last was cut short by the kill.
        byte[] dead =
        [
            .. ProgressOutboxFolder.JournalFrame(1, Profile, ProgressWire.Decisions, Record(1)),
            .. ProgressOutboxFolder.JournalFrame(2, Profile, ProgressWire.Decisions, Record(2)),
            .. ProgressOutboxFolder.JournalFrame(3, Profile, ProgressWire.Summaries, Record(3)),
            .. ProgressOutboxFolder.JournalFrame(4, Profile, ProgressWire.Decisions, Record(4))[..^6],
        ];
        File.WriteAllBytes(Path.Combine(root, "j-0dead.journal"), dead);
        // A second app on the same folder, still running, holds its own journal.
        var livePath = Path.Combine(root, "j-1live.journal");
        // FileShare.None keeps the file from being opened a second time while this stream lives,
        // which is how the restarted folder meets a journal in use.
        using var live = new FileStream(livePath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        live.Write(ProgressOutboxFolder.JournalFrame(9, Profile, ProgressWire.Decisions, Record(9)));
        live.Flush();

        var restarted = new ProgressOutboxFolder(root);
        // Entry 1 is both a file and a frame but counts once; frames 2 and 3 become entries. The
        // shortened frame 4 and frame 9 in the held journal add nothing.
        Assert.Equal(3, restarted.PendingCount(Profile));
        Assert.Equal(["e-000000000001-d.json", "e-000000000002-d.json", "e-000000000003-s.json"],
            Directory.GetFiles(ProfileFolder).Select(Path.GetFileName).Order());
        // The dead journal is gone once its frames are entries, while the held one stays for its
        // owner.
        Assert.Equal([livePath], restarted.Journals());
        var decisions = restarted.NextBatch(Profile)!;
        Assert.Contains("[{\"n\":1},{\"n\":2}]", decisions.Body);
        restarted.Confirm(Profile, decisions);
        Assert.Contains("[{\"n\":3}]", restarted.NextBatch(Profile)!.Body);
    }

    [Fact]
    public void RecordsQueuedAfterARestartComeAfterThoseQueuedBefore()
    {
        var folder = new ProgressOutboxFolder(root);
        for (var i = 1; i <= 3; i++) folder.Add(Profile, ProgressWire.Decisions, Record(i));
        folder.WaitUntilWritten();
        var restarted = new ProgressOutboxFolder(root);
        restarted.Add(Profile, ProgressWire.Decisions, Record(4));
        // There is no wait between Add and NextBatch, so the batch has to take in a record that
        // was queued a moment before. Its number must also follow those found on the disk, or 4
        // would not come last.
        Assert.Contains("[{\"n\":1},{\"n\":2},{\"n\":3},{\"n\":4}]", restarted.NextBatch(Profile)!.Body);
    }

    [Fact]
    public void ABatchHoldsOneKindAndStaysUnderItsByteLimit()
    {
        // Two records are 14 bytes and a third would make 21, over the limit of 20 even before the
        // commas. The three decisions therefore split into 2 and 1.
        var folder = new ProgressOutboxFolder(root) { MaxBatchBytes = 20 };
        folder.Add(Profile, ProgressWire.Decisions, Record(1));
        folder.Add(Profile, ProgressWire.Decisions, Record(2));
        folder.Add(Profile, ProgressWire.Decisions, Record(3));
        folder.Add(Profile, ProgressWire.Summaries, Record(4));
        var sizes = new List<string>();
        while (folder.NextBatch(Profile) is { } batch)
        {
            // The summary would fit by size beside the third decision, but gets its own batch
            // because its kind differs.
            sizes.Add(batch.Member + " " + batch.Records);
            folder.Confirm(Profile, batch);
        }
        Assert.Equal(["decisions 2", "decisions 1", "summaries 1"], sizes);
    }
}
