using SharpFuzz;

namespace Kestrune.AccountServer.Fuzz;

/// <summary>
/// Runs one fuzz target under AFL (<c>afl-fuzz ... -- dotnet Kestrune.AccountServer.Fuzz.dll TARGET</c>), under
/// libFuzzer (<c>TARGET --libfuzzer</c>), or once over every file of a folder (<c>TARGET --replay DIR</c>), which
/// needs no fuzzer and checks the seeds and any findings.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || !FuzzTargets.All.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine("usage: Kestrune.AccountServer.Fuzz TARGET [--libfuzzer | --replay DIR]; targets: "
                                    + string.Join(", ", FuzzTargets.All.Keys));
            return 2;
        }
        if (args.Length >= 3 && args[1] == "--replay")
        {
            var files = Directory.GetFiles(args[2]);
            foreach (var file in files) target(File.ReadAllBytes(file));
            Console.WriteLine($"{args[0]}: {files.Length} inputs, no failure");
            return 0;
        }
        if (args.Length >= 2 && args[1] == "--libfuzzer")
        {
            Fuzzer.LibFuzzer.Run(span => target(span.ToArray()));
            return 0;
        }
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            target(buffer.ToArray());
        });
        return 0;
    }
}
