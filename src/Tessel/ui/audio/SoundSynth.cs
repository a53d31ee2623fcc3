using System.Buffers;
using System.Runtime.CompilerServices;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// A small additive synthesiser for the game's clips: sine partials through a lookup table, smooth
/// envelopes, pitch glides, seeded filtered noise, one-pole filters, echo and loudness mastering.
/// 44.1 kHz mono. Everything is deterministic so a clip built twice is identical. The sample loops
/// run once each, at start-up, so they are compiled fully optimised straight away.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Highest allowed sample magnitude, just under −1 dBFS (0.891).</summary>
    public const float PeakLimit = 0.885f;

    /// <summary>Loudness every normal effect is mastered to (RMS of the loudest 100 ms, about −16 dBFS).</summary>
    public const double TargetLoudness = 0.16;

    /// <summary>Window over which loudness is judged; about the ear's integration time for short sounds.</summary>
    public const double LoudnessWindow = 0.1;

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

    public static float[] Buffer(double seconds) => new float[Samples(seconds)];

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>One sine component of a tone: frequency ratio, level, and extra fade per second so upper partials die first.</summary>
    public readonly record struct Partial(double ratio, double amp, double damping = 0);

    public static readonly Partial[] Sine = { new(1, 1) };

    /// <summary>A triangle's first odd harmonics, softened: round and flute-like.</summary>
    public static readonly Partial[] SoftTriangle = { new(1, 1), new(3, -1 / 9.0, 8), new(5, 1 / 25.0, 16) };

    /// <summary>Struck string: harmonics that fade faster the higher they are.</summary>
    public static readonly Partial[] Pluck = { new(1, 1), new(2, 0.35, 5), new(3, 0.14, 9), new(4, 0.05, 14) };

    /// <summary>Small bell or glass: a clean fundamental with a few inharmonic, quickly fading overtones.</summary>
    public static readonly Partial[] Chime = { new(1, 1), new(2, 0.22, 4), new(2.76, 0.12, 9), new(5.4, 0.05, 18) };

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
                var fade = new float[taper];
                CosineRamp(fade, rising: false);
                for (var i = 0; i < taper; i++) span[n - taper + i] *= fade[i];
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddTone(float[] buf, double start, double freq, double amp, Partial[] partials, Envelope env,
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
        MixAt(buf, osc.AsSpan(0, n), Samples(start), wrap);
        ArrayPool<float>.Shared.Return(osc);
        ArrayPool<float>.Shared.Return(envBuf);
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="buf"/> from sample <paramref name="at"/>, cutting or wrapping what falls outside.</summary>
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddNoise(float[] buf, double start, double amp, Envelope env, double lowCut, double highCut, uint seed)
    {
        var envBuf = new float[Samples(env.Length) + 1];
        var n = env.Render(envBuf);
        var s0 = Samples(start);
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

    /// <summary>One-pole low-pass in place. <paramref name="circular"/> starts from the state the end of the buffer leaves, so a loop stays seamless.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPass(float[] buf, double cutoff, bool circular = false)
    {
        if (buf.Length == 0) return;
        var a = OnePoleCoefficient(cutoff);
        var y = 0.0;
        if (circular)
        {
            // The filter forgets within a few time constants; warming up on the tail is enough.
            var warm = Math.Min(buf.Length, 8192);
            for (var i = buf.Length - warm; i < buf.Length; i++) y += a * (buf[i] - y);
        }
        for (var i = 0; i < buf.Length; i++)
        {
            y += a * (buf[i] - y);
            buf[i] = (float)y;
        }
    }

    /// <summary>Repeats of the buffer <paramref name="delay"/> apart, each <paramref name="feedback"/> times the last; circular for loops.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(float[] buf, double delay, double feedback, int repeats, bool circular)
    {
        var d = Samples(delay);
        var dry = (float[])buf.Clone();
        var g = 1.0;
        for (var r = 1; r <= repeats; r++)
        {
            g *= feedback;
            var off = d * r;
            for (var i = 0; i < buf.Length; i++)
            {
                var j = i - off;
                if (circular) j = Mod(j, buf.Length);
                else if (j < 0) continue;
                buf[i] += (float)(g * dry[j]);
            }
        }
    }

    /// <summary>
    /// Turns a loop so it begins at the quietest sample within <paramref name="search"/> seconds of its start.
    /// A loop is circular, so the seam stays seamless, and the very first play then starts from near silence.
    /// </summary>
    public static float[] RotateToQuietStart(float[] loop, double search)
    {
        var n = loop.Length;
        if (n < 2) return loop;
        var reach = Math.Min(n / 2, Samples(search));
        var best = 0;
        var bestScore = double.MaxValue;
        for (var d = -reach; d <= reach; d++)
        {
            var i = Mod(d, n);
            var score = Math.Abs(loop[i]) + Math.Abs(loop[Mod(i - 1, n)]);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best == 0) return loop;
        var turned = new float[n];
        Array.Copy(loop, best, turned, 0, n - best);
        Array.Copy(loop, 0, turned, n - best, best);
        return turned;
    }

    public static void Mix(float[] into, float[] from, double gain = 1)
    {
        var n = Math.Min(into.Length, from.Length);
        for (var i = 0; i < n; i++) into[i] += (float)(gain * from[i]);
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        var p = 0f;
        foreach (var v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0;
        var sum = 0.0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }

    public static double Energy(ReadOnlySpan<float> s)
    {
        var sum = 0.0;
        foreach (var v in s) sum += (double)v * v;
        return sum / SampleRate;
    }

    /// <summary>RMS of the loudest <see cref="LoudnessWindow"/> stretch: how loud a sound seems, whether it is a click or a long chord.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Loudness(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0;
        var w = Math.Min(s.Length, Samples(LoudnessWindow));
        // A clip shorter than the window is judged over the whole window, as the ear would.
        var divisor = Samples(LoudnessWindow);
        var sum = 0.0;
        for (var i = 0; i < w; i++) sum += (double)s[i] * s[i];
        var best = sum;
        for (var i = w; i < s.Length; i++)
        {
            sum += (double)s[i] * s[i] - (double)s[i - w] * s[i - w];
            if (sum > best) best = sum;
        }
        return Math.Sqrt(Math.Max(0, best) / divisor);
    }

    /// <summary>
    /// Scales to <paramref name="level"/> × the common loudness, then lowers the whole clip if a peak
    /// would pass the limit (a plain gain keeps the sound's shape; a clipper would add grit).
    /// </summary>
    public static float[] Master(float[] buf, double level = 1)
    {
        var loud = Loudness(buf);
        if (loud <= 0) return buf;
        var gain = TargetLoudness * level / loud;
        var peak = Peak(buf) * gain;
        if (peak > PeakLimit) gain *= PeakLimit / peak;
        for (var i = 0; i < buf.Length; i++) buf[i] = (float)(buf[i] * gain);
        return buf;
    }

    public static AudioClip Clip(string name, float[] samples) => new(name, samples, SampleRate);

    private static int Mod(int i, int n)
    {
        var m = i % n;
        return m < 0 ? m + n : m;
    }
}
