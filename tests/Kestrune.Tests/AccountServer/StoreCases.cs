/*
 * Pins down how AccountStore and DatabaseThrottleStore must behave, as async lambdas held in a
 * dictionary under descriptive names. Names feeds the keys to a theory, and RunAsync looks one up
 * and runs it on the store it is given. Several cases count whole tables, so each run needs a
 * store that starts empty. Time is passed in as an argument, worked out from one fixed instant, so
 * expiry is tested to the millisecond without waiting.
 */
using Kestrune.AccountServer;

namespace Kestrune.Tests.AccountServer;

/// <summary>
/// The account store's operations as one table of cases, each run on a fresh SQLite store and on a fresh
/// PostgreSQL store, so that both databases give the same answers.
/// </summary>
public static class StoreCases
{
    private static readonly DateTimeOffset Now = new(2026, 12, 24, 18, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The key is both the displayed test name and the lookup key. These are indexer assignments,
    /// so a second case under the same name would silently replace the first instead of failing.
    /// </summary>
    private static readonly Dictionary<string, Func<AccountStore, Task>> Cases = new()
    {
        ["an account is found by its e-mail key and by nothing else"] = async store =>
        {
            // The address as typed and its lookup key are separate arguments. The store compares
            // the key exactly and does not fold case, so callers must pass the normalised form, as
            // the failed lookup of the typed spelling shows.
            var made = await store.TryCreateUserAsync("Ann@Example.com", "ann@example.com", "Ann", "Lee", "hash-1", Now, NewSession(), Now.AddDays(1));
            Assert.NotNull(made);
            Assert.Equal(made, await store.FindUserByEmailKeyAsync("ann@example.com"));
            Assert.Null(await store.FindUserByEmailKeyAsync("Ann@Example.com"));
            Assert.Null(await store.FindUserByEmailKeyAsync("ann@example.co"));
        },
        ["a second account with a taken key is refused and the first is kept"] = async store =>
        {
            var first = await store.TryCreateUserAsync("a@example.com", "a@example.com", "", "", "hash-1", Now, NewSession(), Now.AddDays(1));
            // The typed address differs here, but the key is the same, and the key alone decides.
            // The refusal is a null result, not an exception.
            Assert.Null(await store.TryCreateUserAsync("A@EXAMPLE.COM", "a@example.com", "x", "y", "hash-2", Now, NewSession(), Now.AddDays(1)));
            Assert.Equal(1, await store.CountUsersAsync());
            Assert.Equal(first, await store.FindUserByEmailKeyAsync("a@example.com"));
        },
        ["of simultaneous creations of one key exactly one wins"] = async store =>
        {
            // Task.Run lets the 16 calls overlap. The losers must return null, since an exception
            // in any of them would surface from WhenAll and fail the case.
            var made = await Task.WhenAll(Enumerable.Range(0, 16).Select(i =>
                Task.Run(() => store.TryCreateUserAsync("race@example.com", "race@example.com", "", "", "hash-" + i, Now, NewSession(), Now.AddDays(1)))));
            Assert.Single(made, user => user is not null);
            Assert.Equal(1, await store.CountUsersAsync("race@example.com"));
        },
        ["quotes, semicolons and letters beyond ASCII are kept as they are"] = async store =>
        {
            // The apostrophe, semicolon and dashes would break or end an SQL statement built by
            // joining strings. The final count also shows that the users table still exists.
            const string email = "o'brien;--@exämple.com";
            var made = await store.TryCreateUserAsync(email, email.ToLowerInvariant(), "Zoë'); DROP TABLE users;--", "Ñ", "hash", Now, NewSession(), Now.AddDays(1));
            var found = await store.FindUserByEmailKeyAsync(email.ToLowerInvariant());
            Assert.Equal(made, found);
            Assert.Equal("Zoë'); DROP TABLE users;--", found!.FirstName);
            Assert.Equal(1, await store.CountUsersAsync());
        },
        ["a session opens its account until the moment it expires"] = async store =>
        {
            var user = (await store.TryCreateUserAsync("s@example.com", "s@example.com", "", "", "hash", Now, NewSession(), Now.AddDays(1)))!;
            // The store is handed the hash of a token, and lookups must pass the same hash.
            var token = SessionTokens.Hash(SessionTokens.NewToken());
            await store.CreateSessionAsync(token, user.Id, Now.AddHours(1));
            // The expiry moment itself is excluded: a session ending at 19:00 is found at
            // 18:59:59.999 and gone at 19:00:00.
            Assert.Equal(user, await store.FindUserBySessionAsync(token, Now.AddHours(1).AddMilliseconds(-1)));
            Assert.Null(await store.FindUserBySessionAsync(token, Now.AddHours(1)));
            Assert.Null(await store.FindUserBySessionAsync(SessionTokens.Hash(SessionTokens.NewToken()), Now));
        },
        ["ending a session ends that one only, once"] = async store =>
        {
            var user = (await store.TryCreateUserAsync("e@example.com", "e@example.com", "", "", "hash", Now, NewSession(), Now.AddDays(1)))!;
            var ended = SessionTokens.Hash("one");
            var kept = SessionTokens.Hash("two");
            await store.CreateSessionAsync(ended, user.Id, Now.AddDays(1));
            await store.CreateSessionAsync(kept, user.Id, Now.AddDays(1));
            Assert.True(await store.DeleteSessionAsync(ended));
            // The result tells whether a session was removed, so a repeated logout gives false
            // rather than an error.
            Assert.False(await store.DeleteSessionAsync(ended));
            Assert.Null(await store.FindUserBySessionAsync(ended, Now));
            Assert.Equal(user, await store.FindUserBySessionAsync(kept, Now));
        },
        ["expired sessions are swept and live ones kept"] = async store =>
        {
            var user = (await store.TryCreateUserAsync("x@example.com", "x@example.com", "", "", "hash", Now, NewSession(), Now.AddDays(1)))!;
            await store.CreateSessionAsync(SessionTokens.Hash("old"), user.Id, Now.AddMinutes(-1));
            // Expiring exactly at the sweep time counts as expired, in line with the lookup rule.
            // The sweep therefore removes "old" (17:59) and "edge" (18:00), which makes two.
            await store.CreateSessionAsync(SessionTokens.Hash("edge"), user.Id, Now);
            await store.CreateSessionAsync(SessionTokens.Hash("live"), user.Id, Now.AddMinutes(1));
            Assert.Equal(2, await store.DeleteExpiredSessionsAsync(Now));
            Assert.Equal(2, await store.CountSessionsAsync()); // "live" and the one made with the account
            Assert.Equal(user, await store.FindUserBySessionAsync(SessionTokens.Hash("live"), Now));
        },
        ["names change where given and stay where not"] = async store =>
        {
            var user = (await store.TryCreateUserAsync("n@example.com", "n@example.com", "Old", "Name", "hash", Now, NewSession(), Now.AddDays(1)))!;
            // Null means leave the name alone, while an empty string is a real value that clears
            // it. The second update starts from the result of the first, so "New" is still
            // expected there.
            Assert.Equal(user with { FirstName = "New" }, await store.UpdateNamesAsync(user.Id, "New", null));
            Assert.Equal(user with { FirstName = "New", LastName = "" }, await store.UpdateNamesAsync(user.Id, null, ""));
            // No account has this id, and the update reports that with null.
            Assert.Null(await store.UpdateNamesAsync(user.Id + 1000, "Nobody", "Here"));
        },
        ["a new password hash replaces the old one"] = async store =>
        {
            var user = (await store.TryCreateUserAsync("p@example.com", "p@example.com", "", "", "old-hash", Now, NewSession(), Now.AddDays(1)))!;
            await store.UpdatePasswordHashAsync(user.Id, "new-hash");
            Assert.Equal("new-hash", (await store.FindUserByEmailKeyAsync("p@example.com"))!.PasswordHash);
        },
        ["deleting an account ends its sessions and no one else's"] = async store =>
        {
            var gone = (await store.TryCreateUserAsync("g@example.com", "g@example.com", "", "", "hash", Now, NewSession(), Now.AddDays(1)))!;
            var other = (await store.TryCreateUserAsync("o@example.com", "o@example.com", "", "", "hash", Now, NewSession(), Now.AddDays(1)))!;
            await store.CreateSessionAsync(SessionTokens.Hash("g1"), gone.Id, Now.AddDays(1));
            await store.CreateSessionAsync(SessionTokens.Hash("g2"), gone.Id, Now.AddDays(1));
            await store.CreateSessionAsync(SessionTokens.Hash("o1"), other.Id, Now.AddDays(1));
            Assert.True(await store.DeleteUserAsync(gone.Id));
            Assert.False(await store.DeleteUserAsync(gone.Id));
            // Five sessions exist before the deletion: one made with each account, plus g1, g2 and
            // o1. Deleting the first account removes three of them.
            Assert.Equal(2, await store.CountSessionsAsync()); // "o1" and the one made with the other account
            Assert.Null(await store.FindUserBySessionAsync(SessionTokens.Hash("g1"), Now));
            Assert.Equal(other, await store.FindUserBySessionAsync(SessionTokens.Hash("o1"), Now));
            // The surviving account still holds its key, whereas the deleted account's key is free
            // to be registered again.
            Assert.Null(await store.TryCreateUserAsync("o@example.com", "o@example.com", "", "", "hash", Now, NewSession(), Now.AddDays(1)));
            Assert.NotNull(await store.TryCreateUserAsync("g@example.com", "g@example.com", "", "", "hash", Now, NewSession(), Now.AddDays(1)));
        },
        ["an account and its first session are written together, and a refused account leaves no session"] = async store =>
        {
            // This hash is kept in a variable, unlike in the other cases, because it is looked up
            // below and then reused to provoke a collision.
            var first = SessionTokens.Hash("first");
            var user = await store.TryCreateUserAsync("t@example.com", "t@example.com", "", "", "hash", Now, first, Now.AddDays(1));
            Assert.Equal(user, await store.FindUserBySessionAsync(first, Now));
            var refused = SessionTokens.Hash("refused");
            Assert.Null(await store.TryCreateUserAsync("t@example.com", "t@example.com", "", "", "hash", Now, refused, Now.AddDays(1)));
            Assert.Equal(1, await store.CountSessionsAsync());
            // A session token that is already taken undoes the account it came with.
            await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() =>
                store.TryCreateUserAsync("u@example.com", "u@example.com", "", "", "hash", Now, first, Now.AddDays(1)));
            // The account must be gone although its own key was free: both inserts succeed or
            // neither does. DbException is the base class of both database providers' errors, so
            // the assertion above fits either one.
            Assert.Null(await store.FindUserByEmailKeyAsync("u@example.com"));
        },
        ["a session cannot be made for an account that does not exist"] = async store =>
        {
            // The id belongs to no account in a fresh store. The answer is false, and no row is
            // left behind.
            Assert.False(await store.CreateSessionAsync(SessionTokens.Hash("orphan"), 424242, Now.AddDays(1)));
            Assert.Equal(0, await store.CountSessionsAsync());
        },
        ["a secret is kept from its first candidate on, also when servers ask at the same moment"] = async store =>
        {
            // Each candidate is 32 bytes of one repeated number from 1 to 8, so they all differ
            // and the winner can be recognised.
            var candidates = Enumerable.Range(1, 8).Select(i => Enumerable.Repeat((byte)i, 32).ToArray()).ToList();
            var answers = await Task.WhenAll(candidates.Select(c => Task.Run(() => store.GetOrAddSecretAsync("key", c))));
            // Arrays compare by reference in Distinct, so they are turned into hex strings to
            // compare their contents.
            Assert.Single(answers.Select(Convert.ToHexString).Distinct());
            Assert.Contains(candidates, c => c.SequenceEqual(answers[0]));
            // A later candidate is ignored and the stored secret comes back. Another name has a
            // slot of its own and takes its first candidate.
            Assert.Equal(answers[0], await store.GetOrAddSecretAsync("key", new byte[32]));
            Assert.Equal(new byte[32], await store.GetOrAddSecretAsync("other", new byte[32]));
        },
        ["a throttle counter allows its limit, then waits out its window, then starts over"] = async store =>
        {
            // The counters work on the account store's own database, so this case too runs on
            // whichever database the store was opened on.
            var counters = new DatabaseThrottleStore(store.Database);
            ThrottleLimit[] limit = [new("e:account", 3, TimeSpan.FromMinutes(5))];
            // Attempts at 0, 1 and 2 seconds use up the limit of three. The window runs from the
            // first of them, 18:00 to 18:05.
            for (var i = 0; i < 3; i++) Assert.True((await counters.TryCountAsync(limit, Now.AddSeconds(i))).Allowed);
            var refused = await counters.TryCountAsync(limit, Now.AddMinutes(1));
            Assert.False(refused.Allowed);
            // At 18:01 four of the five minutes remain. The refused attempts do not extend the
            // window, or the attempt at 18:05 would fail.
            Assert.Equal(TimeSpan.FromMinutes(4), refused.RetryAfter);
            Assert.False((await counters.TryCountAsync(limit, Now.AddMinutes(5).AddMilliseconds(-1))).Allowed);
            // At exactly five minutes the old window is over, and this attempt opens a new one
            // lasting until 18:10. Two more fill it, so the refusal at 18:07 has three minutes
            // left to wait.
            Assert.True((await counters.TryCountAsync(limit, Now.AddMinutes(5))).Allowed);
            Assert.True((await counters.TryCountAsync(limit, Now.AddMinutes(6))).Allowed);
            Assert.True((await counters.TryCountAsync(limit, Now.AddMinutes(7))).Allowed);
            Assert.Equal(TimeSpan.FromMinutes(3), (await counters.TryCountAsync(limit, Now.AddMinutes(7))).RetryAfter);
        },
        ["an attempt counts against all its counters or, when one is full, against none"] = async store =>
        {
            var counters = new DatabaseThrottleStore(store.Database);
            var window = TimeSpan.FromMinutes(5);
            Assert.True((await counters.TryCountAsync([new("a:full", 1, window)], Now)).Allowed);
            // The counter with room comes first in the list, so one that was raised before the
            // full one was checked would show up below.
            for (var i = 0; i < 3; i++)
                Assert.False((await counters.TryCountAsync([new("e:other", 2, window), new("a:full", 1, window)], Now)).Allowed);
            // Both places of "e:other" are still free after three refusals, and only the third
            // attempt here is refused.
            Assert.True((await counters.TryCountAsync([new("e:other", 2, window)], Now)).Allowed);
            Assert.True((await counters.TryCountAsync([new("e:other", 2, window)], Now)).Allowed);
            Assert.False((await counters.TryCountAsync([new("e:other", 2, window)], Now)).Allowed);
        },
        ["a counter taken back falls by one and is dropped at zero; a reset forgets it"] = async store =>
        {
            var counters = new DatabaseThrottleStore(store.Database);
            ThrottleLimit[] limit = [new("a:client", 2, TimeSpan.FromMinutes(5))];
            await counters.TryCountAsync(limit, Now);
            await counters.TryCountAsync(limit, Now);
            Assert.False((await counters.TryCountAsync(limit, Now)).Allowed);
            // The count falls from 2 to 1, leaving room for exactly one more. Had the refused
            // attempt above been counted too, the next one would be refused.
            await counters.UncountAsync("a:client", Now);
            Assert.True((await counters.TryCountAsync(limit, Now)).Allowed);
            await counters.UncountAsync("a:client", Now);
            await counters.UncountAsync("a:client", Now);
            // CountAsync counts stored counters, not attempts, so 0 means the row was removed and
            // not left at zero.
            Assert.Equal(0, await counters.CountAsync());
            // Taking back a counter that does not exist must not create one.
            await counters.UncountAsync("a:never-counted", Now);
            Assert.Equal(0, await counters.CountAsync());
            await counters.TryCountAsync(limit, Now);
            await counters.TryCountAsync(limit, Now);
            // A reset drops the counter in one call even when it is full, where UncountAsync would
            // need two.
            await counters.ResetAsync("a:client");
            Assert.Equal(0, await counters.CountAsync());
            Assert.True((await counters.TryCountAsync(limit, Now)).Allowed);
        },
        ["a parallel burst of attempts gets no more than the limit between them"] = async store =>
        {
            var counters = new DatabaseThrottleStore(store.Database);
            var window = TimeSpan.FromMinutes(5);
            // Only the first limit can fill up: 24 attempts stay well below 100. Five pass and the
            // other 19 are refused, each with the whole window to wait because every attempt
            // carries the same time.
            ThrottleLimit[] limits = [new("e:burst", 5, window), new("a:burst", 100, window)];
            var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => Task.Run(() => counters.TryCountAsync(limits, Now))));
            Assert.Equal(5, answers.Count(a => a.Allowed));
            Assert.Equal(19, answers.Count(a => !a.Allowed && a.RetryAfter == window));
        },
        ["expired counters are swept and live ones kept"] = async store =>
        {
            var counters = new DatabaseThrottleStore(store.Database);
            await counters.TryCountAsync([new("r:short", 5, TimeSpan.FromMinutes(1))], Now);
            await counters.TryCountAsync([new("r:long", 5, TimeSpan.FromHours(1))], Now);
            // The one-minute counter survives at 59 seconds and is swept at exactly one minute,
            // the same boundary as for sessions. The one-hour counter remains.
            Assert.Equal(0, await counters.SweepAsync(Now.AddSeconds(59)));
            Assert.Equal(1, await counters.SweepAsync(Now.AddMinutes(1)));
            Assert.Equal(1, await counters.CountAsync());
        },
        ["the database answers the health check"] = async store =>
        {
            Assert.True(await store.IsReachableAsync(CancellationToken.None));
        },
    };

    /// <summary>
    /// Gives each account a session hash of its own, for cases that never look that session up. A
    /// repeated hash would make account creation throw.
    /// </summary>
    private static byte[] NewSession() => SessionTokens.Hash(SessionTokens.NewToken());

    public static TheoryData<string> Names => new(Cases.Keys);

    /// <summary>
    /// An unknown name throws KeyNotFoundException, so a mistyped case fails instead of passing
    /// unnoticed.
    /// </summary>
    public static Task RunAsync(string name, AccountStore store) => Cases[name](store);
}
