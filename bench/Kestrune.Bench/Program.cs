/*
 * Runs one of three named modes when the first argument matches exactly, handing it the remaining
 * arguments and returning its exit code; otherwise BenchmarkDotNet gets all arguments.
 */
using BenchmarkDotNet.Running;

namespace Kestrune.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "account-load")
            return AccountLoadRun.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "advisor-loss")
            return AdvisorLoss.Run(args[1..]);
        if (args.Length > 0 && args[0] == "advisor-figures")
            return AdvisorFigures.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
