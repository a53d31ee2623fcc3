using System.Numerics;
using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>
/// Round icon-button faces for the settings screen, drawn in code: a coloured disc with a white
/// glyph for "on", a muted disc with the same glyph cut by a slash for "off".
/// </summary>
public static class SettingsIcons
{
    public const int Size = 160;

    public static readonly Color SoundFace = Color.Hex("#4C7DF0");
    public static readonly Color MusicFace = Color.Hex("#9A5CE6");
    public static readonly Color VibrationFace = Color.Hex("#3FB8A0");
    public static readonly Color NotificationFace = Color.Hex("#E8933A");
    public static readonly Color OffFace = Color.Hex("#4F4878");
    public static readonly Color SettingFace = Palette.Panel;
    public static readonly Color ShopFace = Color.Hex("#E0664F");
    public static readonly Color CloseFace = Color.Hex("#E0664F");
    private static readonly Color OnInk = Palette.TextPrimary;
    private static readonly Color OffInk = Color.Hex("#B3ADD6");

    // Games in one process share the paintings; they may ask from several threads at once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> Cache = new();

    public static Sprite SoundOn => Switch("sound", Speaker, SoundFace, false);
    public static Sprite SoundOff => Switch("sound", Speaker, SoundFace, true);
    public static Sprite MusicOn => Switch("music", MusicNote, MusicFace, false);
    public static Sprite MusicOff => Switch("music", MusicNote, MusicFace, true);
    public static Sprite VibrationOn => Switch("vibration", Vibration, VibrationFace, false);
    public static Sprite VibrationOff => Switch("vibration", Vibration, VibrationFace, true);
    public static Sprite NotificationOn => Switch("notification", Bell, NotificationFace, false);
    public static Sprite NotificationOff => Switch("notification", Bell, NotificationFace, true);
    public static Sprite Setting => Face("icon_setting", Gear, SettingFace, OnInk, false);
    public static Sprite Shop => Face("icon_shop", Bag, ShopFace, OnInk, false);
    public static Sprite Close => Face("icon_close", Cross, CloseFace, OnInk, false);
    public static Sprite Pause => Face("icon_pause", PauseBars, SettingFace, OnInk, false);
    /// <summary>The badge on something still to be bought: a white padlock on a dark disc, readable on any colour.</summary>
    public static Sprite Lock => Face("icon_lock", Padlock, Color.Hex("#2B2550"), OnInk, false);

    /// <summary>Where the off look's slash runs, in the sprite's unit square (x right, y up, -1..1).</summary>
    public static readonly Vector2 SlashFrom = new(-0.52f, 0.52f), SlashTo = new(0.52f, -0.52f);

    private static Sprite Switch(string name, Func<Vector2, bool> glyph, Color face, bool off) =>
        off ? Face("icon_" + name + "_off", glyph, OffFace, OffInk, true) : Face("icon_" + name + "_on", glyph, face, OnInk, false);

    // Sprites are shared by every screen that shows them, so each is painted once.
    private static Sprite Face(string name, Func<Vector2, bool> glyph, Color face, Color ink, bool crossed)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var s)) return s;
            s = Paint(name, Size, p => Shade(p, glyph, face, ink, crossed));
            Cache[name] = s;
            return s;
        }
    }

    private static Color Shade(Vector2 p, Func<Vector2, bool> glyph, Color face, Color ink, bool crossed)
    {
        var r = p.Length();
        if (r > 0.97f) return Color.clear;
        // Light from above, and a darker rim so the disc reads as a raised button.
        var bg = Color.Lerp(Color.Lerp(face, Color.white, 0.18f), Color.Lerp(face, Color.black, 0.16f), (1 - p.Y) / 2);
        if (r > 0.89f) bg = Color.Lerp(face, Color.black, 0.3f);
        if (crossed)
        {
            var d = SegmentDistance(p, SlashFrom, SlashTo);
            if (d < 0.075f) return ink;
            // A gap either side keeps the slash readable where it crosses the glyph.
            if (d < 0.15f) return bg;
        }
        return glyph(p) ? ink : bg;
    }

    /// <summary>Paints with 4×4 samples per pixel; edges keep their colour and fade in alpha.</summary>
    public static Sprite Paint(string name, int size, Func<Vector2, Color> shade) => new(name, size, size, () =>
    {
        const int n = 4;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var j = 0; j < n; j++)
                    for (var i = 0; i < n; i++)
                    {
                        var p = new Vector2((x + (i + 0.5f) / n) / size * 2 - 1, 1 - (y + (j + 0.5f) / n) / size * 2);
                        var c = shade(p);
                        r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
                    }
                var o = a > 0 ? new Color(r / a, g / a, b / a, a / (n * n)) : Color.clear;
                SpritePainter.PutPixel(px, (y * size + x) * 4, o);
            }
        return px;
    });

    // ---- glyphs, in the unit square, each within about 0.55 of the centre ----

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static bool Ellipse(Vector2 p, Vector2 centre, float rx, float ry, float angle)
    {
        var q = p - centre;
        var (s, c) = MathF.SinCos(angle);
        var u = q.X * c + q.Y * s;
        var v = -q.X * s + q.Y * c;
        return u * u / (rx * rx) + v * v / (ry * ry) <= 1;
    }

    public static bool Speaker(Vector2 p)
    {
        if (p.X >= -0.52f && p.X <= -0.26f && MathF.Abs(p.Y) <= 0.16f) return true;
        // The cone widens to the right.
        if (p.X >= -0.28f && p.X <= 0.02f && MathF.Abs(p.Y) <= 0.16f + (p.X + 0.28f) / 0.30f * 0.26f) return true;
        var q = p - new Vector2(0.02f, 0);
        if (q.X > 0.05f && MathF.Abs(MathF.Atan2(q.Y, q.X)) < 0.85f)
        {
            var r = q.Length();
            if (MathF.Abs(r - 0.25f) < 0.045f || MathF.Abs(r - 0.43f) < 0.045f) return true;
        }
        return false;
    }

    public static bool MusicNote(Vector2 p)
    {
        var head1 = new Vector2(-0.28f, -0.30f);
        var head2 = new Vector2(0.30f, -0.22f);
        if (Ellipse(p, head1, 0.16f, 0.115f, 0.35f) || Ellipse(p, head2, 0.16f, 0.115f, 0.35f)) return true;
        // Beam from the top of the left stem to the top of the right stem, rising a little.
        const float left = -0.18f, right = 0.44f;
        float BeamTop(float x) => 0.40f + (x - left) / (right - left) * 0.09f;
        if (p.X >= left && p.X <= right && p.Y <= BeamTop(p.X) && p.Y >= BeamTop(p.X) - 0.14f) return true;
        if (p.X >= left && p.X <= left + 0.065f && p.Y >= head1.Y && p.Y <= BeamTop(p.X)) return true;
        if (p.X >= right - 0.065f && p.X <= right && p.Y >= head2.Y && p.Y <= BeamTop(p.X)) return true;
        return false;
    }

    public static bool Vibration(Vector2 p)
    {
        var d = SpritePainter.RoundedRectDistance(p, new Vector2(0.19f, 0.36f), 0.08f);
        if (d <= 0 && d >= -0.065f) return true;
        if (Vector2.Distance(p, new Vector2(0, -0.24f)) <= 0.045f) return true;
        // Shake marks either side of the phone.
        var side = new Vector2(MathF.Abs(p.X), p.Y);
        Span<Vector2> zig = stackalloc Vector2[] { new(0.33f, 0.22f), new(0.43f, 0.11f), new(0.33f, 0f), new(0.43f, -0.11f), new(0.33f, -0.22f) };
        for (var i = 0; i < zig.Length - 1; i++)
            if (SegmentDistance(side, zig[i], zig[i + 1]) <= 0.035f) return true;
        return false;
    }

    public static bool Bell(Vector2 p)
    {
        if (Vector2.Distance(p, new Vector2(0, 0.20f)) <= 0.19f) return true;
        if (p.Y >= -0.27f && p.Y <= 0.22f)
        {
            var t = (0.22f - p.Y) / 0.49f;
            if (MathF.Abs(p.X) <= 0.19f + 0.2f * t * t) return true;
        }
        if (SpritePainter.RoundedRectDistance(p - new Vector2(0, -0.30f), new Vector2(0.46f, 0.055f), 0.05f) <= 0) return true;
        if (Vector2.Distance(p, new Vector2(0, -0.43f)) <= 0.09f) return true;
        return Vector2.Distance(p, new Vector2(0, 0.43f)) <= 0.065f;
    }

    public static bool Gear(Vector2 p)
    {
        var r = p.Length();
        if (r < 0.15f) return false;
        var tooth = MathF.Cos(8 * MathF.Atan2(p.Y, p.X)) > 0.1f;
        return r <= (tooth ? 0.47f : 0.36f);
    }

    public static bool Bag(Vector2 p)
    {
        if (SpritePainter.RoundedRectDistance(p - new Vector2(0, -0.12f), new Vector2(0.37f, 0.30f), 0.07f) <= 0) return true;
        var q = p - new Vector2(0, 0.18f);
        var r = q.Length();
        return q.Y >= 0 && r >= 0.14f && r <= 0.21f;
    }

    public static bool Padlock(Vector2 p)
    {
        var body = new Vector2(0, -0.15f);
        if (SpritePainter.RoundedRectDistance(p - body, new Vector2(0.33f, 0.24f), 0.07f) <= 0)
            return (p - new Vector2(0, -0.12f)).Length() > 0.07f; // the keyhole
        var q = p - new Vector2(0, 0.13f);
        var r = q.Length();
        if (q.Y >= 0) return r >= 0.13f && r <= 0.22f;
        // The shackle's legs down into the body.
        return p.Y >= 0.05f && MathF.Abs(MathF.Abs(p.X) - 0.175f) <= 0.045f;
    }

    /// <summary>Two upright bars with round ends.</summary>
    public static bool PauseBars(Vector2 p) =>
        SegmentDistance(p, new Vector2(-0.17f, 0.24f), new Vector2(-0.17f, -0.24f)) <= 0.1f ||
        SegmentDistance(p, new Vector2(0.17f, 0.24f), new Vector2(0.17f, -0.24f)) <= 0.1f;

    public static bool Cross(Vector2 p) =>
        SegmentDistance(p, new Vector2(-0.32f, 0.32f), new Vector2(0.32f, -0.32f)) <= 0.085f ||
        SegmentDistance(p, new Vector2(-0.32f, -0.32f), new Vector2(0.32f, 0.32f)) <= 0.085f;
}
