using System.Buffers;
using System.Runtime.CompilerServices;
using Tessel.Engine;

namespace Tessel.UI.Audio;

/// <summary>
/// A small additive synthesiser for the game's clips: sine partials through a lookup table, smooth
/// envelopes, pitch glides, seeded filtered noise, one-pole filters, echo and loudness mastering.
/// 44.1 kHz mono, mastered to 16-bit. Everything is deterministic so a clip built twice is identical.
/// The sample loops run once per clip, so they are compiled fully optimised straight away.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Integrated loudness (K-weighted, LUFS) every ordinary effect is mastered to.</summary>
    public const double EffectLoudness = -20.0;

    /// <summary>Highest true peak allowed after mastering, with a margin under −1 dBTP for the 16-bit rounding.</summary>
    public const double TruePeakLimitDb = -1.5;

    // A table is several times cheaper than Math.Sin and its interpolation error (~1e-7) is inaudible.
    private const int TableBits = 12;
    private const int TableSize = 1 << TableBits;
    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var t = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>One sine component of a tone: frequency ratio, level, and extra fade per second so upper partials die first.</summary>
    public readonly record struct Partial(double ratio, double amp, double damping = 0);

    public static readonly Partial[] Sine = { new(1, 1) };

    /// <summary>A triangle's first odd harmonics, softened: round and flute-like.</summary>
    public static readonly Partial[] SoftTriangle = { new(1, 1), new(3, -1 / 9.0, 8), new(5, 1 / 25.0, 16) };

    /// <summary>Struck string: harmonics that fade faster the higher they are.</summary>
    public static readonly Partial[] Pluck = { new(1, 1), new(2, 0.35, 5), new(3, 0.14, 9), new(4, 0.05, 14) };

    /// <summary>Thin glass: brighter inharmonic overtones for sparkles.</summary>
    public static readonly Partial[] Glass = { new(1, 1), new(2.76, 0.3, 10), new(5.4, 0.12, 22), new(8.93, 0.05, 35) };

    /// <summary>Warm pad: a fundamental, a slightly detuned twin for slow beating, and soft upper harmonics.</summary>
    public static readonly Partial[] Pad = { new(1, 1), new(1.0035, 0.55), new(2, 0.22), new(3, 0.06) };

    /// <summary>
    /// Amplitude over time. Attacks and releases are raised-cosine shaped (no corners to click);
    /// decays are exponential, which is how struck things ring out.
    /// </summary>
    public readonly struct Envelope
    {
        private readonly double _attack, _decay, _sustain, _gate, _release;
        private readonly bool _strike;

        private Envelope(double attack, double decay, double sustain, double gate, double release, bool strike)
        {
            _attack = Math.Max(attack, 0.0002);
            _decay = decay;
            _sustain = sustain;
            _gate = gate;
            _release = release;
            _strike = strike;
        }

        /// <summary>Hit then ring: rises over <paramref name="attack"/>, falls by 60 dB over <paramref name="ring"/>.</summary>
        public static Envelope Strike(double attack, double ring) => new(attack, ring, 0, attack + ring, 0.004, true);

        /// <summary>Held note: rise, fall toward <paramref name="sustain"/> with time constant <paramref name="decay"/>, release after <paramref name="gate"/> seconds.</summary>
        public static Envelope Adsr(double attack, double decay, double sustain, double gate, double release) =>
            new(attack, Math.Max(decay, 1e-4), sustain, Math.Max(gate, attack), release, false);

        public double Length => _strike ? _gate : _gate + _release;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int Render(float[] dst)
        {
            var n = Math.Min(dst.Length, Samples(Length));
            var a = Math.Min(n, Math.Max(1, Samples(_attack)));
            var span = dst.AsSpan(0, n);
            if (_strike)
            {
                CosineRamp(span[..a], rising: true);
                // The −60 dB point is the end; a short taper removes the last tiny step to zero.
                var k = Math.Exp(Math.Log(1e-3) / Math.Max(1, n - a));
                var e = 1.0;
                for (var i = a; i < n; i++) { span[i] = (float)e; e *= k; }
                var taper = Math.Min(Samples(_release), n / 4);
                var fade = ArrayPool<float>.Shared.Rent(taper);
                CosineRamp(fade.AsSpan(0, taper), rising: false);
                for (var i = 0; i < taper; i++) span[n - taper + i] *= fade[i];
                ArrayPool<float>.Shared.Return(fade);
            }
            else
            {
                CosineRamp(span[..a], rising: true);
                var g = Math.Clamp(Samples(_gate), a, n);
                var k = Math.Exp(-1.0 / (_decay * SampleRate));
                var e = 1.0;
                var held = 1.0;
                for (var i = a; i < g; i++) { held = _sustain + (1 - _sustain) * e; span[i] = (float)held; e *= k; }
                var release = span[g..];
                CosineRamp(release, rising: false);
                for (var i = 0; i < release.Length; i++) release[i] *= (float)held;
            }
            return n;
        }
    }

    /// <summary>Half a cosine from 0 to 1 (or 1 to 0) across the span, by a recurrence rather than a cosine per sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CosineRamp(Span<float> dst, bool rising)
    {
        var m = dst.Length;
        if (m == 0) return;
        var w = Math.PI / m;
        var twoCos = 2 * Math.Cos(w);
        double prev = Math.Cos(-w), cur = 1;
        for (var i = 0; i < m; i++)
        {
            dst[i] = (float)(rising ? 0.5 - 0.5 * cur : 0.5 + 0.5 * cur);
            var next = twoCos * cur - prev;
            prev = cur;
            cur = next;
        }
    }

    /// <summary>
    /// Adds a note at <paramref name="start"/> seconds. With <paramref name="glideTo"/> the pitch moves smoothly
    /// to that frequency over <paramref name="glideTime"/>. With <paramref name="wrap"/> anything past the end
    /// continues at the start, which makes a loop whose seam is just another moment of the music.
    /// </summary>
    public static void AddTone(float[] buf, double start, double freq, double amp, Partial[] partials, Envelope env,
        double glideTo = 0, double glideTime = 0, bool wrap = false) =>
        AddToneAt(buf, Samples(start), freq, amp, partials, env, glideTo, glideTime, wrap);

    /// <summary><see cref="AddTone"/> from sample <paramref name="at"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddToneAt(float[] buf, int at, double freq, double amp, Partial[] partials, Envelope env,
        double glideTo = 0, double glideTime = 0, bool wrap = false)
    {
        // Notes are rendered by the hundred for the music; pooled scratch avoids a large-object churn.
        var envBuf = ArrayPool<float>.Shared.Rent(Samples(env.Length) + 1);
        var n = env.Render(envBuf);
        var osc = ArrayPool<float>.Shared.Rent(n);
        Array.Clear(osc, 0, n);
        var table = SineTable;
        var glide = glideTo > 0 && glideTime > 0;
        var glideN = Math.Max(1, Samples(glideTime));
        var logRatio = glide ? Math.Log(glideTo / freq) : 0;
        foreach (var p in partials)
        {
            // Partials above Nyquist would alias into harsh low tones.
            if (freq * p.ratio * (glide ? Math.Max(1, glideTo / freq) : 1) >= SampleRate * 0.45) continue;
            // A 32-bit phase wraps by itself; its top bits index the table, the next ones interpolate.
            uint phase = 0;
            var step = PhaseStep(freq * p.ratio);
            var gain = amp * p.amp;
            var dampK = Math.Exp(-p.damping / SampleRate);
            for (var i = 0; i < n; i++)
            {
                if (glide && i <= glideN)
                {
                    var u = i / (double)glideN;
                    step = PhaseStep(freq * p.ratio * Math.Exp(logRatio * u * u * (3 - 2 * u)));
                }
                osc[i] += (float)gain * TableSin(table, phase);
                phase += step;
                gain *= dampK;
            }
        }
        for (var i = 0; i < n; i++) osc[i] *= envBuf[i];
        MixAt(buf, osc.AsSpan(0, n), at, wrap);
        ArrayPool<float>.Shared.Return(osc);
        ArrayPool<float>.Shared.Return(envBuf);
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="buf"/> from sample <paramref name="at"/>, cutting or wrapping what falls outside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MixAt(float[] buf, ReadOnlySpan<float> src, int at, bool wrap)
    {
        var len = buf.Length;
        if (len == 0) return;
        if (wrap) at = Mod(at, len);
        var i = 0;
        while (i < src.Length)
        {
            var idx = at + i;
            if (idx >= len)
            {
                if (!wrap) return;
                idx -= len * (idx / len);
            }
            if (idx < 0) { i = -at; continue; }
            var run = Math.Min(src.Length - i, len - idx);
            var dst = buf.AsSpan(idx, run);
            var from = src.Slice(i, run);
            for (var k = 0; k < run; k++) dst[k] += from[k];
            i += run;
        }
    }

    private static uint PhaseStep(double freq) => (uint)(long)Math.Round(freq / SampleRate * 4294967296.0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float TableSin(float[] table, uint phase)
    {
        var i = (int)(phase >> (32 - TableBits));
        var f = (phase & ((1u << (32 - TableBits)) - 1)) * (1f / (1u << (32 - TableBits)));
        var a = table[i];
        return a + (table[i + 1] - a) * f;
    }

    /// <summary>Adds band-limited noise (between <paramref name="lowCut"/> and <paramref name="highCut"/> Hz) shaped by an envelope: the tap of wood, the hiss of a sparkle.</summary>
    public static void AddNoise(float[] buf, double start, double amp, Envelope env, double lowCut, double highCut, uint seed) =>
        AddNoiseAt(buf, Samples(start), amp, env, lowCut, highCut, seed);

    /// <summary><see cref="AddNoise"/> from sample <paramref name="s0"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddNoiseAt(float[] buf, int s0, double amp, Envelope env, double lowCut, double highCut, uint seed)
    {
        var envBuf = ArrayPool<float>.Shared.Rent(Samples(env.Length) + 1);
        var n = env.Render(envBuf);
        var rng = new Noise(seed);
        var hiA = OnePoleCoefficient(highCut);
        var loA = OnePoleCoefficient(lowCut);
        double lp1 = 0, lp2 = 0, lo = 0;
        for (var i = 0; i < n; i++)
        {
            var x = rng.Next();
            // Two low-pass stages roll off the top more gently than one hard edge would.
            lp1 += hiA * (x - lp1);
            lp2 += hiA * (lp1 - lp2);
            lo += loA * (lp2 - lo);
            var idx = s0 + i;
            if ((uint)idx < (uint)buf.Length) buf[idx] += (float)(amp * envBuf[i] * (lp2 - lo));
        }
        ArrayPool<float>.Shared.Return(envBuf);
    }

    /// <summary>xorshift32: tiny, fast and identical everywhere.</summary>
    public struct Noise
    {
        private uint _state;
        public Noise(uint seed) { _state = seed == 0 ? 0x9E3779B9u : seed; }

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (double)uint.MaxValue * 2 - 1;
        }
    }

    public static double OnePoleCoefficient(double cutoff) => 1 - Math.Exp(-2 * Math.PI * cutoff / SampleRate);

    /// <summary>One-pole low-pass in place, to take the edge off the top of a clip.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPass(float[] buf, double cutoff)
    {
        var a = OnePoleCoefficient(cutoff);
        var y = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            y += a * (buf[i] - y);
            buf[i] = (float)y;
        }
    }

    /// <summary>
    /// Soft saturation: the loudest moments are rounded off, as a speaker pushed hard would, so a dense
    /// sound such as a blast or a knock carries more loudness under the same peak. <paramref name="drive"/>
    /// of 1 is gentle, 3 clearly squashed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Saturate(float[] buf, double drive)
    {
        var peak = 0f;
        foreach (var v in buf) peak = Math.Max(peak, Math.Abs(v));
        if (peak <= 0) return;
        var scale = drive / peak;
        var norm = 1 / Math.Tanh(drive);
        for (var i = 0; i < buf.Length; i++) buf[i] = (float)(Math.Tanh(buf[i] * scale) * norm);
    }

    /// <summary>
    /// Scales to <paramref name="lufs"/> integrated loudness and rounds to 16 bits. Should the true peak
    /// then pass the limit, the whole clip is lowered instead (a plain gain keeps the sound's shape; a
    /// clipper would add grit); the tests hold every clip to its loudness, so that shows up there.
    /// </summary>
    public static short[] Master(float[] buf, double lufs)
    {
        var loud = AudioMeter.IntegratedLoudness<float>(buf, SampleRate);
        var gain = double.IsFinite(loud) ? Math.Pow(10, (lufs - loud) / 20) : 1;
        var peak = AudioMeter.TruePeak<float>(buf) * gain;
        var limit = Math.Pow(10, TruePeakLimitDb / 20);
        if (peak > limit) gain *= limit / peak;
        return ToPcm16(buf, gain);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] ToPcm16(ReadOnlySpan<float> buf, double gain)
    {
        var pcm = new short[buf.Length];
        var g = (float)(gain * 32767);
        for (var i = 0; i < buf.Length; i++)
        {
            var v = buf[i];
            pcm[i] = (short)MathF.Round(Math.Clamp(float.IsFinite(v) ? v * g : 0, -32767f, 32767f));
        }
        return pcm;
    }

    public static int Mod(int i, int n)
    {
        var m = i % n;
        return m < 0 ? m + n : m;
    }
}
