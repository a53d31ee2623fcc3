using System.Text.Json;
using System.Text.Json.Serialization;
using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>The theme settings asset ("UIThemeSettings"): whether themes are on, the first-start theme and every theme.</summary>
public sealed class UIThemeSettings
{
    public bool useUIThemes = true;
    /// <summary>Index among the selectable themes that start unlocked.</summary>
    public int defaultTheme;
    public ThemeConfig[] allThemeConfigs = Array.Empty<ThemeConfig>();
}

public sealed class ThemeConfig
{
    public bool isEnabled = true;
    public string themeName = "";
    /// <summary>The picture on the theme's button.</summary>
    public SpriteRecipe? demoSprite;
    /// <summary>Resource name of the theme asset, e.g. "UIThemes/LightTheme".</summary>
    [JsonPropertyName("uiTheme")]
    public string uiThemeResource = "";
    /// <summary>1: unlocked from the start.</summary>
    public int defaultStatus;
    public int unlockCost;

    [JsonIgnore] private UITheme? _uiTheme;
    [JsonIgnore] private bool _loaded;

    /// <summary>The theme asset, loaded on first use; null when it is missing or damaged.</summary>
    [JsonIgnore]
    public UITheme? uiTheme
    {
        get
        {
            if (_loaded) return _uiTheme;
            _loaded = true;
            if (!string.IsNullOrEmpty(uiThemeResource)) _uiTheme = UITheme.Load(uiThemeResource);
            return _uiTheme;
        }
        set { _uiTheme = value; _loaded = true; }
    }

    /// <summary>Only these get a button and count for the first-start theme.</summary>
    [JsonIgnore]
    public bool isSelectable => isEnabled && !string.IsNullOrEmpty(themeName) && uiTheme != null;

    public override string ToString() => themeName;
}

/// <summary>A theme: colours and sprites by tag name. Sprites are recipes painted on first use.</summary>
public sealed class UITheme
{
    public ColorThemeTag[] colorTags = Array.Empty<ColorThemeTag>();
    public SpriteThemeTag[] spriteTags = Array.Empty<SpriteThemeTag>();

    [JsonIgnore] public string name = "";
    [JsonIgnore] private Dictionary<string, Color>? _colors;
    [JsonIgnore] private Dictionary<string, SpriteRecipe>? _recipes;
    [JsonIgnore] private readonly Dictionary<string, Sprite> _sprites = new();

    public static UITheme? Load(string resource)
    {
        var theme = Resources.LoadSettings<UITheme>(resource);
        if (theme != null) theme.name = resource;
        return theme;
    }

    /// <summary>The first entry of the tag, as the look-ups take it.</summary>
    public bool TryGetColor(string tag, out Color color)
    {
        if (_colors == null)
        {
            _colors = new Dictionary<string, Color>(colorTags.Length);
            foreach (var t in colorTags)
                if (t != null && !string.IsNullOrEmpty(t.tagName)) _colors.TryAdd(t.tagName, t.tagColor);
        }
        return _colors.TryGetValue(tag, out color);
    }

    public bool HasSprite(string tag) => Recipes().ContainsKey(tag);

    /// <summary>The sprite of the tag, painted once per theme; null when the theme lacks it.</summary>
    public Sprite? GetSprite(string tag)
    {
        if (_sprites.TryGetValue(tag, out var s)) return s;
        if (!Recipes().TryGetValue(tag, out var recipe)) return null;
        s = ThemeSprites.Paint(recipe, name + "/" + tag);
        ThemeSprites.RememberTag(s, tag);
        _sprites[tag] = s;
        return s;
    }

    /// <summary>Every sprite of the theme, so their pixels can be painted before they are first shown.</summary>
    public IEnumerable<Sprite> AllSprites()
    {
        foreach (var tag in Recipes().Keys)
        {
            var s = GetSprite(tag);
            if (s != null) yield return s;
        }
    }

    private Dictionary<string, SpriteRecipe> Recipes()
    {
        if (_recipes != null) return _recipes;
        _recipes = new Dictionary<string, SpriteRecipe>(spriteTags.Length);
        foreach (var t in spriteTags)
            if (t?.tagSprite != null && !string.IsNullOrEmpty(t.tagName)) _recipes.TryAdd(t.tagName, t.tagSprite);
        return _recipes;
    }

    public override string ToString() => name;
}

public sealed class ColorThemeTag
{
    public string tagName = "";
    [JsonConverter(typeof(RgbaJsonConverter))]
    public Color tagColor = Color.white;
}

public sealed class SpriteThemeTag
{
    public string tagName = "";
    public SpriteRecipe? tagSprite;
}

/// <summary>
/// How our own painter draws a theme sprite. "block": a rounded square, optionally bevelled and
/// carrying a small mark; "glow": a soft light fading from the centre (alpha) to <see cref="gloss"/> of it at the sides; "gradient": a vertical gradient from <see cref="color"/> to
/// <see cref="color2"/>; "swatch": a rounded card of <see cref="color"/> with a 2×2 grid of blocks
/// of <see cref="colors"/> (and <see cref="marks"/>), used as a theme's preview.
/// </summary>
public sealed class SpriteRecipe
{
    public string shape = "block";
    public int size = 128;
    [JsonConverter(typeof(RgbaJsonConverter))] public Color color = Color.white;
    [JsonConverter(typeof(RgbaJsonConverter))] public Color color2 = Color.black;
    /// <summary>Corner radius as a fraction of the side.</summary>
    public float radius = 0.18f;
    public float bevelLight, bevelShade, bevelWidth, gloss;
    /// <summary>"", "dot", "ring", "cross", "plus", "triangle", "diamond", "bars", "square".</summary>
    public string mark = "";
    [JsonConverter(typeof(RgbaJsonConverter))] public Color markColor = Color.white;
    [JsonConverter(typeof(RgbaArrayJsonConverter))] public Color[] colors = Array.Empty<Color>();
    public string[] marks = Array.Empty<string>();
    [JsonConverter(typeof(RgbaJsonConverter))] public Color markColor2 = Color.white;
}

/// <summary>
/// A colour as an array of four floats (red, green, blue, alpha, each 0..1); three floats mean opaque.
/// The game reads settings with <see cref="SettingsReader"/>; these converters let the serializer read and write them the same way (tools and tests).
/// </summary>
public sealed class RgbaJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => SettingsReader.ReadColor(ref reader);

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(MathF.Round(value.r, 4));
        writer.WriteNumberValue(MathF.Round(value.g, 4));
        writer.WriteNumberValue(MathF.Round(value.b, 4));
        writer.WriteNumberValue(MathF.Round(value.a, 4));
        writer.WriteEndArray();
    }
}

public sealed class RgbaArrayJsonConverter : JsonConverter<Color[]>
{
    private static readonly RgbaJsonConverter One = new();

    public override Color[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("colours are an array of colours");
        var list = new List<Color>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) list.Add(One.Read(ref reader, typeof(Color), options));
        return list.ToArray();
    }

    public override void Write(Utf8JsonWriter writer, Color[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var c in value) One.Write(writer, c, options);
        writer.WriteEndArray();
    }
}
