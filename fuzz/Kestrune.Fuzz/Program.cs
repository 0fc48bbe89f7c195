using SharpFuzz;

namespace Kestrune.Fuzz;

public static class Program
{
    private const string Usage =
        "usage: Kestrune.Fuzz TARGET            fuzz TARGET under afl-fuzz (the assemblies instrumented by sharpfuzz)\n" +
        "       Kestrune.Fuzz TARGET FILE...   run TARGET once on each FILE, to replay a finding (build not instrumented)\n" +
        "       Kestrune.Fuzz seed FOLDER      write the seed inputs of every target into FOLDER/TARGET/ (build not instrumented)\n" +
        "targets: ";

    public static int Main(string[] args)
    {
        if (args is ["seed", var corpus])
        {
            FuzzSeeds.Write(corpus);
            return 0;
        }

        if (args.Length == 0 || !FuzzTargets.All.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine(Usage + string.Join(", ", FuzzTargets.All.Keys));
            return 2;
        }

        // The parsers' warnings about damaged input are expected by the thousand here. (The app's code runs only
        // from here on: once sharpfuzz has instrumented it, it may run only inside the fuzzer's loop below.)
        if (args.Length > 1)
        {
            Log.ConsoleEnabled = false;
            foreach (var file in args[1..])
            {
                target(File.ReadAllBytes(file));
            }

            return 0;
        }

        Fuzzer.OutOfProcess.Run(stream =>
        {
            Log.ConsoleEnabled = false;
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            target(buffer.ToArray());
        });
        return 0;
    }
}
