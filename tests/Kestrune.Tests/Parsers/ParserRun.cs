namespace Kestrune.Tests.Parsers;

/// <summary>Runs a property's samples with a bound on the whole run, so a parser that hangs fails the test instead of holding it.</summary>
internal static class ParserRun
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static void Bounded(Action samples)
    {
        var run = Task.Run(samples);
        if (!run.Wait(Limit))
        {
            Assert.Fail($"The samples did not finish within {Limit.TotalMinutes} minutes: a parser hangs on some input.");
        }

        run.GetAwaiter().GetResult();
    }
}
