using Kestrune.Engine;
using Kestrune.Tests.Platform;
using Xunit.Abstractions;

namespace Kestrune.Tests.Screen;

/// <summary>
/// The table's sounds as a player hears them: the game scene plays through the Raylib backend into a
/// private PulseAudio null sink, and the recording around each event is measured.
/// </summary>
[Collection(Engine.HostCollection.Name)]
public sealed class TableSoundRecordingTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly PulseAudioNullSink? sink;
    private readonly AudioSystem? audio;
    private readonly GameScreenFixture? table;

    public TableSoundRecordingTests(ITestOutputHelper output)
    {
        this.output = output;
        if (PulseAudioNullSink.MissingTools().Count > 0 || !OperatingSystem.IsLinux()) return;
        sink = new PulseAudioNullSink();
        audio = AudioSystem.Open(AudioMixer.CreateDefault());
        table = new GameScreenFixture(beforeLoad: host => host.Services.Set(audio));
    }

    public void Dispose()
    {
        table?.Dispose();
        audio?.Dispose();
        sink?.Dispose();
    }

    [PulseAudioFact]
    public void TheDealAndTheChipsAreHeardAtTheirEventsAndTheIdleTableIsSilent()
    {
        Assert.False(audio!.IsSilent, "the Raylib backend should open the test's sound server");
        var table = this.table!;

        // The table's music would cover everything: only the sound effects' group is heard here. The
        // round's own operations are called, so no button click sounds alongside.
        audio.Mixer.SetFloat("Music", AudioMixer.SilenceDecibels);
        RunFramesFor(0.3);
        var idle = Measure("idle", () => { });
        var deal = Measure("deal", () => table.Table.DealInitialCards());
        var chips = Measure("chips", () => table.Table.AddMoveToBox(1, Move.Bet));
        output.WriteLine(FormattableString.Invariant($"loudest 50 ms: idle {idle} dB, deal {deal:F1} dB, chips {chips:F1} dB"));

        Assert.True(idle < -70.0, $"the idle table measured {idle} dB");
        Assert.InRange(deal, -45.0, 0.0);
        Assert.InRange(chips, -45.0, 0.0);

        // The sound group's level reaches what is heard: muted, the chips are gone.
        audio.Mixer.SetFloat("Sounds", AudioMixer.SilenceDecibels);
        var muted = Measure("chips-muted", () => table.Table.AddMoveToBox(2, Move.Bet));
        Assert.True(muted < chips - 40.0, $"muted chips measured {muted} dB against {chips} dB");
    }

    /// <summary>Runs the event, then frames in real time for 0.8 s, and returns the loudest 50 ms recorded.</summary>
    private double Measure(string name, Action happen)
    {
        var recording = sink!.Record(name, () =>
        {
            happen();
            RunFramesFor(0.8);
        });
        return PulseAudioNullSink.LoudestWindowDecibels(recording);
    }

    private void RunFramesFor(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            table!.Host.RunFrame();
            Thread.Sleep(5);
        }
    }
}
