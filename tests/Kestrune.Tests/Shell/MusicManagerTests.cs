/*
 * Runs MusicManager in a GameHost with a headless backend and silent WAV files, so that minutes of
 * playback need neither sound nor waiting. StartWith has to be called first in a test: it
 * registers the scenes, loads "mainMenu" and fills the music field from the static instance. Tests
 * about the order of songs then use PlayAndRecord, which steps frames and notes each change of
 * clip. The others change the manager or the scene directly and check the audio source.
 */
using Kestrune.Engine;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Shell;

[Collection(HostCollection.Name)]
public sealed class MusicManagerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kestrune-music-").FullName;
    /// <summary>
    /// The frame time of 0.05 seconds must match the step that PlayAndRecord adds per frame, or its
    /// time limit would no longer be in simulated seconds.
    /// </summary>
    private readonly GameHost host = new(new HeadlessBackend(0.05f));
    private MusicManager music = null!;

    /// <summary>
    /// The host goes first, so that nothing is still playing from the WAV files when their folder
    /// is deleted.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The columns are loop, shuffle and the expected song order. Six entries for the looping list
    /// cover the step from song 2 back to song 0.
    /// </summary>
    public static TheoryData<bool, bool, int[]> Orders => new()
    {
        { false, false, new[] { 0, 1, 2 } },
        { true, false, new[] { 0, 1, 2, 0, 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void SongsAdvanceNearTheirEndAndANonLoopingListEnds(bool loop, bool shuffle, int[] expected)
    {
        StartWith(loop, shuffle, songs: 3);
        // A looping list has no end, so recording stops at the expected count. Otherwise the count
        // is unlimited and playlistEnded stops it; three songs of 3 seconds finish well within the
        // 40 seconds, and a surplus song would show up in the full comparison.
        var order = PlayAndRecord(loop ? expected.Length : int.MaxValue, seconds: 40);

        Assert.Equal(expected, order.Take(expected.Length));
        if (!loop)
        {
            Assert.Equal(expected, order);
            Assert.True(music.playlistEnded);
            Assert.False(music.audioSource!.IsPlaying);
            Assert.All(music.playlist.Take(2), s => Assert.True(s.alreadyPlayed));
        }
    }

    [Fact]
    public void WithLoopAndShuffleTheListRunsInOrderThenJumpsToARandomSongAndGoesOnFromThere()
    {
        StartWith(loop: true, shuffle: true, songs: 3);
        // A seed whose first choice differs from the last song, so the jump shows as a change of song.
        var seed = Enumerable.Range(1, 100).First(s => new Random(s).Next(3) != 2);
        music.random = new Random(seed);
        // A second generator with the same seed predicts the jump. This holds only while the
        // manager takes nothing else from its generator before the jump.
        var expectedJump = new Random(seed).Next(3);
        music.currentSongID = 0;
        music.Play();

        var order = PlayAndRecord(5, seconds: 40);

        Assert.Equal(new[] { 0, 1, 2, expectedJump }, order.Take(4));
        // After a jump to 0 the list goes on with 1, and after a jump to 1 with 2.
        if (expectedJump < 2)
        {
            Assert.Equal(expectedJump + 1, order[4]);
        }
    }

    [Fact]
    public void AnIndexOutsideThePlaylistPlaysNothing()
    {
        StartWith(loop: false, shuffle: false, songs: 3);
        music.Stop();
        music.debugLogEnabled = true;
        using var log = Log.Capture();

        music.PlayAtIndex(3);

        Assert.False(music.audioSource!.IsPlaying);
        Assert.True(log.Contains(LogLevel.Information, "Index for Playlist out of bounds."));
        music.PlayAtIndex(2);
        Assert.True(music.audioSource.IsPlaying);
        // PlayAtIndex plays the chosen song but leaves the position in the playlist alone, so
        // currentSongID is still 0.
        Assert.Equal(0, music.currentSongID);
    }

    [Fact]
    public void ASceneChangeChoosesThatScenesPlaylistAndASceneWithoutOneKeepsTheMusic()
    {
        StartWith(loop: true, shuffle: false, songs: 2);
        // The scene name is the key by which the playlist is found. With a single song and
        // playlistLoop set, the audio source itself is expected to loop.
        music.playlistsByScenes.Add(new PlaylistByScene { sceneName = "gameScene", playlistLoop = true, playlist = { new Song { audioClip = Clip("table.wav", 5f) } } });

        host.Scenes.LoadScene("gameScene");
        Assert.True(music.IsPlaylistForSceneLoaded());
        Assert.Equal("table", music.audioSource!.Clip!.Name);
        Assert.True(music.audioSource.Loop);

        host.Scenes.LoadScene("stage");
        // The "stage" scene has no playlist, so the clip chosen for "gameScene" stays. The manager
        // outlives these scene changes because StartWith sets keepOnLoad.
        Assert.False(music.IsPlaylistForSceneLoaded());
        Assert.Equal("table", music.audioSource.Clip!.Name);
    }

    [Fact]
    public void MusicFollowsTheGameStateWhenAskedTo()
    {
        StartWith(loop: true, shuffle: false, songs: 2);
        // The scene built by StartWith holds only the music object, so the game manager has to be
        // added before its state can be followed.
        var manager = host.Scenes.ActiveScene!.CreateObject("gm").AddComponent<GameManager>();
        music.toggleOnGamePause = true;
        manager.SetGameStateTo(GameState.Paused);
        host.StepFrames(2);
        Assert.False(music.audioSource!.IsPlaying);

        manager.SetGameStateTo(GameState.Playing);
        host.StepFrames(2);
        Assert.True(music.audioSource.IsPlaying);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void PlayWithASongOutsideTheListPlaysNothingAndRestartBeginsAtTheFirst(int songId)
    {
        StartWith(loop: false, shuffle: false, songs: 3);
        music.debugLogEnabled = true;
        using var log = Log.Capture();

        // Valid positions are 0 to 2. Both -1 and 3 lead to the same "currentSongID == -1.."
        // message, so a position past the end is handled like no song.
        music.currentSongID = songId;
        music.Play();
        Assert.False(music.audioSource!.IsPlaying);
        Assert.True(log.Contains(LogLevel.Information, "MusicManager: Play called."));
        Assert.True(log.Contains(LogLevel.Information, "currentSongID == -1.."));

        music.RestartPlay();
        Assert.Equal(0, music.currentSongID);
        Assert.True(music.audioSource.IsPlaying);
        Assert.Equal("song0", music.audioSource.Clip!.Name);
    }

    [Fact]
    public void StopSilencesTheMusicAndForgetsWhatWasPlayed()
    {
        StartWith(loop: true, shuffle: false, songs: 3);
        // Recording a second song means that the first has been played through, which gives Stop a
        // flag to clear.
        PlayAndRecord(2, seconds: 10);
        Assert.True(music.playlist[0].alreadyPlayed);

        music.Stop();

        Assert.False(music.audioSource!.IsPlaying);
        Assert.Equal(0f, music.currentSongProgress);
        Assert.All(music.playlist, s => Assert.False(s.alreadyPlayed));
    }

    [Fact]
    public void ASingleLoopingSongRepeatsByItselfWithoutEndingThePlaylist()
    {
        StartWith(loop: true, shuffle: false, songs: 1);
        Assert.True(music.audioSource!.Loop);
        var clip = music.audioSource.Clip;

        // 200 frames of 0.05 seconds make 10 seconds, enough for the 3-second song to start over
        // three times.
        host.StepFrames(200);

        Assert.False(music.playlistEnded);
        Assert.True(music.audioSource.IsPlaying);
        Assert.Same(clip, music.audioSource.Clip);
        Assert.InRange(music.currentSongProgress, 0f, music.currentSongLength);
    }

    [Fact]
    public void PlayingOnceByNameChoosesThatPlaylistAndPlaysItsSongOnceOnTop()
    {
        StartWith(loop: true, shuffle: false, songs: 1);
        var fanfare = new PlaylistByScene { sceneName = "fanfare", playlistLoop = true, playlistShuffle = true, playlist = { new Song { audioClip = Clip("fanfare.wav", 1f) } } };
        music.playlistsByScenes.Add(fanfare);
        var menuSong = music.audioSource!.Clip;
        // Silences the menu song first, so that IsPlaying can only become true again through
        // PlayOnceByName.
        music.audioSource.Stop();

        music.PlayOnceByName("fanfare");

        Assert.Same(fanfare.playlist, music.playlist);
        Assert.True(music.playlistShuffle);
        Assert.False(music.audioSource.Loop);
        // The song is played on top without replacing the clip of the audio source. Loop is off
        // even though the playlist asks for it.
        Assert.Same(menuSong, music.audioSource.Clip);
        Assert.True(music.audioSource.IsPlaying);

        music.PlayOnceByName("no such playlist");
        Assert.Same(fanfare.playlist, music.playlist);
    }

    private void StartWith(bool loop, bool shuffle, int songs)
    {
        var playlist = new PlaylistByScene { sceneName = "mainMenu", playlistLoop = loop, playlistShuffle = shuffle };
        for (var i = 0; i < songs; i++)
        {
            playlist.playlist.Add(new Song { audioClip = Clip($"song{i}.wav", 3f) });
        }

        // The fields are set in the AddComponent callback, so the manager has its playlist from
        // the start. The fixed seed keeps runs repeatable.
        host.Scenes.Register("mainMenu", scene => scene.CreateObject("Music").AddComponent<MusicManager>(m =>
        {
            m.keepOnLoad = true;
            m.playlistsByScenes.Add(playlist);
            m.random = new Random(5);
        }));
        host.Scenes.Register("gameScene", _ => { });
        host.Scenes.Register("stage", _ => { });
        host.Scenes.LoadScene("mainMenu");
        music = MusicManager.Instance!;
        host.StepFrames(1);
    }

    /// <summary>
    /// Returns the starting song followed by the song at each change of clip. Clips are compared by
    /// reference, so a song that repeats itself adds no entry. Recording ends at the wanted count,
    /// at the time limit or when the playlist ends.
    /// </summary>
    private List<int> PlayAndRecord(int songs, float seconds)
    {
        var order = new List<int> { music.currentSongID };
        var clip = music.audioSource!.Clip;
        for (var t = 0f; t < seconds && order.Count < songs; t += 0.05f)
        {
            host.StepFrames(1);
            if (!ReferenceEquals(clip, music.audioSource.Clip))
            {
                clip = music.audioSource.Clip;
                order.Add(music.currentSongID);
            }

            if (music.playlistEnded)
            {
                break;
            }
        }

        return order;
    }

    private AudioClip Clip(string name, float seconds) => AudioClip.Load(SilentWav.Write(folder, name, seconds));
}
