using System.Globalization;
using Kestrune.Account;
using Kestrune.Engine.Core;
using Kestrune.Game.Learning;

namespace Kestrune.OutboxChild;

/// <summary>
/// Queues <c>count</c> decisions of <c>profile</c> in the app's progress outbox (in the data folder that
/// KESTRUNE_HOME names), one line "ENQUEUED id" on the console after each Enqueue has returned, then "DONE",
/// and then waits to be killed. The decisions' ids are numbered 1, 2, 3, … so a test can tell which arrived.
/// </summary>
public static class OutboxChildProgram
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count))
        {
            Console.Error.WriteLine("usage: Kestrune.OutboxChild PROFILE COUNT");
            return 2;
        }
        var profile = args[0];
        using var host = new GameHost(new HeadlessBackend());
        host.Scenes.Register("outbox", scene => scene.CreateObject("ProgressOutbox").AddComponent<ProgressOutbox>());
        host.Scenes.LoadScene("outbox");
        host.RunFrame();
        var outbox = ProgressOutbox.Instance ?? throw new InvalidOperationException("The outbox did not wake.");
        for (var i = 1; i <= count; i++)
        {
            var record = Decision(i);
            outbox.Enqueue(record, profile);
            Console.Out.WriteLine("ENQUEUED " + record.Id.ToString("D"));
            Console.Out.Flush();
        }
        Console.Out.WriteLine("DONE");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    /// <summary>The id of the n-th decision: n in its first four bytes.</summary>
    public static Guid IdOf(int n) => new(n, 0x4b45, 0x5354, [0x52, 0x55, 0x4e, 0x45, 0, 0, 0, 1]);

    private static DecisionRecord Decision(int n) => new()
    {
        Id = IdOf(n),
        At = DateTimeOffset.UtcNow,
        RuleSet = "Default",
        SessionId = IdOf(0),
        Deal = n,
        Box = 1,
        Kind = DecisionKind.BetOrFold,
        BoxCards = ["AS", "KD", "7C", "7H", "2S"],
        DealerCards = ["QH"],
        Made = "Bet",
        Best = "Fold",
        MadeValue = -1.1,
        BestValue = -1,
        Loss = 0.1,
    };
}
