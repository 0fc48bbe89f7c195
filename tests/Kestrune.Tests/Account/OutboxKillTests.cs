using System.Diagnostics;
using Kestrune.AccountServer;
using Kestrune.OutboxChild;
using Kestrune.Tests.AccountServer;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Account;

/// <summary>
/// An app process killed with SIGKILL after queueing decisions: the next start, once signed in, sends every
/// decision whose Enqueue had returned, each once.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class OutboxKillTests
{
    [UnixFact]
    public async Task DecisionsQueuedBeforeAKillAreSentAtTheNextStart()
    {
        var home = Directory.CreateTempSubdirectory("kestrune-killed-").FullName;
        var printed = await RunAndKillAsync(home, count: 40, killAfter: null);
        Assert.Equal(40, printed.Count);

        await using var rig = await OutboxRig.StartAsync(dataFolder: home);
        Assert.Equal(40, rig.Outbox.PendingCount(OutboxRig.Email));
        rig.Register();
        rig.SendAll();
        Assert.Equal(Enumerable.Range(1, 40).Select(n => OutboxChildProgram.IdOf(n).ToString("D")), await rig.StoredIdsAsync(ProgressKind.Decisions));
    }

    [UnixFact]
    public async Task AKillInTheMiddleOfQueueingLosesNoDecisionWhoseEnqueueReturned()
    {
        var home = Directory.CreateTempSubdirectory("kestrune-killed-").FullName;
        var printed = await RunAndKillAsync(home, count: 1_000_000, killAfter: 300);
        Assert.True(printed.Count >= 300);

        await using var rig = await OutboxRig.StartAsync(dataFolder: home);
        rig.Register();
        rig.SendAll();
        var stored = await rig.StoredIdsAsync(ProgressKind.Decisions);
        // Every decision the child said it had queued is there, in order and once; at most the one being queued
        // at the kill, and those queued while the kill was on its way, come on top, with no gap.
        Assert.True(stored.Count >= printed.Count, $"{stored.Count} stored, {printed.Count} queued");
        Assert.Equal(Enumerable.Range(1, stored.Count).Select(n => OutboxChildProgram.IdOf(n).ToString("D")), stored);
        Assert.Equal(printed, stored.Take(printed.Count));
    }

    /// <summary>Starts the child, reads its lines, and kills it with SIGKILL when it is done or after <paramref name="killAfter"/> lines.</summary>
    private static async Task<List<string>> RunAndKillAsync(string home, int count, int? killAfter)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(OutboxChildProgram).Assembly.Location);
        start.ArgumentList.Add(OutboxRig.Email);
        start.ArgumentList.Add(count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.Environment[Kestrune.Engine.Core.AppPaths.HomeVariable] = home;
        using var child = Process.Start(start)!;
        var printed = new List<string>();
        var errors = child.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            while (await child.StandardOutput.ReadLineAsync(limit.Token) is { } line)
            {
                if (line == "DONE") break;
                if (line.StartsWith("ENQUEUED ", StringComparison.Ordinal)) printed.Add(line["ENQUEUED ".Length..]);
                if (printed.Count == killAfter) break;
            }
        }
        finally
        {
            child.Kill(); // SIGKILL: no clean-up runs in the child
            await child.WaitForExitAsync();
        }
        Assert.True(printed.Count > 0, "the child queued nothing: " + await errors);
        return printed;
    }
}
