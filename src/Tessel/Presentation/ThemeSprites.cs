using System.Numerics;
using System.Runtime.CompilerServices;
using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>
/// Block sprites and colours by theme tag, from the current theme (the board, the tray and the
/// cleared cell's sparkle ask here), and the painter that turns a theme's sprite recipes into
/// pixels. Blocks are rounded, bevelled squares; a recipe may add a small mark so a colour is
/// also told apart by shape.
/// </summary>
public static class ThemeSprites
{
    public const string TileTag1 = "Grid_1";
    public const string TileTag2 = "Grid_2";
    public const string LineHighlightTag = "Highlight_Line";
    public const string ShapeHighlightTag = "Highlight_Shape";
    public const string StarColorTag = "starColor";
    public const string BackgroundTag = "Background";

    public static readonly string[] BlockTags =
    {
        "Block_Red", "Block_Orange", "Block_Yellow", "Block_Green", "Block_Cyan", "Block_Blue", "Block_Purple", "Block_Pink",
    };

    public const int BlockPixels = 128;

    // Which tag a painted sprite stands for, so an image made from it can follow theme changes.
    private static readonly ConditionalWeakTable<Sprite, string> SpriteTags = new();

    /// <summary>The current theme's sprite for a tag (tiles, highlights, blocks); null for no tag.</summary>
    public static Sprite? GetSprite(string? tag) => string.IsNullOrEmpty(tag) ? null : ThemeManager.Instance.GetBlockSpriteWithTag(tag);

    public static Sprite? GetBlockSprite(string? tag) => GetSprite(tag);

    public static Color GetColor(string tag) => ThemeManager.Instance.GetThemeColorWithTag(tag);

    public static void RememberTag(Sprite sprite, string tag) => SpriteTags.AddOrUpdate(sprite, tag);

    public static string? TagOf(Sprite? sprite) => sprite != null && SpriteTags.TryGetValue(sprite, out var tag) ? tag : null;

    // ---- painting ----

    /// <summary>
    /// Paints the pixels of every selectable theme's sprites on a worker, so a switch shows them
    /// without painting in the frame. Sprites paint themselves on first use anyway; a sprite used
    /// before the worker reaches it is painted twice, to the same pixels.
    /// </summary>
    public static Task PaintAhead(IReadOnlyList<ThemeConfig> configs)
    {
        var sprites = new List<Sprite>();
        foreach (var config in configs)
            if (config != null && config.isSelectable) sprites.AddRange(config.uiTheme!.AllSprites());
        return Task.Run(() =>
        {
            foreach (var s in sprites) _ = s.pixels;
        });
    }

    public static Sprite Paint(SpriteRecipe r, string name)
    {
        var size = Math.Clamp(r.size, 4, 512);
        return r.shape switch
        {
            // Wide enough that the sampler's fade at the sprite's sides stays within a pixel or two.
            "gradient" => new Sprite(name, GradientWidth, size, () => PaintGradient(r, size)),
            "swatch" => new Sprite(name, size, size, () => PaintSwatch(r, size)),
            "glow" => new Sprite(name, size, size, () => PaintGlow(r, size)),
            _ => new Sprite(name, size, size, () => PaintBlock(r, size)),
        };
    }

    private const int GradientWidth = 128;

    private static byte[] PaintGradient(SpriteRecipe r, int h)
    {
        var px = new byte[GradientWidth * h * 4];
        for (var y = 0; y < h; y++)
        {
            var c = Color.Lerp(r.color, r.color2, h <= 1 ? 0 : y / (float)(h - 1));
            for (var x = 0; x < GradientWidth; x++) SpritePainter.PutPixel(px, (y * GradientWidth + x) * 4, c);
        }
        return px;
    }

    /// <summary>
    /// A soft light in a rounded square: strongest at the centre (the colour's alpha), fading to
    /// <see cref="SpriteRecipe.gloss"/> of it at the sides, with no hard edge, so what lies under it
    /// keeps its own edges and colour.
    /// </summary>
    private static byte[] PaintGlow(SpriteRecipe r, int size)
    {
        var px = new byte[size * size * 4];
        var half = size / 2f;
        var corner = Math.Clamp(r.radius, 0f, 0.5f);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Rounded-square distance from the centre: 0 there, 1 at the sides.
                var q = new Vector2(MathF.Abs(x + 0.5f - half), MathF.Abs(y + 0.5f - half)) / half;
                var inner = 1 - corner * 2;
                var d = Vector2.Max(q - new Vector2(inner), Vector2.Zero).Length() / (corner * 2) * corner * 2 + MathF.Min(MathF.Max(q.X, q.Y), inner);
                if (d >= 1f) continue;
                var t = d * d * d;
                var a = r.color.a * (1 - t + t * r.gloss);
                // The last pixels fade out so the light has no visible rim.
                a *= Math.Clamp((1 - d) * half / 2f, 0f, 1f);
                SpritePainter.PutPixel(px, (y * size + x) * 4, r.color.WithAlpha(a));
            }
        return px;
    }

    private static SpritePainter.Bevel BevelOf(SpriteRecipe r) =>
        new() { light = r.bevelLight, shade = r.bevelShade, width = r.bevelWidth * r.size / BlockPixels, gloss = r.gloss };

    private static byte[] PaintBlock(SpriteRecipe r, int size)
    {
        var px = SpritePainter.RoundedRect("", size, size, size * r.radius, r.color, BevelOf(r)).pixels;
        if (!string.IsNullOrEmpty(r.mark)) StampMark(px, size, 0, 0, size, r.mark, r.markColor);
        return px;
    }

    /// <summary>A theme's preview: its panel colour with four of its blocks.</summary>
    private static byte[] PaintSwatch(SpriteRecipe r, int size)
    {
        var px = SpritePainter.RoundedRect("", size, size, size * r.radius, r.color).pixels;
        var cell = size * 0.38f;
        var gap = size * 0.06f;
        var origin = (size - 2 * cell - gap) / 2f;
        var block = (int)MathF.Round(cell);
        for (var i = 0; i < 4 && i < r.colors.Length; i++)
        {
            var x0 = (int)MathF.Round(origin + (i % 2) * (cell + gap));
            var y0 = (int)MathF.Round(origin + (i / 2) * (cell + gap));
            var piece = SpritePainter.RoundedRect("", block, block, block * 0.18f, r.colors[i],
                new SpritePainter.Bevel { light = 0.4f, shade = 0.35f, width = block * 0.1f, gloss = 0.3f }).pixels;
            Blend(px, size, piece, block, x0, y0);
            if (i < r.marks.Length && !string.IsNullOrEmpty(r.marks[i])) StampMark(px, size, x0, y0, block, r.marks[i], r.markColor2);
        }
        return px;
    }

    private static void Blend(byte[] dst, int dstSize, byte[] src, int srcSize, int x0, int y0)
    {
        for (var y = 0; y < srcSize; y++)
        {
            var dy = y0 + y;
            if (dy < 0 || dy >= dstSize) continue;
            for (var x = 0; x < srcSize; x++)
            {
                var dx = x0 + x;
                if (dx < 0 || dx >= dstSize) continue;
                var s = (y * srcSize + x) * 4;
                var d = (dy * dstSize + dx) * 4;
                var a = src[s + 3] / 255f;
                if (a <= 0) continue;
                for (var k = 0; k < 3; k++) dst[d + k] = (byte)MathF.Round(dst[d + k] * (1 - a) + src[s + k] * a);
                dst[d + 3] = (byte)Math.Max(dst[d + 3], src[s + 3]);
            }
        }
    }

    /// <summary>Paints a mark centred in the square (x0, y0, side) of the picture, anti-aliased.</summary>
    private static void StampMark(byte[] px, int size, int x0, int y0, int side, string mark, Color color)
    {
        var unit = 2f / side; // one pixel in the mark's [-1, 1] space
        for (var y = 0; y < side; y++)
        {
            var py = y0 + y;
            if (py < 0 || py >= size) continue;
            for (var x = 0; x < side; x++)
            {
                var pxX = x0 + x;
                if (pxX < 0 || pxX >= size) continue;
                var p = new Vector2((x + 0.5f) * unit - 1, 1 - (y + 0.5f) * unit);
                var d = MarkDistance(mark, p);
                var coverage = Math.Clamp(0.5f - d / unit, 0f, 1f) * color.a;
                if (coverage <= 0) continue;
                var i = (py * size + pxX) * 4;
                if (px[i + 3] == 0) continue; // never outside the block
                for (var k = 0; k < 3; k++)
                {
                    var c = k == 0 ? color.r : k == 1 ? color.g : color.b;
                    px[i + k] = (byte)MathF.Round(px[i + k] * (1 - coverage) + c * 255 * coverage);
                }
            }
        }
    }

    /// <summary>Signed distance (negative inside) of each mark over [-1, 1]², y up.</summary>
    public static float MarkDistance(string mark, Vector2 p)
    {
        switch (mark)
        {
            case "dot": return p.Length() - 0.26f;
            case "ring": return MathF.Abs(p.Length() - 0.3f) - 0.09f;
            case "cross":
                {
                    var q = Vector2.Abs(p);
                    var along = MathF.Min((q.X + q.Y) * 0.5f, 0.32f);
                    return Vector2.Distance(q, new Vector2(along, along)) - 0.1f;
                }
            case "plus":
                {
                    var q = Vector2.Abs(p);
                    var bar1 = BoxDistance(q, new Vector2(0.4f, 0.1f));
                    var bar2 = BoxDistance(q, new Vector2(0.1f, 0.4f));
                    return MathF.Min(bar1, bar2);
                }
            case "triangle":
                {
                    // Pointing up: the largest distance past its three edges (inradius 0.22).
                    const float r = 0.22f;
                    var bottom = -p.Y - r;
                    var right = p.X * 0.8660254f + p.Y * 0.5f - r;
                    var left = -p.X * 0.8660254f + p.Y * 0.5f - r;
                    return MathF.Max(bottom, MathF.Max(right, left));
                }
            case "diamond": return (MathF.Abs(p.X) + MathF.Abs(p.Y) - 0.4f) * 0.7071f;
            case "bars":
                {
                    var q = new Vector2(MathF.Abs(p.X), MathF.Abs(MathF.Abs(p.Y) - 0.18f));
                    return BoxDistance(q, new Vector2(0.38f, 0.075f));
                }
            case "square": return MathF.Abs(BoxDistance(Vector2.Abs(p), new Vector2(0.27f, 0.27f))) - 0.075f;
            default: return 1f;
        }
    }

    private static float BoxDistance(Vector2 q, Vector2 half)
    {
        var d = q - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0);
    }
}
