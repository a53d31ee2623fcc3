using Tessel.Engine;

namespace Tessel;

/// <summary>Builds the game's scene on a fresh runtime, in the window or in a test.</summary>
public static class GameBootstrap
{
    /// <summary>
    /// Builds the scene. <paramref name="adNetwork"/> is the ad network linked into this run (the
    /// house-ad stand-in in the window); without one every ad load fails quietly and no ad is shown.
    /// </summary>
    /// <param name="completeFirstFrame">The window's first frame shows the home screen as it will stand: the
    /// language is loaded now rather than a tenth of a second in, and the screen is shown before that frame, so
    /// it has nothing to fade in from.</param>
    public static StartupScene.Refs Build(EngineRuntime runtime, string? startMode = null, string? openScreen = null,
        Platform.HouseAdNetwork? adNetwork = null, bool completeFirstFrame = false)
    {
        runtime.MakeCurrent();
        Screen.targetFrameRate = 60;
        SharedSoundBank.RegisterAll(runtime.assets);
        if (adNetwork != null) Platform.AdSdk.Install(runtime, adNetwork);
        var refs = StartupScene.Build();
        Desktop.DesktopScene.Build();
        // Its canvas comes after the game's, which stays the main one.
        if (adNetwork != null) Platform.HouseAdView.Build(adNetwork);
        if (completeFirstFrame && startMode == null)
        {
            var localization = LocalizationManager.Instance;
            localization.CancelInvoke(nameof(LocalizationManager.Initialize));
            localization.Initialize();
            UIExtentions.Activate(refs.homeScreen, true);
        }
        if (startMode != null)
        {
            if (Enum.TryParse<GameMode>(startMode, out var mode) && mode != GameMode.Tutorial)
            {
                // The game opens before the language would load on its own; its tips need their texts now.
                LocalizationManager.Instance.Initialize();
                StartupScene.StartMode(refs, mode);
            }
            else
                EngineLog.Error("unknown mode '" + startMode + "'; expected Mode_6X6, Mode_8X8, Mode_9X9 or Mode_12X12");
        }
        if (openScreen != null)
        {
            var screen = refs.canvas.transform.Find(openScreen)?.gameObject;
            if (screen != null) UIExtentions.Activate(screen, true);
            else EngineLog.Error("no screen named '" + openScreen + "'");
        }
        return refs;
    }
}

/// <summary>The settings records read at start-up.</summary>
public static class StartupSettings
{
    /// <summary>
    /// Parses every settings record the first screen reads (and the themes it may switch to) into
    /// <paramref name="assets"/>, in the order the scene build asks for them; the build, which
    /// starts beside this, then finds each record read or being read.
    /// </summary>
    public static void Read(AssetStore assets)
    {
        if (assets.LoadSettings<UIThemeSettings>(ThemeManager.SettingsResource) is { } themes)
            foreach (var config in themes.allThemeConfigs)
                if (!string.IsNullOrEmpty(config?.uiThemeResource)) assets.LoadSettings<UITheme>(config.uiThemeResource);
        assets.LoadSettings<Ads.AdSettings>(Ads.AdSettings.ResourceName);
        assets.LoadSettings<AppSettings>(AppSettings.ResourceName);
        assets.LoadSettings<LocalizationSettings>(LocalizationSettings.ResourceName);
        assets.LoadSettings<GamePlaySettings>(GamePlaySettings.ResourceName);
    }
}

/// <summary>Every text the game can show, so the window loads exactly those glyphs.</summary>
public static class GameTexts
{
    public static IEnumerable<string> All(AssetStore assets)
    {
        yield return "Tessel";
        foreach (var (_, label, _) in HomeScreenScene.ModeButtons) yield return label;
        yield return OptionPanel.RankComingSoon;
        yield return HomeScreen.AntiAddictionInitFailed;
        foreach (var t in Compliance.RealNameVerifiedScript.Texts()) yield return t;
        foreach (var t in Platform.AntiAddictionSdk.AllTexts()) yield return t;
        yield return "‹↻★II";
        yield return "Version : ";
        foreach (var t in Desktop.DesktopScene.Texts()) yield return t;
        foreach (var t in StringsIn(Path.Combine(assets.root, "settings", LocalizationSettings.ResourceName + ".json"))) yield return t;
        var dir = Path.Combine(assets.root, "localization");
        if (!Directory.Exists(dir)) yield break;
        foreach (var file in Directory.EnumerateFiles(dir, "*.*", SearchOption.AllDirectories))
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (IOException) { continue; }
            yield return text;
        }
    }

    /// <summary>
    /// Every string value in a JSON file (the language list's names among them), read token by token: the
    /// glyphs are collected before the window opens, and waiting there for the record's own reading
    /// (the serializer's first use) held back the font by tens of milliseconds. Unreadable: none.
    /// </summary>
    internal static List<string> StringsIn(string path)
    {
        var found = new List<string>();
        try
        {
            var reader = new System.Text.Json.Utf8JsonReader(File.ReadAllBytes(path),
                new System.Text.Json.JsonReaderOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            while (reader.Read())
                if (reader.TokenType == System.Text.Json.JsonTokenType.String) found.Add(reader.GetString()!);
        }
        // The record's own reading reports a damaged file; its glyphs come from what was read so far.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException) { }
        return found;
    }
}
