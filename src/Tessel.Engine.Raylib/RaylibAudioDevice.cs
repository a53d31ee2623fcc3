using Raylib_cs;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Plays <see cref="AudioClip"/>s through raylib. One-shots are sounds (one per clip, with aliases
/// so a clip can overlap itself); looping voices are audio streams that this device tops up each
/// frame from the clip's 16-bit samples, round the seam without a gap, fading in when they start
/// and out when they stop. A clip that has not been synthesised yet is built on a worker when it is
/// first played and starts as soon as it is ready, so no frame waits for it. Without a sound card
/// the device is muted: <see cref="isReady"/> is false, <see cref="Play"/> returns 0 and nothing is built.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Voices of one clip that may sound at once; a further play takes over the oldest.</summary>
    public const int VoicesPerClip = 6;

    /// <summary>A one-shot whose clip took longer than this (seconds) to build is dropped: a late click is worse than none.</summary>
    public double maxLateness = 0.25;

    // Frames per stream sub-buffer (about 93 ms at 44.1 kHz): two of them cover a slow frame.
    private const int StreamFrames = 4096;

    private sealed class ClipSounds
    {
        public readonly List<Sound> sounds = new();
        public readonly List<int> owners = new();
    }

    private sealed class Voice
    {
        public ClipSounds? clip;
        public int slot;
        public AudioStream stream;
        public LoopReader? reader;
        public bool streaming;
        // Waiting for its clip to be synthesised.
        public AudioClip? pending;
        public bool loop;
        public float volume;
        public double askedAt;
    }

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private readonly List<Voice> _fading = new();
    private readonly short[] _chunk = new short[StreamFrames];
    private int _next;
    private bool _disposed;
    private int _warmIn = 30;

    public bool isReady { get; }

    /// <summary>Clips uploaded as sounds so far (each once, on its first play).</summary>
    public int loadedClips => _clips.Count;

    /// <summary>Voices waiting for their clip to be synthesised.</summary>
    public int pendingVoices
    {
        get
        {
            var n = 0;
            foreach (var v in _voices.Values) if (v.pending != null) n++;
            return n;
        }
    }

    /// <summary>Looping streams still alive, fading ones included: each holds a native stream until its fade has played out.</summary>
    public int liveStreams
    {
        get
        {
            var n = _fading.Count;
            foreach (var v in _voices.Values) if (v.streaming) n++;
            return n;
        }
    }

    public RaylibAudioDevice()
    {
        if (!SoundPresence.Possible())
        {
            EngineLog.Warning("no audio device; sound is muted (no sound card or sound server found; " + SoundPresence.EnvironmentVariable + "=probe asks anyway)");
            return;
        }
        NativeOutput.Quietly(Raylib.InitAudioDevice);
        isReady = Raylib.IsAudioDeviceReady();
        if (!isReady) EngineLog.Warning("no audio device; sound is muted");
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!isReady || _disposed || clip.sampleCount == 0 || clip.sampleRate <= 0) return 0;
        var id = ++_next;
        if (!clip.isBuilt)
        {
            clip.Prepare();
            _voices[id] = new Voice { pending = clip, loop = loop, volume = volume, askedAt = Raylib.GetTime() };
            return id;
        }
        return Start(id, clip, volume, loop) ? id : 0;
    }

    private bool Start(int id, AudioClip clip, float volume, bool loop)
    {
        if (loop) return StartStream(clip, volume, id);

        var cs = SoundsOf(clip);
        if (cs == null) return false;
        var slot = -1;
        for (var i = 0; i < cs.sounds.Count; i++)
            if (!Raylib.IsSoundPlaying(cs.sounds[i])) { slot = i; break; }
        if (slot < 0 && cs.sounds.Count < VoicesPerClip)
        {
            var alias = Raylib.LoadSoundAlias(cs.sounds[0]);
            if (Raylib.IsSoundValid(alias)) { cs.sounds.Add(alias); cs.owners.Add(0); slot = cs.sounds.Count - 1; }
        }
        if (slot < 0)
        {
            // All voices busy: the one started longest ago (lowest id) gives way.
            slot = 0;
            for (var i = 1; i < cs.owners.Count; i++) if (cs.owners[i] < cs.owners[slot]) slot = i;
            Raylib.StopSound(cs.sounds[slot]);
        }
        if (cs.owners[slot] != 0) _voices.Remove(cs.owners[slot]);
        cs.owners[slot] = id;
        var s = cs.sounds[slot];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(s);
        _voices[id] = new Voice { clip = cs, slot = slot };
        return true;
    }

    private bool StartStream(AudioClip clip, float volume, int id)
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        var stream = Raylib.LoadAudioStream((uint)clip.sampleRate, 16, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            EngineLog.Warning("looping clip " + clip.name + " could not be streamed");
            _voices.Remove(id);
            return false;
        }
        var v = new Voice { stream = stream, reader = new LoopReader(clip, LoopReader.StartFade), streaming = true };
        Raylib.SetAudioStreamVolume(stream, Math.Clamp(volume, 0, 1));
        TopUp(v);
        Raylib.PlayAudioStream(stream);
        _voices[id] = v;
        return true;
    }

    /// <summary>Refills every sub-buffer the stream has finished with.</summary>
    private void TopUp(Voice v)
    {
        while (Raylib.IsAudioStreamProcessed(v.stream))
        {
            v.reader!.Read(_chunk);
            fixed (short* p = _chunk) Raylib.UpdateAudioStream(v.stream, p, _chunk.Length);
            if (v.reader.finished) return;
        }
    }

    private ClipSounds? SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        var pcm = clip.samples;
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.sampleRate, SampleSize = 16, Channels = 1, Data = p };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        if (!Raylib.IsSoundValid(sound))
        {
            EngineLog.Warning("clip " + clip.name + " could not be loaded as a sound");
            return null;
        }
        cs = new ClipSounds();
        cs.sounds.Add(sound);
        cs.owners.Add(0);
        _clips[clip] = cs;
        return cs;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (v.pending != null) return;
        if (v.streaming)
        {
            // The stream plays on while it fades, then it is freed.
            v.reader!.FadeOut(LoopReader.StopFade);
            _fading.Add(v);
        }
        else if (v.clip!.owners[v.slot] == voice)
        {
            Raylib.StopSound(v.clip.sounds[v.slot]);
            v.clip.owners[v.slot] = 0;
        }
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        if (v.pending != null) return true;
        if (v.streaming) return Raylib.IsAudioStreamPlaying(v.stream);
        return v.clip!.owners[v.slot] == voice && Raylib.IsSoundPlaying(v.clip.sounds[v.slot]);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        volume = Math.Clamp(volume, 0, 1);
        if (v.pending != null) v.volume = volume;
        else if (v.streaming) Raylib.SetAudioStreamVolume(v.stream, volume);
        else if (v.clip!.owners[v.slot] == voice) Raylib.SetSoundVolume(v.clip.sounds[v.slot], volume);
    }

    public void Update()
    {
        if (!isReady || _disposed) return;
        // Half a second in: after the first frames are out, before the music starts.
        if (_warmIn > 0 && --_warmIn == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static (object? _) => CompileAhead(), null, preferLocal: false);
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.pending != null) { if (v.pending.isBuilt || v.pending.buildError != null) _ended.Add(id); }
            else if (v.streaming) TopUp(v);
            else if (!Raylib.IsSoundPlaying(v.clip!.sounds[v.slot])) _ended.Add(id);
        }
        foreach (var id in _ended)
        {
            var v = _voices[id];
            if (v.pending != null)
            {
                _voices.Remove(id);
                StartBuilt(id, v);
                continue;
            }
            // Finished one-shots free their slot so the voice table stays small.
            if (v.clip!.owners[v.slot] == id) v.clip.owners[v.slot] = 0;
            _voices.Remove(id);
        }
        for (var i = _fading.Count - 1; i >= 0; i--)
        {
            var v = _fading[i];
            TopUp(v);
            // Done once the last faded buffer has played out too.
            if (v.reader!.finished && Raylib.IsAudioStreamProcessed(v.stream))
            {
                FreeStream(v);
                _fading.RemoveAt(i);
            }
        }
    }

    /// <summary>A voice whose clip has just been synthesised starts now, unless it waited too long to be worth hearing.</summary>
    private void StartBuilt(int id, Voice v)
    {
        var clip = v.pending!;
        if (!clip.isBuilt)
        {
            EngineLog.Warning("clip " + clip.name + " could not be built: " + clip.buildError?.Message);
            return;
        }
        if (!v.loop && Raylib.GetTime() - v.askedAt > maxLateness) return;
        Start(id, clip, v.volume, v.loop);
    }

    /// <summary>
    /// Compiles the playing paths on a worker before the first sound needs them, so the frame that
    /// first plays a clip or starts the music does not wait for the compiler.
    /// </summary>
    private static void CompileAhead()
    {
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled) return; // a native build has nothing left to compile
        Ahead.Compile(typeof(RaylibAudioDevice));
        Ahead.Compile(typeof(LoopReader));
        Ahead.Compile(typeof(AudioClip));
    }

    // Apart from the types it compiles: a method that reads its argument's methods is not one to prepare.
    private static class Ahead
    {
        public static void Compile([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(
            System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
        {
            const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static |
                System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
            foreach (var m in type.GetMethods(all))
                if (!m.IsAbstract && !m.ContainsGenericParameters)
                    try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException) { }
        }
    }

    private static void FreeStream(Voice v)
    {
        Raylib.StopAudioStream(v.stream);
        Raylib.UnloadAudioStream(v.stream);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!isReady) return;
        foreach (var v in _voices.Values) if (v.streaming) FreeStream(v);
        foreach (var v in _fading) FreeStream(v);
        _voices.Clear();
        _fading.Clear();
        foreach (var cs in _clips.Values)
        {
            for (var i = cs.sounds.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(cs.sounds[i]);
            Raylib.UnloadSound(cs.sounds[0]);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
