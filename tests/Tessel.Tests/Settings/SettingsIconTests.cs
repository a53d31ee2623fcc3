/*
 * Samples the generated switch icons pixel by pixel to check how they look without comparing them
 * to stored images. Pair picks the on and off sprites for a switch name, At turns a position on
 * the icon into a pixel, and Brightness tells light ink from the disc. The tests check the slash
 * and muted disc of the off look, the round disc with its glyph, and that the glyphs differ from
 * one another.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tests.Settings;

public class SettingsIconTests
{
    /// <summary>
    /// Each name here needs an arm in Pair, which throws for an unknown one.
    /// </summary>
    public static readonly TheoryData<string> Switches = new() { "sound", "music", "vibration", "notification" };

    private static (Sprite on, Sprite off) Pair(string which) => which switch
    {
        "sound" => (SettingsIcons.SoundOn, SettingsIcons.SoundOff),
        "music" => (SettingsIcons.MusicOn, SettingsIcons.MusicOff),
        "vibration" => (SettingsIcons.VibrationOn, SettingsIcons.VibrationOff),
        "notification" => (SettingsIcons.NotificationOn, SettingsIcons.NotificationOff),
        _ => throw new ArgumentException(which),
    };

    /// <summary>
    /// Positions run from -1 to 1 with y pointing up, while pixel rows run down from the top, hence
    /// 1 - unit.Y. On a 128-pixel icon, (0, -0.8) gives column 64 and row 115, near the bottom.
    /// Each pixel takes four bytes in the order r, g, b, a.
    /// </summary>
    private static (byte r, byte g, byte b, byte a) At(Sprite s, Vector2 unit)
    {
        // Without the clamp, unit.X = 1 would give s.width, one past the last column.
        var x = Math.Clamp((int)((unit.X + 1) / 2 * s.width), 0, s.width - 1);
        var y = Math.Clamp((int)((1 - unit.Y) / 2 * s.height), 0, s.height - 1);
        var i = (y * s.width + x) * 4;
        var p = s.pixels;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>
    /// Ranges from 0 to 765 and ignores alpha.
    /// </summary>
    private static int Brightness((byte r, byte g, byte b, byte a) p) => p.r + p.g + p.b;

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_off_look_is_the_glyph_crossed_out_on_a_muted_disc(string which)
    {
        var (on, off) = Pair(which);
        Assert.Equal(on.pixels.Length, off.pixels.Length);
        // Near the ends of the slash, beyond the glyph, the off look is light where the on look shows only its disc.
        foreach (var t in new[] { 0.05f, 0.12f, 0.88f, 0.95f })
        {
            var p = Vector2.Lerp(SettingsIcons.SlashFrom, SettingsIcons.SlashTo, t);
            Assert.Equal(255, At(off, p).a);
            // The margin of 60 is over three summed channels, so about 20 per channel.
            Assert.True(Brightness(At(off, p)) > Brightness(At(on, p)) + 60, which + " at " + t);
        }
        // The disc itself is greyer when off: its colour channels lie closer together.
        var edge = new Vector2(0, -0.8f);
        // Pure grey gives 0, while (200, 120, 40) gives 160.
        static int Spread((byte r, byte g, byte b, byte a) c) => Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b));
        Assert.True(Spread(At(off, edge)) < Spread(At(on, edge)), which);
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void Every_face_is_a_round_disc_with_a_glyph_in_its_middle(string which)
    {
        foreach (var sprite in new[] { Pair(which).on, Pair(which).off })
        {
            Assert.Equal(0, At(sprite, new Vector2(0.98f, 0.98f)).a);   // corners are clear
            Assert.Equal(255, At(sprite, new Vector2(0, -0.8f)).a);    // the disc is solid
            // Some of the middle is drawn in the glyph's light ink.
            var light = 0;
            for (var y = -0.5f; y <= 0.5f; y += 0.05f)
                for (var x = -0.5f; x <= 0.5f; x += 0.05f)
                    if (Brightness(At(sprite, new Vector2(x, y))) > 500) light++;
            // The grid takes 20 or 21 steps each way, depending on float rounding, so 20 light
            // samples is roughly a twentieth of it.
            Assert.InRange(light, 20, 400);
        }
    }

    [Fact]
    public void The_four_glyphs_have_different_shapes()
    {
        // Compare where the light ink is, not the disc colours, which differ anyway.
        static bool[] Ink(Sprite sprite)
        {
            var mask = new bool[sprite.width * sprite.height];
            var p = sprite.pixels;
            // Same threshold of 500 as the disc test; requiring full alpha leaves out partly
            // transparent pixels.
            for (var i = 0; i < mask.Length; i++) mask[i] = p[i * 4] + p[i * 4 + 1] + p[i * 4 + 2] > 500 && p[i * 4 + 3] == 255;
            return mask;
        }
        var masks = new[] { "sound", "music", "vibration", "notification" }.Select(w => Ink(Pair(w).on)).ToList();
        // Starting j at i + 1 compares each pair once, six pairs for four masks.
        for (var i = 0; i < masks.Count; i++)
            for (var j = i + 1; j < masks.Count; j++)
            {
                var differing = masks[i].Zip(masks[j]).Count(m => m.First != m.Second);
                // Measured against the smaller glyph: with 3000 and 4500 inked pixels, more than
                // 1000 must differ.
                var inked = Math.Min(masks[i].Count(b => b), masks[j].Count(b => b));
                Assert.True(differing > inked / 3, i + " and " + j + " have nearly the same shape");
            }
    }
}
