using System.Text.Json;
using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// Compiles, off the main thread, the code the table's first rounds run for the first time: once the app's
/// first frame is on the screen, a background thread plays rounds on the round model (dealing, the training
/// program's moves, settlement), names hands as the dealer's verdict does, and writes and reads each record
/// of the decision log in memory. Much of that code is generic over the app's own value types (lists of
/// cards, tuples of ranks, the log's records), which ahead-of-time compilation leaves to the JIT: run first
/// in a deal, a fold or a settlement on the main thread, it held that frame up by 10 to 25 ms. Compiled code
/// is shared by every thread, so the frames then find it ready. Nothing here touches the table, the log's
/// files or anything a player sees.
/// </summary>
public sealed class FirstRoundsWarmUp : IFrameHook
{
    /// <summary>Rounds played on the round model: enough for every move the program recommends to come up.</summary>
    public const int Rounds = 200;

    private bool drawn;
    private Task? running;

    /// <summary>The warm-up's work, once it started (after the first frame was drawn).</summary>
    public Task? Running => running;

    public void BeforeUpdate(GameHost host)
    {
        // The first frame has been shown: the work no longer competes with the start for the cores.
        if (drawn && running is null)
        {
            running = Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.DenyChildAttach, BackgroundScheduler.Shared);
        }
    }

    public void AfterUpdate(GameHost host)
    {
    }

    public void Render(GameHost host) => drawn = true;

    /// <summary>The whole warm-up, on the calling thread; it only compiles and computes, so it never fails the app.</summary>
    public static void Run()
    {
        try
        {
            PlayRounds();
            NameHands();
            WriteAndReadRecords();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Compiling ahead only saves time; the code compiles on first use all the same.
            Log.Info($"The first rounds' code could not be compiled ahead: {e.Message}");
        }
    }

    /// <summary>Rounds of the round model under the shipped rules, both boxes following the training program.</summary>
    private static void PlayRounds() => _ = new StrategySimulator(new Rules(), seed: 1, threads: 1).Run(Rounds);

    /// <summary>Hands of every kind named as the dealer's verdict names them.</summary>
    private static void NameHands()
    {
        var evaluator = new HandEvaluator(new Rules());
        var deck = new Deck(new Random(1));
        for (var i = 0; i < Rounds; i++)
        {
            deck.Reset();
            deck.Shuffle();
            var hand = deck.DrawCards(5);
            _ = HandNames.Describe(hand, evaluator.EvaluateSingleHand(hand));
        }
    }

    /// <summary>Each record the table's decision log keeps, written and read back as its files hold them.</summary>
    private static void WriteAndReadRecords()
    {
        var decision = new DecisionRecord
        {
            Id = Guid.NewGuid(),
            At = DateTimeOffset.UtcNow,
            RuleSet = "warm-up",
            SessionId = Guid.NewGuid(),
            Deal = 1,
            Box = 1,
            Kind = DecisionKind.Draw,
            BoxCards = ["AS", "KD", "7H", "7C", "2D"],
            DealerCards = ["QH"],
            Made = "Draw",
            MadeExchange = ["AS"],
            Best = "Bet",
        };
        var session = new SessionSummaryRecord
        {
            Id = decision.SessionId,
            RuleSet = decision.RuleSet,
            StartedAt = decision.At,
            EndedAt = decision.At,
            Deals = 1,
            Result = 1,
            ResultPerBox = [1, 0],
        };
        RoundTrip(decision, LearningJsonContext.Default.DecisionRecord);
        RoundTrip(session, LearningJsonContext.Default.SessionSummaryRecord);
        RoundTrip(new KeptStatistics { Deals = 1, Box1Balance = 1, Box2Balance = -1 }, LearningJsonContext.Default.KeptStatistics);
        RoundTrip(new SessionJournalEntry { Running = session }, LearningJsonContext.Default.SessionJournalEntry);
        RoundTrip(new SessionJournalEntry { Held = decision }, LearningJsonContext.Default.SessionJournalEntry);
        RoundTrip(new List<DecisionRecord> { decision }, LearningJsonContext.Default.ListDecisionRecord);
    }

    private static void RoundTrip<T>(T record, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        // As the log's files write them (a line of bytes, a whole file through a stream) and read them.
        var bytes = JsonSerializer.SerializeToUtf8Bytes(record, type);
        using (var stream = new MemoryStream())
        {
            JsonSerializer.Serialize(stream, record, type);
        }

        _ = JsonSerializer.Deserialize(bytes.AsSpan(), type);
        _ = JsonSerializer.Deserialize(System.Text.Encoding.UTF8.GetString(bytes), type);
    }
}
