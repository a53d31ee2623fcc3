using Tessel.Engine;

namespace Tessel.Tests.Audio;

public class SoundBankTests
{
    private const int Rate = 44100;
    private const float MinusOneDbfs = 0.8913f;

    // Building every clip takes a noticeable fraction of a second; the read-only tests share one set.
    private static readonly Lazy<Dictionary<string, AudioClip>> Built = new(() => BuildAll());

    private static Dictionary<string, AudioClip> BuildAll()
    {
        var store = new AssetStore(Path.GetTempPath());
        SoundBank.RegisterAll(store);
        return SoundBank.All.ToDictionary(n => n, n => store.GetClip(n)!);
    }

    private static float[] Samples(string name) => Built.Value[name].samples;

    public static TheoryData<string> AllClips => new(SoundBank.All);

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Every_clip_builds_finite_audible_and_peaks_below_minus_one_dBFS(string name)
    {
        var clip = Built.Value[name];
        Assert.NotNull(clip);
        Assert.Equal(name, clip.name);
        Assert.Equal(Rate, clip.sampleRate);
        Assert.NotEmpty(clip.samples);
        Assert.All(clip.samples, s => Assert.True(float.IsFinite(s)));
        Assert.True(Peak(clip.samples) <= MinusOneDbfs, $"{name} peaks at {Peak(clip.samples)}");
        Assert.True(LoudestWindowRms(clip.samples) > 0.05, $"{name} is nearly silent");
    }

    [Theory]
    [InlineData(SoundBank.BtnPressSound, 0.04, 0.08)]
    [InlineData(SoundBank.BlockPickSound, 0.07, 0.16)]
    [InlineData(SoundBank.BlockPlaceSound, 0.09, 0.15)]
    [InlineData(SoundBank.BlockResetSound, 0.15, 0.45)]
    [InlineData(SoundBank.LineBreakSound1, 0.3, 0.8)]
    [InlineData(SoundBank.LineBreakSound2, 0.4, 1.0)]
    [InlineData(SoundBank.LineBreakSound3, 0.5, 1.1)]
    [InlineData(SoundBank.LineBreakSound4, 0.6, 1.2)]
    [InlineData(SoundBank.AddGemsSound, 0.2, 0.6)]
    [InlineData(SoundBank.AddScoreSoundChord, 0.05, 0.25)]
    [InlineData(SoundBank.AddGemsSoundChord, 0.05, 0.25)]
    public void Effects_are_short_and_start_and_end_in_silence(string name, double minSeconds, double maxSeconds)
    {
        var s = Samples(name);
        Assert.InRange(s.Length / (double)Rate, minSeconds, maxSeconds);
        // A non-zero first or last sample is heard as a click when the voice starts or ends.
        Assert.True(Math.Abs(s[0]) < 0.005 && Math.Abs(s[^1]) < 0.005, $"{name} starts at {s[0]} and ends at {s[^1]}");
    }

    [Fact]
    public void Every_effect_is_in_the_set_and_the_effects_share_one_loudness()
    {
        Assert.Equal(SoundBank.All.Count, SoundBank.All.Distinct().Count());
        Assert.Equal(SoundBank.Effects.Count + 1, SoundBank.All.Count);
        var normal = SoundBank.Effects.Except(new[] { SoundBank.AddScoreSoundChord, SoundBank.AddGemsSoundChord }).ToList();
        var levels = normal.ToDictionary(n => n, n => LoudestWindowRms(Samples(n)));
        var median = levels.Values.Order().ElementAt(levels.Count / 2);
        // Within 4 dB of one another; the quiet counter steps below, the music further below.
        foreach (var (n, level) in levels)
            Assert.True(level > median * 0.63 && level < median * 1.58, $"{n} loudness {level} vs typical {median}");
        Assert.True(LoudestWindowRms(Samples(SoundBank.AddScoreSoundChord)) < median);
        Assert.True(LoudestWindowRms(Samples(SoundBank.AddGemsSoundChord)) < median);
        Assert.True(LoudestWindowRms(Samples(SoundBank.BGMusicMain)) < median * 0.8);
    }

    [Fact]
    public void Line_break_sounds_grow_with_the_number_of_lines()
    {
        for (var i = 1; i < SoundBank.LineBreaks.Count; i++)
        {
            var smaller = Samples(SoundBank.LineBreaks[i - 1]);
            var bigger = Samples(SoundBank.LineBreaks[i]);
            Assert.True(bigger.Length > smaller.Length, $"{SoundBank.LineBreaks[i]} is not longer");
            Assert.True(Energy(bigger) > Energy(smaller) * 1.1, $"{SoundBank.LineBreaks[i]} carries no more energy");
        }
    }

    [Theory]
    [InlineData(SoundBank.BlockPickSound, true)]
    [InlineData(SoundBank.BlockResetSound, false)]
    public void Pick_up_rises_and_return_falls_in_pitch(string name, bool rising)
    {
        var s = Samples(name);
        var early = ZeroCrossingFrequency(s, 0.15, 0.4);
        var late = ZeroCrossingFrequency(s, 0.6, 0.85);
        if (rising) Assert.True(late > early * 1.08, $"{name}: {early:F0} Hz then {late:F0} Hz");
        else Assert.True(late < early / 1.08, $"{name}: {early:F0} Hz then {late:F0} Hz");
    }

    [Fact]
    public void Music_loops_without_a_jump_or_a_gap_at_the_seam()
    {
        var s = Samples(SoundBank.BGMusicMain);
        var n = s.Length;
        Assert.InRange(n / (double)Rate, 16, 32);

        var seamStep = Math.Abs(s[0] - s[n - 1]);
        Assert.True(seamStep < 0.01, $"seam step {seamStep}");
        // A join that does not fit shows as a spike in the second difference; around the seam (played
        // as a loop) it must stay within what the music itself produces everywhere else.
        float At(int i) => s[(i % n + n) % n];
        double Bend(int i) => Math.Abs(At(i + 1) - 2 * At(i) + At(i - 1));
        var zone = Rate / 50;
        var atSeam = Enumerable.Range(-zone, 2 * zone + 1).Max(Bend);
        var elsewhere = Enumerable.Range(zone + 1, n - 2 * zone - 2).Max(Bend);
        Assert.True(atSeam <= elsewhere, $"seam bends by {atSeam}, the music elsewhere by at most {elsewhere}");
        // The first ever play starts from (near) silence.
        Assert.True(Math.Abs(s[0]) < 0.01, $"starts at {s[0]}");

        // The level just before the seam matches the level just after, and no stretch falls silent.
        var w = Rate / 10;
        var before = Rms(s.AsSpan(n - w, w));
        var after = Rms(s.AsSpan(0, w));
        Assert.InRange(after / before, 0.67, 1.5);
        var overall = Rms(s);
        for (var start = 0; start + Rate / 2 <= n; start += Rate / 2)
            Assert.InRange(Rms(s.AsSpan(start, Rate / 2)) / overall, 0.5, 2.0);
    }

    [Fact]
    public void Effects_differ_from_one_another()
    {
        var names = SoundBank.Effects;
        for (var i = 0; i < names.Count; i++)
            for (var j = i + 1; j < names.Count; j++)
            {
                var c = Correlation(Samples(names[i]), Samples(names[j]));
                Assert.True(c < 0.8, $"{names[i]} and {names[j]} are too alike ({c:F2})");
            }
    }

    [Fact]
    public void Building_twice_gives_identical_samples()
    {
        var again = BuildAll();
        foreach (var name in SoundBank.All)
            Assert.True(Built.Value[name].samples.AsSpan().SequenceEqual(again[name].samples), $"{name} differs between builds");
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        var p = 0f;
        foreach (var v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    private static double Energy(ReadOnlySpan<float> s)
    {
        var e = 0.0;
        foreach (var v in s) e += (double)v * v;
        return e;
    }

    private static double Rms(ReadOnlySpan<float> s) => Math.Sqrt(Energy(s) / s.Length);

    /// <summary>RMS over the loudest tenth of a second (a short clip counts as padded with silence).</summary>
    private static double LoudestWindowRms(float[] s)
    {
        var w = Rate / 10;
        var best = 0.0;
        for (var start = 0; start < s.Length; start += Rate / 200)
            best = Math.Max(best, Energy(s.AsSpan(start, Math.Min(w, s.Length - start))));
        return Math.Sqrt(best / w);
    }

    private static double ZeroCrossingFrequency(float[] s, double from, double to)
    {
        int a = (int)(from * s.Length), b = (int)(to * s.Length), crossings = 0;
        for (var i = a + 1; i < b; i++)
            if (s[i - 1] < 0 != s[i] < 0) crossings++;
        return crossings / 2.0 / ((b - a) / (double)Rate);
    }

    private static double Correlation(float[] a, float[] b)
    {
        var m = Math.Min(a.Length, b.Length);
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < m; i++) { ab += a[i] * b[i]; aa += a[i] * a[i]; bb += b[i] * b[i]; }
        return Math.Abs(ab) / Math.Sqrt(aa * bb);
    }
}
