/*
 * Exports the whole sound bank once to a temporary folder, reads the WAV files back and tests the
 * samples they hold. Files keeps that one export for the class: the first test to touch it pays
 * for the synthesis and the rest read the same arrays, so no test may write to them. Pcm fetches
 * one clip by name, and small helpers turn samples into loudness, peak, energy share, pitch or
 * likeness, which the tests compare with limits or with other clips. The clip-building test and
 * the verb test also call the bank and the exporter directly.
 */
using Tessel.Engine;

namespace Tessel.Tests.Audio;

/// <summary>
/// The sound bank as written to WAV files and measured with the loudness meter: every clip within
/// its level and under the true-peak limit, the line breaks growing, the music's form and seam.
/// </summary>
public class SoundBankTests
{
    /// <summary>
    /// In samples per second. The export is rejected if a file has another rate, so dividing a
    /// sample count by this gives seconds throughout.
    /// </summary>
    private const int Rate = 44100;

    // Written once by the "sounds" verb and read back: what is measured is what the files hold.
    private static readonly Lazy<(Dictionary<string, short[]> pcm, string printed, string errors)> Files = new(() =>
    {
        // A fresh name per run keeps two test runs on one machine from reading or deleting each
        // other's files.
        var dir = Path.Combine(Path.GetTempPath(), "tessel-sounds-" + Guid.NewGuid().ToString("N"));
        var pcm = new Dictionary<string, short[]>();
        var output = new StringWriter();
        var error = new StringWriter();
        try
        {
            // Lazy keeps an exception thrown by its factory, so a failed export fails every test
            // that reads Files instead of being tried again.
            Assert.Equal(0, SoundExport.Run(new[] { dir }, output, error));
            foreach (var path in Directory.GetFiles(dir, "*.wav"))
            {
                var (samples, rate) = WavFile.Read(path);
                Assert.Equal(Rate, rate);
                pcm[Path.GetFileNameWithoutExtension(path)] = samples;
            }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        // The samples are in memory by now, so the folder can already be gone when the tests use
        // them.
        return (pcm, output.ToString(), error.ToString());
    });

    private static short[] Pcm(string name) => Files.Value.pcm[name];

    private static double Lufs(string name) => AudioMeter.IntegratedLoudness<short>(Pcm(name), Rate);
    private static double TruePeakDb(string name) => AudioMeter.Db(AudioMeter.TruePeak<short>(Pcm(name)));
    /// <summary>
    /// A share from 0 to 1 of the clip's energy, not a level, so a louder copy of the same sound
    /// scores the same.
    /// </summary>
    private static double Above(string name, double hz) => AudioMeter.EnergyShare<short>(Pcm(name), Rate, hz, high: true);

    /// <summary>
    /// The bank's own names plus the exporter's rendering of the music as played, which is a file
    /// but not a bank clip.
    /// </summary>
    public static TheoryData<string> AllClips => new(SoundBank.All.Append(SoundExport.PlayedMusic));

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Every_file_is_audible_and_its_true_peak_stays_under_minus_one_dBTP(string name)
    {
        var s = Pcm(name);
        Assert.NotEmpty(s);
        // In decibels relative to full scale, so a lower peak is a more negative number and
        // passing means lying below -1.
        var tp = TruePeakDb(name);
        Assert.True(tp < -1.0, $"{name} true peak {tp:F2} dBTP");
        Assert.True(Lufs(name) > -30, $"{name} is nearly silent ({Lufs(name):F1} LUFS)");
    }

    [Fact]
    public void Every_effect_sits_at_its_mastered_loudness_and_the_ordinary_ones_agree_within_one_LU()
    {
        // Names key the dictionary of samples, so a repeated name would hide one clip behind
        // another.
        Assert.Equal(SoundBank.All.Count, SoundBank.All.Distinct().Count());
        // The one clip that is not an effect is the music.
        Assert.Equal(SoundBank.Effects.Count + 1, SoundBank.All.Count);
        foreach (var name in SoundBank.All)
        {
            var lufs = Lufs(name);
            Assert.True(Math.Abs(lufs - SoundBank.TargetLoudness(name)) <= 0.5, $"{name}: {lufs:F2} LUFS against {SoundBank.TargetLoudness(name):F1}");
        }
        // Exact equality is meant here: an effect is ordinary when its target is the common
        // constant itself, not merely near it.
        var ordinary = SoundBank.Effects.Where(n => SoundBank.TargetLoudness(n) == SoundSynth.EffectLoudness).Select(Lufs).ToList();
        Assert.True(ordinary.Count >= 5, "most effects share the common level");
        Assert.True(ordinary.Max() - ordinary.Min() <= 1.0, $"ordinary effects spread over {ordinary.Max() - ordinary.Min():F2} LU");
        // For an even count this takes the upper of the two middle values: with 6 effects, index
        // 3, the fourth quietest.
        var median = ordinary.Order().ElementAt(ordinary.Count / 2);
        // The counter steps are quieter than the rest, the music further under the effects.
        Assert.True(Lufs(SoundBank.AddScoreSoundChord) < median - 2);
        Assert.True(Lufs(SoundBank.AddGemsSoundChord) < median - 2);
        Assert.True(Lufs(SoundBank.BGMusicMain) < median - 4);
    }

    /// <summary>
    /// Each row gives a name and its shortest and longest allowed length in seconds, both ends
    /// included.
    /// </summary>
    [Theory]
    [InlineData(SoundBank.BtnPressSound, 0.04, 0.12)]
    [InlineData(SoundBank.BlockPickSound, 0.07, 0.16)]
    [InlineData(SoundBank.BlockPlaceSound, 0.09, 0.18)]
    [InlineData(SoundBank.BlockResetSound, 0.15, 0.45)]
    [InlineData(SoundBank.LineBreakSound1, 0.3, 0.8)]
    [InlineData(SoundBank.LineBreakSound2, 0.4, 1.0)]
    [InlineData(SoundBank.LineBreakSound3, 0.5, 1.2)]
    [InlineData(SoundBank.LineBreakSound4, 0.6, 1.5)]
    [InlineData(SoundBank.AddGemsSound, 0.2, 0.6)]
    [InlineData(SoundBank.AddScoreSoundChord, 0.05, 0.25)]
    [InlineData(SoundBank.AddGemsSoundChord, 0.05, 0.25)]
    [InlineData(SoundBank.BombBlastSound, 0.5, 1.2)]
    public void Effects_are_short_and_start_and_end_in_silence(string name, double minSeconds, double maxSeconds)
    {
        var s = Pcm(name);
        Assert.InRange(s.Length / (double)Rate, minSeconds, maxSeconds);
        // A non-zero first or last sample is heard as a click when the voice starts or ends; so is a
        // last few milliseconds that are still loud.
        Assert.True(Math.Abs(s[0]) < 160 && Math.Abs(s[^1]) < 160, $"{name} starts at {s[0]} and ends at {s[^1]}");
        // 44100 / 200 is 220 samples, about 5 ms. The length check above has already ensured that
        // the clip is longer than this, so the slice cannot start before the clip.
        var tail = s.AsSpan(s.Length - Rate / 200);
        Assert.True(Rms(tail) < 0.01 * Rms(s), $"{name} is still sounding in its last 5 ms");
    }

    [Fact]
    public void Line_break_sounds_grow_clearly_in_length_loudness_and_brightness()
    {
        // Compares each sound with the one before it, so the list must stay ordered from the
        // smallest line break to the biggest.
        for (var i = 1; i < SoundBank.LineBreaks.Count; i++)
        {
            string smaller = SoundBank.LineBreaks[i - 1], bigger = SoundBank.LineBreaks[i];
            Assert.True(Pcm(bigger).Length > Pcm(smaller).Length * 1.1, $"{bigger} is not clearly longer");
            Assert.True(Lufs(bigger) >= Lufs(smaller) + 0.8, $"{bigger} {Lufs(bigger):F2} LUFS against {Lufs(smaller):F2}");
            // The factor applies to the share: if the smaller sound has 10% of its energy above 2
            // kHz, the bigger needs more than 13%.
            Assert.True(Above(bigger, 2000) > Above(smaller, 2000) * 1.3, $"{bigger} is not brighter: {Above(bigger, 2000):P1} against {Above(smaller, 2000):P1} above 2 kHz");
        }
        // Four lines is the big one.
        Assert.True(Lufs(SoundBank.LineBreakSound4) >= Lufs(SoundBank.LineBreakSound3) + 1.5);
    }

    [Fact]
    public void A_single_line_rings_like_a_bell_not_a_pure_tone()
    {
        // E5 is 659 Hz: a pure sine would put nearly nothing above 1 kHz.
        Assert.True(Above(SoundBank.LineBreakSound1, 1000) > 0.08, $"{Above(SoundBank.LineBreakSound1, 1000):P1} above 1 kHz");
        Assert.True(Above(SoundBank.LineBreakSound1, 2000) > 0.02, $"{Above(SoundBank.LineBreakSound1, 2000):P1} above 2 kHz");
    }

    [Theory]
    // Laptop and phone speakers give little below 300 Hz: these must not live down there.
    [InlineData(SoundBank.BlockPlaceSound, 0.6)]
    [InlineData(SoundBank.BtnPressSound, 0.9)]
    [InlineData(SoundBank.BombBlastSound, 0.15)]
    public void Low_sounds_carry_enough_energy_above_300_Hz_for_small_speakers(string name, double minShare)
    {
        var share = Above(name, 300);
        Assert.True(share >= minShare, $"{name}: {share:P1} of its energy above 300 Hz");
    }

    [Theory]
    [InlineData(SoundBank.BlockPickSound, true)]
    [InlineData(SoundBank.BlockResetSound, false)]
    public void Pick_up_rises_and_return_falls_in_pitch(string name, bool rising)
    {
        var s = Pcm(name);
        // The two windows are fractions of the clip's length. They leave out the first 15% and the
        // last 15%, so the onset and the dying tail do not disturb the pitch estimate.
        var early = ZeroCrossingFrequency(s, 0.15, 0.4);
        var late = ZeroCrossingFrequency(s, 0.6, 0.85);
        // A factor of 1.08 is a little over a semitone: from 500 Hz a rising sound must pass 540
        // Hz, and a falling one must drop below about 463 Hz.
        if (rising) Assert.True(late > early * 1.08, $"{name}: {early:F0} Hz then {late:F0} Hz");
        else Assert.True(late < early / 1.08, $"{name}: {early:F0} Hz then {late:F0} Hz");
    }

    [Fact]
    public void Music_loops_without_a_jump_or_a_gap_at_the_seam()
    {
        var s = Pcm(SoundBank.BGMusicMain);
        var n = s.Length;
        // Adding n before the second remainder makes negative positions wrap too, since % keeps
        // the sign in C#: At(-1) is the last sample and At(n) the first. Samples are scaled to the
        // range -1 to 1.
        float At(int i) => s[(i % n + n) % n] / 32768f;
        Assert.True(Math.Abs(At(0) - At(n - 1)) < 0.01, $"seam step {At(0) - At(n - 1)}");
        // A join that does not fit shows as a spike in the second difference; around the seam (played
        // as a loop) it must stay within what the music itself produces everywhere else.
        double Bend(int i) => Math.Abs(At(i + 1) - 2 * At(i) + At(i - 1));
        // 882 samples, or 20 ms, on each side of the seam. Bend is zero on a straight line and
        // large at a corner: 0.1, 0.2, 0.3 gives 0, while 0.1, 0.2, 0.1 gives 0.2.
        var zone = Rate / 50;
        var atSeam = Enumerable.Range(-zone, 2 * zone + 1).Max(Bend);
        // Starts just past the zone and stops before it begins again at the end of the loop, so a
        // bad join cannot raise the limit it is judged by.
        var elsewhere = Enumerable.Range(zone + 1, n - 2 * zone - 2).Max(Bend);
        Assert.True(atSeam <= elsewhere, $"seam bends by {atSeam}, the music elsewhere by at most {elsewhere}");

        // The level just before the seam matches the level just after, and no stretch falls silent.
        var w = Rate / 10;
        // The last 100 ms against the first 100 ms; the ratio may differ by about 3.5 dB either
        // way.
        var before = Rms(s.AsSpan(n - w, w));
        var after = Rms(s.AsSpan(0, w));
        Assert.InRange(after / before, 0.67, 1.5);
        var overall = Rms(s);
        // Steps through whole half-second blocks; a shorter remainder at the end is not measured
        // here.
        for (var start = 0; start + Rate / 2 <= n; start += Rate / 2)
            Assert.InRange(Rms(s.AsSpan(start, Rate / 2)) / overall, 0.3, 2.5);
    }

    [Fact]
    public void Music_has_a_long_form_with_a_contrasting_section_and_some_air()
    {
        var s = Pcm(SoundBank.BGMusicMain);
        // This also protects the slices below: two sections of 8 bars at 3.2 s take 51.2 s, which
        // fits in 60.
        Assert.True(s.Length / (double)Rate >= 60, $"only {s.Length / (double)Rate:F1} s before it repeats");
        // The second section is not the first one again: its waveform does not follow the opening's.
        var bar = (int)(3.2 * Rate);
        var opening = s.AsSpan(0, 8 * bar);
        var middle = s.AsSpan(8 * bar, 8 * bar);
        Assert.True(Correlation(opening, middle) < 0.5, $"the middle section follows the opening ({Correlation(opening, middle):F2})");
        // Rests and swells: the momentary loudness moves over the piece rather than droning.
        var momentary = new List<double>();
        // Windows of 400 ms, one every half second, each measured as if it were a clip of its own.
        for (var start = 0; start + Rate * 4 / 10 <= s.Length; start += Rate / 2)
            momentary.Add(AudioMeter.IntegratedLoudness<short>(s.AsSpan(start, Rate * 4 / 10), Rate));
        // The 5th and 95th percentiles keep a single very quiet or very loud window from deciding
        // the result.
        var spread = Percentile(momentary, 0.95) - Percentile(momentary, 0.05);
        Assert.True(spread >= 3, $"momentary loudness moves over {spread:F1} LU only");
        var air = Above(SoundBank.BGMusicMain, 4000);
        Assert.True(air > 0.002, $"{air:P2} of the music's energy is above 4 kHz");
        var low = AudioMeter.EnergyShare<short>(s, Rate, 442, high: false);
        Assert.True(low < 0.9, $"{low:P0} of the music's energy is below 442 Hz");
    }

    [Fact]
    public void Music_as_played_fades_in_from_silence_and_out_to_silence_without_a_click()
    {
        var loop = Pcm(SoundBank.BGMusicMain);
        var played = Pcm(SoundExport.PlayedMusic);
        // One full pass, then the overrun into the second pass, then the stop fade.
        Assert.Equal(loop.Length + (int)Math.Round((SoundExport.PlayedOverrun + LoopReader.StopFade) * Rate), played.Length);
        Assert.Equal(0, played[0]);
        // Fading in: the first tenth of a second is far below the same stretch at full level.
        Assert.True(Rms(played.AsSpan(0, Rate / 10)) < 0.05 * Rms(loop.AsSpan(0, Rate / 10)) + 1);
        // Past the fade-in it is the loop sample for sample, round the seam and into the second time.
        var fadeEnd = (int)(LoopReader.StartFade * Rate);
        // Runs two seconds into the second pass, so PlayedOverrun must be at least that long or
        // the stop fade would already be changing the samples.
        for (var i = fadeEnd; i < loop.Length + 2 * Rate; i++)
            Assert.True(played[i] == loop[i % loop.Length], $"sample {i} is {played[i]}, the loop has {loop[i % loop.Length]}");
        // The stop: no sample-to-sample step bigger than the music makes anywhere, ending in silence.
        var stop = played.Length - (int)Math.Round(LoopReader.StopFade * Rate);
        // Differences of shorts are computed as int, so even a swing from -32768 to 32767 gives
        // 65535 without overflow.
        var maxStep = 0;
        for (var i = 1; i < loop.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(loop[i] - loop[i - 1]));
        // The first step compared is the one from the last full-level sample into the fade, where
        // a badly started fade would click.
        for (var i = stop; i < played.Length; i++)
            Assert.True(Math.Abs(played[i] - played[i - 1]) <= maxStep, $"step of {played[i] - played[i - 1]} at {i}");
        Assert.True(Math.Abs(played[^1]) <= 2, $"ends at {played[^1]}");
        Assert.True(Rms(played.AsSpan(played.Length - Rate / 100)) < 0.02 * Rms(loop));
    }

    [Fact]
    public void Effects_differ_from_one_another()
    {
        var names = SoundBank.Effects;
        for (var i = 0; i < names.Count; i++)
            for (var j = i + 1; j < names.Count; j++)
            {
                // Compared over the shorter clip's length, so an effect that merely prolongs
                // another one is still caught.
                var c = Correlation(Pcm(names[i]), Pcm(names[j]));
                Assert.True(c < 0.8, $"{names[i]} and {names[j]} are too alike ({c:F2})");
            }
    }

    [Fact]
    public void A_clip_knows_its_length_before_it_is_built_and_builds_the_same_samples_every_time()
    {
        foreach (var name in SoundBank.Effects)
        {
            // The order of the checks matters: reading samples is what builds the clip, so isBuilt
            // and sampleCount are looked at first.
            var clip = SoundBank.Build(name);
            Assert.False(clip.isBuilt);
            Assert.Equal(Pcm(name).Length, clip.sampleCount);
            Assert.True(clip.samples.AsSpan().SequenceEqual(Pcm(name)), $"{name} differs between builds");
            Assert.True(clip.isBuilt);
        }
        // Only the length is asked of the music, and that must not set off its synthesis.
        var music = SoundBank.Build(SoundBank.BGMusicMain);
        Assert.Equal(Pcm(SoundBank.BGMusicMain).Length, music.sampleCount);
        Assert.False(music.isBuilt);
    }

    [Fact]
    public void The_sounds_verb_writes_every_file_and_prints_its_measures()
    {
        var (pcm, printed, errors) = Files.Value;
        Assert.Equal("", errors);
        var lines = printed.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var names = SoundBank.All.Append(SoundExport.PlayedMusic).ToList();
        Assert.Equal(names.Order(), pcm.Keys.Order());
        foreach (var name in names)
        {
            // The space after the name keeps a name that begins a longer one from matching both
            // lines.
            var line = Assert.Single(lines, l => l.StartsWith(name + " "));
            // The printed loudness is the file's.
            var lufs = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[4], System.Globalization.CultureInfo.InvariantCulture);
            // The margin leaves room for rounding in the printed figure.
            Assert.InRange(lufs, Lufs(name) - 0.01, Lufs(name) + 0.01);
        }
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(2, SoundExport.Run(Array.Empty<string>(), output, error));
        Assert.Contains("usage: sounds DIR", error.ToString());
        // An option in place of a folder is refused with the same exit code. The usage text was
        // checked before this call, so it belongs to the call without arguments.
        Assert.Equal(2, SoundExport.Run(new[] { "--out" }, output, error));
    }

    /// <summary>
    /// Root mean square in sample units, so full scale is 32768. An empty span gives 0 rather than
    /// a division by zero.
    /// </summary>
    private static double Rms(ReadOnlySpan<short> s)
    {
        var e = 0.0;
        foreach (var v in s) e += (double)v * v;
        return Math.Sqrt(e / Math.Max(1, s.Length));
    }

    /// <summary>
    /// Nearest rank, with p from 0 to 1: among 101 values, 0.05 picks index 5. Infinite or
    /// undefined values are dropped first, and at least one finite value must remain or the index
    /// is out of range.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Where(double.IsFinite).Order().ToList();
        return sorted[(int)Math.Round(p * (sorted.Count - 1))];
    }

    /// <summary>
    /// A wave crosses zero twice per cycle, so half the crossings divided by the window's seconds
    /// gives Hz: 100 crossings in 0.1 s is 500 Hz. A sample of exactly zero counts as positive.
    /// </summary>
    private static double ZeroCrossingFrequency(short[] s, double from, double to)
    {
        int a = (int)(from * s.Length), b = (int)(to * s.Length), crossings = 0;
        for (var i = a + 1; i < b; i++)
            if (s[i - 1] < 0 != s[i] < 0) crossings++;
        return crossings / 2.0 / ((b - a) / (double)Rate);
    }

    /// <summary>
    /// Likeness from 0 to 1, sample against sample with no shift in time. Volume and polarity do
    /// not matter: {1, 2} scores 1 against both {2, 4} and {-2, -4}. A silent input gives NaN,
    /// which fails the callers' less-than checks.
    /// </summary>
    private static double Correlation(ReadOnlySpan<short> a, ReadOnlySpan<short> b)
    {
        var m = Math.Min(a.Length, b.Length);
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < m; i++) { ab += (double)a[i] * b[i]; aa += (double)a[i] * a[i]; bb += (double)b[i] * b[i]; }
        return Math.Abs(ab) / Math.Sqrt(aa * bb);
    }
}
