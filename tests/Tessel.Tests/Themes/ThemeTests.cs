/*
 * The tests start the whole game without a window and check how themes are chosen, bought, applied
 * and replaced by fallbacks. Most go through App, which prepares settings, preferences and
 * logging, builds the scene and then moves time on by hand; nothing animated or delayed happens
 * until the host is stepped. Assertions read the live scene objects and the static ThemeManager,
 * PlayerPrefs and CurrencyManager, so they always concern the app that is running. The last tests
 * examine the shipped theme settings themselves: complete tags, distinct marks and colours that
 * are far enough apart.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Tests.Game;

namespace Tessel.Tests.Themes;

/// <summary>Themes headless: start-up, the selection screen, unlocking, switching and the fallbacks.</summary>
public class ThemeTests
{
    private sealed class App : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly StartupScene.Refs refs;
        public readonly List<string> warnings = new();

        /// <summary>
        /// The order matters. Settings, the warning sink and the stored answers must be in place
        /// before GameBootstrap.Build, because start-up reads the theme choice and may already log
        /// about it. Without a settings argument the host's own asset store supplies the shipped
        /// ones. The closing step lets start-up run before a test looks at the scene.
        /// </summary>
        public App(UIThemeSettings? settings = null, IPreferenceStore? prefs = null, AssetStore? assets = null)
        {
            host = new HeadlessHost(7, prefs, assets);
            if (settings != null) host.runtime.assets.SetSettings(ThemeManager.SettingsResource, settings);
            EngineLog.Warning = warnings.Add;
            Game.TestGame.WithoutDailyReward(host.runtime);
            TestPlayer.AnsweredConsent(host.runtime.prefs);
            refs = GameBootstrap.Build(host.runtime);
            host.Step(0.3);
        }

        public ThemeManager manager => ThemeManager.Instance;
        public GameObject selectTheme => refs.ui.selectThemeScreen!;

        /// <summary>
        /// Activates the screen and lets 0.4 seconds pass, so that it has filled itself and settled
        /// before the test reads or taps it.
        /// </summary>
        public void Open(GameObject screen)
        {
            UIExtentions.Activate(screen, true, refs.ui);
            host.Step(0.4);
        }

        /// <summary>
        /// Reads the cards from the scene in the order they are shown, so the result is only
        /// meaningful once the selection screen has been opened.
        /// </summary>
        public List<ThemeButton> Buttons() =>
            selectTheme.GetComponent<SelectTheme>()!.themeListContent!.transform.Children.Select(c => c.gameObject.GetComponent<ThemeButton>()!).ToList();

        /// <summary>
        /// Throws if no card or more than one has the name, which makes a missing or doubled card
        /// fail the test at once.
        /// </summary>
        public ThemeButton Button(string name) => Buttons().Single(b => b.name == name);

        /// <summary>
        /// Steps 0.3 seconds after the tap. Tests that must look at the state before any time
        /// passes call host.Tap directly instead.
        /// </summary>
        public void Tap(GameObject target)
        {
            host.Tap(target.transform);
            host.Step(0.3);
        }

        public void Dispose()
        {
            // The log sinks are static, so they are reset here; otherwise later messages would
            // still be added to this app's list.
            EngineLog.Reset();
            host.Dispose();
        }
    }

    /// <summary>
    /// Gives the theme only the two tags Panel and GPBG, both in one colour. Any other tag asked of
    /// it has to come from the default theme, which the fallback test relies on.
    /// </summary>
    private static UITheme Theme(string name, Color panel) => new()
    {
        name = name,
        colorTags = new[] { new ColorThemeTag { tagName = "Panel", tagColor = panel }, new ColorThemeTag { tagName = "GPBG", tagColor = panel } },
    };

    /// <summary>
    /// A defaultStatus of 1 means unlocked from the start and 0 means it has to be unlocked. A null
    /// theme stands for a config whose asset is missing.
    /// </summary>
    private static ThemeConfig Config(string name, int defaultStatus, UITheme? theme, bool enabled = true, int cost = 0) => new()
    {
        themeName = name, defaultStatus = defaultStatus, uiTheme = theme, isEnabled = enabled, unlockCost = cost,
    };

    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1);

    [Fact]
    public void First_start_takes_the_default_index_among_unlocked_selectable_themes_and_stores_it()
    {
        var settings = new UIThemeSettings
        {
            defaultTheme = 1,
            allThemeConfigs = new[]
            {
                Config("Off", 1, Theme("off", Blue), enabled: false), // never counts
                Config("NoAsset", 1, null),                           // never counts
                Config("First", 1, Theme("first", Red)),
                Config("Locked", 0, Theme("locked", Blue)),           // not unlocked from the start: not counted
                Config("Second", 1, Theme("second", Green)),
            },
        };
        // The index 1 is counted over the qualifying themes only: First is 0 and Second is 1.
        // Counted over the raw array it would point at NoAsset.
        using var app = new App(settings);
        Assert.True(app.manager.hasInitialised);
        Assert.Equal("Second", app.manager.GetCurrentThemeName());
        // The choice is written to the preferences at once, so the next start finds a stored name
        // and need not choose again.
        Assert.Equal("Second", PlayerPrefs.GetString("currentThemeName"));
        Assert.Equal(Green, app.manager.GetThemeColorWithTag("Panel"));

        // Disabled and asset-less themes get no button; the rest keep their order.
        app.Open(app.selectTheme);
        Assert.Equal(new[] { "First", "Locked", "Second" }, app.Buttons().Select(b => b.name));
        var second = app.Button("Second");
        // The three states exclude one another on screen: the current theme shows the active mark
        // and border, an unlocked one the select button, a locked one the unlock button.
        Assert.True(second.isActiveTheme && second.btnActive!.activeSelf && second.imgBorder!.activeSelf);
        Assert.True(app.Button("First").btnSelect!.activeSelf);
        var locked = app.Button("Locked");
        Assert.True(locked.btnUnlock!.activeSelf);
        // Shown as it is, so the player sees what they would buy, with a padlock on it.
        Assert.Equal(1f, locked.imgBlockSample!.alpha);
        Assert.True(locked.imgLock!.activeSelf);
        Assert.False(second.imgLock!.activeSelf);
        // Each card is drawn in its own theme's colours, not the current one's.
        Assert.Equal(Blue, locked.imgBg!.color);
        // Themes that start unlocked have that stored even when they are not the current one; a
        // locked theme gets no entry at all, rather than a 0.
        Assert.Equal(1, PlayerPrefs.GetInt("ThemeUnlockStatus_First"));
        Assert.False(PlayerPrefs.HasKey("ThemeUnlockStatus_Locked"));
    }

    [Fact]
    public void Unlocking_with_exactly_enough_gems_leaves_none_and_shows_select_after_the_delay_without_selecting()
    {
        // This store also records what each commit contained, which is needed below to show that
        // price and theme were saved together.
        var prefs = new Economy.CommitRecorder();
        // Exactly the price of Light, as the card's label confirms below, so the purchase must
        // bring the balance to 0 and not be refused.
        prefs.SetInt("currentBalance", 150);
        using var app = new App(prefs: prefs);
        app.Open(app.selectTheme);
        var light = app.Button("Light");
        Assert.Equal("150", light.txtUnlockPrice!.text);
        var dialog = app.refs.ui.commonMessageScreen!.GetComponent<CommonMessageScreen>()!;
        // The price is asked first: "Not now" spends nothing.
        app.host.Tap(light.btnUnlock!.transform);
        app.host.Step(0.3);
        Assert.True(dialog.gameObject.activeSelf);
        Assert.Contains("150", dialog.txtDescription!.text);
        Assert.Contains(light.txtThemeName!.text, dialog.txtTitle!.text);
        Assert.Equal(150, CurrencyManager.Instance.GetCurrentGemsBalance());
        // Declining must close the dialog and leave both balance and unlock status alone. With the
        // step inside Tap, 0.8 seconds are allowed for it to close.
        app.Tap(dialog.btnNegative!.gameObject);
        app.host.Step(0.5);
        Assert.False(dialog.gameObject.activeSelf);
        Assert.Equal(150, CurrencyManager.Instance.GetCurrentGemsBalance());
        Assert.False(PlayerPrefs.HasKey("ThemeUnlockStatus_Light"));

        app.host.Tap(light.btnUnlock.transform);
        app.host.Step(0.3);
        // No step follows this tap, so the next checks prove that the gems are taken and the
        // unlock is stored immediately, not when the animation ends.
        app.host.Tap(dialog.btnPositive!.transform);
        Assert.Equal(0, CurrencyManager.Instance.GetCurrentGemsBalance());
        // The wallet's last entry must give the reason and the negative amount, so the spending
        // can be traced and not just seen in the balance.
        Assert.Equal((GemReason.ThemeUnlock, -150), (CurrencyManager.Instance.wallet!.Entries[^1].reason, CurrencyManager.Instance.wallet!.Entries[^1].amount));
        Assert.Equal(1, PlayerPrefs.GetInt("ThemeUnlockStatus_Light"));
        // One second is long enough for the commit to have happened but too short for the card to
        // change; the change is expected only after the further 0.3 seconds.
        app.host.Step(1.0);
        // The price and the theme it buys are one commit: a crash keeps both or neither.
        Assert.Contains(GemWallet.BalanceKey, prefs.CommitWith("ThemeUnlockStatus_Light") ?? new());
        Assert.True(light.btnUnlock.activeSelf, "the card changes only once the gems have flown");
        app.host.Step(0.3);
        Assert.False(light.btnUnlock.activeSelf);
        Assert.True(light.btnSelect!.activeSelf);
        Assert.False(light.imgLock!.activeSelf);
        Assert.True(Toast.instance!.isShowing, "no word of the purchase");
        Assert.Equal(light.txtThemeName.text + " is yours!", Toast.instance.transform.Find("Background/Message")!.gameObject.GetComponent<Text>()!.text);
        // Buying does not select: the old theme stays current until the player presses the select
        // button that has just appeared.
        Assert.Equal("Default", app.manager.GetCurrentThemeName());

        // A further press selects it; the old theme's card goes back to "select".
        app.Tap(light.btnSelect);
        Assert.Equal("Light", app.manager.GetCurrentThemeName());
        Assert.Equal("Light", PlayerPrefs.GetString("currentThemeName"));
        Assert.True(light.btnActive!.activeSelf && light.imgBorder!.activeSelf && !light.btnSelect.activeSelf);
        // The card that was active must be updated too, although nobody touched it.
        var night = app.Button("Default");
        Assert.True(night.btnSelect!.activeSelf && !night.btnActive!.activeSelf && !night.imgBorder!.activeSelf);
    }

    [Fact]
    public void Too_few_gems_change_nothing()
    {
        var prefs = new MemoryPreferenceStore();
        // This has to stay below the price of Vivid in the shipped settings; if that price drops
        // to 299 or less, the purchase succeeds and the test fails.
        prefs.SetInt("currentBalance", 299);
        using var app = new App(prefs: prefs);
        app.Open(app.selectTheme);
        var vivid = app.Button("Vivid");
        app.Tap(vivid.btnUnlock!);
        // A successful purchase changes its card within about 1.3 seconds, so waiting 1.5 more
        // after the tap would also reveal an unlock that came late.
        app.host.Step(1.5);
        Assert.Equal(299, CurrencyManager.Instance.GetCurrentGemsBalance());
        Assert.False(PlayerPrefs.HasKey("ThemeUnlockStatus_Vivid"));
        Assert.True(vivid.btnUnlock!.activeSelf);
        Assert.Equal("Default", app.manager.GetCurrentThemeName());
    }

    [Fact]
    public void Selecting_recolours_shown_elements_at_once_and_hidden_ones_when_they_are_shown()
    {
        using var app = new App();
        var home = app.refs.homeScreen;
        var tagline = home.transform.Find("Tagline")!.gameObject.GetComponent<Text>()!;
        var pause = app.refs.ui.pauseGameScreen!;
        var pausePanel = pause.transform.Find("Panel")!.gameObject.GetComponent<Image>()!;
        // Compared with a tolerance because the colour comes from the theme file, whose values may
        // differ slightly from the constant in code.
        Assert.True(Near(Palette.TextSecondary, tagline.color));

        var light = Resources.LoadSettings<UIThemeSettings>("UIThemeSettings")!.allThemeConfigs.Single(c => c.themeName == "Light");
        // The theme is set directly on the manager, without opening the selection screen, so only
        // the notice of the change can recolour the elements.
        app.manager.SetTheme(light);
        Assert.True(light.uiTheme!.TryGetColor("TextSecondary", out var lightText));
        // No step lies between the change and this check: visible elements have to follow within
        // the call itself.
        Assert.Equal(lightText, tagline.color);
        Assert.True(light.uiTheme.TryGetColor("Panel", out var lightPanel));
        Assert.NotEqual(lightPanel, pausePanel.color); // hidden: it heard nothing
        // Activating the screen is what makes its elements fetch the current colours, so a screen
        // hidden during the change does not show the old theme.
        app.Open(pause);
        Assert.Equal(lightPanel, pausePanel.color);

        // The background follows as a sprite tag.
        var background = app.refs.canvas.transform.Find("Background")!.gameObject.GetComponent<Image>()!;
        Assert.Same(light.uiTheme.GetSprite("Background"), background.sprite);
        // A wide window's side bars too, in the middle of the backdrop's gradient.
        Assert.True(light.uiTheme.TryGetColor("BackgroundTop", out var top));
        Assert.True(light.uiTheme.TryGetColor("BackgroundBottom", out var bottom));
        // The side bars have one flat colour, so the halfway point between the gradient's top and
        // bottom is expected.
        Assert.Equal(Color.Lerp(top, bottom, 0.5f), EngineRuntime.Current.backdropColor);
    }

    [Fact]
    public void Board_tray_and_sparkle_take_the_current_themes_sprites_and_colour()
    {
        var prefs = new MemoryPreferenceStore();
        // A stored name other than the default makes sure that the sprites checked below come from
        // the chosen theme and not from a fallback.
        prefs.SetString("currentThemeName", "ColorBlind");
        prefs.SetInt("tutorialShown", 1);
        using var g = TestGame.Start(GameMode.Mode_8X8, prefs: prefs);
        var theme = ThemeManager.Instance.GetCurrentTheme();
        Assert.Equal("UIThemes/ColorBlindTheme", theme.name);
        Assert.Same(theme.GetSprite("Grid_1"), g.Cell(0, 0).backgroundImage!.sprite);
        var piece = g.Piece(0)!;
        var blockImage = piece.transform.GetChild(0).gameObject.GetComponent<Image>()!;
        // The block takes its sprite by the piece's own tag, so the check holds whichever piece
        // was dealt.
        Assert.Same(theme.GetSprite(piece.spriteTag), blockImage.sprite);

        g.FillRowExcept(0, 7);
        g.Cell(0, 7).PlaceBlock("Block_Blue");
        // Each cell of the finished row is cleared directly, so the test does not depend on the
        // game's own line handling or its timing; the particle colour is read afterwards.
        g.gamePlay.allRows[0].ForEach(c => c.Clear());
        Assert.True(theme.TryGetColor("starColor", out var star));
        Assert.Equal(star, g.Cell(0, 3).startParticle!.startColor);
    }

    [Fact]
    public void With_themes_switched_off_blocks_come_from_the_default_theme_and_tags_change_nothing()
    {
        var prefs = new MemoryPreferenceStore();
        // A valid theme name is stored on purpose: with themes switched off it must be ignored.
        prefs.SetString("currentThemeName", "Light");
        // The shipped configs are passed along, so the default look below is due to the switch and
        // not to a lack of themes. They are loaded before the App constructor runs, so the probe
        // host is already disposed when the app's own host is created.
        using var app = new App(new UIThemeSettings { useUIThemes = false, allThemeConfigs = Resources_Configs() }, prefs);
        var m = app.manager;
        Assert.False(m.UIThemeEnabled);
        Assert.False(m.hasInitialised);
        Assert.Equal("UIThemes/DefaultTheme", m.GetCurrentTheme().name);
        Assert.Same(m.DefaultTheme().GetSprite("Block_Red"), ThemeSprites.GetBlockSprite("Block_Red"));

        var image = UiBuilder.AddImage(UiBuilder.Node("probe", app.refs.canvas.transform, Vector2.Zero, new(10, 10)), null, Color.white);
        // Updating a tagged image would normally give it the Panel colour. It has to stay white
        // here, since with themes off a tag must leave the element as it was built.
        ThemeTagging.Color(image, "Panel").UpdateUI();
        Assert.Equal(Color.white, image.color);
        app.host.Step(0.3);
        // With nothing to choose from, the home screen must not offer the theme button either.
        Assert.False(app.refs.homeScreen.transform.Find("OptionPanel/Left/BtnTheme")!.gameObject.activeSelf);
    }

    /// <summary>
    /// Borrows a short-lived host to load the shipped theme configs. The array is fetched before
    /// the host is disposed, and the configs are used after it is gone.
    /// </summary>
    private static ThemeConfig[] Resources_Configs()
    {
        using var probe = new HeadlessHost();
        return probe.runtime.assets.LoadSettings<UIThemeSettings>("UIThemeSettings")!.allThemeConfigs;
    }

    [Fact]
    public void A_stored_theme_that_no_longer_exists_leaves_the_default_look()
    {
        var prefs = new MemoryPreferenceStore();
        // No shipped theme has this name, as after an update that removed the theme the player had
        // chosen.
        prefs.SetString("currentThemeName", "Sunset");
        using var app = new App(prefs: prefs);
        // The manager does not pick another theme in its place. It stays uninitialised and the
        // default theme answers for colours and sprites.
        Assert.False(app.manager.hasInitialised);
        Assert.Equal("UIThemes/DefaultTheme", app.manager.GetCurrentTheme().name);
        app.host.Step(0.3);
        var tagline = app.refs.homeScreen.transform.Find("Tagline")!.gameObject.GetComponent<Text>()!;
        Assert.True(Near(Palette.TextSecondary, tagline.color));
        // The warning names the missing theme and appears only once, although the theme is asked
        // for again and again while the scene runs.
        Assert.Single(app.warnings, w => w.Contains("Sunset"));
        // With no current theme the selection screen has nothing to offer and stays empty.
        app.Open(app.selectTheme);
        Assert.Empty(app.Buttons());
    }

    [Fact]
    public void A_tag_missing_from_a_theme_falls_back_to_the_default_themes_value_with_one_log_line()
    {
        var settings = new UIThemeSettings { allThemeConfigs = new[] { Config("Sparse", 1, Theme("sparse", Red)) } };
        using var app = new App(settings);
        var m = app.manager;
        Assert.True(m.DefaultTheme().TryGetColor("TextPrimary", out var fallback));
        Assert.Equal(fallback, m.GetThemeColorWithTag("TextPrimary"));
        // Asked for twice on purpose: the value must be the same both times, while the log below
        // may hold only one line for this tag.
        Assert.Equal(fallback, m.GetThemeColorWithTag("TextPrimary"));
        Assert.Same(m.DefaultTheme().GetSprite("Block_Green"), m.GetBlockSpriteWithTag("Block_Green"));
        Assert.Single(app.warnings, w => w.Contains("'TextPrimary'"));
        Assert.Single(app.warnings, w => w.Contains("'Block_Green'"));
        // A tag no theme knows still draws a block, and a sprite tag leaves its image as it was.
        Assert.NotNull(m.GetBlockSpriteWithTag("Block_Nowhere"));
        var image = UiBuilder.AddImage(UiBuilder.Node("probe", app.refs.canvas.transform, Vector2.Zero, new(10, 10)), Widgets.Circle, Color.white);
        // For an unknown sprite tag the image keeps the circle it was built with instead of
        // turning blank.
        image.SetSpriteWithThemeId("NoSuchSprite");
        Assert.Same(Widgets.Circle, image.sprite);
    }

    [Fact]
    public void Damaged_theme_files_are_logged_and_never_offered()
    {
        var root = Directory.CreateTempSubdirectory("tessel-themes-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "settings", "UIThemes"));
        File.WriteAllText(Path.Combine(root, "settings", "UIThemeSettings.json"),
            "{ \"allThemeConfigs\": [ { \"themeName\": \"Broken\", \"uiTheme\": \"UIThemes/Broken\", \"defaultStatus\": 1 }," +
            " { \"themeName\": \"Fine\", \"uiTheme\": \"UIThemes/Fine\", \"defaultStatus\": 1 } ] }");
        // The colour is a word where an array of numbers is expected, so the file is valid JSON
        // but cannot be read as a theme.
        File.WriteAllText(Path.Combine(root, "settings", "UIThemes", "Broken.json"), "{ \"colorTags\": [ { \"tagName\": \"Panel\", \"tagColor\": \"red\" } ] }");
        File.WriteAllText(Path.Combine(root, "settings", "UIThemes", "Fine.json"), "{ \"colorTags\": [ { \"tagName\": \"Panel\", \"tagColor\": [0, 0.5, 1] } ] }");
        var errors = new List<string>();
        // Set before the app is created, because the damaged file is met while it starts. App
        // replaces only the warning sink, so this one stays in place.
        EngineLog.Error = errors.Add;
        try
        {
            using var app = new App(assets: new AssetStore(root));
            // Broken is listed first and marked as unlocked, yet Fine is chosen: a theme that
            // failed to load does not count when the default is picked.
            Assert.Equal("Fine", app.manager.GetCurrentThemeName());
            Assert.Equal(new Color(0, 0.5f, 1), app.manager.GetThemeColorWithTag("Panel"));
            Assert.Contains(errors, e => e.Contains("UIThemes/Broken"));
            // No default theme file either: the built-in look answers.
            Assert.NotNull(app.manager.GetBlockSpriteWithTag("Block_Red"));
            // This folder has no default theme file, so the colour comes straight from the code
            // and can be compared exactly.
            Assert.Equal(Palette.TextPrimary, app.manager.GetThemeColorWithTag("TextPrimary"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Every_shipped_theme_has_every_tag_and_the_default_theme_is_the_codes_own_look()
    {
        using var host = new HeadlessHost();
        var configs = host.runtime.assets.LoadSettings<UIThemeSettings>("UIThemeSettings")!.allThemeConfigs;
        Assert.True(configs.Length >= 4);
        var builtIn = BuiltInTheme.Instance;
        foreach (var config in configs)
        {
            Assert.True(config.isSelectable, config.themeName);
            Assert.NotNull(config.demoSprite);
            // The built-in theme serves as the list of required tags: a tag added there must be
            // added to every shipped theme file, or this fails and names the theme and the tag.
            foreach (var tag in builtIn.colorTags) Assert.True(config.uiTheme!.TryGetColor(tag.tagName, out _), config.themeName + " lacks " + tag.tagName);
            foreach (var tag in builtIn.spriteTags) Assert.True(config.uiTheme!.HasSprite(tag.tagName), config.themeName + " lacks " + tag.tagName);
        }
        Assert.Equal("Default", configs[0].themeName);
        var shipped = configs[0].uiTheme!;
        foreach (var tag in builtIn.colorTags)
        {
            // The result is not checked here because the loop above has already shown that the
            // theme has each of these tags; only the colour matters now.
            shipped.TryGetColor(tag.tagName, out var c);
            Assert.True(Near(c, tag.tagColor), tag.tagName + ": " + c + " vs " + tag.tagColor);
        }
        // Unlocked from the start: the default and the colour-blind theme (no one pays for legibility).
        Assert.Equal(new[] { "Default", "ColorBlind" }, configs.Where(c => c.defaultStatus == 1).Select(c => c.themeName));
    }

    /// <summary>
    /// Allows a difference just above one step of an 8-bit channel: 1/255 is about 0.0039 and
    /// passes, two steps are about 0.0078 and fail. Alpha is compared as well.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < 0.004f && MathF.Abs(a.g - b.g) < 0.004f && MathF.Abs(a.b - b.b) < 0.004f && MathF.Abs(a.a - b.a) < 0.004f;

    [Fact]
    public void The_colour_blind_blocks_each_carry_their_own_mark_and_differ_in_lightness()
    {
        using var host = new HeadlessHost();
        var theme = host.runtime.assets.LoadSettings<UIThemeSettings>("UIThemeSettings")!.allThemeConfigs.Single(c => c.themeName == "ColorBlind").uiTheme!;
        var recipes = theme.spriteTags.Where(t => t.tagName.StartsWith("Block_", StringComparison.Ordinal)).Select(t => t.tagSprite!).ToList();
        Assert.Equal(8, recipes.Count);
        // Empty marks are dropped before counting, so eight distinct ones among eight recipes
        // means that none lacks a mark and no two share one.
        Assert.Equal(8, recipes.Select(r => r.mark).Where(m => m.Length > 0).Distinct().Count());
        // Lightness as a deuteranope sees it (the red-green axis removed): neighbours at least 4 % apart.
        var lightness = recipes.Select(r => 0.2126f * r.color.r + 0.7152f * r.color.g + 0.0722f * r.color.b).OrderBy(l => l).ToList();
        // The list is sorted, so checking neighbours is enough: if each gap is above 0.04, every
        // other pair is further apart still. The three weights add up to 1, so the scale runs from
        // 0 to 1.
        for (var i = 1; i < lightness.Count; i++) Assert.True(lightness[i] - lightness[i - 1] > 0.04f, "lightness too close: " + string.Join(", ", lightness));
        // Each mark paints something inside the block and leaves its corners alone.
        foreach (var r in recipes)
        {
            // Samples a grid of 21 by 21 points from -0.5 to 0.5 in steps of 0.05. The index gives
            // the column by remainder and the row by whole division: 220 gives column 10 and row
            // 10, the centre. A negative distance means inside the mark, and more than 20 of the
            // 441 points must be.
            var inside = Enumerable.Range(0, 21 * 21).Count(i => ThemeSprites.MarkDistance(r.mark, new Vector2(i % 21 / 20f - 0.5f, i / 21 / 20f - 0.5f)) < 0);
            Assert.True(inside > 20, r.mark);
            Assert.True(ThemeSprites.MarkDistance(r.mark, new Vector2(0.8f, 0.8f)) > 0, r.mark);
        }
    }

    [Fact]
    public void Every_theme_has_a_backdrop_and_panel_of_its_own()
    {
        using var app = new App();
        var themes = Resources.LoadSettings<UIThemeSettings>(ThemeManager.SettingsResource)!.allThemeConfigs.Where(c => c.isSelectable).ToList();
        Assert.True(themes.Count >= 4);
        // CIE76 colour difference: about 2 is just seen; themes should sit far more apart than that.
        static (double l, double a, double b) Lab(Color c)
        {
            // Undoes the sRGB curve, since the matrix below works on linear light; very dark
            // values use the straight part of the curve.
            static double Lin(float v) => v > 0.04045 ? Math.Pow((v + 0.055) / 1.055, 2.4) : v / 12.92;
            static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
            var (r, g, bl) = (Lin(c.r), Lin(c.g), Lin(c.b));
            // Each sum is divided by its value for white, so white gives about 1 in all three.
            // That makes l 100 with a and b near 0, while black gives l 0 because F(0) is 16/116.
            var (x, y, z) = (F((0.4124 * r + 0.3576 * g + 0.1805 * bl) / 0.95047), F(0.2126 * r + 0.7152 * g + 0.0722 * bl), F((0.0193 * r + 0.1192 * g + 0.9505 * bl) / 1.08883));
            return (116 * y - 16, 500 * (x - y), 200 * (y - z));
        }
        static double Distance(Color a, Color b)
        {
            var (p, q) = (Lab(a), Lab(b));
            // Plain straight-line distance in Lab; black and white, for example, are about 100
            // apart.
            return Math.Sqrt((p.l - q.l) * (p.l - q.l) + (p.a - q.a) * (p.a - q.a) + (p.b - q.b) * (p.b - q.b));
        }
        foreach (var a in themes)
            foreach (var b in themes)
            {
                // Skips a theme paired with itself and the mirrored pair, so each pair is compared
                // once: four themes give 6 comparisons instead of 16.
                if (string.CompareOrdinal(a.themeName, b.themeName) >= 0) continue;
                foreach (var tag in new[] { "BackgroundTop", "Panel" })
                {
                    Assert.True(a.uiTheme!.TryGetColor(tag, out var ca));
                    Assert.True(b.uiTheme!.TryGetColor(tag, out var cb));
                    // Both tags must differ by at least 25, so two themes with distinct backdrops
                    // but nearly the same panel still fail.
                    Assert.True(Distance(ca, cb) >= 25, a.themeName + " and " + b.themeName + " share a look: " + tag + " " + ca + " vs " + cb);
                }
            }
    }
}
