/*
 * Drives a ProgressOutbox from queue to server and checks both ends: the server's store, and the
 * outbox's counts, events and files. Each test starts its own OutboxRig, queues records with
 * Enqueue or through a DecisionLog wired to the outbox, and runs frames until they are sent. An
 * account's records wait until that account is signed in, so most scenarios turn on which profile
 * a record was queued for. Faults come from the proxy, from the server's clock, from a path the
 * server lacks, or from a record it refuses.
 */
using Kestrune.AccountServer;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Account;

/// <summary>The progress outbox on a headless host against the real account server in-process.</summary>
[Collection(HostCollection.Name)]
public sealed class ProgressOutboxTests
{
    [Fact]
    public async Task QueuedRecordsReachTheServerInBatchesOfOneKindInTheOrderQueued()
    {
        await using var rig = await OutboxRig.StartAsync();
        rig.Register();
        var decisions = Enumerable.Range(1, 235).Select(i => OutboxRig.Decision(i)).ToList();
        foreach (var record in decisions.Take(230)) rig.Outbox.Enqueue(record);
        rig.Outbox.Enqueue(OutboxRig.Summary());
        // The last five decisions come after the summary, so they cannot join the 30 before it
        // without changing the order.
        foreach (var record in decisions.Skip(230)) rig.Outbox.Enqueue(record);
        Assert.Equal(236, rig.Outbox.PendingCount(OutboxRig.Email));

        rig.SendAll();

        Assert.Equal(decisions.Select(d => d.Id.ToString("D")), await rig.StoredIdsAsync(ProgressKind.Decisions));
        Assert.Single(await rig.StoredIdsAsync(ProgressKind.Summaries));
        // 230 decisions fill two batches of 100 and leave 30; the summary ends that run, and the
        // remaining 5 start a new batch.
        Assert.Equal(["decisions 100", "decisions 100", "decisions 30", "summaries 1", "decisions 5"],
            rig.Confirmed.Select(b => b.Member + " " + b.Records));
        Assert.Null(rig.Outbox.lastProblem);
        // Nothing is left on the disk once the server has it all.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(rig.DataFolder, ProgressOutbox.FolderName), "*.json", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task WhatTheDecisionLogTakesDownGoesToTheAccountAndAGuestsRecordsGoWhenTheLogMovesThem()
    {
        var logFolder = Directory.CreateTempSubdirectory("kestrune-outbox-log-").FullName;
        try
        {
            // Declared before the rig and so disposed after it, which keeps the log open as long
            // as the outbox uses it. Both are gone before the finally block deletes the folder.
            using var log = new DecisionLog(logFolder);
            await using var rig = await OutboxRig.StartAsync(configure: o => o.decisionLog = log);
            var asGuest = OutboxRig.Decision(1);
            log.Append(asGuest); // nobody is signed in: the guest's

            rig.Register();
            // Registering signs in the connector only; the log has its own current profile, and
            // records appended without a profile go to that one.
            log.CurrentProfile = OutboxRig.Email;
            var signedIn = OutboxRig.Decision(2);
            log.Append(signedIn);
            log.EndSession(OutboxRig.Summary());
            rig.SendAll();
            Assert.Equal([signedIn.Id.ToString("D")], await rig.StoredIdsAsync(ProgressKind.Decisions));
            Assert.Single(await rig.StoredIdsAsync(ProgressKind.Summaries));
            // SendAll waits for the account's queue alone, so it can finish while the guest's
            // record is still waiting.
            Assert.Equal(1, rig.Outbox.PendingCount(ProgressOutbox.GuestProfile));

            log.MoveProfile(DecisionLog.GuestProfile, OutboxRig.Email);
            rig.SendAll();
            // The guest's decision was taken down first but stands last, because it joined the
            // account's queue only when the profile was moved.
            Assert.Equal([signedIn.Id.ToString("D"), asGuest.Id.ToString("D")], await rig.StoredIdsAsync(ProgressKind.Decisions));
            Assert.Equal(0, rig.Outbox.PendingCount(ProgressOutbox.GuestProfile));
        }
        finally
        {
            Directory.Delete(logFolder, recursive: true);
        }
    }

    [Fact]
    public async Task AGuestsDecisionAndSessionTakenDownAfterASignInStayTheGuests()
    {
        var logFolder = Directory.CreateTempSubdirectory("kestrune-outbox-log-").FullName;
        try
        {
            using var log = new DecisionLog(logFolder);
            await using var rig = await OutboxRig.StartAsync(configure: o => o.decisionLog = log);
            rig.Register();
            log.CurrentProfile = OutboxRig.Email;
            // A guest's table session, priced and ended only once the account has signed in.
            var guests = OutboxRig.Decision(1);
            // The profile named here wins over CurrentProfile, which is already the account's.
            log.Append(DecisionLog.GuestProfile, guests);
            log.EndSession(DecisionLog.GuestProfile, OutboxRig.Summary());
            var accounts = OutboxRig.Decision(2);
            log.Append(accounts);
            rig.SendAll();
            // SendAll returns as soon as the account's queue is empty. The extra frames give a
            // guest record sent by mistake time to show up on the server.
            rig.Idle(TimeSpan.FromMilliseconds(300));

            Assert.Equal([accounts.Id.ToString("D")], await rig.StoredIdsAsync(ProgressKind.Decisions));
            Assert.Empty(await rig.StoredIdsAsync(ProgressKind.Summaries));
            // The decision and the session summary, both still the guest's.
            Assert.Equal(2, rig.Outbox.PendingCount(ProgressOutbox.GuestProfile));
        }
        finally
        {
            Directory.Delete(logFolder, recursive: true);
        }
    }

    [Fact]
    public async Task DeletingTheAccountRemovesWhatWasQueuedForItAndNothingElse()
    {
        // Decisions go nowhere (a path the server does not have, answered 404 and tried again), so they wait in
        // the outbox; a summary the server refuses is set aside.
        await using var rig = await OutboxRig.StartAsync(configure: o => o.decisionsUrl = "/api/progress/nowhere");
        // Queued before the sign-in and for the guest, this is the record that has to survive the
        // deletion.
        rig.Outbox.Enqueue(OutboxRig.Decision(1), ProgressOutbox.GuestProfile);
        rig.Register();
        // 31 best decisions out of 30 is impossible, so the server refuses the summary. It is
        // queued ahead of the decisions because the queue goes in order and they never get
        // through.
        rig.Outbox.Enqueue(OutboxRig.Summary() with { BestDecisions = 31 });
        foreach (var deal in new[] { 2, 3, 4 }) rig.Outbox.Enqueue(OutboxRig.Decision(deal));
        // Waits for both states, so that the deletion finds a refused batch set aside as well as
        // decisions that are still being retried.
        rig.Connector.StepUntil(() => rig.Refused.Count == 1 && rig.Outbox.lastProblem?.Contains("404", StringComparison.Ordinal) == true);
        // The refused summary has left the queue, so the three decisions are all that counts.
        Assert.Equal(3, rig.Outbox.PendingCount(OutboxRig.Email));

        rig.Connector.Run(rig.Connector.Connector.DeleteAccount(OutboxRig.Password), "OnDeletedAccount");
        // The files may still be on their way out when the deletion has been answered, so the disk
        // is looked at only after this wait.
        rig.Outbox.WaitUntilRemoved();

        Assert.Equal(0, rig.Outbox.PendingCount(OutboxRig.Email));
        Assert.Equal(1, rig.Outbox.PendingCount(ProgressOutbox.GuestProfile));
        var root = Path.Combine(rig.DataFolder, ProgressOutbox.FolderName);
        Assert.False(Directory.Exists(Path.Combine(root, ProgressOutboxFolder.KeyOf(OutboxRig.Email))));
        Assert.Empty(Directory.GetFiles(Path.Combine(root, ProgressOutboxFolder.RefusedFolderName)));
        // Nor does the next start find any of it.
        var restarted = new ProgressOutboxFolder(root);
        // A new folder object knows only what is on the disk, which shows that the counts above
        // did not come from memory alone.
        Assert.Equal(0, restarted.PendingCount(OutboxRig.Email));
        Assert.Equal(1, restarted.PendingCount(ProgressOutbox.GuestProfile));
    }

    [Fact]
    public async Task AResetMadeWhileTheServerIsDownReachesItInItsPlaceAndCountsOnce()
    {
        var logFolder = Directory.CreateTempSubdirectory("kestrune-outbox-log-").FullName;
        try
        {
            using var log = new DecisionLog(logFolder);
            await using var rig = await OutboxRig.StartAsync(behindProxy: true, configure: o => o.decisionLog = log);
            rig.Register();
            log.CurrentProfile = OutboxRig.Email;
            var proxy = rig.Proxy!;
            proxy.IsDown = true;
            // Played, reset, played again, all while the server cannot be reached.
            log.EndSession(OutboxRig.Summary() with { Id = Guid.NewGuid(), Deals = 12, ResultPerBox = [2, -0.5] });
            // A second rule set, whose 4 deals must outlive a reset that names only Default.
            log.EndSession(OutboxRig.Summary() with { Id = Guid.NewGuid(), RuleSet = "No buying", Deals = 4, ResultPerBox = [1, 1] });
            // Queued like a record, between the sessions before and after it. Sent out of its
            // place it would clear too much or too little.
            log.ResetStatistics(OutboxRig.Email, "Default");
            log.EndSession(OutboxRig.Summary() with { Id = Guid.NewGuid(), Deals = 3, Result = 0.75, ResultPerBox = [1, -0.25] });
            // Two drops mean the first batch was tried and then tried again while the server was
            // down.
            rig.Connector.StepUntil(() => proxy.Dropped >= 2);
            // Three summaries and the reset.
            Assert.Equal(4, rig.Outbox.PendingCount(OutboxRig.Email));

            // Up again, and the answer to the reset is lost on the way back: it goes again and clears nothing more.
            proxy.Script(ProxyFault.None, ProxyFault.AnswerLost);
            // While IsDown is set the proxy takes no scripted fault, so both are still there now:
            // the two summaries pass, the reset loses its answer, and the script is empty when the
            // reset is sent again.
            proxy.Up();
            rig.SendAll();

            Assert.Equal(["summaries 2", "resets 1", "summaries 1"], rig.Confirmed.Select(b => b.Member + " " + b.Records));
            var statistics = await rig.Progress.StatisticsAsync(rig.UserId, "Default");
            // Only the session after the reset counts: 1 session, 3 deals, 1 and -0.25. The 12
            // deals before it are gone, and a repeated reset that cleared again would show in
            // these figures.
            Assert.Equal((1L, 3L, 1.0, -0.25), (statistics.Sessions, statistics.Deals, statistics.Box1, statistics.Box2));
            Assert.NotNull(statistics.ResetAt);
            Assert.Equal(4, (await rig.Progress.StatisticsAsync(rig.UserId, "No buying")).Deals);
            // A reset clears the statistics but not the records they came from, so all three
            // summaries are still stored.
            Assert.Equal(3, (await rig.StoredIdsAsync(ProgressKind.Summaries)).Count);
            var resets = proxy.ServerAnswers.Where(a => a.Path == "/api/progress/statistics/reset").ToList();
            // The reset reached the server both times, and the second answer calls it a duplicate.
            Assert.Equal(2, resets.Count);
            Assert.Contains("\"duplicate\":true", resets[1].Body, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(logFolder, recursive: true);
        }
    }

    [Fact]
    public async Task AGuestsResetStaysOnTheMachineAndClearsNothingOfTheAccountItsRecordsMoveTo()
    {
        var logFolder = Directory.CreateTempSubdirectory("kestrune-outbox-log-").FullName;
        try
        {
            using var log = new DecisionLog(logFolder);
            await using var rig = await OutboxRig.StartAsync(configure: o => o.decisionLog = log);
            rig.Register();
            log.CurrentProfile = OutboxRig.Email;
            log.EndSession(OutboxRig.Summary() with { Id = Guid.NewGuid(), Deals = 12 });
            rig.SendAll();
            // The guest's table kept its statistics, then they were reset.
            log.KeepStatistics(DecisionLog.GuestProfile, "Default", new KeptStatistics { Deals = 2 });
            // For the guest profile this clears the log's figures and queues nothing, as the count
            // of 0 below shows.
            log.ResetStatistics(DecisionLog.GuestProfile, "Default");
            Assert.Equal(0, rig.Outbox.PendingCount(DecisionLog.GuestProfile));
            log.EndSession(DecisionLog.GuestProfile, OutboxRig.Summary() with { Id = Guid.NewGuid(), Deals = 5 });

            log.MoveProfile(DecisionLog.GuestProfile, OutboxRig.Email);
            rig.SendAll();
            // 12 deals from the account's own session and 5 from the guest's. Had the guest's
            // reset moved along with the records, the 12 would have been cleared.
            Assert.Equal(17, (await rig.Progress.StatisticsAsync(rig.UserId, "Default")).Deals);
            Assert.DoesNotContain(rig.Confirmed, b => b.Member == "resets");
        }
        finally
        {
            Directory.Delete(logFolder, recursive: true);
        }
    }

    [Fact]
    public async Task AServerThatIsDownThenUpReceivesEveryBatchOnce()
    {
        await using var rig = await OutboxRig.StartAsync(behindProxy: true);
        rig.Register();
        var proxy = rig.Proxy!;
        // Set after the registration, which goes through the same proxy and needs an answer.
        proxy.IsDown = true;
        var decisions = Enumerable.Range(1, 250).Select(i => OutboxRig.Decision(i)).ToList();
        foreach (var record in decisions) rig.Outbox.Enqueue(record);
        rig.Outbox.Enqueue(OutboxRig.Summary());

        // Down: tried again and again, with nothing lost and nothing stored.
        rig.Connector.StepUntil(() => proxy.Dropped >= 4);
        // 250 decisions and one summary: failed attempts take nothing out of the queue.
        Assert.Equal(251, rig.Outbox.PendingCount(OutboxRig.Email));
        Assert.Empty(await rig.StoredIdsAsync(ProgressKind.Decisions));
        Assert.NotNull(rig.Outbox.lastProblem);

        // Up again, and the first two answers are lost on the way back: those batches go again.
        proxy.Script(ProxyFault.AnswerLost, ProxyFault.AnswerLost);
        // The two scripted faults were not used up while the proxy was down, so they hit the first
        // two requests from here on. The first batch is stored and its answer lost; sent again, it
        // loses the second answer too or gives way to the next request, as the order of sending
        // decides.
        proxy.Up();
        rig.SendAll();

        Assert.Equal(decisions.Select(d => d.Id.ToString("D")), await rig.StoredIdsAsync(ProgressKind.Decisions));
        Assert.Single(await rig.StoredIdsAsync(ProgressKind.Summaries));
        // The registration went through the proxy as well, so the answers are narrowed to the
        // progress paths.
        var answers = proxy.ServerAnswers.Where(a => a.Path.StartsWith("/api/progress/", StringComparison.Ordinal)).ToList();
        Assert.Equal(6, answers.Count); // three decision batches and a summary, two of them twice
        Assert.Equal(2, answers.Count(a => a.Body.Contains("\"duplicate\":true", StringComparison.Ordinal)));
        // Six answers from the server, yet four confirmations: a batch sent again is reported to
        // the client once.
        Assert.Equal(["decisions 100", "decisions 100", "decisions 50", "summaries 1"], rig.Confirmed.Select(b => b.Member + " " + b.Records));
    }

    [Fact]
    public async Task GuestRecordsStayOnTheMachineUntilTheyAreMovedToTheAccount()
    {
        await using var rig = await OutboxRig.StartAsync();
        // Nobody is signed in: the records are the guest's.
        rig.Outbox.Enqueue(OutboxRig.Decision(1));
        rig.Outbox.Enqueue(OutboxRig.Decision(2));
        Assert.Equal(2, rig.Outbox.PendingCount(ProgressOutbox.GuestProfile));

        rig.Register();
        rig.Outbox.Enqueue(OutboxRig.Decision(3));
        rig.SendAll();
        rig.Idle(TimeSpan.FromMilliseconds(300));
        // Only decision 3, queued after the sign-in, has gone; the first two remain the guest's.
        Assert.Single(await rig.StoredIdsAsync(ProgressKind.Decisions));
        Assert.Equal(2, rig.Outbox.PendingCount(ProgressOutbox.GuestProfile));

        // Written with capitals on purpose: it must lead to the same queue as the lower-case
        // address, or the two records would wait under a profile that never signs in.
        rig.Outbox.MoveProfile(ProgressOutbox.GuestProfile, "Ada@Example.com");
        Assert.Equal(0, rig.Outbox.PendingCount(ProgressOutbox.GuestProfile));
        rig.SendAll();
        Assert.Equal(3, (await rig.StoredIdsAsync(ProgressKind.Decisions)).Count);
    }

    [Fact]
    public async Task RecordsOfOneAccountAreNeverSentWithAnothersSession()
    {
        await using var rig = await OutboxRig.StartAsync();
        rig.Register();
        rig.Outbox.Enqueue(OutboxRig.Decision(1), "someone.else@example.com");
        // SendAll would return at once here, since the signed-in account has nothing queued, so
        // frames are run for a fixed time instead.
        rig.Idle(TimeSpan.FromMilliseconds(300));
        Assert.Empty(await rig.StoredIdsAsync(ProgressKind.Decisions));
        Assert.Equal(1, rig.Outbox.PendingCount("someone.else@example.com"));
    }

    [Fact]
    public async Task ABatchTheServerRefusesIsSetAsideWithItsAnswerAndTheNextOnesGo()
    {
        await using var rig = await OutboxRig.StartAsync();
        rig.Register();
        // Not a move the server accepts. With a summary between the two decisions they travel in
        // separate batches, so the refusal cannot take the good one with it.
        rig.Outbox.Enqueue(OutboxRig.Decision(1, made: "Jump"));
        rig.Outbox.Enqueue(OutboxRig.Summary());
        rig.Outbox.Enqueue(OutboxRig.Decision(2));
        rig.SendAll();

        Assert.Equal(1, Assert.Single(rig.Refused).Records);
        Assert.Single(await rig.StoredIdsAsync(ProgressKind.Decisions));
        Assert.Single(await rig.StoredIdsAsync(ProgressKind.Summaries));
        var refused = Path.Combine(rig.DataFolder, ProgressOutbox.FolderName, ProgressOutboxFolder.RefusedFolderName);
        var reason = Assert.Single(Directory.GetFiles(refused, "*.reason.txt"));
        Assert.Contains("422", File.ReadAllText(reason));
        // The server's answer is kept word for word enough to name the field: the first decision
        // in the batch, its made value.
        Assert.Contains("decisions.0.made", File.ReadAllText(reason));
        // Cutting .reason.txt off the path gives the refused batch itself, which is kept beside
        // its reason with the record still in it.
        Assert.Contains("\"Jump\"", File.ReadAllText(reason[..^".reason.txt".Length]));
    }

    [Fact]
    public async Task ASessionThatEndedOnTheServerHoldsTheRecordsUntilTheNextSignIn()
    {
        await using var rig = await OutboxRig.StartAsync();
        rig.Register();
        rig.Server.Clock.Advance(TimeSpan.FromDays(15)); // the session has expired
        rig.Outbox.Enqueue(OutboxRig.Decision(1));
        // IsSending must be false as well, so that the attempt is over before its outcome is read.
        rig.Connector.StepUntil(() => rig.Outbox.lastProblem is not null && !rig.Outbox.IsSending);
        Assert.StartsWith("HTTP/1.1 401", rig.Outbox.lastProblem);
        rig.Idle(TimeSpan.FromMilliseconds(300));
        // A 401 leaves the record in the queue, unlike a 422, which sets the batch aside.
        Assert.Equal(1, rig.Outbox.PendingCount(OutboxRig.Email));

        // A new session for the same account is enough to release the record; it is not queued
        // again.
        rig.Connector.Run(rig.Connector.Connector.Login(OutboxRig.Email, OutboxRig.Password), "OnLoggedIn");
        rig.SendAll();
        Assert.Single(await rig.StoredIdsAsync(ProgressKind.Decisions));
    }

    [Fact]
    public async Task AQueuedRecordIsOnTheDiskOwnerOnlyUnderAHashedName()
    {
        await using var rig = await OutboxRig.StartAsync();
        // Nobody is signed in, so the record stays on the disk to be looked at.
        rig.Outbox.Enqueue(OutboxRig.Decision(1), OutboxRig.Email);
        // Enqueue can return before the entry has its own file, so the test waits before listing
        // the folder.
        rig.Outbox.Folder.WaitUntilWritten();
        var root = Path.Combine(rig.DataFolder, ProgressOutbox.FolderName);
        var profileFolder = Assert.Single(Directory.GetDirectories(root));
        Assert.DoesNotContain("ada", Path.GetFileName(profileFolder), StringComparison.OrdinalIgnoreCase);
        var entry = Assert.Single(Directory.GetFiles(profileFolder));
        Assert.Contains("\"made\":\"Draw\"", File.ReadAllText(entry));
        // Windows has no Unix file modes and GetUnixFileMode throws there. Elsewhere the entry
        // must be readable and writable by its owner alone, and the folder also needs the execute
        // bit to be entered.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(entry));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(profileFolder));
        }
        // A second outbox on the same folder (the next start) finds it.
        Assert.Equal(1, new ProgressOutboxFolder(root).PendingCount(OutboxRig.Email));
    }
}
