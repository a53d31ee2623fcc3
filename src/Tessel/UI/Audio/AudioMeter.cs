using System.Runtime.CompilerServices;

namespace Tessel.UI.Audio;

/// <summary>
/// Broadcast-standard measures of a mono clip: K-weighted loudness in LUFS (integrated, with the
/// absolute and relative gates, and maximum momentary), true peak through 4× oversampling, and
/// the share of energy in a frequency band. The sound bank masters with these, and the tests and
/// the WAV export report them, so that "equally loud" means what a loudness meter says.
/// </summary>
public static class AudioMeter
{
    /// <summary>A sample as a float in [-1, 1]: floats as they are, 16-bit samples over 32768. The type test folds away when compiled.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float At<T>(ReadOnlySpan<T> s, int i) where T : unmanaged
    {
        if (typeof(T) == typeof(short)) return Unsafe.As<T, short>(ref Unsafe.AsRef(in s[i])) * (1f / 32768f);
        if (typeof(T) == typeof(float)) return Unsafe.As<T, float>(ref Unsafe.AsRef(in s[i]));
        throw new NotSupportedException("samples are float or short");
    }

    /// <summary>One gating block (and the momentary window): 400 ms.</summary>
    public const double BlockSeconds = 0.4;

    /// <summary>A direct-form-I biquad section; coefficients normalised by a0.</summary>
    public struct Biquad
    {
        private readonly double _b0, _b1, _b2, _a1, _a2;
        private double _x1, _x2, _y1, _y2;

        public Biquad(double b0, double b1, double b2, double a1, double a2)
        {
            _b0 = b0; _b1 = b1; _b2 = b2; _a1 = a1; _a2 = a2;
            _x1 = _x2 = _y1 = _y2 = 0;
        }

        public double Process(double x)
        {
            var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x;
            _y2 = _y1; _y1 = y;
            return y;
        }

        /// <summary>Second-order Butterworth-style low- or high-pass (bilinear transform, quality q).</summary>
        public static Biquad Pass(double cutoff, int sampleRate, bool high, double q = 0.7071067811865476)
        {
            var w = 2 * Math.PI * cutoff / sampleRate;
            var alpha = Math.Sin(w) / (2 * q);
            var cos = Math.Cos(w);
            var a0 = 1 + alpha;
            var b1 = high ? -(1 + cos) : 1 - cos;
            var b0 = high ? (1 + cos) / 2 : (1 - cos) / 2;
            return new Biquad(b0 / a0, b1 / a0, b0 / a0, -2 * cos / a0, (1 - alpha) / a0);
        }
    }

    /// <summary>The two K-weighting stages for a sample rate: a high shelf for the head's effect, then the low-frequency roll-off.</summary>
    public static (Biquad shelf, Biquad highPass) KWeighting(int sampleRate)
    {
        // The analogue prototype behind the 48 kHz coefficients, so any rate gets the same curve.
        const double shelfF = 1681.974450955533, shelfGainDb = 3.999843853973347, shelfQ = 0.7071752369554196;
        var k = Math.Tan(Math.PI * shelfF / sampleRate);
        var vh = Math.Pow(10, shelfGainDb / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / shelfQ + k * k;
        var shelf = new Biquad((vh + vb * k / shelfQ + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / shelfQ + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / shelfQ + k * k) / a0);

        const double hpF = 38.13547087602444, hpQ = 0.5003270373238773;
        k = Math.Tan(Math.PI * hpF / sampleRate);
        a0 = 1 + k / hpQ + k * k;
        var hp = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / hpQ + k * k) / a0);
        return (shelf, hp);
    }

    /// <summary>Mean squares of the K-weighted signal over 400 ms blocks every <paramref name="hop"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<double> BlockPowers<T>(ReadOnlySpan<T> s, int sampleRate, double hop) where T : unmanaged
    {
        var (shelf, hp) = KWeighting(sampleRate);
        var block = (int)Math.Round(BlockSeconds * sampleRate);
        var step = Math.Max(1, (int)Math.Round(hop * sampleRate));
        // Blocks are whole numbers of hops: sum the weighted power per hop, then slide over the hops.
        var perBlock = Math.Max(1, block / step);
        block = perBlock * step;
        // Blocks lie within the clip; a clip shorter than one block counts as one block, padded with silence.
        var blocks = s.Length <= block ? 1 : (s.Length - block) / step + 1;
        var hops = new double[blocks - 1 + perBlock];
        for (int h = 0, i = 0; h < hops.Length; h++)
        {
            var sum = 0.0;
            for (var end = i + step; i < end; i++)
            {
                var y = hp.Process(shelf.Process(i < s.Length ? At(s, i) : 0));
                sum += y * y;
            }
            hops[h] = sum;
        }
        var powers = new List<double>(blocks);
        var run = 0.0;
        for (var h = 0; h < perBlock; h++) run += hops[h];
        powers.Add(run / block);
        for (var k = 1; k < blocks; k++)
        {
            run += hops[k + perBlock - 1] - hops[k - 1];
            powers.Add(Math.Max(0, run) / block);
        }
        return powers;
    }

    private static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>Integrated loudness (75 % overlapping blocks, −70 LUFS absolute gate, −10 LU relative gate).</summary>
    public static double IntegratedLoudness<T>(ReadOnlySpan<T> s, int sampleRate) where T : unmanaged
    {
        var powers = BlockPowers(s, sampleRate, BlockSeconds / 4);
        double Gated(double threshold)
        {
            double sum = 0;
            var count = 0;
            foreach (var p in powers)
                if (Lufs(p) > threshold) { sum += p; count++; }
            return count == 0 ? 0 : sum / count;
        }
        var absolute = Gated(-70);
        if (absolute <= 0) return double.NegativeInfinity;
        return Lufs(Gated(Lufs(absolute) - 10));
    }

    /// <summary>The loudest 400 ms window, stepped every 10 ms.</summary>
    public static double MaxMomentaryLoudness<T>(ReadOnlySpan<T> s, int sampleRate) where T : unmanaged
    {
        var best = 0.0;
        foreach (var p in BlockPowers(s, sampleRate, 0.01)) best = Math.Max(best, p);
        return Lufs(best);
    }

    // Interpolation filter for 4× oversampling: a Blackman-windowed sinc, 12 taps per phase, cut at the
    // original Nyquist frequency. Phase 0 passes the original samples through unchanged.
    private const int Oversample = 4, TapsPerPhase = 12;
    private static readonly double[][] Phases = BuildPhases();

    private static double[][] BuildPhases()
    {
        var len = Oversample * TapsPerPhase;
        var centre = len / 2.0;
        var phases = new double[Oversample][];
        for (var p = 0; p < Oversample; p++)
        {
            phases[p] = new double[TapsPerPhase];
            for (var k = 0; k < TapsPerPhase; k++)
            {
                var i = k * Oversample + p;
                var t = (i - centre) / Oversample;
                var sinc = Math.Abs(t) < 1e-12 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                var u = (double)i / len;
                var window = 0.42 - 0.5 * Math.Cos(2 * Math.PI * u) + 0.08 * Math.Cos(4 * Math.PI * u);
                phases[p][k] = sinc * window;
            }
        }
        return phases;
    }

    /// <summary>The largest magnitude of the signal reconstructed between samples (linear, 1 = full scale).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double TruePeak<T>(ReadOnlySpan<T> s) where T : unmanaged
    {
        var peak = 0.0;
        for (var i = 0; i < s.Length; i++) peak = Math.Max(peak, Math.Abs(At(s, i)));
        // Work through the clip a block at a time, in floats with silence either side of the clip.
        const int Block = 16384;
        var half = TapsPerPhase / 2;
        var x = new float[Block + TapsPerPhase];
        for (var first = -half; first < s.Length + half; first += Block)
        {
            var count = Math.Min(Block, s.Length + half - first);
            // x[j] holds sample first - half + j + 1 .. so that output n reads x[n - first + 0 .. + TapsPerPhase - 1].
            for (var j = 0; j < count + TapsPerPhase - 1; j++)
            {
                var idx = first - half + 1 + j;
                x[j] = (uint)idx < (uint)s.Length ? At(s, idx) : 0f;
            }
            for (var p = 1; p < Oversample; p++)
            {
                var h = Phases[p];
                for (var n = 0; n < count; n++)
                {
                    var y = 0.0;
                    // Tap k meets sample n + half - k, stored at x[n + TapsPerPhase - 1 - k].
                    for (var k = 0; k < TapsPerPhase; k++) y += h[k] * x[n + TapsPerPhase - 1 - k];
                    peak = Math.Max(peak, Math.Abs(y));
                }
            }
        }
        return peak;
    }

    public static double Db(double linear) => linear <= 0 ? double.NegativeInfinity : 20 * Math.Log10(linear);

    /// <summary>Share of the clip's energy that passes a fourth-order low-pass at <paramref name="cutoff"/> (or high-pass when <paramref name="high"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double EnergyShare<T>(ReadOnlySpan<T> s, int sampleRate, double cutoff, bool high) where T : unmanaged
    {
        var f1 = Biquad.Pass(cutoff, sampleRate, high, 0.5411961001461970);
        var f2 = Biquad.Pass(cutoff, sampleRate, high, 1.3065629648763766);
        double passed = 0, total = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var v = At(s, i);
            var y = f2.Process(f1.Process(v));
            passed += y * y;
            total += (double)v * v;
        }
        return total <= 0 ? 0 : passed / total;
    }

    /// <summary>Share of energy between two frequencies (the low-passed part of the high-passed signal).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double BandShare<T>(ReadOnlySpan<T> s, int sampleRate, double low, double high) where T : unmanaged
    {
        var h1 = Biquad.Pass(low, sampleRate, true, 0.5411961001461970);
        var h2 = Biquad.Pass(low, sampleRate, true, 1.3065629648763766);
        var l1 = Biquad.Pass(high, sampleRate, false, 0.5411961001461970);
        var l2 = Biquad.Pass(high, sampleRate, false, 1.3065629648763766);
        double passed = 0, total = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var v = At(s, i);
            var y = l2.Process(l1.Process(h2.Process(h1.Process(v))));
            passed += y * y;
            total += (double)v * v;
        }
        return total <= 0 ? 0 : passed / total;
    }
}
