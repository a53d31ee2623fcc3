using Tessel.Engine;
using static Tessel.SoundSynth;

namespace Tessel;

/// <summary>
/// Every clip the game plays, synthesised on first use. Names match the audio controller's clip fields.
/// Effects share one loudness and sit in C major pentatonic, the key of the music, so that any
/// overlap between them and the track stays consonant.
/// </summary>
public static class SoundBank
{
    public const string BtnPressSound = "btnPressSound";
    public const string BlockPickSound = "blockPickSound";
    public const string BlockPlaceSound = "blockPlaceSound";
    public const string BlockResetSound = "blockResetSound";
    public const string LineBreakSound1 = "lineBreakSound1";
    public const string LineBreakSound2 = "lineBreakSound2";
    public const string LineBreakSound3 = "lineBreakSound3";
    public const string LineBreakSound4 = "lineBreakSound4";
    public const string AddGemsSound = "addGemsSound";
    public const string AddScoreSoundChord = "addScoreSoundChord";
    public const string AddGemsSoundChord = "addGemsSoundChord";
    public const string BGMusicMain = "BGMusicMain";

    /// <summary>Line-break clips by number of lines, one to four.</summary>
    public static readonly IReadOnlyList<string> LineBreaks = new[] { LineBreakSound1, LineBreakSound2, LineBreakSound3, LineBreakSound4 };

    /// <summary>Every one-shot effect.</summary>
    public static readonly IReadOnlyList<string> Effects = new[]
    {
        BtnPressSound, BlockPickSound, BlockPlaceSound, BlockResetSound,
        LineBreakSound1, LineBreakSound2, LineBreakSound3, LineBreakSound4,
        AddGemsSound, AddScoreSoundChord, AddGemsSoundChord,
    };

    public static readonly IReadOnlyList<string> All = Effects.Append(BGMusicMain).ToArray();

    // The counter chords repeat ten times in half a second; a little below the rest keeps that from nagging.
    private const double CounterLevel = 0.75;

    // Music sits under the effects so they stay readable over it.
    private const double MusicLevel = 0.5;

    public static void RegisterAll(AssetStore assets)
    {
        foreach (var name in All)
        {
            var n = name;
            assets.RegisterClip(n, () => Build(n));
        }
    }

    /// <summary>Synthesises one clip; an unknown name is an error in the caller.</summary>
    public static AudioClip Build(string name) => Clip(name, name switch
    {
        BtnPressSound => ButtonClick(),
        BlockPickSound => Pick(),
        BlockPlaceSound => Place(),
        BlockResetSound => Reset(),
        LineBreakSound1 => LineBreak1(),
        LineBreakSound2 => LineBreak2(),
        LineBreakSound3 => LineBreak3(),
        LineBreakSound4 => LineBreak4(),
        AddGemsSound => GemSparkle(),
        AddScoreSoundChord => ScoreChord(),
        AddGemsSoundChord => GemChord(),
        BGMusicMain => Music.Render(),
        _ => throw new ArgumentException("no sound named " + name, nameof(name)),
    });

    /// <summary>A short tap on hard wood with a glassy ring: a quickly drooping tone plus a bright noise tick.</summary>
    private static float[] ButtonClick()
    {
        var b = Buffer(0.06);
        AddTone(b, 0, 1180, 1.0, new Partial[] { new(1, 1), new(2.76, 0.35, 40) }, Envelope.Strike(0.0008, 0.058), glideTo: 1020, glideTime: 0.012);
        AddNoise(b, 0, 0.5, Envelope.Strike(0.0004, 0.014), 1800, 7000, 0xC11C);
        LowPass(b, 9000);
        return Master(b);
    }

    /// <summary>Light and lifting: a soft, round flute-like blip gliding up a fourth, D5 to G5.</summary>
    private static float[] Pick()
    {
        var b = Buffer(0.11);
        AddTone(b, 0, Midi(74), 1.0, SoftTriangle, Envelope.Adsr(0.008, 0.03, 0.5, 0.05, 0.06), glideTo: Midi(79), glideTime: 0.06);
        AddTone(b, 0, Midi(86), 0.1, Sine, Envelope.Adsr(0.006, 0.02, 0.3, 0.04, 0.05), glideTo: Midi(91), glideTime: 0.06);
        return Master(b);
    }

    /// <summary>Firm and settled: a low thump that drops into place, a woody knock on top.</summary>
    private static float[] Place()
    {
        var b = Buffer(0.12);
        AddTone(b, 0, 250, 1.0, new Partial[] { new(1, 1), new(2, 0.25, 20) }, Envelope.Strike(0.002, 0.118), glideTo: Midi(52), glideTime: 0.025);
        AddTone(b, 0, Midi(76), 0.4, new Partial[] { new(1, 1), new(2.3, 0.3, 60) }, Envelope.Strike(0.001, 0.05));
        AddNoise(b, 0, 0.6, Envelope.Strike(0.0005, 0.03), 300, 2600, 0x91ACE);
        LowPass(b, 4500);
        return Master(b);
    }

    /// <summary>Sent back: a soft tone sliding down an octave, G5 to G4, with a quieter voice a fourth below, fading as it goes.</summary>
    private static float[] Reset()
    {
        var b = Buffer(0.28);
        AddTone(b, 0, Midi(79), 1.0, SoftTriangle, Envelope.Adsr(0.01, 0.08, 0.55, 0.1, 0.17), glideTo: Midi(67), glideTime: 0.24);
        AddTone(b, 0, Midi(74), 0.3, Sine, Envelope.Adsr(0.02, 0.08, 0.4, 0.08, 0.16), glideTo: Midi(62), glideTime: 0.24);
        return Master(b);
    }

    private static void Chimes(float[] b, double ring, double amp, params (double at, double note)[] notes)
    {
        foreach (var (at, note) in notes) AddTone(b, at, Midi(note), amp, Chime, Envelope.Strike(0.003, ring));
    }

    /// <summary>One line: a single chime, E5.</summary>
    private static float[] LineBreak1()
    {
        var b = Buffer(0.55);
        Chimes(b, 0.545, 1.0, (0, 76));
        return Master(b);
    }

    /// <summary>Two lines: a rising fifth, C5 then G5.</summary>
    private static float[] LineBreak2()
    {
        var b = Buffer(0.72);
        Chimes(b, 0.62, 1.0, (0, 72), (0.095, 79));
        return Master(b);
    }

    /// <summary>Three lines: a C major arpeggio, C5 E5 G5, left ringing together with a soft C6 on top.</summary>
    private static float[] LineBreak3()
    {
        var b = Buffer(0.92);
        Chimes(b, 0.7, 0.85, (0, 72), (0.085, 76), (0.17, 79));
        Chimes(b, 0.66, 0.45, (0.255, 84));
        return Master(b);
    }

    /// <summary>
    /// Four lines: a quick bright run up the pentatonic scale landing on a wide, strummed C chord that
    /// keeps glowing under a high glass shimmer: the biggest and longest of the four.
    /// </summary>
    private static float[] LineBreak4()
    {
        var b = Buffer(1.18);
        double[] run = { 72, 74, 76, 79, 81, 84, 88 };
        for (var i = 0; i < run.Length; i++) Chimes(b, 0.4, 0.45, (i * 0.045, run[i]));
        const double land = 0.33;
        double[] chord = { 60, 67, 72, 76, 84 };
        for (var i = 0; i < chord.Length; i++)
        {
            Chimes(b, 0.8, 0.3, (land + i * 0.012, chord[i]));
            // A held glow under the struck chord carries the ending without raising its peak.
            AddTone(b, land, Midi(chord[i]), 0.12, Sine, Envelope.Adsr(0.04, 0.3, 0.6, 0.35, 0.45));
        }
        foreach (var (dt, note) in new[] { (0.0, 91.0), (0.07, 96.0), (0.14, 100.0) })
            AddTone(b, land + dt, Midi(note), 0.16, Glass, Envelope.Strike(0.002, 0.45));
        AddNoise(b, land, 0.05, Envelope.Strike(0.01, 0.5), 5000, 11000, 0x5A4E);
        LowPass(b, 12000);
        return Master(b);
    }

    /// <summary>Gem gained: four glass sparkles climbing quickly (E6 A6 C7 E7) over a breath of high hiss.</summary>
    private static float[] GemSparkle()
    {
        var b = Buffer(0.42);
        double[] notes = { 88, 93, 96, 100 };
        for (var i = 0; i < notes.Length; i++)
            AddTone(b, i * 0.035, Midi(notes[i]), 0.7, Glass, Envelope.Strike(0.0015, 0.42 - i * 0.035 - 0.002));
        AddNoise(b, 0, 0.08, Envelope.Strike(0.02, 0.3), 6000, 12000, 0x6E3);
        LowPass(b, 11000);
        return Master(b);
    }

    /// <summary>Score counter step: a tiny soft plucked C major triad (C6 E6 G6), gone in a sixth of a second.</summary>
    private static float[] ScoreChord()
    {
        var b = Buffer(0.16);
        foreach (var n in new double[] { 84, 88, 91 }) AddTone(b, 0, Midi(n), 0.6, Pluck, Envelope.Strike(0.002, 0.158));
        LowPass(b, 7000);
        return Master(b, CounterLevel);
    }

    /// <summary>Gem counter step: an open glass fifth (A6 E7) with a faint tick, glassier than the score step.</summary>
    private static float[] GemChord()
    {
        var b = Buffer(0.2);
        foreach (var n in new double[] { 93, 100 }) AddTone(b, 0, Midi(n), 0.6, Glass, Envelope.Strike(0.0015, 0.198));
        AddNoise(b, 0, 0.15, Envelope.Strike(0.0003, 0.008), 4000, 10000, 0x6E7);
        LowPass(b, 10000);
        return Master(b, CounterLevel);
    }

    /// <summary>
    /// The background track: eight bars at 75 beats a minute (25.6 s) of warm pads, a soft sine bass and
    /// a sparse pentatonic pluck melody with echo. Every note and echo that runs past the end is written
    /// at the start instead, so the loop seam is an ordinary point in the music.
    /// </summary>
    private static class Music
    {
        private const double Beat = 0.8;
        private const double Bar = Beat * 4;
        private const int Bars = 8;
        private const double Eighth = Beat / 2;

        // C  Am7  F  G(add9)  C  Em  Fmaj7  Gsus4: circles home to C at the seam.
        private static readonly double[][] Chords =
        {
            new double[] { 55, 60, 64, 69 },
            new double[] { 57, 60, 64, 67 },
            new double[] { 57, 60, 65, 69 },
            new double[] { 55, 59, 62, 69 },
            new double[] { 55, 60, 64, 67 },
            new double[] { 55, 59, 64, 67 },
            new double[] { 57, 60, 64, 69 },
            new double[] { 55, 60, 62, 67 },
        };

        private static readonly double[] Roots = { 48, 45, 41, 43, 48, 40, 41, 43 };

        // A little second harmonic lets the bass be heard on small speakers that cannot reach its fundamental.
        private static readonly Partial[] BassTone = { new(1, 1), new(2, 0.3), new(3, 0.08) };

        // (eighth within the bar, note). Nothing starts on the very first downbeat so the seam has no onset.
        private static readonly (int at, double note)[][] Melody =
        {
            new[] { (1, 67.0), (2, 72.0), (4, 74.0), (6, 76.0) },
            new[] { (0, 72.0), (3, 69.0), (5, 67.0) },
            new[] { (1, 69.0), (2, 72.0), (4, 76.0), (7, 74.0) },
            new[] { (0, 74.0), (2, 67.0), (4, 69.0), (6, 62.0) },
            new[] { (1, 67.0), (2, 72.0), (4, 79.0), (6, 76.0) },
            new[] { (0, 76.0), (3, 74.0), (5, 67.0) },
            new[] { (1, 69.0), (3, 72.0), (4, 76.0), (6, 81.0) },
            new[] { (0, 79.0), (2, 76.0), (4, 74.0) },
        };

        // Each bar renders on its own thread into its own stretch; stretches are then summed in bar order,
        // so the result does not depend on scheduling.
        private const double Lead = 0.5;
        private const double Stretch = Lead + Bar + 1.8;

        public static float[] Render()
        {
            var pads = new float[Bars][];
            var plucks = new float[Bars][];
            Parallel.For(0, Bars, bar =>
            {
                var pad = Buffer(Stretch);
                var pluck = Buffer(Stretch);
                // Pads swell in just before their bar and fade just after, so neighbours crossfade.
                foreach (var note in Chords[bar])
                    AddTone(pad, Lead - 0.45, Midi(note), 0.16, Pad, Envelope.Adsr(1.0, 2.0, 0.8, Bar, 1.3));
                AddTone(pad, Lead - 0.2, Midi(Roots[bar]), 0.3, BassTone, Envelope.Adsr(0.35, 1.5, 0.7, Bar, 0.6));
                foreach (var (at, note) in Melody[bar])
                    AddTone(pluck, Lead + at * Eighth, Midi(note), 0.24, Pluck, Envelope.Strike(0.008, 1.7));
                pads[bar] = pad;
                plucks[bar] = pluck;
            });
            var mix = Buffer(Bars * Bar);
            var pluckBus = Buffer(Bars * Bar);
            for (var bar = 0; bar < Bars; bar++)
            {
                var at = Samples(bar * Bar - Lead);
                MixAt(mix, pads[bar], at, wrap: true);
                MixAt(pluckBus, plucks[bar], at, wrap: true);
            }
            LowPass(pluckBus, 3800, circular: true);
            Echo(pluckBus, Eighth * 1.5, 0.32, 3, circular: true);
            Mix(mix, pluckBus);
            LowPass(mix, 6000, circular: true);
            return RotateToQuietStart(Master(mix, MusicLevel), 0.01);
        }
    }
}
