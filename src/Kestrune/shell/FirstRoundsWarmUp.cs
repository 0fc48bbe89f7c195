using System.Text.Json;
using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// Compiles, off the main thread, the code the table's first rounds run for the first time: once the app's
/// first frame is on the screen, a background thread plays rounds on the round model (dealing, the training
/// program's moves, settlement), names hands as the dealer's verdict does, writes and reads each record of
/// the decision log in memory, finds the damage of frames that change much, and compiles the collections
/// over the app's value types that those rounds fill. Much of that code is generic over the app's own value types (lists of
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
            FindDamage();
            CompileCollections();
            GatherSessions();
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

    /// <summary>
    /// The damage of frames that change many calls at once, as a deal's first frame and a settlement's do
    /// (the damage is gathered on a grid and joined into a few rectangles).
    /// </summary>
    private static void FindDamage()
    {
        var screen = new PixelRect(0f, 0f, 1280f, 720f);
        var before = new List<DrawCall> { new(DrawCallKind.FillRect, screen, Color.Black, screen) };
        var after = new List<DrawCall>(before);
        for (var i = 0; i < 60; i++)
        {
            var place = new PixelRect(40f + (i % 10 * 120f), 40f + (i / 10 * 110f), 90f, 30f);
            before.Add(new DrawCall(DrawCallKind.Text, place, Color.White, screen) { Text = "0", FontSize = 20f });
            after.Add(new DrawCall(DrawCallKind.Text, place, Color.White, screen) { Text = i % 3 == 0 ? "1" : "0", FontSize = 20f });
        }

        _ = FrameDamage.SamePrefix(before, after);
        _ = FrameDamage.Regions(before, after, 1280, 720, 24, 0.005f * 1280 * 720);
    }

    /// <summary>
    /// Collections over value types that the table's start and its first rounds fill for the first time (the
    /// damage's rectangles, a session's deals, the pricing's counts by session and by file, a box's face-down
    /// cards).
    /// </summary>
    private static readonly Type[] FirstRoundCollections =
    {
        typeof(List<PixelRect>), typeof(Stack<PixelRect>), typeof(List<DealResult>), typeof(SortedSet<int>), typeof(HashSet<int>),
        typeof(Dictionary<Guid, int>), typeof(Dictionary<Guid, int>.KeyCollection), typeof(HashSet<Guid>), typeof(Dictionary<(string, string), int>),
        typeof(List<(string, float)>), typeof(List<int>), typeof(List<float>),
    };

    private static void CompileCollections()
    {
        foreach (var type in FirstRoundCollections)
        {
            foreach (var method in type.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (!method.IsAbstract && !method.ContainsGenericParameters)
                {
                    System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
            }
        }
    }

    /// <summary>The sessions the table's pricing takes up when it opens: ids gathered, joined and ordered.</summary>
    private static void GatherSessions()
    {
        var waiting = new Dictionary<Guid, int> { [Guid.NewGuid()] = 1 };
        var ending = new List<DecisionRecord> { new() { SessionId = Guid.NewGuid(), Deal = 2 }, new() { SessionId = Guid.NewGuid(), Deal = 1 } };
        var busy = waiting.Keys.Concat(ending.Select(e => e.SessionId)).ToHashSet();
        _ = ending.OrderBy(e => e.Deal).ThenBy(e => e.Box).Where(e => busy.Contains(e.SessionId)).ToList();
        _ = string.Join(',', ending.Select(e => e.Deal));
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
