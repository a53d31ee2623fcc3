namespace Tessel.Engine;

/// <summary>Mono float samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] samples;
    public readonly int sampleRate;
    public AudioClip(string name, float[] samples, int sampleRate) { this.name = name; this.samples = samples; this.sampleRate = sampleRate; }
    public float length => sampleRate > 0 ? samples.Length / (float)sampleRate : 0;
    public override string ToString() => name;
}

/// <summary>The sound output; the window backend plays through raylib, headless records.</summary>
public interface IAudioDevice
{
    bool isReady { get; }
    /// <summary>Starts a voice and returns its handle (0 when nothing could play).</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Called once a frame (streaming backends top up buffers here).</summary>
    void Update();
}

public readonly record struct PlayedSound(string clip, float volume, bool loop, double gameTime);

/// <summary>Records what would be heard; voices end after their clip's length of game time.</summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, (double end, bool loop)> _voices = new();
    private int _next;
    public readonly List<PlayedSound> played = new();

    public bool isReady => true;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var now = EngineRuntime.CurrentOrNull?.gameTime ?? 0;
        played.Add(new PlayedSound(clip.name, volume, loop, now));
        _voices[++_next] = (now + clip.length, loop);
        return _next;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        return v.loop || (EngineRuntime.CurrentOrNull?.gameTime ?? 0) < v.end;
    }

    public void SetVolume(int voice, float volume) { }
    public void Update() { }
}

/// <summary>A sound channel on an object: one clip at a time plus fire-and-forget one-shots.</summary>
public sealed class AudioSource : Component
{
    private int _voice;
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake;

    static IAudioDevice Device => EngineRuntime.Current.audio;

    public bool isPlaying => _voice != 0 && Device.IsPlaying(_voice);

    public void Play()
    {
        Stop();
        if (clip == null || mute) return;
        _voice = Device.Play(clip, volume, loop);
    }

    public void Stop()
    {
        if (_voice != 0) Device.Stop(_voice);
        _voice = 0;
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || mute) return;
        Device.Play(oneShot, volume * volumeScale, false);
    }

    protected override void Awake() { if (playOnAwake) Play(); }
    protected override void OnDisable() => Stop();
}
