using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Platform;

/// <summary>Playback on the silent backend, driven by the headless host's frame time.</summary>
[Collection(HostCollection.Name)]
public sealed class AudioSourceTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly GameHost host = new(new HeadlessBackend(0.1f));
    private readonly AudioSystem audio = AudioSystem.Silent(AudioMixer.CreateDefault());
    private readonly AudioSource source;
    private readonly AudioClip song;
    private readonly AudioClip blip;

    public AudioSourceTests()
    {
        host.Services.Set(audio);
        host.Scenes.Register("s", scene => scene.CreateObject("music").AddComponent<AudioSource>());
        host.Scenes.LoadScene("s");
        source = host.Scenes.ActiveScene!.FindObject("music")!.GetComponent<AudioSource>()!;
        song = AudioClip.Load(SineWave.Write(folder.File("song.wav"), 1.0));
        blip = AudioClip.Load(SineWave.Write(folder.File("blip.wav"), 0.35));
    }

    public void Dispose()
    {
        host.Dispose();
        audio.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void AClipPlaysForItsLengthAndPausingHoldsItsPlace()
    {
        source.Clip = song;
        source.Play();
        Assert.True(source.IsPlaying);

        host.StepFrames(4);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.PlaybackPosition, 3);

        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        host.StepFrames(20);
        Assert.Equal(0.4f, source.PlaybackPosition, 3);

        source.Resume();
        host.StepFrames(5);
        Assert.True(source.IsPlaying);
        host.StepFrames(2);
        Assert.False(source.IsPlaying);

        // An ended clip does not come back on resume; play starts it again from the beginning.
        source.Resume();
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackPosition);
    }

    [Fact]
    public void ALoopingClipKeepsPlayingUntilStopped()
    {
        source.Clip = song;
        source.Loop = true;
        source.Play();
        host.StepFrames(35);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.PlaybackPosition, 3);

        source.Stop();
        Assert.False(source.IsPlaying);
        host.StepFrames(3);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void AOneShotPlaysOnTopAndEndsByItself()
    {
        var shortSong = AudioClip.Load(SineWave.Write(folder.File("short.wav"), 0.95));
        source.Clip = shortSong;
        source.Play();
        host.StepFrames(8);
        source.PlayOneShot(blip);                       // 0.35 s from 0.8 s on
        Assert.True(source.IsPlaying);

        host.StepFrames(2);                             // the song has ended, the effect still sounds
        Assert.Equal(0f, source.PlaybackPosition);
        Assert.True(source.IsPlaying);

        host.StepFrames(2);
        Assert.False(source.IsPlaying);

        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void StoppingOrDisablingSilencesTheClipAndItsOneShots()
    {
        source.Clip = song;
        source.Play();
        source.PlayOneShot(blip);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Play();
        source.PlayOneShot(blip);
        source.Object.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void TheHeardGainFollowsTheMixerFrameByFrame()
    {
        source.OutputGroup = audio.Mixer.FindGroup("Music");
        source.Volume = 0.5f;
        Assert.Equal(0.5f, source.HeardGain, 4);
        audio.Mixer.SetFloat("Master", AudioMixer.LinearToDecibels(0.5f));
        audio.Mixer.SetFloat("Music", AudioMixer.LinearToDecibels(0.5f));
        Assert.Equal(0.125f, source.HeardGain, 4);
        audio.Mixer.SetFloat("Music", -80f);
        Assert.Equal(0f, source.HeardGain);
    }

    [Fact]
    public void AHostWithoutASoundSystemGetsASilentOneThatKeepsTime()
    {
        using var bare = new GameHost(new HeadlessBackend(0.1f));
        bare.Scenes.Register("s", scene => scene.CreateObject("speaker").AddComponent<AudioSource>());
        bare.Scenes.LoadScene("s");
        var speaker = bare.Scenes.ActiveScene!.FindObject("speaker")!.GetComponent<AudioSource>()!;
        speaker.PlayOneShot(blip);
        Assert.True(bare.Services.TryGet<AudioSystem>(out var registered));
        Assert.True(registered.IsSilent);
        bare.StepFrames(3);
        Assert.True(speaker.IsPlaying);
        bare.StepFrames(1);
        Assert.False(speaker.IsPlaying);
    }

    [Fact]
    public void WithoutADeviceTheSilentBackendTakesOverAfterOneWarning()
    {
        using var log = Log.Capture();
        using var system = AudioSystem.Open(AudioMixer.CreateDefault(), () => (null, "no audio device could be opened"));
        Assert.True(system.IsSilent);
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal("Sound is off for this run: no audio device could be opened.", warning.Message);
    }
}
