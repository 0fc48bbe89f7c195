/*
 * Checks how PasswordHashingQueue limits and orders work of two kinds, logins and registrations.
 * Hold fills a worker with a job that waits on an event, so a test can build up a waiting line and
 * decide when it moves. The result's Ran flag tells work that was done from work that was turned
 * away.
 */
using System.Collections.Concurrent;
using Kestrune.AccountServer;

namespace Kestrune.Tests.AccountServer;

public class PasswordHashingQueueTests
{
    /// <summary>
    /// Bounds the waits on events, so a queue that never starts or releases work fails the test
    /// instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>Starts hashing work that holds its worker until released, and waits until it really runs.</summary>
    private static Task<(bool Ran, int Result)> Hold(PasswordHashingQueue queue, HashingWork kind, ManualResetEventSlim release)
    {
        // Task.Run keeps the test's own thread free even if the queue runs the work on its caller.
        // Waiting for the event means that the worker is surely taken when Hold returns.
        using var started = new ManualResetEventSlim();
        var work = Task.Run(() => queue.TryRunAsync(kind, () => { started.Set(); release.Wait(Patience); return 0; }));
        Assert.True(started.Wait(Patience));
        return work;
    }

    [Fact]
    public async Task BeyondItsLineTheQueueTurnsWorkAwayAtOnce()
    {
        var queue = new PasswordHashingQueue(workers: 1, registrationWorkers: 1, maxWaitingLogins: 1, maxWaitingRegistrations: 1);
        using var release = new ManualResetEventSlim();
        var running = Hold(queue, HashingWork.Login, release);
        var waitingLogin = queue.TryRunAsync(HashingWork.Login, () => 1);
        var waitingRegistration = queue.TryRunAsync(HashingWork.Registration, () => 2);

        // One job runs and each line has its single place filled, so one more of either kind is
        // refused. These awaits end while the worker is still held, which shows that the refusal
        // does not wait.
        Assert.False((await queue.TryRunAsync(HashingWork.Login, () => 3)).Ran);
        Assert.False((await queue.TryRunAsync(HashingWork.Registration, () => 4)).Ran);
        Assert.False(waitingLogin.IsCompleted);
        release.Set();
        Assert.True((await running).Ran);
        Assert.Equal((true, 1), await waitingLogin);
        Assert.Equal((true, 2), await waitingRegistration);
        // With both lines empty again the queue takes new work, so a refusal leaves no lasting
        // mark.
        Assert.Equal((true, 5), await queue.TryRunAsync(HashingWork.Registration, () => 5));
    }

    [Fact]
    public async Task WaitingLoginsGoBeforeWaitingRegistrationsWhichHoldOnlyPartOfTheWorkers()
    {
        var queue = new PasswordHashingQueue(workers: 2, registrationWorkers: 1, maxWaitingLogins: 10, maxWaitingRegistrations: 10);
        var order = new ConcurrentQueue<string>();
        using var releaseRegistration = new ManualResetEventSlim();
        var first = Hold(queue, HashingWork.Registration, releaseRegistration);
        // The second worker is free, but a registration may not take it while another registration runs.
        var registrations = Enumerable.Range(1, 3).Select(i => queue.TryRunAsync(HashingWork.Registration, () => { order.Enqueue("r" + i); return i; })).ToList();
        // This login can finish only on the second worker, because the first is still held by a
        // registration.
        Assert.Equal((true, 7), await queue.TryRunAsync(HashingWork.Login, () => { order.Enqueue("login at once"); return 7; }));
        Assert.Equal(["login at once"], order);

        using var releaseLogin = new ManualResetEventSlim();
        var busyLogin = Hold(queue, HashingWork.Login, releaseLogin);
        // ToList starts both calls now and in order; a lazy query would queue them only when it
        // was enumerated later.
        var waitingLogins = Enumerable.Range(1, 2).Select(i => queue.TryRunAsync(HashingWork.Login, () => { order.Enqueue("l" + i); return i; })).ToList();
        releaseLogin.Set(); // the login worker frees first: the waiting logins take it, not the registrations
        await Task.WhenAll(waitingLogins.Append(busyLogin));
        Assert.Equal(["login at once", "l1", "l2"], order);
        // Only now is the one registration place free, and the waiting registrations run one after
        // another in the order they came.
        releaseRegistration.Set();
        await Task.WhenAll(registrations.Append(first));
        Assert.Equal(["login at once", "l1", "l2", "r1", "r2", "r3"], order);
    }
}
