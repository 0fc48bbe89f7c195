/*
 * Exercises DecisionLog against real files: decisions, session summaries and running statistics,
 * kept by profile and rule set. Tests append through one log and often read through a second on
 * the same folder, which stands for a restart or another running app. Appended lines reach the
 * disk a little later, so a test that looks at the files itself calls Flush or disposes the log
 * first, while Read is expected to return fresh records without that. Other tests damage files by
 * hand, move a guest's data to an account, or fill the guest limit. Events are gathered in lists
 * to check what followers are told.
 */
using System.Text;
using Kestrune.Tests.Platform;

namespace Kestrune.Tests.Learning;

/// <summary>The decision log's files: real files in a temporary data folder.</summary>
public sealed class DecisionLogTests : IDisposable
{
    private readonly TempFolder home = new();

    public void Dispose() => home.Dispose();

    /// <summary>
    /// Each call gives a new Id, so two records are never the same decision. The best move stays
    /// Draw, and BestValue is MadeValue plus the loss: a loss of 0.214 gives -1.25 + 0.214 =
    /// -1.036. The exchange is filled only when the made move is Draw.
    /// </summary>
    internal static DecisionRecord Record(string ruleSet = "Default", double loss = 0, string made = "Bet") => new()
    {
        Id = Guid.NewGuid(),
        At = new DateTimeOffset(2026, 12, 24, 18, 30, 5, TimeSpan.Zero),
        RuleSet = ruleSet,
        SessionId = Guid.NewGuid(),
        Deal = 3,
        Box = 2,
        Kind = DecisionKind.Draw,
        BoxCards = ["AS", "KD", "7H", "7C", "2D"],
        DealerCards = ["QH"],
        OtherBoxCards = ["2S", "5D", "8C", "TC", "KS"],
        Discards = ["9H"],
        EarlierMoves = [],
        Made = made,
        MadeExchange = made == "Draw" ? ["AS", "KD", "2D"] : [],
        Best = "Draw",
        BestExchange = ["AS", "KD", "2D"],
        MadeValue = -1.25,
        BestValue = -1.25 + loss,
        Loss = loss,
    };

    /// <summary>
    /// The counts are compared first, so a lost record shows as a wrong count and the loop cannot
    /// run past the shorter list. Items are compared by stored text because those read from disk
    /// are new objects.
    /// </summary>
    private static void AssertSame(IReadOnlyList<DecisionRecord> expected, IReadOnlyList<DecisionRecord> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal(DecisionLogFixture.Text(expected[i]), DecisionLogFixture.Text(actual[i]));
        }
    }

    [Fact]
    public void RecordsAreKeptPerProfileAndRuleSetAndReadBackInOrder()
    {
        using var log = new DecisionLog(home.Path);
        var seen = new List<DecisionRecord>();
        var profiles = new List<string>();
        log.Recorded += (profile, record) =>
        {
            profiles.Add(profile);
            seen.Add(record);
        };
        var a = Record();
        var b = Record(loss: 0.214);
        var other = Record("No buying a game");
        log.Append(a);
        log.Append(b);
        log.Append(other);
        log.Append("Player@Example.com ", Record());

        // No Flush comes before this, so Read must include records whose lines are still waiting
        // to be written.
        AssertSame([a, b], log.Read("guest", "Default"));
        AssertSame([other], log.Read("GUEST", "No buying a game"));
        Assert.Single(log.Read("player@example.com", "Default"));
        Assert.Empty(log.Read("someone@example.com", "Default"));
        // Followers receive the records in the order of the Append calls, across rule sets.
        Assert.Equal([a, b, other], seen.Take(3));
        Assert.Equal(["guest", "guest", "guest", "player@example.com"], profiles);
        Assert.Equal(["Default", "No buying a game"], log.RuleSets("guest"));

        // A second log on the same folder (the next start of the app) reads the same.
        using var again = new DecisionLog(home.Path);
        AssertSame([a, b], again.Read("guest", "Default"));
    }

    /// <summary>
    /// The names climb out of the folder, contain separators and a drive-like colon, or are empty;
    /// each must still lead to a single usable file.
    /// </summary>
    [Theory]
    [InlineData("../../../etc/passwd")]
    [InlineData("a/b\\c:d")]
    [InlineData("")]
    public void NamesAreNeverPathsAndTheFilesAreTheOwnersAlone(string ruleSet)
    {
        using var log = new DecisionLog(home.Path);
        log.Append("../evil@example.com", Record(ruleSet));

        // The log's writer puts the line down a moment after Append; Flush waits for it.
        log.Flush();
        var files = Directory.GetFiles(log.Folder, "*", SearchOption.AllDirectories);
        var file = Assert.Single(files);
        // The separator is part of the prefix, so a neighbouring folder whose name merely starts
        // the same would not pass.
        Assert.StartsWith(log.Folder + Path.DirectorySeparatorChar, Path.GetFullPath(file), StringComparison.Ordinal);
        Assert.DoesNotContain("evil", file, StringComparison.Ordinal);
        // The profile's folder is named by 32 lower-case hex digits, so no text from the profile
        // reaches the path.
        Assert.Matches("^[0-9a-f]{32}$", Path.GetFileName(Path.GetDirectoryName(file)!));
        // The other spelling of the profile must lead to the same folder, so case is settled
        // before the folder name is formed.
        Assert.Single(log.Read("../EVIL@example.com", ruleSet));
        // Unix file modes are not supported on Windows. Elsewhere the file must be 0600 and both
        // folders 0700.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(file)!));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(log.Folder));
        }
    }

    [Fact]
    public void ATornLastLineIsSkippedWithAWarningAndTheNextRecordStartsClean()
    {
        var a = Record();
        var b = Record();
        string path;
        // The log is flushed and closed before its file is changed from outside, so its own writer
        // cannot add to it at the same time.
        using (var log = new DecisionLog(home.Path))
        {
            log.Append(a);
            log.Append(b);
            log.Flush();
            path = Directory.GetFiles(log.Folder, "*.decisions.jsonl", SearchOption.AllDirectories).Single();
        }

        // The app was killed half way through the third line.
        var third = DecisionLogFixture.Text(Record());
        // Half a record without a line feed is what an interrupted write leaves behind.
        File.AppendAllText(path, third[..(third.Length / 2)]);

        using var capture = Log.Capture();
        using (var log = new DecisionLog(home.Path))
        {
            AssertSame([a, b], log.Read("guest", "Default"));
            Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cut off", StringComparison.Ordinal));

            var c = Record();
            log.Append(c);
            // Had c been joined to the torn half, the two would form one unreadable line and c
            // would be lost with it.
            AssertSame([a, b, c], log.Read("guest", "Default"));
        }
    }

    [Fact]
    public void ADamagedLineInTheMiddleLosesOnlyItself()
    {
        var a = Record();
        var b = Record();
        using var log = new DecisionLog(home.Path);
        log.Append(a);
        // The file has to be on disk before the search for it below.
        log.Flush();
        var path = Directory.GetFiles(log.Folder, "*.decisions.jsonl", SearchOption.AllDirectories).Single();
        // Closed early so that the line can be added from outside; the using statement disposes it
        // again at the end, so a second Dispose must do no harm.
        log.Dispose();
        File.AppendAllText(path, "{\"id\": this is no record}\n");
        using var again = new DecisionLog(home.Path);
        again.Append(b);

        using var capture = Log.Capture();
        AssertSame([a, b], again.Read("guest", "Default"));
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("line 2", StringComparison.Ordinal));
    }

    /// <summary>
    /// Hold keeps a decision aside without logging it. Appending a decision with the same Id takes
    /// it off the held ones, and ReleaseHeld drops the rest for that profile and rule set.
    /// </summary>
    [Fact]
    public void HeldDecisionsAreThoseNotYetLoggedUntilReleased()
    {
        using var log = new DecisionLog(home.Path);
        var priced = Record();
        var waiting = Record();
        log.Hold("guest", priced);
        log.Hold("guest", waiting);
        log.Append(priced);

        Assert.Equal([waiting.Id], log.Held("guest", "Default").Select(r => r.Id));
        log.ReleaseHeld("guest", "Default");
        Assert.Empty(log.Held("guest", "Default"));
    }

    [Fact]
    public void MovingAGuestsRecordsAddsThemToTheAccountOnceAndLeavesTheGuestEmpty()
    {
        using var log = new DecisionLog(home.Path);
        var moved = new List<(string, string)>();
        log.ProfileMoved += (from, to) => moved.Add((from, to));
        var guest1 = Record();
        var guest2 = Record("No buying a game");
        var own = Record();
        log.Append("guest", guest1);
        log.Append("guest", guest2);
        log.Append("me@example.com", own);
        // The account already has guest1, so the move meets a duplicate and must not store it
        // twice.
        log.Append("me@example.com", guest1);
        var session = new SessionSummaryRecord { Id = Guid.NewGuid(), RuleSet = "Default", Deals = 4 };
        log.EndSession("guest", session);
        log.KeepStatistics("guest", "Default", new KeptStatistics { Deals = 4, Box1Balance = 2, Box2Balance = -1 });
        log.KeepStatistics("me@example.com", "Default", new KeptStatistics { Deals = 10, Box1Balance = 1, Box2Balance = 1 });

        // The target's capitals check that the move uses the same form of the name as Append and
        // Read, which is also the form the event reports.
        log.MoveProfile("guest", "Me@Example.com");

        Assert.Equal([own.Id, guest1.Id], log.Read("me@example.com", "Default").Select(r => r.Id));
        Assert.Equal([guest2.Id], log.Read("me@example.com", "No buying a game").Select(r => r.Id));
        Assert.Equal([session.Id], log.Sessions("me@example.com", "Default").Select(s => s.Id));
        // Statistics are added, not replaced: deals 10 + 4 = 14, box 1 gives 1 + 2 = 3 and box 2
        // gives 1 - 1 = 0.
        Assert.Equal(new KeptStatistics { Deals = 14, Box1Balance = 3, Box2Balance = 0 }, log.Statistics("me@example.com", "Default"));
        Assert.Empty(log.Read("guest", "Default"));
        // The rule sets must be gone too; an emptied log that still listed them would look as if
        // the guest had data.
        Assert.Empty(log.RuleSets("guest"));
        Assert.Equal([("guest", "me@example.com")], moved);

        // New guest records after the move start a new guest log.
        log.Append("guest", Record());
        Assert.Single(log.Read("guest", "Default"));
    }

    [Fact]
    public void AGuestsRecordsStopAtTheLimitAndTheRefusalIsRaised()
    {
        using var log = new DecisionLog(home.Path, guestLimit: 3);
        var reached = new List<string>();
        log.LimitReached += reached.Add;
        var kept = new[] { Record(), Record("Other") };
        log.Append(kept[0]);
        log.Append(kept[1]);
        var session = new SessionSummaryRecord { Id = Guid.NewGuid(), RuleSet = "Default", Deals = 1 };
        log.EndSession("guest", session);
        // Two decisions in different rule sets and one session summary make three, which is
        // exactly the limit.
        Assert.Equal(3, log.GuestRecords());
        Assert.True(log.IsFull("guest"));
        // Reaching the limit is silent; the event is raised only when a record is refused.
        Assert.Empty(reached);

        // Decisions and summaries both count, over every rule set; the fourth record is refused, loudly.
        Assert.Throws<DecisionLogFullException>(() => log.Append(Record()));
        // A refused summary raises the event without throwing, unlike a refused decision, so
        // ending a session at the limit does not fail for the caller.
        log.EndSession("guest", new SessionSummaryRecord { Id = Guid.NewGuid(), RuleSet = "Default", Deals = 2 });
        Assert.Equal(["guest", "guest"], reached);
        // The refused records must leave no trace in what is read back.
        AssertSame([kept[0]], log.Read("guest", "Default"));
        AssertSame([kept[1]], log.Read("guest", "Other"));
        Assert.Equal([session.Id], log.Sessions("guest", "Default").Select(s => s.Id));

        // An account keeps its records with the server as well: no limit here.
        for (var i = 0; i < 5; i++)
        {
            log.Append("me@example.com", Record());
        }

        Assert.Equal(5, log.Read("me@example.com", "Default").Count);
        Assert.False(log.IsFull("me@example.com"));
    }

    [Fact]
    public void AGuestLogAlreadyOverTheLimitKeepsEverythingAndMovingItFreesTheRoom()
    {
        var older = Enumerable.Range(0, 5).Select(_ => Record()).ToList();
        using (var before = new DecisionLog(home.Path))
        {
            older.ForEach(before.Append);
        }

        // The log opens with five records under a limit of four: nothing is trimmed, but further
        // appends are refused.
        using var log = new DecisionLog(home.Path, guestLimit: 4);
        Assert.Equal(5, log.GuestRecords());
        Assert.Throws<DecisionLogFullException>(() => log.Append(Record()));
        AssertSame(older, log.Read("guest", "Default"));

        log.MoveProfile("guest", "me@example.com");
        AssertSame(older, log.Read("me@example.com", "Default"));
        // The count must follow the move; if it stayed at five, the guest would remain locked out
        // with an empty log.
        Assert.False(log.IsFull("guest"));
        log.Append(Record());
        Assert.Single(log.Read("guest", "Default"));
    }

    [Fact]
    public void TwoLogsOnOneFolderKeepEachOthersRecordsAndStatistics()
    {
        // Two apps on one machine: each has its log open on the same folder, and each writes in turn.
        using var one = new DecisionLog(home.Path);
        using var two = new DecisionLog(home.Path);
        var written = new List<DecisionRecord>();
        for (var i = 0; i < 6; i++)
        {
            var record = Record();
            // App two writes records 0 and 3, and app one the others, so each has to add after
            // lines it did not write.
            var app = i % 3 == 0 ? two : one;
            app.Append(record);
            // Flushing after each record fixes the order on disk, which both logs are then
            // expected to read.
            app.Flush();
            written.Add(record);
        }

        // Each addition must start from the stored figures and not from the log's own memory.
        // Deals come to 3 + 2 + 1 = 6, box 1 to 2 - 4 = -2 and box 2 to -1 + 1.5 = 0.5.
        one.AddToStatistics("guest", "Default", new KeptStatistics { Deals = 3, Box1Balance = 2, Box2Balance = -1 });
        two.AddToStatistics("guest", "Default", new KeptStatistics { Deals = 2, Box1Balance = -4, Box2Balance = 1.5f });
        one.AddToStatistics("guest", "Default", new KeptStatistics { Deals = 1 });

        AssertSame(written, one.Read("guest", "Default"));
        AssertSame(written, two.Read("guest", "Default"));
        Assert.Equal(new KeptStatistics { Deals = 6, Box1Balance = -2, Box2Balance = 0.5f }, two.Statistics("guest", "Default"));
    }

    [Fact]
    public void StatisticsAreKeptWholeAndResetOnRequest()
    {
        using var log = new DecisionLog(home.Path);
        var resets = new List<(string, string)>();
        log.StatisticsReset += (p, r) => resets.Add((p, r));
        // Statistics that were never kept read as zeros, not as null or an error.
        Assert.Equal(new KeptStatistics(), log.Statistics("guest", "Default"));
        log.KeepStatistics("guest", "Default", new KeptStatistics { Deals = 7, Box1Balance = 12.5f, Box2Balance = -4 });
        log.KeepStatistics("guest", "Other", new KeptStatistics { Deals = 1 });
        Assert.Equal(new KeptStatistics { Deals = 7, Box1Balance = 12.5f, Box2Balance = -4 }, log.Statistics("guest", "Default"));

        log.ResetStatistics("guest", "Default");
        Assert.Equal(new KeptStatistics(), log.Statistics("guest", "Default"));
        // A reset is limited to its own rule set, so the other one keeps its deal.
        Assert.Equal(1, log.Statistics("guest", "Other").Deals);
        Assert.Equal([("guest", "Default")], resets);
    }

    [Fact]
    public void ResettingAProfileThatHasKeptNothingYetIsANoOpThatStillTellsItsFollowers()
    {
        // A player who has not finished a deal under this profile has no folder of their own yet.
        using var log = new DecisionLog(home.Path);
        var resets = new List<(string, string)>();
        log.StatisticsReset += (p, r) => resets.Add((p, r));

        log.ResetStatistics("new.player@example.com", "Default");

        Assert.Equal(new KeptStatistics(), log.Statistics("new.player@example.com", "Default"));
        // Followers must hear of the reset even though there was no file to clear, or a display
        // could go on showing old figures.
        Assert.Equal([("new.player@example.com", "Default")], resets);
    }

    [Fact]
    public void AStatisticsFileThatCannotBeReadStartsAgainFromZero()
    {
        using var log = new DecisionLog(home.Path);
        log.KeepStatistics("guest", "Default", new KeptStatistics { Deals = 7 });
        var path = Directory.GetFiles(log.Folder, "*.statistics.json", SearchOption.AllDirectories).Single();
        // The JSON breaks off before its value, so it cannot be parsed. The same log is asked
        // again, so it must go back to the file instead of answering from memory.
        File.WriteAllText(path, "{ \"deals\": ", Encoding.UTF8);

        using var capture = Log.Capture();
        Assert.Equal(new KeptStatistics(), log.Statistics("guest", "Default"));
        // The figures are lost in this case, and the warning is what tells that from a profile
        // that never had any.
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning);
    }
}
