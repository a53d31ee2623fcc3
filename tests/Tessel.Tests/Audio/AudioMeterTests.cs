using Tessel.Engine;

namespace Tessel.Tests.Audio;

/// <summary>The meter against signals whose loudness and peaks are known from the broadcast standard.</summary>
public class AudioMeterTests
{
    private static float[] Sine(double hz, double amp, double seconds, int rate = 48000, double phase = 0) =>
        Enumerable.Range(0, (int)(seconds * rate)).Select(i => (float)(amp * Math.Sin(2 * Math.PI * hz * i / rate + phase))).ToArray();

    [Theory]
    // A full-scale 997 Hz sine on one channel reads −3.01 LUFS; 20 dB down reads −23.01.
    [InlineData(48000, 1.0, -3.01)]
    [InlineData(48000, 0.1, -23.01)]
    [InlineData(44100, 0.1, -23.01)]
    public void A_997_Hz_sine_reads_as_the_standard_says(int rate, double amp, double lufs)
    {
        var s = Sine(997, amp, 5, rate);
        Assert.InRange(AudioMeter.IntegratedLoudness<float>(s, rate), lufs - 0.05, lufs + 0.05);
        Assert.InRange(AudioMeter.MaxMomentaryLoudness<float>(s, rate), lufs - 0.05, lufs + 0.05);
    }

    [Fact]
    public void The_weighting_favours_the_upper_range_and_drops_the_deep_bass()
    {
        double At(double hz) => AudioMeter.IntegratedLoudness<float>(Sine(hz, 0.1, 3), 48000);
        Assert.InRange(At(4000) - At(997), 3, 4.5);
        Assert.True(At(30) < At(997) - 1.5, $"30 Hz {At(30):F2} against 997 Hz {At(997):F2}");
    }

    [Fact]
    public void Silence_around_a_sound_is_gated_out_and_short_clips_count_as_padded_to_one_block()
    {
        float[] Around(double silence)
        {
            var tone = Sine(997, 0.1, 2);
            var s = new float[(int)((2 + 2 * silence) * 48000)];
            tone.CopyTo(s, (int)(silence * 48000));
            return s;
        }
        // Blocks that catch part of the tone count; the silence beyond them is gated out, however long.
        var shortPause = AudioMeter.IntegratedLoudness<float>(Around(1), 48000);
        Assert.InRange(AudioMeter.IntegratedLoudness<float>(Around(8), 48000), shortPause - 0.01, shortPause + 0.01);
        Assert.InRange(shortPause, -24, -23);
        // 100 ms of a tone in a 400 ms block: a quarter of the power, 6 dB down.
        var burst = Sine(997, 0.1, 0.1);
        Assert.InRange(AudioMeter.IntegratedLoudness<float>(burst, 48000), -29.2, -28.8);
        Assert.Equal(double.NegativeInfinity, AudioMeter.IntegratedLoudness<float>(new float[4800], 48000));
    }

    [Fact]
    public void Integrated_loudness_gates_the_quiet_part_of_a_loud_then_quiet_signal()
    {
        // 5 s at −23 then 5 s at −53: the quiet half falls under the relative gate (counted, it would
        // pull the result down by about 3 LU); only the blocks across the change lower it a little.
        var s = Sine(997, 0.1, 5).Concat(Sine(997, 0.1 * Math.Pow(10, -30 / 20.0), 5)).ToArray();
        Assert.InRange(AudioMeter.IntegratedLoudness<float>(s, 48000), -23.3, -23.0);
    }

    [Fact]
    public void The_true_peak_finds_the_crest_between_samples()
    {
        // A quarter-rate sine at 45°: every sample is ±0.707, the wave itself reaches 1.
        var s = Sine(12000, 1.0, 0.1, 48000, Math.PI / 4);
        Assert.InRange(s.Max(Math.Abs), 0.70, 0.71);
        Assert.InRange(AudioMeter.TruePeak<float>(s), 0.95, 1.05);
        // A slow sine's true peak is its sample peak.
        Assert.InRange(AudioMeter.TruePeak<float>(Sine(100, 0.5, 0.1)), 0.499, 0.505);
        // The same signal as 16-bit samples reads the same.
        var pcm = s.Select(v => (short)Math.Round(v * 32767 * 0.5)).ToArray();
        Assert.InRange(AudioMeter.TruePeak<short>(pcm), 0.47, 0.53);
    }

    [Fact]
    public void Energy_shares_split_a_two_tone_signal_at_the_cut()
    {
        var low = Sine(100, 0.5, 1);
        var high = Sine(3000, 0.5, 1);
        var both = low.Zip(high, (a, b) => a + b).ToArray();
        Assert.InRange(AudioMeter.EnergyShare<float>(both, 48000, 1000, high: true), 0.45, 0.55);
        Assert.InRange(AudioMeter.EnergyShare<float>(both, 48000, 1000, high: false), 0.45, 0.55);
        Assert.InRange(AudioMeter.BandShare<float>(both, 48000, 50, 300), 0.45, 0.55);
        Assert.InRange(AudioMeter.BandShare<float>(both, 48000, 1000, 8000), 0.45, 0.55);
    }

    [Fact]
    public void A_wav_file_reads_back_as_written_and_anything_else_is_refused()
    {
        var path = Path.Combine(Path.GetTempPath(), "tessel-wav-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var clip = new AudioClip("t", new short[] { 0, 32767, -32767, 12, -1 }, 22050);
            WavFile.Write(path, clip);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(44 + 10, bytes.Length);
            var (pcm, rate) = WavFile.Read(path);
            Assert.Equal(22050, rate);
            Assert.Equal(clip.samples, pcm);
            bytes[22] = 2; // stereo
            File.WriteAllBytes(path, bytes);
            Assert.Throws<InvalidDataException>(() => WavFile.Read(path));
        }
        finally { File.Delete(path); }
    }
}
