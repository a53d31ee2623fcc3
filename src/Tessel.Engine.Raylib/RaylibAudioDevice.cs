using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Plays <see cref="AudioClip"/>s through raylib. One-shots are sounds (one per clip, with aliases
/// so a clip can overlap itself); looping voices are music streams over an in-memory WAV, which
/// loop without a gap. Without a sound card the device is muted: <see cref="isReady"/> is false
/// and <see cref="Play"/> returns 0.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Voices of one clip that may sound at once; a further play takes over the oldest.</summary>
    public const int VoicesPerClip = 6;

    private sealed class ClipSounds
    {
        public readonly List<Sound> sounds = new();
        public readonly List<int> owners = new();
    }

    private sealed class Voice
    {
        public ClipSounds? clip;
        public int slot;
        public Music music;
        public IntPtr wav;
        public bool streaming;
    }

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private int _next;
    private bool _disposed;

    public bool isReady { get; }

    public RaylibAudioDevice()
    {
        Raylib.InitAudioDevice();
        isReady = Raylib.IsAudioDeviceReady();
        if (!isReady) EngineLog.Warning("no audio device; sound is muted");
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!isReady || _disposed || clip.samples.Length == 0 || clip.sampleRate <= 0) return 0;
        var id = ++_next;
        if (loop) return PlayStream(clip, volume, id);

        var cs = SoundsOf(clip);
        if (cs == null) return 0;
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
        return id;
    }

    private int PlayStream(AudioClip clip, float volume, int id)
    {
        var bytes = EncodeWav(clip);
        // The decoder reads straight from this memory for the stream's whole life.
        var mem = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length);
        Marshal.Copy(bytes, 0, mem, bytes.Length);
        Music music;
        fixed (byte* type = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)mem, bytes.Length);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free((void*)mem);
            EngineLog.Warning("looping clip " + clip.name + " could not be streamed");
            return 0;
        }
        music.Looping = true;
        Raylib.SetMusicVolume(music, Math.Clamp(volume, 0, 1));
        Raylib.PlayMusicStream(music);
        _voices[id] = new Voice { music = music, wav = mem, streaming = true };
        return id;
    }

    private ClipSounds? SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        var pcm = ToPcm16(clip.samples);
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
        if (v.streaming) FreeStream(v);
        else if (v.clip!.owners[v.slot] == voice)
        {
            Raylib.StopSound(v.clip.sounds[v.slot]);
            v.clip.owners[v.slot] = 0;
        }
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        if (v.streaming) return Raylib.IsMusicStreamPlaying(v.music);
        return v.clip!.owners[v.slot] == voice && Raylib.IsSoundPlaying(v.clip.sounds[v.slot]);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        volume = Math.Clamp(volume, 0, 1);
        if (v.streaming) Raylib.SetMusicVolume(v.music, volume);
        else if (v.clip!.owners[v.slot] == voice) Raylib.SetSoundVolume(v.clip.sounds[v.slot], volume);
    }

    public void Update()
    {
        if (!isReady || _disposed) return;
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.streaming) Raylib.UpdateMusicStream(v.music);
            else if (!Raylib.IsSoundPlaying(v.clip!.sounds[v.slot])) _ended.Add(id);
        }
        // Finished one-shots free their slot so the voice table stays small.
        foreach (var id in _ended)
        {
            var v = _voices[id];
            if (v.clip!.owners[v.slot] == id) v.clip.owners[v.slot] = 0;
            _voices.Remove(id);
        }
    }

    private static void FreeStream(Voice v)
    {
        Raylib.StopMusicStream(v.music);
        Raylib.UnloadMusicStream(v.music);
        NativeMemory.Free((void*)v.wav);
        v.wav = IntPtr.Zero;
    }

    /// <summary>Float samples to signed 16-bit, clamped to [-1, 1].</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            if (float.IsNaN(s)) s = 0;
            pcm[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
        }
        return pcm;
    }

    /// <summary>A mono 16-bit PCM WAV file of the clip.</summary>
    public static byte[] EncodeWav(AudioClip clip)
    {
        var pcm = ToPcm16(clip.samples);
        var dataBytes = pcm.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(s[44..]);
        return b;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!isReady) return;
        foreach (var v in _voices.Values) if (v.streaming) FreeStream(v);
        _voices.Clear();
        foreach (var cs in _clips.Values)
        {
            for (var i = cs.sounds.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(cs.sounds[i]);
            Raylib.UnloadSound(cs.sounds[0]);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
