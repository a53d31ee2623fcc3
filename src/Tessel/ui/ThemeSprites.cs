/*
 * Turns theme tags into square sprites and flat colours. GetSprite paints a sprite with
 * SpritePainter the first time a tag is asked for and keeps it in a static cache, so later calls
 * return the same instance. GetColor reads the same block colour table but caches nothing, which
 * keeps a block's sprite and its flat colour in step.
 */
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Sprites and colours by theme tag for the default theme. Blocks are rounded, bevelled squares;
/// the eight block colours differ in lightness as well as hue.
/// </summary>
public static class ThemeSprites
{
    public const string TileTag1 = "Grid_1";
    public const string TileTag2 = "Grid_2";
    public const string LineHighlightTag = "Highlight_Line";
    public const string ShapeHighlightTag = "Highlight_Shape";
    public const string StarColorTag = "starColor";

    /// <summary>
    /// Each tag here needs an entry in BlockColors; without one its sprite would be the grey
    /// fallback and its colour white.
    /// </summary>
    public static readonly string[] BlockTags =
    {
        "Block_Red", "Block_Orange", "Block_Yellow", "Block_Green", "Block_Cyan", "Block_Blue", "Block_Purple", "Block_Pink",
    };

    private static readonly Dictionary<string, Color> BlockColors = new()
    {
        ["Block_Red"] = Color.Hex("#F0555A"),
        ["Block_Orange"] = Color.Hex("#FF9A3C"),
        ["Block_Yellow"] = Color.Hex("#FFD84A"),
        ["Block_Green"] = Color.Hex("#5FD068"),
        ["Block_Cyan"] = Color.Hex("#3FD7E0"),
        ["Block_Blue"] = Color.Hex("#4C7DF0"),
        ["Block_Purple"] = Color.Hex("#A066F0"),
        ["Block_Pink"] = Color.Hex("#F27BC8"),
    };

    private static readonly Dictionary<string, Sprite> Cache = new();
    public const int BlockPixels = 128;

    private static readonly SpritePainter.Bevel BlockBevel = new() { light = 0.45f, shade = 0.38f, width = 13f, gloss = 0.35f };

    /// <summary>The sprite for a tag; an unknown tag is logged once and gets a neutral grey block.</summary>
    public static Sprite? GetSprite(string? tag)
    {
        // Leaves before the cache lookup, because a Dictionary throws on a null key.
        if (string.IsNullOrEmpty(tag)) return null;
        if (Cache.TryGetValue(tag, out var s)) return s;
        // 128 × 0.18 gives a corner radius of 23.04.
        const float radius = BlockPixels * 0.18f;
        // Fixed tags are matched first, then the block table; null marks a tag that neither knows,
        // including starColor, which has only a colour.
        s = tag switch
        {
            TileTag1 => SpritePainter.RoundedRect(tag, BlockPixels, BlockPixels, radius, Palette.TileA),
            TileTag2 => SpritePainter.RoundedRect(tag, BlockPixels, BlockPixels, radius, Palette.TileB),
            LineHighlightTag => SpritePainter.RoundedRect(tag, BlockPixels, BlockPixels, radius, Color.Hex("#FFE27A"), BlockBevel),
            ShapeHighlightTag => SpritePainter.RoundedRect(tag, BlockPixels, BlockPixels, radius, new Color(1, 1, 1, 0.42f)),
            _ when BlockColors.TryGetValue(tag, out var c) => SpritePainter.RoundedRect(tag, BlockPixels, BlockPixels, radius, c, BlockBevel),
            _ => null,
        };
        if (s == null)
        {
            EngineLog.Warning("unknown sprite tag '" + tag + "'; drawing a plain block");
            s = SpritePainter.RoundedRect(tag, BlockPixels, BlockPixels, radius, Color.gray, BlockBevel);
        }
        // The grey fallback is stored too, which is what limits the warning to one per tag.
        Cache[tag] = s;
        return s;
    }

    public static Sprite? GetBlockSprite(string? tag) => GetSprite(tag);

    /// <summary>
    /// Unlisted tags, the grid and highlight ones included, give white with no warning.
    /// </summary>
    public static Color GetColor(string tag) => tag switch
    {
        StarColorTag => Color.Hex("#FFF4C2"),
        _ => BlockColors.TryGetValue(tag, out var c) ? c : Color.white,
    };
}
