/*
 * Drives background music from one audio source through a small state machine: the current
 * playlist, the index of the current song, its length and the time it has played. Awake obtains
 * the source, and Start subscribes to the scene events and begins playing. After that, Update adds
 * up playing time and moves to the next song, then pauses or resumes to match the game state.
 * ChoosePlaylist switches lists, while PlayCurrentSong loads a clip and resets the timing that
 * CheckPlaylistStatus depends on.
 */
using Kestrune.Engine;

namespace Kestrune.Shell;

/// <summary>
/// Plays the active scene's playlist and moves on to the next song by itself, close to the end of the current
/// one. A scene change restarts the music from the new scene's playlist.
/// </summary>
public sealed class MusicManager : Component
{
    private static MusicManager? instance;

    /// <summary>The live shared instance, or null; the app itself finds it in the host's service registry.</summary>
    public static MusicManager? Instance => SingleInstance.IsLive(instance) ? instance : null;

    /// <summary>The music output; when not set, this object's own audio source.</summary>
    public AudioSource? audioSource;

    /// <summary>Follow the game state: play only while it is Playing.</summary>
    public bool toggleOnGamePause;

    /// <summary>
    /// Read in Awake only, so it must be set before then; a later change has no effect.
    /// </summary>
    public bool keepOnLoad;

    /// <summary>
    /// How close, in seconds, the counted time must come to the song's length before
    /// CheckPlaylistStatus moves on.
    /// </summary>
    public float timeInSecsForNextSong = 1f;

    public List<PlaylistByScene> playlistsByScenes = new();

    /// <summary>
    /// The same list object as the chosen entry's, not a copy, so edits here also change that
    /// entry.
    /// </summary>
    public List<Song> playlist = new();

    public bool playlistLoop;

    public bool playlistShuffle;

    /// <summary>
    /// Set when the last song of a non-looping list finishes; while true, CheckPlaylistStatus does
    /// nothing.
    /// </summary>
    public bool playlistEnded;

    /// <summary>
    /// Index into playlist. Play starts nothing when it lies outside the list, so -1 can stand for
    /// no song.
    /// </summary>
    public int currentSongID;

    public float currentSongLength;

    /// <summary>
    /// Seconds counted from frame times while the source plays, not a position read from the
    /// source.
    /// </summary>
    public float currentSongProgress;

    internal Random random = new();

    protected override void Awake()
    {
        if (keepOnLoad)
        {
            if (!SingleInstance.Claim(ref instance, this))
            {
                return;
            }

            Object.KeepAcrossScenes();
        }
        else
        {
            SingleInstance.TakeIfFree(ref instance, this);
        }

        // A source assigned beforehand wins, then one already on the object, and only then is a
        // new one added. ChoosePlaylist and the play methods use it without a null check, so they
        // rely on this step.
        audioSource ??= Object.GetComponent<AudioSource>() ?? Object.AddComponent<AudioSource>();
    }

    public void Init() => LogDebug("MusicManager Init Called!!!");

    protected override void Start()
    {
        // OnDestroy must remove both handlers, or the scene events would go on calling a destroyed
        // component.
        Host.Scenes.SceneLoaded += OnSceneLoaded;
        Host.Scenes.SceneUnloaded += OnSceneUnloaded;
        LoadPlaylistBasedOnScene();
        if (playlist.Count > 0)
        {
            LogDebug("PlayList Count > 0");
            if (!audioSource!.IsPlaying)
            {
                if (playlistShuffle)
                {
                    PlayShuffle();
                }
                else
                {
                    Play();
                }
            }
        }
    }

    protected override void OnDestroy()
    {
        Host.Scenes.SceneLoaded -= OnSceneLoaded;
        Host.Scenes.SceneUnloaded -= OnSceneUnloaded;
    }

    protected override void Update()
    {
        CheckPlaylistStatus();
        ApplyPauseRule();
    }

    public void LoadPlaylistBasedOnScene()
    {
        var sceneName = Host.Scenes.ActiveScene?.Name ?? string.Empty;
        LogDebug("MusicManager// Playlist.Count = " + playlist.Count);
        LogDebug("MusicManager// SceneName:" + sceneName);
        ChoosePlaylist(sceneName);
    }

    public void LoadPlaylistBasedOnName(string name)
    {
        LogDebug("MusicManager// Playlist.Count = " + playlist.Count);
        LogDebug("MusicManager// SceneName:" + name);
        ChoosePlaylist(name);
    }

    /// <summary>
    /// Compares list references rather than contents, which works because ChoosePlaylist assigns
    /// the entry's own list.
    /// </summary>
    public bool IsPlaylistForSceneLoaded()
    {
        var sceneName = Host.Scenes.ActiveScene?.Name;
        var entry = playlistsByScenes.FirstOrDefault(p => p.sceneName == sceneName);
        return entry != null && ReferenceEquals(entry.playlist, playlist);
    }

    public void Play()
    {
        LogDebug("MusicManager: Play called.");
        StopIfPlaying();
        if (currentSongID < 0 || currentSongID >= playlist.Count)
        {
            LogDebug("currentSongID == -1..");
            return;
        }

        PlayCurrentSong();
    }

    public void PlayShuffle()
    {
        StopIfPlaying();
        if (playlist.Count == 0)
        {
            return;
        }

        currentSongID = random.Next(playlist.Count);
        PlayCurrentSong();
    }

    public void RestartPlay()
    {
        currentSongID = 0;
        if (playlistShuffle)
        {
            PlayShuffle();
        }
        else
        {
            Play();
        }
    }

    public void ResumePlay() => audioSource?.Resume();

    public void Pause() => audioSource?.Pause();

    public void Stop()
    {
        StopIfPlaying();
        // Left near the song's length, the count would make the next CheckPlaylistStatus start
        // another song right after the stop.
        currentSongProgress = 0f;
        ResetPlaylist();
    }

    public void PlayAtIndex(int index)
    {
        if (index < 0 || index >= playlist.Count)
        {
            LogDebug("Index for Playlist out of bounds.");
            return;
        }

        StopIfPlaying();
        var clip = playlist[index].audioClip;
        if (clip == null)
        {
            return;
        }

        audioSource!.Clip = clip;
        currentSongLength = clip.Length;
        currentSongProgress = 0f;
        audioSource.Play();
    }

    /// <summary>
    /// Makes the named playlist the current one and plays one of its songs once, on top of whatever plays.
    /// A name without a playlist changes nothing.
    /// </summary>
    public void PlayOnceByName(string name)
    {
        if (!ChoosePlaylist(name) || playlist.Count == 0)
        {
            return;
        }

        var song = playlist.Count == 1 ? playlist[0] : playlist[random.Next(playlist.Count)];
        if (song.audioClip == null)
        {
            return;
        }

        // ChoosePlaylist may just have turned looping on for a one-song list.
        audioSource!.Loop = false;
        audioSource.PlayOneShot(song.audioClip);
    }

    public void ResetPlaylist()
    {
        foreach (var song in playlist)
        {
            song.alreadyPlayed = false;
        }
    }

    /// <summary>Counts the current song's playing time and starts the next song near its end.</summary>
    public void CheckPlaylistStatus()
    {
        if (playlist.Count == 0 || playlistEnded)
        {
            return;
        }

        if (audioSource!.IsPlaying)
        {
            currentSongProgress += Time.DeltaTime;
        }

        // With a length of 180 and a margin of 1, this returns until the count reaches 179, and
        // then the code below picks what follows.
        if (MathF.Abs(currentSongProgress - currentSongLength) > timeInSecsForNextSong)
        {
            return;
        }

        if (playlist.Count == 1)
        {
            // There is no other song to move to: the count starts over, and any repeat comes from
            // the source's Loop flag set in ChoosePlaylist.
            currentSongProgress = 0f;
            return;
        }

        int next;
        if (currentSongID >= playlist.Count - 1)
        {
            if (!playlistLoop)
            {
                audioSource.Stop();
                playlistEnded = true;
                return;
            }

            // The random pick covers the whole list, so it can land on the song that just
            // finished.
            next = playlistShuffle ? random.Next(playlist.Count) : 0;
        }
        else
        {
            // An index of -1 has no song to mark, and the step below turns it into 0, the first
            // song.
            if (currentSongID >= 0)
            {
                playlist[currentSongID].alreadyPlayed = true;
            }

            next = currentSongID + 1;
        }

        // Play reads the index, so it has to be stored first.
        currentSongID = next;
        Play();
    }

    private void ApplyPauseRule()
    {
        if (!toggleOnGamePause || audioSource == null)
        {
            return;
        }

        // A missing GameManager counts as not playing, so the music is paused then too.
        var playing = Host.Services.Find<GameManager>()?.IsGamePlaying() == true;
        if (playing && !audioSource.IsPlaying)
        {
            audioSource.Resume();
        }
        else if (!playing && audioSource.IsPlaying)
        {
            audioSource.Pause();
        }
    }

    /// <summary>Makes the first playlist for this name the current one; false when there is none.</summary>
    private bool ChoosePlaylist(string sceneName)
    {
        // Without a match, the current list and its flags stay as they are, so a scene with no
        // entry of its own restarts the previous scene's music.
        var entry = playlistsByScenes.FirstOrDefault(p => p.sceneName == sceneName);
        if (entry == null)
        {
            return false;
        }

        playlist = entry.playlist;
        playlistLoop = entry.playlistLoop;
        playlistShuffle = entry.playlistShuffle;
        // The source itself loops only a single song; for longer lists CheckPlaylistStatus does
        // the wrapping, song by song.
        audioSource!.Loop = playlistLoop && playlist.Count == 1;
        return true;
    }

    private void PlayCurrentSong()
    {
        var clip = playlist[currentSongID].audioClip;
        if (clip == null)
        {
            // Length and count keep their old values here, so after an automatic advance the next
            // check is still within the margin and passes over the song without a clip.
            return;
        }

        audioSource!.Clip = clip;
        currentSongLength = clip.Length;
        // Must restart with each clip: a count of 179 carried into another 180-second song would
        // end it at once.
        currentSongProgress = 0f;
        audioSource.Play();
    }

    private void StopIfPlaying()
    {
        if (audioSource != null && audioSource.IsPlaying)
        {
            audioSource.Stop();
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        LogDebug("MusicManager// OnSceneLoaded called.");
        LoadPlaylistBasedOnScene();
        RestartPlay();
    }

    private void OnSceneUnloaded(Scene scene)
    {
        LogDebug("MusicManager// OnSceneUnloaded called.");
        // The list is chosen by the scene active now, not by the unloaded one passed in.
        LoadPlaylistBasedOnScene();
        RestartPlay();
    }
}
