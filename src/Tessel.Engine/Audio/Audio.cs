namespace Tessel.Engine.Audio;

/// <summary>
/// Mono 16-bit samples, made when first needed. A clip knows its length from the start, so the
/// game can schedule and record it without synthesising anything; the samples are built by the
/// first reader (or on a worker through <see cref="Prepare"/>) and then kept. Built clips never change.
/// </summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly int sampleRate;
    public readonly int sampleCount;
    private readonly Lazy<short[]> _samples;
    private int _preparing;

    public AudioClip(string name, short[] samples, int sampleRate)
    {
        this.name = name;
        this.sampleRate = sampleRate;
        sampleCount = samples.Length;
        _samples = new Lazy<short[]>(samples);
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="render"/> makes on first use.</summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<short[]> render)
    {
        this.name = name;
        this.sampleRate = sampleRate;
        this.sampleCount = sampleCount;
        _samples = new Lazy<short[]>(() =>
        {
            var s = render();
            if (s.Length != sampleCount) throw new InvalidOperationException(name + " rendered " + s.Length + " samples, not " + sampleCount);
            return s;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public float length => sampleRate > 0 ? sampleCount / (float)sampleRate : 0;

    public bool isBuilt => _samples.IsValueCreated;

    /// <summary>The samples, built on this thread if nobody has built them yet.</summary>
    public short[] samples => _samples.Value;

    /// <summary>Starts building on a worker (once); <see cref="isBuilt"/> or <see cref="buildError"/> tells when it is done.</summary>
    public void Prepare()
    {
        if (isBuilt || Interlocked.Exchange(ref _preparing, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static c => c.BuildOnWorker(), this, preferLocal: false);
    }

    /// <summary>Why a build on the worker failed; null while it runs or once it succeeded.</summary>
    public Exception? buildError { get; private set; }

    private void BuildOnWorker()
    {
        try { _ = _samples.Value; }
        catch (Exception e) { buildError = e; }
    }

    public override string ToString() => name;
}

/// <summary>
/// Reads a looping clip out as a continuous stream: from the clip's start, round the seam without a
/// gap, rising from silence over <see cref="fadeIn"/> seconds and, once <see cref="FadeOut"/> is asked
/// for, falling to silence over that time and then finishing. Gains move per sample, so neither the
/// start nor the stop is heard as a click.
/// </summary>
public sealed class LoopReader
{
    /// <summary>How long looping voices take to rise from silence when they start…</summary>
    public const double StartFade = 2.0;

    /// <summary>…and to fall to silence when they are stopped, rather than being cut.</summary>
    public const double StopFade = 0.35;

    private readonly short[] _samples;
    private readonly int _fadeInSamples;
    private int _position;
    private long _played;
    private int _fadeOutSamples, _fadeOutLeft;

    public LoopReader(AudioClip clip, double fadeIn)
    {
        _samples = clip.samples;
        _fadeInSamples = Math.Max(0, (int)Math.Round(fadeIn * clip.sampleRate));
        sampleRate = clip.sampleRate;
    }

    public readonly int sampleRate;
    public bool finished { get; private set; }
    public bool fadingOut => _fadeOutSamples > 0;

    /// <summary>Starts the fade to silence; the reader finishes when it is done. A second call keeps the first fade.</summary>
    public void FadeOut(double seconds)
    {
        if (fadingOut || finished) return;
        _fadeOutSamples = _fadeOutLeft = Math.Max(1, (int)Math.Round(seconds * sampleRate));
    }

    /// <summary>Fills <paramref name="dst"/>; after the fade-out it writes silence.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Read(Span<short> dst)
    {
        var n = _samples.Length;
        for (var i = 0; i < dst.Length; i++)
        {
            if (finished || n == 0) { dst[i] = 0; continue; }
            var gain = 1f;
            if (_played < _fadeInSamples) gain = Ramp(_played / (float)_fadeInSamples);
            if (_fadeOutSamples > 0)
            {
                gain *= Ramp(_fadeOutLeft / (float)_fadeOutSamples);
                if (--_fadeOutLeft <= 0) finished = true;
            }
            dst[i] = (short)MathF.Round(_samples[_position] * gain);
            if (++_position == n) _position = 0;
            _played++;
        }
    }

    // Raised cosine: starts and ends flat, so the fade itself has no corner.
    private static float Ramp(float x) => 0.5f - 0.5f * MathF.Cos(MathF.PI * Math.Clamp(x, 0f, 1f));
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
