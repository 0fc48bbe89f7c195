using Kestrune.Engine;
using Kestrune.Tests.Engine;
using Xunit.Abstractions;

namespace Kestrune.Tests.Platform;

/// <summary>Plays a tone through the Raylib backend into a private PulseAudio null sink and measures what
/// came out, so the mixer's gains are checked on real sound, not only in bookkeeping.</summary>
[Collection(HostCollection.Name)]
public sealed class RealSoundTests
{
    private readonly ITestOutputHelper output;

    public RealSoundTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [PulseAudioFact]
    public void AGroupIsHeardAtFullGainAboutSixDecibelsLowerAtHalfAndNotAtAllWhenMuted()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new TempFolder();
        using var sink = new PulseAudioNullSink();
        using var audio = AudioSystem.Open(AudioMixer.CreateDefault());
        Assert.False(audio.IsSilent, "the Raylib backend should open the test's sound server");
        using var host = new GameHost(new HeadlessBackend());
        host.Services.Set(audio);
        host.Scenes.Register("s", scene => scene.CreateObject("speaker").AddComponent<AudioSource>());
        host.Scenes.LoadScene("s");
        var source = host.Scenes.ActiveScene!.FindObject("speaker")!.GetComponent<AudioSource>()!;
        source.OutputGroup = audio.Mixer.FindGroup("Sounds");
        source.Clip = AudioClip.Load(SineWave.Write(folder.File("tone.wav"), 0.6, frequency: 440, amplitude: 0.5));

        var full = Measure("full", 0f);
        var half = Measure("half", AudioMixer.LinearToDecibels(0.5f));
        var muted = Measure("muted", AudioMixer.SilenceDecibels);

        // A sine of amplitude 0.5 has an RMS of about -9 dB below full scale; Raylib's centre pan puts a
        // mono clip on both channels at -3 dB each, so about -12 dB arrives.
        Assert.InRange(full, -13.5, -8.0);
        Assert.InRange(full - half, 5.0, 7.0);
        output.WriteLine(FormattableString.Invariant($"Measured loudest 50 ms: full {full:F2} dB, half {half:F2} dB, muted {muted} dB"));
        Assert.True(muted < full - 60.0, $"muted measured {muted} dB against {full} dB at full gain");

        double Measure(string name, float soundsDecibels)
        {
            audio.Mixer.SetFloat("Sounds", soundsDecibels);
            var recording = sink.Record(name, () =>
            {
                source.Play();
                var deadline = DateTime.UtcNow.AddSeconds(5);
                while (source.IsPlaying && DateTime.UtcNow < deadline)
                {
                    host.RunFrame();
                    Thread.Sleep(5);
                }
            });
            return PulseAudioNullSink.LoudestWindowDecibels(recording);
        }
    }
}
