using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Kestrune.TableChild;

namespace Kestrune.Tests.Learning;

/// <summary>
/// An app process playing at the real table with the decision log of a data folder, to be killed with
/// SIGKILL (see <see cref="TableChildProgram"/> for its modes and lines).
/// </summary>
internal sealed class TableChildProcess : IDisposable
{
    private readonly Process process;
    private readonly BlockingCollection<string> lines = new();

    private TableChildProcess(Process process)
    {
        this.process = process;
    }

    /// <summary>
    /// A rule set in which every decision is a bet or a fold (no exchange, sixth card, insurance or buying):
    /// each priced in a moment, two to a round. Written as "rules.json", so the table names it "Rules", as a
    /// <see cref="Screen.GameScreenFixture"/> with changed rules does.
    /// </summary>
    public static void OnlyBets(JsonObject rules)
    {
        foreach (var n in new[] { 1, 2, 3, 4, 5 })
        {
            rules["allowedToDrawCards" + n] = false;
        }

        rules["allowedToBuySixthCard"] = false;
        rules["allowInsurance"] = false;
        rules["allowBuy"] = false;
    }

    public const string RuleSet = "Rules";

    /// <summary>Writes the rule set of <see cref="OnlyBets"/> into the folder and returns its path.</summary>
    public static string WriteRules(string folder)
    {
        var rules = JsonNode.Parse(File.ReadAllText(GameSceneBuilder.DefaultRulesPath))!.AsObject();
        OnlyBets(rules);
        var path = Path.Combine(folder, "rules.json");
        File.WriteAllText(path, rules.ToJsonString());
        return path;
    }

    public static TableChildProcess Start(string home, string rulesPath, int rounds, string mode)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(TableChildProgram).Assembly.Location);
        start.ArgumentList.Add(rulesPath);
        start.ArgumentList.Add(rounds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add(mode);
        start.Environment[AppPaths.HomeVariable] = home;
        var child = new TableChildProcess(Process.Start(start)!);
        child.process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                child.lines.Add(e.Data);
            }
        };
        child.process.ErrorDataReceived += (_, _) => { };
        child.process.BeginOutputReadLine();
        child.process.BeginErrorReadLine();
        return child;
    }

    /// <summary>The rest of the first line that starts with <paramref name="prefix"/>; fails after a minute.</summary>
    public string WaitFor(string prefix)
    {
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (DateTime.UtcNow < deadline)
        {
            if (lines.TryTake(out var line, TimeSpan.FromMilliseconds(200)) && line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return line[prefix.Length..].Trim();
            }

            Assert.False(process.HasExited && lines.Count == 0, $"the table's process ended before it printed {prefix}");
        }

        throw new TimeoutException($"the table's process did not print {prefix} within a minute");
    }

    /// <summary>After the process ended: the rest of the last line printed that starts with <paramref name="prefix"/>, else null.</summary>
    public string? LastOf(string prefix)
    {
        string? last = null;
        while (lines.TryTake(out var line))
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                last = line[prefix.Length..].Trim();
            }
        }

        return last;
    }

    /// <summary>SIGKILL: the process gets no chance to end anything.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
        Assert.NotEqual(0, process.ExitCode);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }

        process.Dispose();
        lines.Dispose();
    }
}
