using System.Diagnostics;
using Kestrune.Engine;
using Kestrune.Tests.Engine;
using Xunit.Abstractions;

namespace Kestrune.Tests.Platform;

/// <summary>Plays tones through the Raylib backend into a private PulseAudio null sink and measures what
/// came out, so the mixer's gains are checked on real sound, not only in bookkeeping.</summary>
[Collection(HostCollection.Name)]
public sealed class RealSoundTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly TempFolder folder = new();
    private readonly PulseAudioNullSink? sink;
    private readonly AudioSystem? audio;
    private readonly GameHost host = new(new HeadlessBackend());

    public RealSoundTests(ITestOutputHelper output)
    {
        this.output = output;
        if (PulseAudioNullSink.MissingTools().Count > 0 || !OperatingSystem.IsLinux()) return;
        sink = new PulseAudioNullSink();
        audio = AudioSystem.Open(AudioMixer.CreateDefault());
        host.Services.Set(audio);
        host.Scenes.Register("s", scene => scene.CreateObject("speaker").AddComponent<AudioSource>());
        host.Scenes.LoadScene("s");
    }

    private AudioSource Source => host.Scenes.ActiveScene!.FindObject("speaker")!.GetComponent<AudioSource>()!;

    public void Dispose()
    {
        host.Dispose();
        audio?.Dispose();
        sink?.Dispose();
        folder.Dispose();
    }

    [PulseAudioFact]
    public void AGroupIsHeardAtFullGainAboutSixDecibelsLowerAtHalfAndNotAtAllWhenMuted()
    {
        Assert.False(audio!.IsSilent, "the Raylib backend should open the test's sound server");
        var source = Source;
        source.OutputGroup = audio.Mixer.FindGroup("Sounds");
        source.Clip = AudioClip.Load(SineWave.Write(folder.File("tone.wav"), 0.6, frequency: 440, amplitude: 0.5));

        var full = Measure("full", 0f, source.Play);
        var half = Measure("half", AudioMixer.LinearToDecibels(0.5f), source.Play);
        var muted = Measure("muted", AudioMixer.SilenceDecibels, source.Play);
        output.WriteLine(FormattableString.Invariant($"loudest 50 ms: full {full:F2} dB, half {half:F2} dB, muted {muted} dB"));

        // A sine of amplitude 0.5 has an RMS of about -9 dB below full scale; Raylib's centre pan puts a
        // mono clip on both channels at -3 dB each, so about -12 dB arrives.
        Assert.InRange(full, -13.5, -8.0);
        Assert.InRange(full - half, 5.0, 7.0);
        Assert.True(muted < full - 60.0, $"muted measured {muted} dB against {full} dB at full gain");
    }

    [PulseAudioFact]
    public void AnOggVorbisClipPlaysOnTopThroughItsGroup()
    {
        var wav = SineWave.Write(folder.File("tone.wav"), 0.6, frequency: 440, amplitude: 0.5);
        var ogg = folder.File("tone.ogg");
        using (var sox = Process.Start("sox", new[] { wav, ogg })!)
        {
            sox.WaitForExit();
            Assert.Equal(0, sox.ExitCode);
        }
        var clip = AudioClip.Load(ogg);
        Assert.Equal(AudioFormat.OggVorbis, clip.Format);
        Assert.Equal(0.6f, clip.Length, 2);

        var source = Source;
        source.OutputGroup = audio!.Mixer.FindGroup("Sounds");
        var full = Measure("ogg-full", 0f, () => source.PlayOneShot(clip));
        var half = Measure("ogg-half", AudioMixer.LinearToDecibels(0.5f), () => source.PlayOneShot(clip));
        output.WriteLine(FormattableString.Invariant($"loudest 50 ms of the Ogg one-shot: full {full:F2} dB, half {half:F2} dB"));

        Assert.InRange(full, -13.5, -8.0);
        Assert.InRange(full - half, 5.0, 7.0);
    }

    /// <summary>Sets the group's level, starts the sound, runs frames in real time until it has ended,
    /// and returns the loudest 50 ms of the recording.</summary>
    private double Measure(string name, float soundsDecibels, Action start)
    {
        audio!.Mixer.SetFloat("Sounds", soundsDecibels);
        var source = Source;
        var recording = sink!.Record(name, () =>
        {
            start();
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
