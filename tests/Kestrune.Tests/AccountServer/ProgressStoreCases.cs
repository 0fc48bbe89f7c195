/*
 * Runs named scenarios against ProgressStore, each checking what a call returns as well as what
 * the database then holds. Names gives the theories the keys of the table, and RunAsync looks one
 * up and runs its delegate on the AccountStore the caller opened. A scenario builds its
 * ProgressStore on store.Database, so accounts and progress live in one database and a deletion
 * through one shows in the other. NewUserAsync makes the accounts, Rows and Summaries make the
 * records. Some checks count rows over the whole database, so the caller must pass an empty store
 * for each case.
 */
using Kestrune.AccountServer;

namespace Kestrune.Tests.AccountServer;

/// <summary>
/// The progress store's operations as one table of cases, each run on a fresh SQLite store and on a fresh
/// PostgreSQL store, so that both databases give the same answers.
/// </summary>
public static class ProgressStoreCases
{
    /// <summary>
    /// One fixed instant serves as creation time, record time and time of storing, so the expected
    /// values don't depend on the day the tests run.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 24, 18, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The key is both the name a theory shows and the key RunAsync looks up. The indexer form
    /// overwrites without an error, so two cases with the same text would leave just the later one
    /// running.
    /// </summary>
    private static readonly Dictionary<string, Func<AccountStore, Task>> Cases = new()
    {
        ["a batch is stored once; the same batch id again writes nothing and says how many it stored"] = async store =>
        {
            var progress = new ProgressStore(store.Database);
            var user = await NewUserAsync(store, "a");
            var batch = Guid.NewGuid();
            var rows = Rows(5);
            var first = await progress.AddAsync(user, ProgressKind.Decisions, batch, rows, 1000, Now);
            Assert.Equal(ProgressAddOutcome.StoredNow(5, 5), first);
            // The batch id is repeated with three new rows on purpose: the answer must be the 5 of
            // the first call, so it comes from what was recorded for the batch and not from the
            // rows sent now.
            var again = await progress.AddAsync(user, ProgressKind.Decisions, batch, Rows(3), 1000, Now);
            Assert.Equal(ProgressAddResult.AlreadyStored, again.Result);
            Assert.Equal(5, again.Stored);
            Assert.Equal(5, await progress.CountAsync(user, ProgressKind.Decisions));
            // CountAsync asks for one kind and StoredRowsAsync for the account as a whole; with
            // decisions alone stored, both must come to 5.
            Assert.Equal(5, await progress.StoredRowsAsync(user));
        },
        ["a record in a second batch that was stored before is not stored again nor counted"] = async store =>
        {
            var progress = new ProgressStore(store.Database);
            var user = await NewUserAsync(store, "b");
            var rows = Rows(4);
            await progress.AddAsync(user, ProgressKind.Decisions, Guid.NewGuid(), rows, 1000, Now);
            // Four rows are sent: rows[2..] are two already stored and Rows(2) makes two with new
            // ids. So 2 are new, and the total goes from 4 to 6.
            var overlapping = await progress.AddAsync(user, ProgressKind.Decisions, Guid.NewGuid(), [.. rows[2..], .. Rows(2)], 1000, Now);
            Assert.Equal(ProgressAddOutcome.StoredNow(2, 6), overlapping);
            Assert.Equal(6, await progress.CountAsync(user, ProgressKind.Decisions));
        },
        ["pages follow the order of storing, and the cursor of the last page is null"] = async store =>
        {
            var progress = new ProgressStore(store.Database);
            var user = await NewUserAsync(store, "c");
            var rows = Rows(7);
            // The seven rows go in as batches of 3 and 4, so the order checked below has to hold
            // across batches and not just inside one.
            await progress.AddAsync(user, ProgressKind.Summaries, Guid.NewGuid(), rows[..3], 1000, Now);
            await progress.AddAsync(user, ProgressKind.Summaries, Guid.NewGuid(), rows[3..], 1000, Now);
            var bodies = new List<string>();
            // Reading starts at cursor 0 and each page's Next is passed on until it is null. Seven
            // rows at three a page give pages of 3, 3 and 1, hence the three pages expected below.
            long? after = 0;
            var pages = 0;
            while (after is { } cursor)
            {
                var page = await progress.ReadAsync(user, ProgressKind.Summaries, cursor, 3);
                bodies.AddRange(page.Bodies);
                after = page.Next;
                pages++;
            }
            Assert.Equal(rows.Select(r => r.Body), bodies);
            Assert.Equal(3, pages);
            // The account has summaries only, so reading its decisions must find nothing: the
            // kinds are paged apart.
            Assert.Empty((await progress.ReadAsync(user, ProgressKind.Decisions, 0, 10)).Bodies);
        },
        ["each account keeps its own records, also under the same record ids"] = async store =>
        {
            var progress = new ProgressStore(store.Database);
            var ann = await NewUserAsync(store, "ann");
            var bob = await NewUserAsync(store, "bob");
            var rows = Rows(3);
            await progress.AddAsync(ann, ProgressKind.Decisions, Guid.NewGuid(), rows, 1000, Now);
            // Bob sends the very rows Ann stored, ids included. All 3 must count as new, which
            // fails if a record id is taken as unique across accounts.
            Assert.Equal(ProgressAddOutcome.StoredNow(3, 3), await progress.AddAsync(bob, ProgressKind.Decisions, Guid.NewGuid(), rows, 1000, Now));
            Assert.Equal(3, (await progress.ReadAsync(bob, ProgressKind.Decisions, 0, 10)).Bodies.Count);
            // Ann is read after Bob's batch, to show that his rows did not replace or take over
            // hers.
            Assert.Equal(3, (await progress.ReadAsync(ann, ProgressKind.Decisions, 0, 10)).Bodies.Count);
        },
        ["a batch beyond the cap is refused whole, and one that fits is still taken"] = async store =>
        {
            var progress = new ProgressStore(store.Database);
            var user = await NewUserAsync(store, "d");
            // The cap of 8 is passed with each call. This batch brings the account to 5.
            Assert.Equal(ProgressAddResult.Stored, (await progress.AddAsync(user, ProgressKind.Decisions, Guid.NewGuid(), Rows(5), 8, Now)).Result);
            // 5 + 4 = 9 is over 8, so none of the four is stored, although three would fit. The
            // batch is of the other kind, which shows that the cap covers both kinds together.
            var over = await progress.AddAsync(user, ProgressKind.Summaries, Guid.NewGuid(), Rows(4), 8, Now);
            Assert.Equal(new ProgressAddOutcome(ProgressAddResult.OverCap, 0, 5), over);
            Assert.Equal(0, await progress.CountAsync(user, ProgressKind.Summaries));
            // 5 + 3 = 8 lands exactly on the cap and is accepted, so the cap is the highest total
            // allowed.
            Assert.Equal(ProgressAddOutcome.StoredNow(3, 8), await progress.AddAsync(user, ProgressKind.Summaries, Guid.NewGuid(), Rows(3), 8, Now));
        },
        ["batches sent at the same moment never pass the cap between them"] = async store =>
        {
            var progress = new ProgressStore(store.Database);
            var user = await NewUserAsync(store, "e");
            // Eight batches of 5 compete for a cap of 23: four make 20 and a fifth would make 25.
            // Which four win is left open. Task.Run puts the calls on pool threads, so they can
            // overlap even where a call runs synchronously.
            var outcomes = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
                Task.Run(() => progress.AddAsync(user, ProgressKind.Decisions, Guid.NewGuid(), Rows(5), 23, Now))));
            Assert.Equal(4, outcomes.Count(o => o.Result == ProgressAddResult.Stored));
            Assert.Equal(4, outcomes.Count(o => o.Result == ProgressAddResult.OverCap));
            Assert.Equal(20, await progress.CountAsync(user, ProgressKind.Decisions));
            // The account's total must agree with the records counted above; a check and an update
            // that could interleave would let the two drift apart or pass 23.
            Assert.Equal(20, await progress.StoredRowsAsync(user));
        },
        ["one batch sent several times at once is stored once"] = async store =>
        {
            var progress = new ProgressStore(store.Database);
            var user = await NewUserAsync(store, "f");
            var batch = Guid.NewGuid();
            var rows = Rows(6);
            // All eight calls share one batch id and one list of rows, so they race to record the
            // same batch.
            var outcomes = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
                Task.Run(() => progress.AddAsync(user, ProgressKind.Decisions, batch, rows, 1000, Now))));
            Assert.Single(outcomes, o => o.Result == ProgressAddResult.Stored);
            // The seven calls that lose the race must also report 6, the number the winning call
            // stored, and not 0 or an error.
            Assert.All(outcomes, o => Assert.Equal(6, o.Stored));
            Assert.Equal(6, await progress.CountAsync(user, ProgressKind.Decisions));
        },
        ["deleting an account removes its progress and no one else's"] = async store =>
        {
            var progress = new ProgressStore(store.Database);
            var gone = await NewUserAsync(store, "gone");
            var kept = await NewUserAsync(store, "kept");
            await progress.AddAsync(gone, ProgressKind.Decisions, Guid.NewGuid(), Rows(4), 1000, Now);
            // Rows leaves Figures unset, and the sum below accordingly has no term for a
            // statistics row.
            await progress.AddAsync(gone, ProgressKind.Summaries, Guid.NewGuid(), Rows(2), 1000, Now);
            await progress.AddAsync(kept, ProgressKind.Decisions, Guid.NewGuid(), Rows(1), 1000, Now);
            var before = await progress.CountAllRowsAsync();
            Assert.True(await store.DeleteUserAsync(gone));
            Assert.Equal(0, await progress.CountAsync(gone, ProgressKind.Decisions));
            Assert.Equal(0, await progress.CountAsync(gone, ProgressKind.Summaries));
            Assert.Equal(0, await progress.StoredRowsAsync(gone));
            // The deletion must take 4 + 2 records, 2 batches and 1 count row, 9 rows in all.
            // Counting the whole database also catches rows left behind that a query by account
            // and kind would not show.
            Assert.Equal(before - 4 - 2 - 2 - 1, await progress.CountAllRowsAsync()); // records, two batches, the count
            Assert.Equal(1, await progress.CountAsync(kept, ProgressKind.Decisions));
        },
        ["a batch for an account that does not exist stores nothing"] = async store =>
        {
            var progress = new ProgressStore(store.Database);
            // The store is new and no account was made in it, so this id belongs to nobody.
            var outcome = await progress.AddAsync(424242, ProgressKind.Decisions, Guid.NewGuid(), Rows(2), 1000, Now);
            Assert.Equal(ProgressAddResult.NoAccount, outcome.Result);
            // Not even a batch or count row may remain, which this can check because the database
            // was empty before.
            Assert.Equal(0, await progress.CountAllRowsAsync());
        },
        ["stored summaries add up to their rule set's statistics once; a reset clears that rule set alone and keeps the records"] = async store =>
        {
            var progress = new ProgressStore(store.Database);
            var user = await NewUserAsync(store, "g");
            // The two Default summaries add up to 10 + 2 = 12 deals, 3.5 - 1 = 2.5, 4 - 1 = 3 and
            // -0.5 + 0 = -0.5; "No buying" must stay out of that. The fractions are exact in
            // binary, so the sums can be compared with plain equality.
            var first = Summaries(("Default", 10, 3.5, 4, -0.5), ("Default", 2, -1, -1, 0), ("No buying", 7, 2, 1, 1));
            await progress.AddAsync(user, ProgressKind.Summaries, Guid.NewGuid(), first, 1000, Now);
            // The same summary in another batch adds nothing.
            await progress.AddAsync(user, ProgressKind.Summaries, Guid.NewGuid(), first[..1], 1000, Now);
            Assert.Equal(new ProgressStatistics("Default", 2, 12, 2.5, 3, -0.5, null), await progress.StatisticsAsync(user, "Default"));

            // The reset's own time is a minute after the Now passed to the call, so the checks
            // below can tell that the statistics report reset.At and not the time of the call.
            var reset = new ProgressReset(Guid.NewGuid(), "Default", Now.AddMinutes(1));
            Assert.Equal(ProgressResetResult.Reset, await progress.ResetStatisticsAsync(user, reset, Now));
            Assert.Equal(new ProgressStatistics("Default", 0, 0, 0, 0, 0, reset.At), await progress.StatisticsAsync(user, "Default"));
            Assert.Equal(new ProgressStatistics("No buying", 1, 7, 2, 1, 1, null), await progress.StatisticsAsync(user, "No buying"));
            // Both Default summaries and the "No buying" one are still stored, as a reset clears
            // sums and not records.
            Assert.Equal(3, await progress.CountAsync(user, ProgressKind.Summaries));

            // Summaries stored after the reset count from 0, and the same reset again does not clear them.
            await progress.AddAsync(user, ProgressKind.Summaries, Guid.NewGuid(), Summaries(("Default", 5, 1.25, 2, -0.75)), 1000, Now);
            // The same reset object carries the same id, so it is recognised as done. Were it
            // applied again, the 5 deals just stored would be lost.
            Assert.Equal(ProgressResetResult.AlreadyReset, await progress.ResetStatisticsAsync(user, reset, Now));
            Assert.Equal(new ProgressStatistics("Default", 1, 5, 1.25, 2, -0.75, reset.At), await progress.StatisticsAsync(user, "Default"));
            // Another account's statistics are its own.
            var other = await NewUserAsync(store, "h");
            Assert.Equal(new ProgressStatistics("Default", 0, 0, 0, 0, 0, null), await progress.StatisticsAsync(other, "Default"));
        },
        ["a reset for an account that does not exist or a rule set never played keeps nothing"] = async store =>
        {
            var progress = new ProgressStore(store.Database);
            Assert.Equal(ProgressResetResult.NoAccount, await progress.ResetStatisticsAsync(424242, new ProgressReset(Guid.NewGuid(), "Default", Now), Now));
            var user = await NewUserAsync(store, "i");
            // The call succeeds although there is nothing to clear, and must not leave a
            // statistics row for a rule set without summaries.
            Assert.Equal(ProgressResetResult.Reset, await progress.ResetStatisticsAsync(user, new ProgressReset(Guid.NewGuid(), "Never", Now), Now));
            Assert.Equal(0, await progress.CountStatisticsRowsAsync(user));
        },
        ["deleting an account removes its statistics"] = async store =>
        {
            var progress = new ProgressStore(store.Database);
            var gone = await NewUserAsync(store, "gone2");
            var kept = await NewUserAsync(store, "kept2");
            // Two rule sets give this account two statistics rows, one for each, which is the
            // count expected before the deletion.
            await progress.AddAsync(gone, ProgressKind.Summaries, Guid.NewGuid(), Summaries(("Default", 3, 1, 1, 0), ("Other", 1, 0, 0, 0)), 1000, Now);
            await progress.AddAsync(kept, ProgressKind.Summaries, Guid.NewGuid(), Summaries(("Default", 3, 1, 1, 0)), 1000, Now);
            Assert.Equal(2, await progress.CountStatisticsRowsAsync(gone));
            Assert.True(await store.DeleteUserAsync(gone));
            Assert.Equal(0, await progress.CountStatisticsRowsAsync(gone));
            Assert.Equal(3, (await progress.StatisticsAsync(kept, "Default")).Deals);
        },
    };

    /// <summary>
    /// Gives the id of a new account with one session that lasts a day. The name becomes the email
    /// address, so it must differ within a case; if no account were created, the null result would
    /// throw here. The password hash is a plain word, as no case logs in.
    /// </summary>
    private static async Task<long> NewUserAsync(AccountStore store, string name)
    {
        var email = name + "@example.com";
        var user = await store.TryCreateUserAsync(email, email, "", "", "hash", Now, SessionTokens.Hash(SessionTokens.NewToken()), Now.AddDays(1));
        return user!.Id;
    }

    /// <summary>
    /// Each call makes new ids, so two calls never overlap; a case that wants repeated records must
    /// keep the list and send it again. Times rise by a second per row, and the number in the body
    /// tells the rows apart.
    /// </summary>
    private static List<ProgressRow> Rows(int count) =>
        Enumerable.Range(0, count).Select(i =>
        {
            var id = Guid.NewGuid();
            return new ProgressRow(id, Now.AddSeconds(i), Guid.NewGuid(), $"{{\"id\":\"{id:D}\",\"n\":{i}}}");
        }).ToList();

    /// <summary>Summaries with the figures the server reads from them: rule set, deals, result, box 1, box 2.</summary>
    private static List<ProgressRow> Summaries(params (string RuleSet, int Deals, double Result, double Box1, double Box2)[] figures) =>
        figures.Select(f =>
        {
            // The body holds nothing but the id, so the sums the cases expect can reach the store
            // only through Figures.
            var id = Guid.NewGuid();
            return new ProgressRow(id, Now, id, $"{{\"id\":\"{id:D}\"}}") { Figures = new ProgressSummaryFigures(f.RuleSet, f.Deals, f.Result, f.Box1, f.Box2) };
        }).ToList();

    /// <summary>
    /// The cases are passed by name because a string can be listed and run singly by the test
    /// runner, which a delegate cannot.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    /// <summary>
    /// A name that is not in the table throws KeyNotFoundException.
    /// </summary>
    public static Task RunAsync(string name, AccountStore store) => Cases[name](store);
}
