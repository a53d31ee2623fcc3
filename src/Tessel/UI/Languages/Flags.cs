using System.Numerics;
using Tessel.Engine;

namespace Tessel.UI.Languages;

/// <summary>
/// The language buttons' flags and the check mark, painted in code. A flag is named by the
/// language's `languageFlag` ("GB", "CN"); an unknown name gets a plain card.
/// </summary>
public static class Flags
{
    // Games in one process share the paintings; they may ask from several threads at once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> Cache = new();
    private static Sprite? _check;

    private const int Sub = 3; // samples per pixel side, for smooth edges without an SDF for every shape

    public static Sprite Get(string? name)
    {
        name ??= "";
        if (Cache.TryGetValue(name, out var s)) return s;
        s = name switch
        {
            "GB" => Paint("flag-GB", 160, 80, UnitedKingdom),
            "CN" => Paint("flag-CN", 150, 100, China),
            _ => null,
        };
        if (s == null)
        {
            EngineLog.Warning("no flag named '" + name + "'; showing a plain card");
            s = Paint("flag-none", 150, 100, (_, _) => Color.Hex("#8E86C0"));
        }
        Cache[name] = s;
        return s;
    }

    /// <summary>A green disc with a white tick.</summary>
    public static Sprite CheckMark => _check ??= Paint("check-mark", 96, 96, (u, v) =>
    {
        var p = new Vector2(u * 2 - 1, 1 - v * 2);
        if (p.Length() > 0.96f) return Color.clear;
        var tick = MathF.Min(Segment(p, new Vector2(-0.45f, 0.02f), new Vector2(-0.12f, -0.32f)), Segment(p, new Vector2(-0.12f, -0.32f), new Vector2(0.48f, 0.36f)));
        return tick < 0.11f ? Color.white : Color.Hex("#3DB55A");
    }, corner: 0);

    // ---- the flags, in their own proportions (u, v from the top-left, 0..1) ----

    private static Color UnitedKingdom(float u, float v)
    {
        var blue = Color.Hex("#012169");
        var red = Color.Hex("#C8102E");
        var x = u * 60; var y = v * 30;
        var dx = MathF.Abs(x - 30); var dy = MathF.Abs(y - 15);
        if (dx <= 3 || dy <= 3) return red;
        if (dx <= 5 || dy <= 5) return Color.white;
        // Diagonals: distance to the lines corner to corner.
        var d1 = MathF.Abs(30 * x - 60 * y) / 67.08f;
        var d2 = MathF.Abs(30 * x + 60 * y - 1800) / 67.08f;
        var d = MathF.Min(d1, d2);
        // The red saltire sits off-centre, clockwise, as on the real flag.
        var onFirst = d1 < d2;
        var side = onFirst ? 30 * x - 60 * y : 30 * x + 60 * y - 1800;
        var upper = y < 15;
        var redSide = onFirst ? (upper ? side < 0 : side > 0) : (upper ? side > 0 : side < 0);
        if (d <= 2 && redSide) return red;
        if (d <= 3) return Color.white;
        return blue;
    }

    private static Color China(float u, float v)
    {
        var red = Color.Hex("#DE2910");
        var gold = Color.Hex("#FFDE00");
        var p = new Vector2(u * 30, v * 20);
        var big = new Vector2(5, 5);
        if (InStar(p, big, 3, new Vector2(0, -1))) return gold;
        foreach (var c in SmallStars)
            if (InStar(p, c, 1, big - c)) return gold;
        return red;
    }

    private static readonly Vector2[] SmallStars = { new(10, 2), new(12, 4), new(12, 7), new(10, 9) };

    /// <summary>A five-pointed star of outer radius <paramref name="r"/> with one point towards <paramref name="towards"/>.</summary>
    private static bool InStar(Vector2 p, Vector2 centre, float r, Vector2 towards)
    {
        var q = p - centre;
        if (q.LengthSquared() > r * r) return false;
        var a0 = MathF.Atan2(towards.Y, towards.X);
        var inside = false;
        var prev = StarVertex(a0, r, 9);
        for (var i = 0; i < 10; i++)
        {
            var cur = StarVertex(a0, r, i);
            if ((cur.Y > q.Y) != (prev.Y > q.Y) && q.X < (prev.X - cur.X) * (q.Y - cur.Y) / (prev.Y - cur.Y) + cur.X) inside = !inside;
            prev = cur;
        }
        return inside;
    }

    private static Vector2 StarVertex(float a0, float r, int i)
    {
        var radius = i % 2 == 0 ? r : r * 0.382f;
        var a = a0 + i * MathF.PI / 5;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Paints a picture from a colour function, supersampled, with rounded corners.</summary>
    private static Sprite Paint(string name, int w, int h, Func<float, float, Color> colour, float corner = 0.1f) => new(name, w, h, () =>
    {
        var px = new byte[w * h * 4];
        var radius = corner * Math.Min(w, h);
        var half = new Vector2(w / 2f, h / 2f);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Sub; sy++)
                    for (var sx = 0; sx < Sub; sx++)
                    {
                        var fx = x + (sx + 0.5f) / Sub; var fy = y + (sy + 0.5f) / Sub;
                        if (radius > 0 && SpritePainter.RoundedRectDistance(new Vector2(fx, fy) - half, half, radius) > 0) continue;
                        var c = colour(fx / w, fy / h);
                        r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
                    }
                var n = Sub * Sub;
                var alpha = a / n;
                // Straight colour: the average of the covered samples, so edges fade only in alpha.
                var colourOut = a > 0 ? new Color(r / a, g / a, b / a, alpha) : Color.clear;
                SpritePainter.PutPixel(px, (y * w + x) * 4, colourOut);
            }
        return px;
    });
}
