/*
 * Draws the icons from distance functions: each is negative inside its shape, positive outside,
 * and works on a square running from -1 to 1 with y up. Shapes are combined by arithmetic: the
 * smaller distance joins two shapes, the larger keeps their overlap, and subtracting a constant
 * grows a shape and rounds its corners. Icon wraps such a function in a sprite whose pixel
 * callback samples it once per pixel. The picture properties build their sprite on first read and
 * hand out that same instance afterwards. BlockWord is separate: it places scene nodes that carry
 * theme block sprites.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.UI.Home;

/// <summary>
/// The home screen's pictures, drawn in code: white icons (tinted where used) from signed
/// distance shapes, the mode-card face and the block-letter title.
/// </summary>
public static class HomeArt
{
    private const int IconPixels = 96;
    private static Sprite? _gear, _star, _globe, _palette, _trophy, _play, _card, _badge;

    public static Sprite Card => _card ??= SpritePainter.RoundedRect("home-card", 128, 128, 40, Color.white,
        new SpritePainter.Bevel { light = 0.3f, shade = 0.32f, width = 10, gloss = 0.3f }, sliced: true);

    public static Sprite Badge => _badge ??= SpritePainter.RoundedRect("home-badge", 64, 64, 31, Color.white,
        new SpritePainter.Bevel { light = 0.35f, shade = 0.25f, width = 6, gloss = 0.4f }, sliced: true);

    public static Sprite Gear => _gear ??= Icon("icon-gear", p =>
    {
        var r = p.Length();
        var a = MathF.Atan2(p.Y, p.X);
        // Eight teeth with softened flanks on a ring with a hole.
        var tooth = Math.Clamp((MathF.Cos(8 * a) - 0.1f) * 3f, 0, 1);
        // The rim lies at radius 0.6 between teeth and 0.82 on them; the larger of this and 0.27 -
        // r then cuts the central hole.
        var outer = r - (0.6f + 0.22f * tooth);
        return MathF.Max(outer, 0.27f - r);
    });

    public static Sprite Star => _star ??= Icon("icon-star", p => Polygon(StarPoints(0.9f, 0.4f), p - new Vector2(0, -0.04f)) - 0.04f);

    public static Sprite Globe => _globe ??= Icon("icon-globe", p =>
    {
        var r = p.Length();
        var ring = MathF.Abs(r - 0.76f) - 0.08f;
        // Dividing by the radii turns the ellipse into a unit circle, and multiplying by 0.36
        // brings the result back to canvas units. That is exact only along the x axis, so the line
        // thickens towards the poles, and the larger of it and the disc trims what would stick
        // out.
        var meridian = MathF.Abs(new Vector2(p.X / 0.36f, p.Y / 0.76f).Length() - 1) * 0.36f - 0.07f;
        var inside = r - 0.76f;
        var equator = MathF.Max(MathF.Abs(p.Y) - 0.065f, inside);
        var axis = MathF.Max(MathF.Abs(p.X) - 0.065f, inside);
        return MathF.Min(MathF.Min(ring, MathF.Max(meridian, inside)), MathF.Min(equator, axis));
    });

    public static Sprite PaletteIcon => _palette ??= Icon("icon-palette", p =>
    {
        var disc = (p - new Vector2(-0.04f, 0)).Length() - 0.82f;
        // Written as radius minus distance, so it is positive inside the hole and taking the
        // larger value removes it from the disc.
        var thumb = 0.2f - (p - new Vector2(0.36f, -0.36f)).Length();
        var d = MathF.Max(disc, thumb);
        // Paint wells cut out of the palette.
        foreach (var c in new[] { new Vector2(-0.4f, 0.3f), new Vector2(0.02f, 0.5f), new Vector2(0.44f, 0.26f), new Vector2(-0.46f, -0.2f) })
            d = MathF.Max(d, 0.14f - (p - c).Length());
        return d;
    });

    public static Sprite Trophy => _trophy ??= Icon("icon-trophy", p =>
    {
        var cup = Polygon(new[] { new Vector2(-0.55f, 0.75f), new Vector2(0.55f, 0.75f), new Vector2(0.34f, 0.05f), new Vector2(-0.34f, 0.05f) }, p) - 0.04f;
        // Taking the absolute x mirrors the canvas, so one ring centred at (0.52, 0.45) gives both
        // handles.
        var handles = MathF.Abs((new Vector2(MathF.Abs(p.X), p.Y) - new Vector2(0.52f, 0.45f)).Length() - 0.2f) - 0.06f;
        var stem = Box(p - new Vector2(0, -0.2f), new Vector2(0.09f, 0.26f));
        var foot = Box(p - new Vector2(0, -0.62f), new Vector2(0.38f, 0.1f)) - 0.04f;
        return MathF.Min(MathF.Min(cup, handles), MathF.Min(stem, foot));
    });

    public static Sprite Play => _play ??= Icon("icon-play", p =>
        Polygon(new[] { new Vector2(-0.42f, 0.62f), new Vector2(0.68f, 0f), new Vector2(-0.42f, -0.62f) }, p) - 0.1f);

    /// <summary>An icon image of <paramref name="size"/> units.</summary>
    public static Image IconImage(string name, RectTransform parent, Vector2 position, float size, Sprite sprite, Color color)
        => UiBuilder.AddImage(UiBuilder.Node(name, parent, position, new Vector2(size, size)), sprite, color);

    // ---- the block-letter title ----

    /// <summary>The letters of the title, five rows each from the top, '#' a block.</summary>
    private static readonly Dictionary<char, string[]> Letters = new()
    {
        ['T'] = new[] { "###", ".#.", ".#.", ".#.", ".#." },
        ['E'] = new[] { "###", "#..", "##.", "#..", "###" },
        ['S'] = new[] { "###", "#..", "###", "..#", "###" },
        ['L'] = new[] { "#..", "#..", "#..", "#..", "###" },
    };

    private static readonly string[] LetterColours = { "Block_Red", "Block_Orange", "Block_Yellow", "Block_Green", "Block_Cyan", "Block_Pink" };

    /// <summary>
    /// Lays out <paramref name="word"/> in game blocks under <paramref name="parent"/>, centred,
    /// each letter in its own block colour. Returns the blocks left to right, column by column.
    /// </summary>
    public static List<RectTransform> BlockWord(RectTransform parent, string word, float block, float gap)
    {
        var pitch = block + gap;
        // Each letter takes three columns and a blank one, with no blank after the last: six
        // letters make 23 columns.
        var columns = word.Length * 4 - 1;
        // Centre of the first block, not its edge. With block 40, gap 4 and six letters the word
        // is 23 * 44 - 4 = 1008 wide, so centres run from -484 to 484.
        var left = -(columns * pitch - gap) * 0.5f + block * 0.5f;
        var top = (5 * pitch - gap) * 0.5f - block * 0.5f;
        var blocks = new List<RectTransform>();
        for (var li = 0; li < word.Length; li++)
        {
            // A character without a pattern still uses up its four columns and its turn in the
            // colours, so it shows as a space.
            if (!Letters.TryGetValue(char.ToUpperInvariant(word[li]), out var rows)) continue;
            var sprite = ThemeSprites.GetBlockSprite(LetterColours[li % LetterColours.Length]);
            // Columns must stay the outer loop to keep the returned order; BlockPop delays blocks
            // by list index, so it sweeps left to right only with such a list.
            for (var c = 0; c < 3; c++)
                for (var r = 0; r < 5; r++)
                {
                    if (rows[r][c] != '#') continue;
                    var pos = new Vector2(left + (li * 4 + c) * pitch, top - r * pitch);
                    var go = UiBuilder.Node("Block", parent, pos, new Vector2(block, block));
                    UiBuilder.AddImage(go, sprite, Color.white);
                    blocks.Add(go.transform);
                }
        }
        return blocks;
    }

    // ---- painting ----

    /// <summary>A white icon from a signed distance (negative inside) over [-1, 1]², y up.</summary>
    public static Sprite Icon(string name, Func<Vector2, float> distance) => Icon(name, distance, Color.white);

    /// <summary>An icon painted in <paramref name="tint"/>, for pictures that swap sprites rather than colours.</summary>
    public static Sprite Icon(string name, Func<Vector2, float> distance, Color tint) => new(name, IconPixels, IconPixels, () =>
    {
        const int s = IconPixels;
        var px = new byte[s * s * 4];
        var unitsPerPixel = 2f / s;
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                // Samples at the pixel's centre; row 0 is the top of the picture, hence the
                // flipped y.
                var p = new Vector2((x + 0.5f) / s * 2 - 1, 1 - (y + 0.5f) / s * 2);
                // Fades the edge over one pixel: half a pixel inside gives 1, on the outline 0.5,
                // half a pixel outside 0. A function that stretches distances would blur or
                // sharpen its edge here.
                var coverage = Math.Clamp(0.5f - distance(p) / unitsPerPixel, 0, 1);
                SpritePainter.PutPixel(px, (y * s + x) * 4, tint.WithAlpha(tint.a * coverage));
            }
        return px;
    });

    /// <summary>
    /// Signed distance to a box centred on the origin, where half holds its half width and half
    /// height.
    /// </summary>
    public static float Box(Vector2 p, Vector2 half)
    {
        var q = Vector2.Abs(p) - half;
        // The first term counts only outside, the second only inside. For half (0.09, 0.26), the
        // point (0.39, 0.66) gives 0.5 and the centre gives -0.09.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0);
    }

    /// <summary>Signed distance to a simple polygon.</summary>
    public static float Polygon(Vector2[] v, Vector2 p)
    {
        // Holds the squared distance until the return, so only one root is taken. The array needs
        // at least one point, and neighbours, last and first included, must differ: a zero-length
        // edge divides 0 by 0 and makes the result NaN.
        var d = Vector2.Dot(p - v[0], p - v[0]);
        var sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // The clamp keeps the nearest point on the edge itself rather than on its endless
            // line.
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            // Flips for each edge that a ray towards +x crosses, so an odd count means inside, for
            // either winding and for concave shapes such as the star. Pairing >= with < keeps a
            // corner shared by two edges from being counted twice.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }

    public static Vector2[] StarPoints(float outer, float inner)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at the top and turns 36 degrees counter-clockwise per point, so even points
            // are the five tips and odd ones the notches.
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return pts;
    }
}
