namespace Kestrune.Tests.Window;

/// <summary>What the app prints when it starts in a real window: its own lines, none of the audio library's.</summary>
[Collection(WindowCollection.Name)]
public class QuietStartWindowTests
{
    [WindowFact]
    public void A_start_without_an_audio_device_says_so_in_one_line_of_its_own_and_logs_its_first_frame()
    {
        // No sound server for the app: where the machine has no sound card either, the device cannot open.
        using var app = AppWindowSession.Start(
            new[] { "--scene", "disclaimer", "--quit-after-frames", "30" },
            new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:/nonexistent/kestrune-test-pulse" });

        Assert.Equal(0, app.WaitForExit());
        var lines = app.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("WARNING: AUDIO", StringComparison.Ordinal));
        Assert.True(lines.Count(l => l.Contains("Sound is off for this run", StringComparison.Ordinal)) <= 1, app.Output);
        Assert.Single(lines, l => l.Contains("First frame shown ", StringComparison.Ordinal));
    }
}
