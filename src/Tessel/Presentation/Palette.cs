using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>
/// The default calm, dark look. Each colour here is also a theme colour tag of the same name: an
/// image or text built with one of them carries that tag and follows the theme (see ThemeTagging).
/// </summary>
public static class Palette
{
    public static readonly Color BackgroundTop = Color.Hex("#2A2358");
    public static readonly Color BackgroundBottom = Color.Hex("#120F2E");
    public static readonly Color Panel = Color.Hex("#3D3580");
    /// <summary>Small buttons standing on the background.</summary>
    public static readonly Color PanelRaised = Color.Lerp(Panel, Color.white, 0.08f);
    /// <summary>Tip bubbles and other dark insets.</summary>
    public static readonly Color PanelDeep = Color.Hex("#1B1640");
    public static readonly Color TileA = Color.Hex("#241E55");
    public static readonly Color TileB = Color.Hex("#2D2766");
    public static readonly Color Accent = Color.Hex("#FFB547");
    public static readonly Color AccentShade = Color.Hex("#C9801E");
    public static readonly Color TextPrimary = Color.Hex("#F6F3FF");
    public static readonly Color TextSecondary = Color.Hex("#C9C2F0");
    public static readonly Color TextDim = Color.Hex("#8E86C0");
    /// <summary>Labels and icons on coloured buttons, white in every theme; plain white, so not a theme tag.</summary>
    public static readonly Color ButtonText = Color.white;

    /// <summary>The tags, in the order the theme files list them.</summary>
    public static readonly (string tag, Color color)[] Tagged =
    {
        (nameof(BackgroundTop), BackgroundTop), (nameof(BackgroundBottom), BackgroundBottom), (nameof(Panel), Panel), (nameof(PanelRaised), PanelRaised), (nameof(PanelDeep), PanelDeep),
        (nameof(TileA), TileA), (nameof(TileB), TileB), (nameof(Accent), Accent), (nameof(AccentShade), AccentShade),
        (nameof(TextPrimary), TextPrimary), (nameof(TextSecondary), TextSecondary), (nameof(TextDim), TextDim),
    };

    /// <summary>The tag of a palette colour, or null for any other colour.</summary>
    public static string? TagOf(Color color)
    {
        foreach (var (tag, c) in Tagged)
            if (c == color) return tag;
        return null;
    }
}

/// <summary>Sprites every screen uses, painted once on first use.</summary>
public static class SharedSprites
{
    private static Sprite? _background;
    public static Sprite Background
    {
        get
        {
            if (_background != null) return _background;
            _background = ThemeSprites.Paint(new SpriteRecipe { shape = "gradient", size = 256, color = Palette.BackgroundTop, color2 = Palette.BackgroundBottom }, "background");
            ThemeSprites.RememberTag(_background, ThemeSprites.BackgroundTag);
            return _background;
        }
    }
}

/// <summary>
/// The default look as the code knows it, used only when the default theme file is missing or
/// damaged, so the game still draws every tile, block and text.
/// </summary>
public static class BuiltInTheme
{
    public static readonly (string tag, Color color)[] BlockColors =
    {
        ("Block_Red", Color.Hex("#F0555A")), ("Block_Orange", Color.Hex("#FF9A3C")), ("Block_Yellow", Color.Hex("#FFD84A")),
        ("Block_Green", Color.Hex("#5FD068")), ("Block_Cyan", Color.Hex("#3FD7E0")), ("Block_Blue", Color.Hex("#4C7DF0")),
        ("Block_Purple", Color.Hex("#A066F0")), ("Block_Pink", Color.Hex("#F27BC8")),
    };

    private static UITheme? _instance;
    public static UITheme Instance => _instance ??= Build();

    // Games in one process share the paintings; they may ask from several threads at once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> Unknown = new();

    public static Sprite UnknownBlock(string tag)
    {
        if (Unknown.TryGetValue(tag, out var s)) return s;
        if (EngineLog.Allow("unknown sprite tag")) EngineLog.Warning("no theme has the sprite tag '" + EngineLog.Quote(tag) + "'; drawing a plain block");
        s = ThemeSprites.Paint(BlockRecipe(Color.gray), "unknown/" + tag);
        Unknown[tag] = s;
        return s;
    }

    public static SpriteRecipe BlockRecipe(Color c) => new() { color = c, bevelLight = 0.45f, bevelShade = 0.38f, bevelWidth = 13, gloss = 0.35f };

    private static UITheme Build()
    {
        var colors = new List<ColorThemeTag>();
        foreach (var (tag, c) in Palette.Tagged) colors.Add(new ColorThemeTag { tagName = tag, tagColor = c });
        void Add(string tag, Color c) => colors.Add(new ColorThemeTag { tagName = tag, tagColor = c });
        Add("GPBG", Palette.Panel);
        Add("PopUpText", Palette.TextPrimary);
        Add("PopUpButton", Color.Hex("#3FB8A0"));
        Add("UnlockThemeButton", Palette.Accent);
        Add("PopUpTitle", Color.Hex("#7B6FC9"));
        Add("DCCheckmark", Color.Hex("#5FD068"));
        Add("DCCollectBorder", Palette.Accent);
        Add(ThemeSprites.StarColorTag, Color.Hex("#FFF4C2"));

        var sprites = new List<SpriteThemeTag>
        {
            new() { tagName = ThemeSprites.BackgroundTag, tagSprite = new SpriteRecipe { shape = "gradient", size = 256, color = Palette.BackgroundTop, color2 = Palette.BackgroundBottom } },
            new() { tagName = ThemeSprites.TileTag1, tagSprite = new SpriteRecipe { color = Palette.TileA } },
            new() { tagName = ThemeSprites.TileTag2, tagSprite = new SpriteRecipe { color = Palette.TileB } },
            new() { tagName = ThemeSprites.LineHighlightTag, tagSprite = new SpriteRecipe { shape = "glow", color = new Color(1, 0.957f, 0.78f, 0.78f), gloss = 0.22f, radius = 0.3f } },
            new() { tagName = ThemeSprites.ShapeHighlightTag, tagSprite = new SpriteRecipe { color = new Color(1, 1, 1, 0.3f), bevelLight = 0.5f, bevelShade = 0.25f, bevelWidth = 10, gloss = 0.2f } },
        };
        foreach (var (tag, c) in BlockColors) sprites.Add(new SpriteThemeTag { tagName = tag, tagSprite = BlockRecipe(c) });
        return new UITheme { name = "built-in", colorTags = colors.ToArray(), spriteTags = sprites.ToArray() };
    }
}
