using System.Runtime.CompilerServices;
using Tessel.Engine;
using static Tessel.UI.Audio.SoundSynth;

namespace Tessel.UI.Audio;

/// <summary>
/// Every clip the game plays, synthesised on first use. Names match the audio controller's clip fields.
/// Effects are levelled by K-weighted loudness (LUFS) and sit in C major pentatonic, the key of the music, so that any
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
    public const string BombBlastSound = "bombBlastSound";
    public const string RefuseSound = "refuseSound";
    public const string PraiseSound = "praiseSound";
    public const string StreakSound1 = "streakSound1";
    public const string StreakSound2 = "streakSound2";
    public const string StreakSound3 = "streakSound3";
    public const string StreakSound4 = "streakSound4";
    public const string StreakSound5 = "streakSound5";
    public const string BGMusicMain = "BGMusicMain";

    /// <summary>Line-break clips by number of lines, one to four.</summary>
    public static readonly IReadOnlyList<string> LineBreaks = new[] { LineBreakSound1, LineBreakSound2, LineBreakSound3, LineBreakSound4 };

    /// <summary>Every one-shot effect.</summary>
    public static readonly IReadOnlyList<string> Effects = new[]
    {
        BtnPressSound, BlockPickSound, BlockPlaceSound, BlockResetSound,
        LineBreakSound1, LineBreakSound2, LineBreakSound3, LineBreakSound4,
        AddGemsSound, AddScoreSoundChord, AddGemsSoundChord, BombBlastSound,
        RefuseSound, PraiseSound, StreakSound1, StreakSound2, StreakSound3, StreakSound4, StreakSound5,
    };

    /// <summary>A refusal is a hint, not an alarm: well under the rest.</summary>
    public const double RefuseLevel = -5;

    public static readonly IReadOnlyList<string> All = Effects.Append(BGMusicMain).ToArray();

    /// <summary>How long an effect lasts, how loud it sits against <see cref="EffectLoudness"/> (in LU), and how it is drawn.</summary>
    private readonly record struct Recipe(double seconds, double level, Action<float[]> draw);

    // The counter steps repeat ten times in half a second; a little below the rest keeps that from nagging.
    private const double CounterLevel = -3;

    /// <summary>The line-break sounds step up in loudness too, so four lines feel clearly bigger than three.</summary>
    public static readonly IReadOnlyList<double> LineBreakLevels = new[] { -1.5, -0.5, 0.5, 2.5 };

    /// <summary>The blast sits a little above the rest: it ends a game.</summary>
    public const double BombBlastLevel = 1;

    /// <summary>Loudness of the music against the effects, in LU: under them, so they stay readable over it.</summary>
    public const double MusicLevel = -6;

    private static readonly Dictionary<string, Recipe> Recipes = new()
    {
        [BtnPressSound] = new(0.1, 0, ButtonClick),
        [BlockPickSound] = new(0.11, 0, Pick),
        [BlockPlaceSound] = new(0.14, 0, Place),
        [BlockResetSound] = new(0.28, 0, Reset),
        [LineBreakSound1] = new(0.62, LineBreakLevels[0], LineBreak1),
        [LineBreakSound2] = new(0.8, LineBreakLevels[1], LineBreak2),
        [LineBreakSound3] = new(1.0, LineBreakLevels[2], LineBreak3),
        [LineBreakSound4] = new(1.35, LineBreakLevels[3], LineBreak4),
        [AddGemsSound] = new(0.42, 0, GemSparkle),
        [AddScoreSoundChord] = new(0.16, CounterLevel, ScoreChord),
        [AddGemsSoundChord] = new(0.2, CounterLevel, GemChord),
        [BombBlastSound] = new(0.95, BombBlastLevel, BombBlast),
        [RefuseSound] = new(0.2, RefuseLevel, Refuse),
        [PraiseSound] = new(0.75, -1, Praise),
        [StreakSound1] = new(0.45, -2, b => StreakChime(b, 0)),
        [StreakSound2] = new(0.45, -2, b => StreakChime(b, 1)),
        [StreakSound3] = new(0.45, -2, b => StreakChime(b, 2)),
        [StreakSound4] = new(0.45, -2, b => StreakChime(b, 3)),
        [StreakSound5] = new(0.45, -2, b => StreakChime(b, 4)),
    };

    /// <summary>The loudness an effect is mastered to, in LUFS.</summary>
    public static double TargetLoudness(string name) =>
        name == BGMusicMain ? EffectLoudness + MusicLevel : EffectLoudness + Recipes[name].level;

    public static void RegisterAll(AssetStore assets)
    {
        foreach (var name in All)
        {
            var n = name;
            assets.RegisterClip(n, () => Build(n));
        }
    }

    /// <summary>
    /// The clip under <paramref name="name"/>: its length is known at once, its samples are synthesised
    /// when first read. An unknown name is an error in the caller.
    /// </summary>
    public static AudioClip Build(string name)
    {
        if (name == BGMusicMain) return new AudioClip(name, Music.SampleCount, SampleRate, Music.Render);
        if (!Recipes.TryGetValue(name, out var r)) throw new ArgumentException("no sound named " + name, nameof(name));
        var count = Samples(r.seconds);
        return new AudioClip(name, count, SampleRate, () =>
        {
            var b = new float[count];
            r.draw(b);
            return Master(b, EffectLoudness + r.level);
        });
    }

    /// <summary>A tap on hard glassy wood: a bright body that droops a little and dies quickly, a lower knock under it, a breath of tick.</summary>
    private static void ButtonClick(float[] b)
    {
        AddTone(b, 0, 1650, 1.0, new Partial[] { new(1, 1), new(2.76, 0.35, 30) }, Envelope.Adsr(0.0015, 0.02, 0, 0.075, 0.02), glideTo: 1480, glideTime: 0.02);
        AddTone(b, 0, 700, 0.45, new Partial[] { new(1, 1), new(2.3, 0.3, 50) }, Envelope.Adsr(0.001, 0.014, 0, 0.05, 0.02));
        AddNoise(b, 0, 0.15, Envelope.Strike(0.0005, 0.01), 2500, 8000, 0xC11C);
        LowPass(b, 11000);
        Saturate(b, 1.2);
    }

    /// <summary>Light and lifting: a soft, round flute-like blip gliding up a fourth, D5 to G5.</summary>
    private static void Pick(float[] b)
    {
        AddTone(b, 0, Midi(74), 1.0, SoftTriangle, Envelope.Adsr(0.008, 0.03, 0.5, 0.05, 0.06), glideTo: Midi(79), glideTime: 0.06);
        AddTone(b, 0, Midi(86), 0.12, Sine, Envelope.Adsr(0.006, 0.02, 0.3, 0.04, 0.05), glideTo: Midi(91), glideTime: 0.06);
    }

    /// <summary>
    /// Firm and settled: a knock of wood on wood, two short body modes around 700 Hz and 1.2 kHz with a
    /// dry tick, over a low thump that gives it weight. The knock carries it on small speakers that
    /// cannot play the thump.
    /// </summary>
    private static void Place(float[] b)
    {
        AddTone(b, 0, 190, 0.45, new Partial[] { new(1, 1), new(2, 0.45, 20), new(3, 0.2, 40) }, Envelope.Adsr(0.002, 0.04, 0, 0.11, 0.025), glideTo: 120, glideTime: 0.03);
        AddTone(b, 0, 720, 0.8, new Partial[] { new(1, 1), new(2.4, 0.25, 60) }, Envelope.Adsr(0.001, 0.028, 0, 0.1, 0.03));
        AddTone(b, 0.002, 1210, 0.45, Sine, Envelope.Adsr(0.001, 0.018, 0, 0.07, 0.02));
        AddNoise(b, 0, 0.35, Envelope.Strike(0.0004, 0.02), 900, 4500, 0x91ACE);
        LowPass(b, 8000);
        Saturate(b, 1.5);
    }

    /// <summary>Sent back: a soft tone sliding down an octave, G5 to G4, with a quieter voice a fourth below, fading as it goes.</summary>
    private static void Reset(float[] b)
    {
        AddTone(b, 0, Midi(79), 1.0, SoftTriangle, Envelope.Adsr(0.01, 0.08, 0.55, 0.1, 0.17), glideTo: Midi(67), glideTime: 0.24);
        AddTone(b, 0, Midi(74), 0.3, Sine, Envelope.Adsr(0.02, 0.08, 0.4, 0.08, 0.16), glideTo: Midi(62), glideTime: 0.24);
    }

    /// <summary>
    /// A small struck bell: the octave, the inharmonic minor-third-like 2.76 and the high 5.4 and 8.9
    /// modes that make a bell a bell, each dying faster than the one below. <paramref name="shine"/>
    /// raises the upper modes, so bigger clears ring brighter.
    /// </summary>
    private static Partial[] Bell(double shine) => new Partial[]
    {
        new(1, 1), new(2, 0.45 * shine, 3), new(2.76, 0.32 * shine, 6), new(4.07, 0.16 * shine, 10),
        new(5.4, 0.1 * shine, 15), new(8.93, 0.05 * shine, 24),
    };

    private static void Bells(float[] b, double ring, double amp, double shine, params (double at, double note)[] notes)
    {
        var partials = Bell(shine);
        foreach (var (at, note) in notes)
        {
            AddTone(b, at, Midi(note), amp, partials, Envelope.Strike(0.002, ring));
            // The strike itself: a tiny bright tick at the moment of the hit.
            AddNoise(b, at, amp * 0.12 * shine, Envelope.Strike(0.0004, 0.01), 3000, 9000, (uint)(note * 977));
        }
    }

    /// <summary>One line: a single bell on E5 with a faint octave above beating gently against it.</summary>
    private static void LineBreak1(float[] b)
    {
        Bells(b, 0.61, 1.0, 1.0, (0, 76));
        AddTone(b, 0.004, Midi(88) * 1.003, 0.12, Sine, Envelope.Strike(0.004, 0.45));
    }

    /// <summary>Two lines: a rising fifth, C5 then G5, a little brighter.</summary>
    private static void LineBreak2(float[] b)
    {
        Bells(b, 0.7, 1.0, 1.25, (0, 72), (0.095, 79));
    }

    /// <summary>Three lines: a C major arpeggio, C5 E5 G5, left ringing together with C6 on top and a glass glint.</summary>
    private static void LineBreak3(float[] b)
    {
        Bells(b, 0.78, 0.85, 1.5, (0, 72), (0.085, 76), (0.17, 79));
        Bells(b, 0.74, 0.55, 1.5, (0.255, 84));
        AddTone(b, 0.255, Midi(96), 0.1, Glass, Envelope.Strike(0.002, 0.4));
    }

    /// <summary>
    /// Four lines: a quick bright run up the pentatonic scale landing on a wide, strummed C chord that
    /// keeps glowing under a high glass shimmer and a spray of sparkle: the biggest, brightest and
    /// longest of the four.
    /// </summary>
    private static void LineBreak4(float[] b)
    {
        double[] run = { 72, 74, 76, 79, 81, 84, 88 };
        for (var i = 0; i < run.Length; i++) Bells(b, 0.42, 0.45, 1.8, (i * 0.045, run[i]));
        const double land = 0.33;
        double[] chord = { 60, 67, 72, 76, 84 };
        for (var i = 0; i < chord.Length; i++)
        {
            Bells(b, 0.95, 0.32, 1.8, (land + i * 0.012, chord[i]));
            // A held glow under the struck chord carries the ending without raising its peak.
            AddTone(b, land, Midi(chord[i]), 0.12, Sine, Envelope.Adsr(0.04, 0.3, 0.6, 0.45, 0.5));
        }
        foreach (var (dt, note) in new[] { (0.0, 91.0), (0.07, 96.0), (0.14, 100.0), (0.21, 103.0) })
            AddTone(b, land + dt, Midi(note), 0.2, Glass, Envelope.Strike(0.002, 0.55));
        AddNoise(b, land, 0.09, Envelope.Strike(0.01, 0.7), 5000, 12000, 0x5A4E);
        LowPass(b, 14000);
    }

    /// <summary>"Not there": two soft, muffled bumps a third apart, E4 then C4, over in a fifth of a second.</summary>
    private static void Refuse(float[] b)
    {
        AddTone(b, 0, Midi(64), 1.0, SoftTriangle, Envelope.Adsr(0.004, 0.03, 0.3, 0.035, 0.03));
        AddTone(b, 0.085, Midi(60), 0.9, SoftTriangle, Envelope.Adsr(0.004, 0.03, 0.3, 0.04, 0.05));
        LowPass(b, 2500);
    }

    /// <summary>A word of praise: a bright rising sixth, G5 to E6, ringing on glass with a soft shimmer above.</summary>
    private static void Praise(float[] b)
    {
        Bells(b, 0.5, 0.7, 1.4, (0, 79), (0.09, 88));
        foreach (var (dt, note) in new[] { (0.16, 96.0), (0.21, 100.0) })
            AddTone(b, dt, Midi(note), 0.18, Glass, Envelope.Strike(0.002, 0.45));
        AddNoise(b, 0.1, 0.05, Envelope.Strike(0.02, 0.4), 6000, 12000, 0x9A15E);
        LowPass(b, 12000);
    }

    /// <summary>A streak's chime: one glass pluck a step higher up the pentatonic scale for each drop in the streak (C6 D6 E6 G6 A6).</summary>
    private static void StreakChime(float[] b, int step)
    {
        double[] notes = { 84, 86, 88, 91, 93 };
        var note = notes[Math.Clamp(step, 0, notes.Length - 1)];
        AddTone(b, 0, Midi(note), 0.8, Glass, Envelope.Strike(0.0015, 0.43));
        AddTone(b, 0.004, Midi(note + 12), 0.16, Sine, Envelope.Strike(0.003, 0.3));
        LowPass(b, 12000);
    }

    /// <summary>Gem gained: four glass sparkles climbing quickly (E6 A6 C7 E7) over a breath of high hiss.</summary>
    private static void GemSparkle(float[] b)
    {
        double[] notes = { 88, 93, 96, 100 };
        for (var i = 0; i < notes.Length; i++)
            AddTone(b, i * 0.035, Midi(notes[i]), 0.7, Glass, Envelope.Strike(0.0015, 0.42 - i * 0.035 - 0.002));
        AddNoise(b, 0, 0.08, Envelope.Strike(0.02, 0.3), 6000, 12000, 0x6E3);
        LowPass(b, 11000);
    }

    /// <summary>Score counter step: a tiny soft plucked C major triad (C6 E6 G6), gone in a sixth of a second.</summary>
    private static void ScoreChord(float[] b)
    {
        foreach (var n in new double[] { 84, 88, 91 }) AddTone(b, 0, Midi(n), 0.6, Pluck, Envelope.Strike(0.002, 0.158));
        LowPass(b, 7000);
    }

    /// <summary>Gem counter step: an open glass fifth (A6 E7) with a faint tick, glassier than the score step.</summary>
    private static void GemChord(float[] b)
    {
        foreach (var n in new double[] { 93, 100 }) AddTone(b, 0, Midi(n), 0.6, Glass, Envelope.Strike(0.0015, 0.198));
        AddNoise(b, 0, 0.15, Envelope.Strike(0.0003, 0.008), 4000, 10000, 0x6E7);
        LowPass(b, 10000);
    }

    /// <summary>
    /// A bomb going off: a deep drop from 110 to 45 Hz with strong harmonics, a wide burst of noise in the
    /// middle of the range (what small speakers carry) that darkens into a rumble, and a few crackles of debris.
    /// </summary>
    private static void BombBlast(float[] b)
    {
        AddTone(b, 0, 110, 0.4, new Partial[] { new(1, 1), new(2, 0.7, 6), new(3, 0.45, 10), new(4, 0.25, 16) }, Envelope.Adsr(0.005, 0.18, 0, 0.8, 0.14), glideTo: 45, glideTime: 0.35);
        AddNoise(b, 0, 0.9, Envelope.Adsr(0.006, 0.12, 0, 0.55, 0.2), 400, 5000, 0xB0B);
        AddNoise(b, 0.01, 0.45, Envelope.Adsr(0.03, 0.3, 0, 0.7, 0.2), 80, 900, 0xB0C);
        var crackles = new Noise(0xDEB12);
        for (var i = 0; i < 9; i++)
        {
            var at = 0.08 + i * 0.05 + 0.02 * crackles.Next();
            AddNoise(b, at, 0.35 * (1 - i / 12.0), Envelope.Strike(0.0005, 0.018), 1500, 7000, 0xC0 + (uint)i);
        }
        Saturate(b, 3);
        LowPass(b, 9000);
    }

    /// <summary>
    /// The background track, 20 bars at 75 beats a minute (64 s) in three sections: A (eight bars of
    /// warm pads, a soft sine bass and a sparse pentatonic pluck melody with echo, brushed air on the
    /// off-beats), B (eight bars that turn to A minor with a slow bell melody, breathing rests where
    /// the melody, bass or air drop out), then four bars of A again that lead home to C at the seam.
    /// Every note that runs past the end is written at the start instead, so the loop seam is an
    /// ordinary point in the music. It is rendered a few seconds at a time straight into 16-bit
    /// samples, so building it never holds more than the finished clip and a short window.
    /// </summary>
    private static class Music
    {
        private const double Beat = 0.8;
        private const double Bar = Beat * 4;
        private const double Eighth = Beat / 2;

        private readonly record struct Section(double[][] chords, double[] roots, (int at, double note)[][] melody, bool bells);

        // A: C  Am7  F  G(add9)  C  Em  Fmaj7  Gsus4.
        private static readonly Section A = new(
            new[]
            {
                new double[] { 55, 60, 64, 69 }, new double[] { 57, 60, 64, 67 }, new double[] { 57, 60, 65, 69 }, new double[] { 55, 59, 62, 69 },
                new double[] { 55, 60, 64, 67 }, new double[] { 55, 59, 64, 67 }, new double[] { 57, 60, 64, 69 }, new double[] { 55, 60, 62, 67 },
            },
            new double[] { 48, 45, 41, 43, 48, 40, 41, 43 },
            // (eighth within the bar, note). Nothing starts on the very first downbeat so the seam has no onset.
            new[]
            {
                new[] { (1, 67.0), (2, 72.0), (4, 74.0), (6, 76.0) },
                new[] { (0, 72.0), (3, 69.0), (5, 67.0) },
                new[] { (1, 69.0), (2, 72.0), (4, 76.0), (7, 74.0) },
                new[] { (0, 74.0), (2, 67.0), (4, 69.0), (6, 62.0) },
                new[] { (1, 67.0), (2, 72.0), (4, 79.0), (6, 76.0) },
                new[] { (0, 76.0), (3, 74.0), (5, 67.0) },
                new[] { (1, 69.0), (3, 72.0), (4, 76.0), (6, 81.0) },
                new[] { (0, 79.0), (2, 76.0), (4, 74.0) },
            },
            bells: false);

        // B: Am  Em  F  C  Dm7  Am  F  G — the relative minor, a slower bell line, rests in bars 4 and 8.
        private static readonly Section B = new(
            new[]
            {
                new double[] { 57, 60, 64, 69 }, new double[] { 55, 59, 64, 67 }, new double[] { 57, 60, 65, 69 }, new double[] { 55, 60, 64, 67 },
                new double[] { 57, 60, 62, 65 }, new double[] { 57, 60, 64, 69 }, new double[] { 57, 60, 65, 69 }, new double[] { 55, 59, 62, 67 },
            },
            new double[] { 45, 40, 41, 48, 38, 45, 41, 43 },
            new[]
            {
                new[] { (2, 81.0), (6, 79.0) },
                new[] { (0, 76.0), (4, 79.0) },
                new[] { (2, 81.0), (6, 84.0) },
                Array.Empty<(int, double)>(),
                new[] { (0, 81.0), (4, 77.0) },
                new[] { (2, 76.0), (6, 72.0) },
                new[] { (0, 77.0), (4, 81.0), (6, 79.0) },
                Array.Empty<(int, double)>(),
            },
            bells: true);

        // The form, bar by bar: (section, bar within it).
        private static readonly (Section s, int bar)[] Form =
            Enumerable.Range(0, 8).Select(i => (A, i))
                .Concat(Enumerable.Range(0, 8).Select(i => (B, i)))
                .Concat(Enumerable.Range(0, 4).Select(i => (A, i)))
                .ToArray();

        // Bars of B where the bass and the air rest, leaving the pads to breathe.
        private static readonly int[] BassRests = { 11, 15 };

        // The track's length is asked for when it is first played, on the window's thread: it comes
        // from the bar count alone, not from building the form and the score, which waits for the
        // sound device's worker.
        private const int FormBars = 20;
        public static int SampleCount => Samples(FormBars * Bar);

        // A little second harmonic lets the bass be heard on small speakers that cannot reach its fundamental.
        private static readonly Partial[] BassTone = { new(1, 1), new(2, 0.45), new(3, 0.15) };

        // A brighter pluck than a plain string, so the melody carries some air above the pads.
        private static readonly Partial[] BrightPluck = { new(1, 1), new(2, 0.4, 4), new(3, 0.2, 7), new(4, 0.1, 10), new(6, 0.06, 14), new(8, 0.04, 20) };

        // The echoes lose their top first, as a room would.
        private static readonly Partial[] DullPluck = { new(1, 1), new(2, 0.25, 6), new(3, 0.08, 10) };

        private abstract record Event(int at, int length)
        {
            public abstract void Draw(float[] window, int offset);
        }

        private sealed record ToneEvent(int at, double freq, double amp, Partial[] partials, Envelope env)
            : Event(at, Samples(env.Length) + 1)
        {
            public override void Draw(float[] window, int offset) => AddToneAt(window, offset, freq, amp, partials, env);
        }

        private sealed record NoiseEvent(int at, double amp, Envelope env, double low, double high, uint seed)
            : Event(at, Samples(env.Length) + 1)
        {
            public override void Draw(float[] window, int offset) => AddNoiseAt(window, offset, amp, env, low, high, seed);
        }

        private static List<Event> Score()
        {
            var events = new List<Event>();
            void Tone(double t, double freq, double amp, Partial[] p, Envelope env) => events.Add(new ToneEvent(Mod(Samples(t), SampleCount), freq, amp, p, env));
            for (var i = 0; i < Form.Length; i++)
            {
                var (section, bar) = Form[i];
                var t0 = i * Bar;
                var rest = BassRests.Contains(i);
                // Pads swell in just before their bar and fade just after, so neighbours crossfade.
                var padAmp = section.bells ? 0.13 : 0.16;
                foreach (var note in section.chords[bar])
                    Tone(t0 - 0.45, Midi(note), padAmp, Pad, Envelope.Adsr(1.0, 2.0, 0.8, Bar, 1.3));
                // The top of each chord doubled an octave up keeps the pads from sitting all in the low mids.
                Tone(t0 - 0.45, Midi(section.chords[bar][^1] + 12), padAmp * 0.35, Pad, Envelope.Adsr(1.2, 2.0, 0.7, Bar, 1.3));
                if (!rest)
                    Tone(t0 - 0.2, Midi(section.roots[bar]), 0.2, BassTone, Envelope.Adsr(0.35, 1.5, 0.7, Bar, 0.6));
                foreach (var (at, note) in section.melody[bar])
                {
                    var t = t0 + at * Eighth;
                    if (section.bells)
                    {
                        Tone(t, Midi(note), 0.14, Bell(0.8), Envelope.Strike(0.003, 2.4));
                        Tone(t + Eighth * 3, Midi(note), 0.045, Bell(0.5), Envelope.Strike(0.003, 1.8));
                    }
                    else
                    {
                        Tone(t, Midi(note), 0.22, BrightPluck, Envelope.Strike(0.006, 1.7));
                        // Echo a dotted eighth later, three times, each quieter and duller.
                        var g = 0.22;
                        for (var r = 1; r <= 3; r++)
                        {
                            g *= 0.32;
                            Tone(t + r * Eighth * 1.5, Midi(note), g, DullPluck, Envelope.Strike(0.01, 1.4));
                        }
                    }
                }
                if (!rest)
                {
                    // Brushed air on the off-beats, softer in B.
                    var air = section.bells ? 0.55 : 0.75;
                    for (var beat = 0; beat < 4; beat++)
                        events.Add(new NoiseEvent(Samples(t0 + beat * Beat + Eighth), air, Envelope.Strike(0.006, 0.14), 4500, 14000, (uint)(i * 4 + beat + 1)));
                }
                if (bar % 2 == 0)
                    // A high glass shimmer over every other chord, stronger in B.
                    Tone(t0 + Beat * 0.5, Midi(section.chords[bar][^1] + 24), section.bells ? 0.07 : 0.035, Glass, Envelope.Strike(0.01, 2.0));
            }
            events.Sort((x, y) => x.at.CompareTo(y.at));
            return events;
        }

        // Rendered in chunks: each chunk's notes draw into a window that also holds the tails of the
        // notes before it, the finished front is rounded into the clip, and the window moves on.
        private const int Chunk = SampleRate * 2;

        // A first guess at the level, close to the mastered one, so the 16-bit rounding keeps its resolution.
        private const double RoughGain = 0.9;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static short[] Render()
        {
            if (Form.Length != FormBars) throw new InvalidOperationException("the form has " + Form.Length + " bars, not " + FormBars);
            var events = Score();
            var longest = events.Max(e => e.length);
            var n = SampleCount;
            var window = new float[Chunk + longest];
            // The opening stays in float until the end, when the tails that run past the seam land on it.
            var head = new float[Math.Min(n, longest)];
            var pcm = new short[n];
            var next = 0;
            for (var start = 0; start < n; start += Chunk)
            {
                while (next < events.Count && events[next].at < start + Chunk)
                {
                    events[next].Draw(window, events[next].at - start);
                    next++;
                }
                var count = Math.Min(Chunk, n - start);
                for (var i = 0; i < count; i++)
                {
                    var p = start + i;
                    if (p < head.Length) head[p] += window[i];
                    else pcm[p] = Round(window[i] * RoughGain);
                }
                Array.Copy(window, count, window, 0, window.Length - count);
                Array.Clear(window, window.Length - count, count);
            }
            // What rang past the end is the start of the next time round.
            for (var i = 0; i < longest; i++)
                if (window[i] != 0) head[i % head.Length] += window[i];
            for (var i = 0; i < head.Length; i++) pcm[i] = Round(head[i] * RoughGain);

            var loud = AudioMeter.IntegratedLoudness<short>(pcm, SampleRate);
            var gain = Math.Pow(10, (EffectLoudness + MusicLevel - loud) / 20);
            var limit = Math.Pow(10, TruePeakLimitDb / 20);
            // Between-sample peaks of smooth music stay within a few dB of the sample peak, so the
            // slower true-peak meter is only needed when the samples come within 6 dB of the limit.
            var samplePeak = 0;
            foreach (var v in pcm) samplePeak = Math.Max(samplePeak, Math.Abs((int)v));
            if (samplePeak / 32768.0 * gain > limit / 2)
            {
                var peak = AudioMeter.TruePeak<short>(pcm) * gain;
                if (peak > limit) gain *= limit / peak;
            }
            for (var i = 0; i < n; i++) pcm[i] = (short)Math.Clamp(Math.Round(pcm[i] * gain), -32767, 32767);
            return pcm;
        }

        private static short Round(double v) => (short)Math.Clamp(Math.Round(v * 32767), -32767, 32767);
    }
}
