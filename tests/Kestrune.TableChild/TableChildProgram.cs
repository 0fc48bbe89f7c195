using System.Globalization;

namespace Kestrune.TableChild;

/// <summary>
/// Plays rounds at the real table on the headless host (Space, then B for each box) with the decision log of
/// the data folder KESTRUNE_HOME names, then waits to be killed. The modes:
/// <list type="bullet">
/// <item>"logged": plays ROUNDS rounds, waits until their decisions are in the log, prints "LOGGED n" (the log's
/// decisions), "RESULT box1 box2" (the balances), "RULESET name" and "READY";</item>
/// <item>"decide": as "logged", then deals once more, bets box 1 and prints "DECIDED" at once;</item>
/// <item>"play": plays on and on, printing "ROUND n" after each round; every ten rounds it waits until the
/// decisions so far are priced and in the log.</item>
/// </list>
/// </summary>
public static class TableChildProgram
{
    public static int Main(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rounds) || args[2] is not ("logged" or "decide" or "play"))
        {
            Console.Error.WriteLine("usage: Kestrune.TableChild RULES_FILE ROUNDS logged|decide|play");
            return 2;
        }

        var mode = args[2];
        using var log = new DecisionLog(AppPaths.DataFolder);
        using var host = new GameHost(new HeadlessBackend());
        var input = new HeadlessInput();
        host.Services.Set<IRenderer>(new HeadlessRenderer(1920, 1080));
        host.Services.Set<IInputSource>(input);
        host.Services.Set(log);
        host.Scenes.Register(GameSceneBuilder.SceneName, scene => GameSceneBuilder.BuildNow(scene, args[0]));
        host.Scenes.LoadScene(GameSceneBuilder.SceneName);
        host.StepFrames(2);
        var scene = host.Scenes.ActiveScene!;
        scene.FindComponents<TableMotion>().Single().motionEnabled = false;
        var table = host.Services.Get<PokerTable>();
        var recorder = scene.FindComponents<DecisionRecorder>().Single();

        void Tap(Key key)
        {
            input.TapKey(key);
            host.StepFrames(2);
        }

        void Round()
        {
            Tap(Key.Space);
            Tap(Key.B);
            Tap(Key.B);
        }

        void Say(string line)
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }

        if (mode == "play")
        {
            for (var i = 1; ; i++)
            {
                Round();
                if (i % 10 == 0)
                {
                    // Every ten rounds the pricing catches up, so that priced lines go into the log while the
                    // other app writes too.
                    host.Services.Get<DecisionPricer>().WaitUntilPriced(TimeSpan.FromSeconds(60));
                    host.StepFrames(2);
                }

                // The log's writer has put down what the round held by the time the line is printed.
                log.Flush();
                Say("ROUND " + i.ToString(CultureInfo.InvariantCulture));
            }
        }

        for (var i = 1; i <= rounds; i++)
        {
            Round();
        }

        var pricer = host.Services.Get<DecisionPricer>();
        pricer.WaitUntilPriced(TimeSpan.FromSeconds(60));
        host.StepFrames(2);
        Say("LOGGED " + log.Read(log.CurrentProfile, recorder.ruleSet).Count.ToString(CultureInfo.InvariantCulture));
        Say(string.Create(CultureInfo.InvariantCulture, $"RESULT {table.box1Statistics.balance:R} {table.box2Statistics.balance:R}"));
        Say("RULESET " + recorder.ruleSet);
        if (mode == "decide")
        {
            Tap(Key.Space);
            Tap(Key.B);
            log.Flush();
            Say("DECIDED");
        }
        else
        {
            Say("READY");
        }

        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
