using Tessel.Engine;

namespace Tessel.Scene;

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
        Tessel.Platform.HouseAds.HouseAdNetwork? adNetwork = null, bool completeFirstFrame = false, Lazy<GameHistory>? history = null)
    {
        runtime.MakeCurrent();
        Screen.targetFrameRate = 60;
        SharedSoundBank.RegisterAll(runtime.assets);
        if (adNetwork != null) Tessel.Platform.HouseAds.AdSdk.Install(runtime, adNetwork);
        var refs = StartupScene.Build(new GameContext(runtime));
        if (Toast.instance is { } toast) SaveTroubleNotice.Attach(refs.ui.gameObject, runtime.prefs, toast, refs.context.localization);
        history ??= new Lazy<GameHistory>(() => new GameHistory());
        var historyParts = HistoryScene.Build(refs, history);
        ReplayScene.Build(refs, historyParts);
        DailyScene.Build(refs, history);
        DesktopScene.Build(refs.context);
        // Its canvas comes after the game's, which stays the main one.
        if (adNetwork != null) HouseAdScene.Build(adNetwork, refs.context.localization);
        if (completeFirstFrame && startMode == null)
        {
            var localization = refs.context.localization;
            localization.CancelInvoke(nameof(LocalizationManager.Initialize));
            localization.Initialize();
            UIExtentions.Activate(refs.homeScreen, true, refs.ui);
        }
        var checks = StartupChecksFor(refs);
        if (startMode != null)
        {
            if (Enum.TryParse<GameMode>(startMode, out var mode) && mode != GameMode.Tutorial)
            {
                // The game opens before the language would load on its own; its tips need their texts now.
                refs.context.localization.Initialize();
                // The board comes after the start-up checks, as it would from the home screen.
                refs.ui.openHomeAtStart = false;
                checks.runAtStart = true;
                checks.WhenPassed(() => StartupScene.StartMode(refs, mode));
            }
            else
                EngineLog.Error("unknown mode '" + startMode + "'; expected Mode_6X6, Mode_8X8, Mode_9X9 or Mode_12X12");
        }
        if (openScreen != null)
        {
            var screen = refs.canvas.transform.Find(openScreen)?.gameObject;
            if (screen != null)
            {
                refs.ui.openHomeAtStart = false;
                checks.runAtStart = true;
                checks.WhenPassed(() => UIExtentions.Activate(screen, true, refs.ui));
            }
            else EngineLog.Error("no screen named '" + openScreen + "'");
        }
        return refs;
    }

    // One set of checks for the run, known to the home screen (which runs them as it starts) and the screen stack.
    private static StartupChecks StartupChecksFor(StartupScene.Refs refs)
    {
        var home = refs.homeScreen.GetComponent<HomeScreen>()!;
        var checks = refs.ui.gameObject.AddComponent<StartupChecks>();
        checks.home = home;
        checks.ui = refs.ui;
        home.startupChecks = checks;
        refs.ui.startupChecks = checks;
        if (refs.context.ads.units.host is { } adHost) adHost.startupChecks = checks;
        return checks;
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

/// <summary>
/// The texts whose glyphs the window makes before its first frame, and the announcing of a
/// language's texts as it is about to be shown: a player pays only for the glyphs of the
/// language the game shows, and the others are made on a worker when a language is chosen.
/// </summary>
public static class GameTexts
{
    /// <summary>
    /// What a screen can show whatever the language: the title, the mode labels, the language
    /// names in their own scripts, the key help, the symbols drawn as text, the few messages shown
    /// in Chinese in every language; and, when this run may show them (<paramref name="compliance"/>:
    /// the anti-addiction flow or the real-name check), the compliance screens' texts. A language's
    /// own texts are announced as it is loaded (<see cref="LocalizationManager"/>); given
    /// <paramref name="storedLanguage"/> (the stored language code, null when none; it may wait for
    /// the store), the start language's and the default language's texts are included too, as
    /// <see cref="LocalizationManager.Choose"/> picks them, so the first frame needs no second atlas.
    /// </summary>
    public static IEnumerable<string> ForStart(AssetStore assets, bool compliance, Func<string?>? storedLanguage = null, SystemLanguage device = SystemLanguage.English)
    {
        yield return "Tessel";
        foreach (var (_, label, _) in HomeScreenScene.ModeButtons) yield return label;
        yield return OptionPanel.RankComingSoon;
        yield return "‹↻★II✕∞";
        foreach (var t in DesktopScene.Texts()) yield return t;
        foreach (var t in StringsIn(Path.Combine(assets.root, "settings", LocalizationSettings.ResourceName + ".json"))) yield return t;
        if (compliance)
        {
            yield return HomeScreen.AntiAddictionInitFailed;
            foreach (var t in Compliance.RealNameVerifiedScript.Texts()) yield return t;
            foreach (var t in Platform.AntiAddictionSdk.AllTexts()) yield return t;
        }
        if (storedLanguage == null || assets.LoadSettings<LocalizationSettings>(LocalizationSettings.ResourceName) is not { useLocalization: true } settings) yield break;
        var usable = LocalizationManager.Usable(settings);
        var start = LocalizationManager.Choose(settings, usable, Stored(storedLanguage), device);
        var fallback = LocalizationManager.Choose(settings, usable, "", device); // a code no language has: the default
        // The whole file: its tags and markup are ASCII, which the atlas has anyway.
        foreach (var lang in new[] { fallback, start }.Distinct())
            if (lang != null && assets.LoadText(lang.localizedTextFile) is { } text) yield return text;
    }

    // A store that failed to open reports it where the game reads it; here it only means no stored language.
    private static string? Stored(Func<string?> read)
    {
        try { return read(); }
        catch (AggregateException) { return null; }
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
