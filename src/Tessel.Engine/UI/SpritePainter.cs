using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>
/// Paints simple sprites in code: anti-aliased rounded rectangles with an optional bevel, circles
/// and gradients. Edge pixels keep the fill's colour and fade only in alpha, so bilinear sampling
/// never pulls in dark fringes.
/// </summary>
public static class SpritePainter
{
    public struct Bevel
    {
        /// <summary>Lighten the top edge and darken the bottom edge by these amounts (0..1).</summary>
        public float light, shade, width;
        /// <summary>A soft inner highlight in the upper half.</summary>
        public float gloss;
    }

    /// <summary>A rounded rectangle; when <paramref name="sliced"/> its corners become nine-slice borders.</summary>
    public static Sprite RoundedRect(string name, int w, int h, float radius, Color fill, Bevel bevel = default, bool sliced = false, Color? outline = null, float outlineWidth = 0)
    {
        var border = sliced ? new Vector4(MathF.Ceiling(radius + bevel.width + 1)) : Vector4.Zero;
        return new Sprite(name, w, h, () => PaintRounded(w, h, radius, fill, bevel, outline, outlineWidth), border);
    }

    public static Sprite Circle(string name, int d, Color fill) => RoundedRect(name, d, d, d / 2f, fill);

    /// <summary>Top-to-bottom gradient, <paramref name="h"/> pixels tall and 4 wide (stretched when drawn).</summary>
    public static Sprite VerticalGradient(string name, int h, Color top, Color bottom) => new(name, 4, h, () =>
    {
        var px = new byte[4 * h * 4];
        for (var y = 0; y < h; y++)
        {
            var c = Color.Lerp(top, bottom, h <= 1 ? 0 : y / (float)(h - 1));
            for (var x = 0; x < 4; x++) Put(px, (y * 4 + x) * 4, c);
        }
        return px;
    });

    /// <summary>A soft round glow, bright in the middle and fading to nothing.</summary>
    public static Sprite Glow(string name, int d, Color c) => new(name, d, d, () =>
    {
        var px = new byte[d * d * 4];
        var r = d / 2f;
        for (var y = 0; y < d; y++)
            for (var x = 0; x < d; x++)
            {
                var dist = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) / r;
                var a = Math.Clamp(1 - dist, 0, 1);
                Put(px, (y * d + x) * 4, c.WithAlpha(c.a * a * a));
            }
        return px;
    });

    /// <summary>Signed distance from a point to a rounded rectangle centred at the origin.</summary>
    public static float RoundedRectDistance(Vector2 p, Vector2 halfSize, float radius)
    {
        var q = Vector2.Abs(p) - halfSize + new Vector2(radius);
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static byte[] PaintRounded(int w, int h, float radius, Color fill, Bevel bevel, Color? outline, float outlineWidth)
    {
        var px = new byte[w * h * 4];
        var half = new Vector2(w / 2f, h / 2f);
        radius = Math.Min(radius, Math.Min(w, h) / 2f);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - half;
                var d = RoundedRectDistance(p, half, radius);
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                var c = fill;
                if (bevel.width > 0)
                {
                    var inside = -d;
                    if (inside < bevel.width)
                    {
                        // Light from above: the upper edge catches light, the lower edge falls in shade.
                        var k = 1 - Math.Clamp(inside / bevel.width, 0, 1);
                        var up = -p.Y / half.Y;
                        if (up > 0) c = Color.Lerp(c, Color.white.WithAlpha(c.a), bevel.light * k * up);
                        else c = Color.Lerp(c, Color.black.WithAlpha(c.a), bevel.shade * k * -up);
                    }
                }
                if (bevel.gloss > 0)
                {
                    var g = Math.Clamp(1 - (y / (h * 0.55f)), 0, 1) * Math.Clamp(-d / (radius + 1), 0, 1);
                    c = Color.Lerp(c, Color.white.WithAlpha(c.a), bevel.gloss * g * 0.5f);
                }
                if (outline is Color o && outlineWidth > 0)
                {
                    var t = Math.Clamp(outlineWidth + 0.5f + d, 0f, 1f);
                    c = Color.Lerp(c, o, t * o.a);
                }
                c.a *= coverage;
                Put(px, (y * w + x) * 4, c);
            }
        }
        return px;
    }

    public static void PutPixel(byte[] px, int i, Color c) => Put(px, i, c);

    internal static void Put(byte[] px, int i, Color c)
    {
        px[i] = (byte)Math.Round(Math.Clamp(c.r, 0, 1) * 255);
        px[i + 1] = (byte)Math.Round(Math.Clamp(c.g, 0, 1) * 255);
        px[i + 2] = (byte)Math.Round(Math.Clamp(c.b, 0, 1) * 255);
        px[i + 3] = (byte)Math.Round(Math.Clamp(c.a, 0, 1) * 255);
    }
}
