using System.Globalization;
using Tessel.Engine;

namespace Tessel.UI.Audio;

/// <summary>
/// Writes every clip of the sound bank to WAV files, with the music also as a player first hears it
/// (faded in, once round the loop and into the second time, then stopped with its fade-out), and
/// reports what a loudness meter says about each. Machines without a sound card can still be listened
/// to this way, and the tests measure the very files.
/// </summary>
public static class SoundExport
{
    /// <summary>The file name of the music as heard from play to stop.</summary>
    public const string PlayedMusic = "BGMusicMain-played";

    /// <summary>Seconds of music after the first time round before the stop in <see cref="PlayedMusic"/>.</summary>
    public const double PlayedOverrun = 4;

    public readonly record struct Measured(string name, double seconds, double peakDb, double truePeakDb, double lufs, double maxMomentary);

    /// <summary>The clips under their bank names plus <see cref="PlayedMusic"/>, written into <paramref name="dir"/>.</summary>
    public static List<string> WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        var paths = new List<string>();
        AudioClip? music = null;
        foreach (var name in SoundBank.All)
        {
            var clip = SoundBank.Build(name);
            if (name == SoundBank.BGMusicMain) music = clip;
            var path = Path.Combine(dir, name + ".wav");
            WavFile.Write(path, clip);
            paths.Add(path);
        }
        var played = Path.Combine(dir, PlayedMusic + ".wav");
        File.WriteAllBytes(played, WavFile.Encode(PlayAndStop(music!, LoopReader.StartFade, LoopReader.StopFade, music!.length + PlayedOverrun), music.sampleRate));
        paths.Add(played);
        return paths;
    }

    /// <summary>A looping clip read as the sound device reads it: faded in, stopped after <paramref name="stopAt"/> seconds, faded out.</summary>
    public static short[] PlayAndStop(AudioClip clip, double fadeIn, double fadeOut, double stopAt)
    {
        var reader = new LoopReader(clip, fadeIn);
        var before = (int)Math.Round(stopAt * clip.sampleRate);
        var after = (int)Math.Round(fadeOut * clip.sampleRate);
        var pcm = new short[before + after];
        reader.Read(pcm.AsSpan(0, before));
        reader.FadeOut(fadeOut);
        reader.Read(pcm.AsSpan(before));
        return pcm;
    }

    public static Measured Measure(string name, ReadOnlySpan<short> pcm, int sampleRate)
    {
        var peak = 0;
        foreach (var v in pcm) peak = Math.Max(peak, Math.Abs((int)v));
        return new Measured(name, pcm.Length / (double)sampleRate, AudioMeter.Db(peak / 32768.0), AudioMeter.Db(AudioMeter.TruePeak(pcm)),
            AudioMeter.IntegratedLoudness(pcm, sampleRate), AudioMeter.MaxMomentaryLoudness(pcm, sampleRate));
    }

    /// <summary>The "sounds DIR" verb: writes the files and prints one line of measures per file.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            error.WriteLine("usage: sounds DIR   (writes every sound as a WAV file into DIR and prints its loudness)");
            return 2;
        }
        List<string> paths;
        try { paths = WriteAll(args[0]); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("tessel: cannot write the sounds into " + args[0] + ": " + e.Message);
            return 3;
        }
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "{0,-22} {1,7} {2,9} {3,9} {4,9} {5,9}", "sound", "seconds", "peak dBFS", "true dBTP", "LUFS", "max M"));
        foreach (var path in paths)
        {
            var (pcm, rate) = WavFile.Read(path);
            var m = Measure(Path.GetFileNameWithoutExtension(path), pcm, rate);
            output.WriteLine(string.Format(inv, "{0,-22} {1,7:F2} {2,9:F2} {3,9:F2} {4,9:F2} {5,9:F2}", m.name, m.seconds, m.peakDb, m.truePeakDb, m.lufs, m.maxMomentary));
        }
        return 0;
    }
}
