using Tessel.Engine;

namespace Tessel.UI.Audio;

/// <summary>
/// Loops one track on the music channel of its own object, starting 1 s after it first starts and
/// then following the profile's music switch. Switching music back on plays the track from its
/// beginning, not from where it stopped.
/// </summary>
public sealed class BackgroundMusic : SingletonBehaviour<BackgroundMusic>
{
    public AudioClip? BGMusicMain;
    public AudioSource? CurrentAudioSource;
    /// <summary>Whose music switch it follows; set by the builder.</summary>
    public ProfileManager profile = null!;

    protected override void OnAwake()
    {
        CurrentAudioSource ??= GetComponent<AudioSource>();
    }

    protected override void OnEnable()
    {
        if (isDuplicate) return;
        ProfileManager.OnMusicStatusChangedEvent += OnMusicStatusChangedEvent;
    }

    protected override void OnDisable() => ProfileManager.OnMusicStatusChangedEvent -= OnMusicStatusChangedEvent;

    protected override void Start() => Invoke(nameof(StartBGMusic), 1f, StartBGMusic);

    public void StartBGMusic()
    {
        if (!profile.IsMusicEnabled) return;
        PlayFromStart();
    }

    public void PauseBGMusic()
    {
        // The engine's channels cannot hold a position; stopping is what pausing amounts to here,
        // since resuming starts the track over in any case.
        if (CurrentAudioSource != null && CurrentAudioSource.isPlaying) CurrentAudioSource.Stop();
    }

    public void ResumeBGMusic() => PlayFromStart();

    public void OnMusicStatusChangedEvent(bool isMusicEnabled)
    {
        if (isMusicEnabled) ResumeBGMusic();
        else PauseBGMusic();
    }

    /// <summary>Sets the track, loop on, and plays it from the start, unless it is already playing.</summary>
    private void PlayFromStart()
    {
        var channel = Channel();
        if (channel.isPlaying) return;
        // The sound device synthesises the track on a worker when it first plays it, and fades it in.
        BGMusicMain ??= Resources.GetClip(SoundBank.BGMusicMain);
        channel.clip = BGMusicMain;
        channel.loop = true;
        channel.Play();
    }

    private AudioSource Channel() => CurrentAudioSource ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
}
