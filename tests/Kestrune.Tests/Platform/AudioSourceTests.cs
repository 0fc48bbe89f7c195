/*
 * Checks AudioSource and AudioSystem without a sound device. The host advances 0.1 seconds per
 * frame, so playback time is the number of frames stepped and no test waits for real time. The
 * constructor loads a scene with one source and makes two clips: a song of 1.0 seconds and a blip
 * of 0.35 seconds. Most tests read the state of the source, and the test for changes during
 * playback reads voice gains through VoiceKeepingBackend.
 */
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
        // Registered before the source is used, because a host without a sound system gets a
        // silent one of its own. Changes made through audio.Mixer would then not reach the source.
        host.Services.Set(audio);
        host.Scenes.Register("s", scene => scene.CreateObject("music").AddComponent<AudioSource>());
        host.Scenes.LoadScene("s");
        source = host.Scenes.ActiveScene!.FindObject("music")!.GetComponent<AudioSource>()!;
        song = AudioClip.Load(SineWave.Write(folder.File("song.wav"), 1.0));
        blip = AudioClip.Load(SineWave.Write(folder.File("blip.wav"), 0.35));
    }

    public void Dispose()
    {
        // The host with its sources goes first, then the sound system they play through, and last
        // the folder with the clip files.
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
        // Twenty frames are 2 seconds, twice the length of the song, so a pause that let time run
        // on would show.
        host.StepFrames(20);
        Assert.Equal(0.4f, source.PlaybackPosition, 3);

        source.Resume();
        // Five more frames bring the position from 0.4 to 0.9, still inside the song. The next two
        // pass its end at 1.0 with room to spare, so rounding in the summed frame times doesn't
        // matter.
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
        // 35 frames are 3.5 seconds, which is three full rounds and 0.5 seconds into the fourth.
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
        // The length of 0.95 falls between two frames: the song still plays at 0.9 and has ended
        // at 1.0, without depending on a sum that hits the end exactly.
        var shortSong = AudioClip.Load(SineWave.Write(folder.File("short.wav"), 0.95));
        source.Clip = shortSong;
        source.Play();
        host.StepFrames(8);
        source.PlayOneShot(blip);                       // 0.35 s from 0.8 s on
        Assert.True(source.IsPlaying);

        host.StepFrames(2);                             // the song has ended, the effect still sounds
        // The position belongs to the main clip only and goes back to 0 when that ends, while
        // IsPlaying also counts one-shots.
        Assert.Equal(0f, source.PlaybackPosition);
        Assert.True(source.IsPlaying);

        // The blip has now run for 4 frames, or 0.4 seconds, which is past its 0.35.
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
        // No frame runs in this test, so neither clip can end by itself. The silence must come
        // from Stop and, further down, from SetActive.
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
        // Volume, Music and Master are each 0.5, and 0.5 * 0.5 * 0.5 = 0.125. HeardGain is worked
        // out when it's read, so no frame is needed here, unlike for the voices of a running clip.
        Assert.Equal(0.125f, source.HeardGain, 4);
        audio.Mixer.SetFloat("Music", -80f);
        // The comparison is exact: -80 dB counts as full silence and not as a gain of 0.0001.
        Assert.Equal(0f, source.HeardGain);
    }

    [Fact]
    public void AMixerChangeReachesWhatIsAlreadyPlayingOnTheNextFrame()
    {
        var backend = new VoiceKeepingBackend();
        using var system = new AudioSystem(AudioMixer.CreateDefault(), backend);
        // Set directly on the source, so it plays through this system and not through the one
        // registered with the host.
        source.AudioSystem = system;
        source.OutputGroup = system.Mixer.FindGroup("Sounds");
        source.Clip = song;
        source.Play();
        source.PlayOneShot(blip, 0.5f);
        // Voices are listed in the order they were made: the song at full gain, then the one-shot
        // at its own scale of 0.5.
        Assert.Equal(new[] { 1f, 0.5f }, backend.Voices.Select(v => v.Gain));

        system.Mixer.SetFloat("Sounds", AudioMixer.LinearToDecibels(0.5f));
        // The new level reaches existing voices during a frame. Halving Sounds takes them from 1
        // and 0.5 to 0.5 and 0.25.
        host.RunFrame();
        Assert.Equal(0.5f, backend.Voices[0].Gain, 4);
        Assert.Equal(0.25f, backend.Voices[1].Gain, 4);

        system.Mixer.SetFloat("Master", AudioMixer.SilenceDecibels);
        host.RunFrame();
        Assert.All(backend.Voices, v => Assert.Equal(0f, v.Gain));
    }

    [Fact]
    public void AHostWithoutASoundSystemGetsASilentOneThatKeepsTime()
    {
        using var bare = new GameHost(new HeadlessBackend(0.1f));
        bare.Scenes.Register("s", scene => scene.CreateObject("speaker").AddComponent<AudioSource>());
        bare.Scenes.LoadScene("s");
        var speaker = bare.Scenes.ActiveScene!.FindObject("speaker")!.GetComponent<AudioSource>()!;
        // Nothing was registered on this host, so playing has to work with the silent system that
        // the next lines find among its services.
        speaker.PlayOneShot(blip);
        Assert.True(bare.Services.TryGet<AudioSystem>(out var registered));
        Assert.True(registered.IsSilent);
        // Three frames are 0.3 seconds, inside the 0.35 of the blip, and the fourth passes its
        // end. The silent system therefore keeps time and doesn't end sounds at once.
        bare.StepFrames(3);
        Assert.True(speaker.IsPlaying);
        bare.StepFrames(1);
        Assert.False(speaker.IsPlaying);
    }

    [Fact]
    public void WithoutADeviceTheSilentBackendTakesOverAfterOneWarning()
    {
        using var log = Log.Capture();
        // The factory returns no backend and a reason. The reason becomes the end of the warning,
        // with a full stop added.
        using var system = AudioSystem.Open(AudioMixer.CreateDefault(), () => (null, "no audio device could be opened"));
        Assert.True(system.IsSilent);
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal("Sound is off for this run: no audio device could be opened.", warning.Message);
    }

    /// <summary>The silent backend, keeping every voice it made so a test can read their gains.</summary>
    private sealed class VoiceKeepingBackend : IAudioBackend
    {
        private readonly SilentAudioBackend silent = new();

        public List<IAudioVoice> Voices { get; } = new();

        public bool IsSilent => true;

        public IAudioVoice CreateStreamedVoice(AudioClip clip) => Keep(silent.CreateStreamedVoice(clip));

        public IAudioVoice CreateOneShotVoice(AudioClip clip) => Keep(silent.CreateOneShotVoice(clip));

        public void Dispose() => silent.Dispose();

        private IAudioVoice Keep(IAudioVoice voice)
        {
            // Voices are only added and not taken out when they end, so an index keeps pointing to
            // the same voice for the whole test.
            Voices.Add(voice);
            return voice;
        }
    }
}
