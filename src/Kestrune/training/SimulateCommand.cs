using System.Globalization;

namespace Kestrune.Training;

/// <summary>
/// The app's "simulate" command: plays a number of rounds with the training program's strategy and prints
/// what it earns. Runs on the round model alone, on every core unless told otherwise, without a window;
/// the progress line goes to the error stream so the report stays clean.
/// </summary>
public static class SimulateCommand
{
    public const string Name = "simulate";

    public const int BadArguments = 2;

    /// <summary>The most threads a run may be given.</summary>
    public const int MaxThreads = 1024;

    public const string Usage =
        "Usage: Kestrune simulate --rounds N [--rules FILE] [--seed S] [--threads T]\n" +
        "  --rounds N    the number of rounds to play, a whole number from 1 up\n" +
        "  --rules FILE  a rule set file (JSON); the shipped rule set when left out\n" +
        "  --seed S      a whole number that makes the run repeatable, whatever the threads\n" +
        "  --threads T   the number of threads to play on, 1 to 1024; every core when left out";

    /// <summary>The rule set shipped with the app, used when no file is given.</summary>
    public static string DefaultRulesPath => Path.Combine(AppContext.BaseDirectory, "assets", "rules", "default.json");

    /// <summary>Runs the command on the arguments after "simulate"; answers the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 1 && args[0] is "--help" or "-h")
        {
            output.WriteLine(Usage);
            return 0;
        }

        string? problem = ParseArguments(args, out long rounds, out string? rulesPath, out int? seed, out int threads);
        if (problem != null)
        {
            error.WriteLine($"simulate: {problem}");
            error.WriteLine(Usage);
            return BadArguments;
        }

        Rules rules;
        try
        {
            rules = RulesFile.Load(rulesPath ?? DefaultRulesPath);
        }
        catch (InvalidDataException e)
        {
            // A rules file that cannot be read or is no rule set is a bad --rules value like any other.
            error.WriteLine($"simulate: {e.Message}");
            error.WriteLine(Usage);
            return BadArguments;
        }

        output.WriteLine($"Rule set: {rulesPath ?? "the shipped rule set"}");
        output.WriteLine(seed.HasValue ? $"Seed: {seed.Value.ToString(CultureInfo.InvariantCulture)}" : "Seed: none (a new shuffle every run)");
        var simulator = new StrategySimulator(rules, seed, threads);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Threads: {simulator.Threads}"));
        var progress = new ProgressLine(error, rounds);
        var result = simulator.Run(rounds, progress.Report);
        progress.Finish();
        output.Write(result.Format());
        return 0;
    }

    /// <summary>Reads the options; answers what is wrong with them, or null.</summary>
    internal static string? ParseArguments(string[] args, out long rounds, out string? rulesPath, out int? seed, out int threads)
    {
        rounds = 0;
        rulesPath = null;
        seed = null;
        threads = 0;
        bool haveRounds = false;
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            if (option is not ("--rounds" or "--rules" or "--seed" or "--threads"))
                return $"unknown argument '{option}'";
            if (i + 1 >= args.Length)
                return $"{option} needs a value";
            string value = args[++i];
            switch (option)
            {
                case "--rounds":
                    if (haveRounds)
                        return "--rounds is given twice";
                    if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out rounds) || rounds < 1)
                        return $"--rounds must be a whole number from 1 up, not '{value}'";
                    haveRounds = true;
                    break;
                case "--rules":
                    if (rulesPath != null)
                        return "--rules is given twice";
                    if (value.Length == 0)
                        return "--rules needs a file name";
                    rulesPath = value;
                    break;
                case "--seed":
                    if (seed.HasValue)
                        return "--seed is given twice";
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int parsed))
                        return $"--seed must be a whole number, not '{value}'";
                    seed = parsed;
                    break;
                case "--threads":
                    if (threads > 0)
                        return "--threads is given twice";
                    // Each thread is a real one; far more than any machine's cores would only cost memory.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out threads) || threads < 1 || threads > MaxThreads)
                        return $"--threads must be a whole number from 1 to {MaxThreads}, not '{value}'";
                    break;
            }
        }
        return haveRounds ? null : "--rounds is required";
    }
}
