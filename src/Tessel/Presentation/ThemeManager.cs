using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>
/// Holds the current theme and answers look-ups by tag. A tag the theme lacks is taken from the
/// default theme (and, should that file be gone too, from the look built into the code), with one
/// log line per theme and tag, so a damaged theme never blanks a screen.
/// </summary>
public sealed class ThemeManager : SingletonBehaviour<ThemeManager>
{
    public string currentThemeName = "";
    public UIThemeSettings? uiThemeSettings;
    public UITheme? currentUITheme;
    public bool hasInitialised;
    public bool UIThemeEnabled;

    // Held by the running game (EngineRuntime.Own), so two games in one process hear only their own.

    private sealed class Listeners
    {
        public Action<string>? OnThemeInitializedEvent;
        public Action<string>? OnThemeChangedEvent;
    }

    private static Listeners listeners => EngineRuntime.Current.Own<Listeners>();

    private static Listeners? listenersIfRunning => EngineRuntime.CurrentOrNull?.Own<Listeners>();

    public static event Action<string>? OnThemeInitializedEvent { add => listeners.OnThemeInitializedEvent += value; remove { if (listenersIfRunning is { } l) l.OnThemeInitializedEvent -= value; } }
    public static event Action<string>? OnThemeChangedEvent { add => listeners.OnThemeChangedEvent += value; remove { if (listenersIfRunning is { } l) l.OnThemeChangedEvent -= value; } }

    public const string SettingsResource = "UIThemeSettings";
    public const string DefaultThemeResource = "UIThemes/DefaultTheme";
    public const string CurrentThemeKey = "currentThemeName";
    public const string UnlockStatusKeyPrefix = "ThemeUnlockStatus_";

    /// <summary>Counts theme changes, so a tag component shown again knows whether it missed one.</summary>
    public int themeVersion { get; private set; }

    private UITheme? _defaultTheme;
    private bool _defaultThemeLoaded;
    private readonly HashSet<(string theme, string tag)> _reported = new();

    protected override void OnAwake()
    {
        uiThemeSettings ??= Resources.LoadSettings<UIThemeSettings>(SettingsResource);
        // Whatever happens next, look-ups answer from the default theme until another is found.
        currentUITheme = DefaultTheme();
        if (uiThemeSettings == null || !uiThemeSettings.useUIThemes) return;
        UIThemeEnabled = true;
        Initialise();
    }

    public static string UnlockStatusKey(string themeName) => UnlockStatusKeyPrefix + themeName;

    public void Initialise()
    {
        if (hasInitialised) return;
        var settings = uiThemeSettings ?? Resources.LoadSettings<UIThemeSettings>(SettingsResource);
        if (settings == null) return;
        if (!PlayerPrefs.HasKey(CurrentThemeKey))
        {
            var count = 0;
            foreach (var config in settings.allThemeConfigs)
            {
                if (config == null || !config.isSelectable || config.defaultStatus != 1) continue;
                if (count == settings.defaultTheme)
                {
                    currentThemeName = config.themeName;
                    PlayerPrefs.SetString(CurrentThemeKey, currentThemeName);
                    break;
                }
                count++;
            }
        }
        else currentThemeName = PlayerPrefs.GetString(CurrentThemeKey, "");

        ThemeConfig? found = null;
        foreach (var config in settings.allThemeConfigs)
            if (config != null && config.themeName == currentThemeName) { found = config; break; }
        if (found?.uiTheme == null)
        {
            EngineLog.Warning("theme '" + currentThemeName + "' matches no usable theme; the default look stays");
            return;
        }
        hasInitialised = true;
        uiThemeSettings = null;
        currentUITheme = found.uiTheme;
        themeVersion++;
        ShowBackdropBesideCanvas();
        listenersIfRunning?.OnThemeInitializedEvent?.Invoke(currentThemeName);
    }

    public void SetTheme(ThemeConfig? themeSetting)
    {
        if (themeSetting?.uiTheme == null) { EngineLog.Warning("theme '" + themeSetting?.themeName + "' has no theme asset; not switched"); return; }
        currentUITheme = themeSetting.uiTheme;
        currentThemeName = themeSetting.themeName;
        PlayerPrefs.SetString(CurrentThemeKey, currentThemeName);
        themeVersion++;
        EngineLog.Info("theme set: " + currentThemeName);
        ShowBackdropBesideCanvas();
        listenersIfRunning?.OnThemeChangedEvent?.Invoke(currentThemeName);
    }

    /// <summary>A wide window's side bars take the middle of the theme's backdrop, not plain black.</summary>
    private void ShowBackdropBesideCanvas() => EngineRuntime.Current.backdropColor =
        Color.Lerp(GetThemeColorWithTag(nameof(Palette.BackgroundTop)), GetThemeColorWithTag(nameof(Palette.BackgroundBottom)), 0.5f);

    public UITheme GetCurrentTheme() => currentUITheme ?? DefaultTheme();

    public string GetCurrentThemeName() => currentThemeName;

    public Color GetThemeColorWithTag(string colorTag) => GetColorOf(GetCurrentTheme(), colorTag);

    /// <summary>A colour of any theme (the selection screen draws each theme in its own), with the same fallback.</summary>
    public Color GetColorOf(UITheme? theme, string colorTag)
    {
        theme ??= DefaultTheme();
        if (theme.TryGetColor(colorTag, out var c)) return c;
        Report(theme, colorTag, "colour");
        if (DefaultTheme().TryGetColor(colorTag, out c)) return c;
        if (BuiltInTheme.Instance.TryGetColor(colorTag, out c)) return c;
        return Color.white;
    }

    /// <summary>The theme's sprite for the tag, else the default theme's; null only when no theme has it.</summary>
    public Sprite? GetThemeSpriteWithTag(string spriteTag)
    {
        var theme = GetCurrentTheme();
        var s = theme.GetSprite(spriteTag);
        if (s != null) return s;
        Report(theme, spriteTag, "sprite");
        return DefaultTheme().GetSprite(spriteTag) ?? BuiltInTheme.Instance.GetSprite(spriteTag);
    }

    /// <summary>Blocks always get a picture: a tag no theme knows draws a plain grey block.</summary>
    public Sprite GetBlockSpriteWithTag(string spriteTag) =>
        GetThemeSpriteWithTag(spriteTag) ?? BuiltInTheme.UnknownBlock(spriteTag);

    /// <summary>The default theme file, or the look built into the code when that file is missing or damaged.</summary>
    public UITheme DefaultTheme()
    {
        if (!_defaultThemeLoaded)
        {
            _defaultThemeLoaded = true;
            _defaultTheme = UITheme.Load(DefaultThemeResource);
            if (_defaultTheme == null) EngineLog.Error("default theme " + DefaultThemeResource + " is missing or damaged; using the built-in look");
        }
        return _defaultTheme ?? BuiltInTheme.Instance;
    }

    private void Report(UITheme theme, string tag, string kind)
    {
        // A damaged saved record can carry any number of made-up tags, each as long as it likes.
        if (_reported.Add((theme.name, tag)) && EngineLog.Allow("theme tag missing"))
            EngineLog.Warning("theme " + theme.name + " has no " + kind + " tag '" + EngineLog.Quote(tag) + "'; using the default theme's");
    }

}

/// <summary>Recolouring and re-skinning elements by tag, only while themes are switched on.</summary>
public static class ThemeManagerExtentions
{
    private static bool Enabled => ThemeManager.HasInstance && ThemeManager.Instance.UIThemeEnabled;

    public static void SetColorWithThemeId(this Graphic element, string tag)
    {
        if (Enabled && !string.IsNullOrEmpty(tag)) element.color = ThemeManager.Instance.GetThemeColorWithTag(tag);
    }

    public static void SetColorWithThemeId(this Image element, string tag) => ((Graphic)element).SetColorWithThemeId(tag);
    public static void SetColorWithThemeId(this Text element, string tag) => ((Graphic)element).SetColorWithThemeId(tag);

    /// <summary>A sprite no theme has leaves the element as it is rather than blank.</summary>
    public static void SetSpriteWithThemeId(this Image element, string tag)
    {
        if (!Enabled || string.IsNullOrEmpty(tag)) return;
        var sprite = ThemeManager.Instance.GetThemeSpriteWithTag(tag);
        if (sprite != null) element.sprite = sprite;
    }
}
