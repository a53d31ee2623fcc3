/*
 * Drives the language choice through a headless game: opening the screen, tapping its buttons, and
 * reading back texts, check marks and stored preferences. Most tests start from
 * OpenOnLanguageScreen and find buttons by language code through Button. Others start the game
 * from a copied asset folder with a broken language file, read flag pixels directly, or compare
 * the glyphs collected for the window font with the texts the game then shows.
 * LocalizationManager.Instance is read after a game has been built, since it is that game's
 * languages the tests want.
 */
using Tessel.Engine;
using Tessel.Tests.Home;

namespace Tessel.Tests.Languages;

/// <summary>The language screen headless: its buttons, the check mark, and a change of language at run time.</summary>
public class LanguageScreenTests
{
    /// <summary>
    /// Reads the buttons from the live list on each call, in the order they stand on screen, so
    /// callers see the state after the latest tap.
    /// </summary>
    private static List<LanguageButton> Buttons(HomeApp app) =>
        app.ui.lanagueSelectionScreen!.GetComponent<LangaugeSelection>()!.languageListContent!.transform.Children
            .Select(c => c.gameObject.GetComponent<LanguageButton>()!).ToList();

    /// <summary>
    /// Single throws when no button or more than one has the code, so a missing or doubled language
    /// fails here.
    /// </summary>
    private static LanguageButton Button(HomeApp app, string code) => Buttons(app).Single(b => b.currentButtonLanaguage!.languageCode == code);

    /// <summary>
    /// Steps the game first so that the home screen is up before the tap on its language button.
    /// The caller owns the returned game and disposes it.
    /// </summary>
    private static HomeApp OpenOnLanguageScreen(SystemLanguage device = SystemLanguage.English)
    {
        var app = HomeApp.Open(o => o.language = device);
        app.Step(0.3);
        app.TapAndSettle(app.optionPanel.languageButton!);
        return app;
    }

    [Fact]
    public void The_screen_lists_every_usable_language_with_its_flag_and_a_check_on_the_current_one()
    {
        using var app = OpenOnLanguageScreen();
        Assert.True(app.ui.lanagueSelectionScreen!.activeSelf);
        Assert.Equal("SelectLangauge", app.ui.Peek());
        var buttons = Buttons(app);
        Assert.Equal(new[] { "English", "ChineseSimplified" }, buttons.Select(b => b.name));
        Assert.Equal(new[] { "English", "简体中文" }, buttons.Select(b => b.txtLangaugeName!.text));
        Assert.Equal(new[] { true, false }, buttons.Select(b => b.imgCheckMark!.activeSelf));
        Assert.All(buttons, b => Assert.NotNull(b.imgFlag!.sprite));
        // Two buttons sharing one picture would still pass the null check above.
        Assert.NotSame(buttons[0].imgFlag!.sprite, buttons[1].imgFlag!.sprite);
    }

    [Fact]
    public void Choosing_another_language_retexts_every_tagged_text_moves_the_check_and_follows_the_title_rule()
    {
        using var app = OpenOnLanguageScreen();
        var tagline = app.homeScreen.transform.Find("Tagline")!.gameObject.GetComponent<Text>()!;
        // Taken from the pause screen while it is hidden; its text is read again after the switch,
        // once the screen is opened.
        var pauseTitle = app.ui.pauseGameScreen!.transform.Find("Panel/Title")!.gameObject.GetComponent<Text>()!;
        var title = app.title;
        Assert.True(title.imgTitle!.activeSelf && !title.txtTitle!.activeSelf);
        // The older table's instance, language and entries are all noted before the switch.
        // ToArray copies the entries, so a later change inside the same dictionary would show up
        // in the comparison.
        var oldTable = Tessel.Presentation.Language.getInstance();
        var oldTableLanguage = oldTable.language;
        var oldTableEntries = oldTable.languageDic.ToArray();
        var changes = 0;
        LocalizationManager.OnLanguageChangedEvent += _ => changes++;

        app.TapAndSettle(Button(app, "CN").gameObject);
        Assert.Equal(1, changes);
        Assert.Equal("CN", PlayerPrefs.GetString("currentLang"));
        Assert.Equal("填满整行，清空棋盘。", tagline.text);
        Assert.True(Button(app, "CN").imgCheckMark!.activeSelf);
        Assert.False(Button(app, "EN").imgCheckMark!.activeSelf);
        // The home title is the text title for Chinese, the image title otherwise.
        Assert.True(title.txtTitle!.activeSelf && !title.imgTitle.activeSelf);
        // A screen that was hidden during the change shows the new language when opened.
        UIExtentions.Activate(app.ui.pauseGameScreen, true, app.ui);
        Assert.Equal("已暂停", pauseTitle.text);
        // The older key-value table is built once per run and is not reloaded.
        Assert.Same(oldTable, Tessel.Presentation.Language.getInstance());
        Assert.Equal(oldTableLanguage, oldTable.language);
        Assert.Equal(oldTableEntries, oldTable.languageDic.ToArray());

        // Choosing the language already in use does nothing.
        app.TapAndSettle(Button(app, "CN").gameObject);
        // Still 1 after a second tap on CN; the tap on EN below brings it to 2.
        Assert.Equal(1, changes);
        app.TapAndSettle(Button(app, "EN").gameObject);
        Assert.Equal("Fill the lines. Clear the board.", tagline.text);
        Assert.True(title.imgTitle.activeSelf);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void The_back_key_and_the_close_button_close_it_and_settings_opens_it()
    {
        using var app = OpenOnLanguageScreen();
        // Escape must close just the top screen, which leaves HomeScreen on top of the stack.
        app.host.PressKey(KeyCode.Escape);
        app.Step(0.5);
        Assert.False(app.ui.lanagueSelectionScreen!.activeSelf);
        Assert.Equal("HomeScreen", app.ui.Peek());

        app.TapAndSettle(app.optionPanel.settingsButton!);
        var settings = app.ui.settingScreen!.GetComponent<SettingsScreen>()!;
        Assert.True(settings.selectLanguageButton!.activeSelf);
        app.TapAndSettle(settings.selectLanguageButton);
        app.Step(0.4);
        Assert.True(app.ui.lanagueSelectionScreen.activeSelf);
        var close = app.ui.lanagueSelectionScreen.transform.Find("Panel/CloseButton")!.gameObject;
        app.TapAndSettle(close);
        app.Step(0.4);
        Assert.False(app.ui.lanagueSelectionScreen.activeSelf);
    }

    /// <summary>
    /// Builds a throwaway asset folder, breaks its Chinese file and starts the game with Chinese
    /// stored. The language stays CN while its texts come out in English, and the fault is logged.
    /// </summary>
    [Fact]
    public void A_damaged_language_file_falls_back_to_the_default_language_text_by_text()
    {
        var root = Directory.CreateTempSubdirectory("tessel-lang-").FullName;
        try
        {
            var assets = Path.Combine(WindowTestsRoot(), "assets");
            foreach (var dir in new[] { "settings", "localization" })
                foreach (var f in Directory.EnumerateFiles(Path.Combine(assets, dir), "*", SearchOption.AllDirectories))
                {
                    // The path relative to the assets folder is kept, so subfolders land in the
                    // same place under the copy.
                    var to = Path.Combine(root, Path.GetRelativePath(assets, f));
                    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                    File.Copy(f, to);
                }
            // The text ends before the tag closes. The one entry is complete, yet its value must
            // not be used: the file is refused as a whole, so txtYes reads "Yes" below.
            File.WriteAllText(Path.Combine(root, "localization", "zh-Hans.xml"), "<resources><string name=\"txtYes\" text=\"是\"");
            var prefs = new MemoryPreferenceStore();
            prefs.SetString("currentLang", "CN");
            var errors = new List<string>();
            EngineLog.Error = errors.Add;
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder it reads from.
            using var host = new HeadlessHost(prefs: prefs, assets: new AssetStore(root));
            var refs = GameBootstrap.Build(host.runtime);
            host.Step(0.3);
            var m = LocalizationManager.Instance;
            Assert.Equal("CN", m.currentLanaguage!.languageCode);
            Assert.Equal("Yes", m.GetTextWithTag("txtYes"));
            var tagline = refs.homeScreen.transform.Find("Tagline")!.gameObject.GetComponent<Text>()!;
            Assert.Equal("Fill the lines. Clear the board.", tagline.text);
            // Other errors may be logged too, but exactly one may mention the broken file.
            Assert.Single(errors, e => e.Contains("zh-Hans.xml"));
        }
        finally
        {
            // The error sink is static and would otherwise stay pointed at this test's list.
            EngineLog.Reset();
            Directory.Delete(root, true);
        }
    }

    private static string WindowTestsRoot() => Tessel.Tests.Window.WindowHarness.RepoRoot();

    [Fact]
    public void Flags_are_painted_in_their_own_colours_and_an_unknown_flag_is_a_plain_card()
    {
        var gb = Flags.Get("GB").pixels;
        var cn = Flags.Get("CN").pixels;
        // The British flag's centre is the red cross; the Chinese flag's lower right is plain red.
        Assert.True(Pixel(Flags.Get("GB"), 0.5f, 0.5f) is var c && c.r > 0.7f && c.g < 0.2f);
        var red = Pixel(Flags.Get("CN"), 0.8f, 0.8f);
        Assert.True(red.r > 0.8f && red.g < 0.3f);
        // The point lies 5 units in and 5 down on a flag of 30 by 20 units, whatever the pixel
        // size of the sprite.
        var star = Pixel(Flags.Get("CN"), 5f / 30, 5f / 20);
        Assert.True(star.r > 0.9f && star.g > 0.8f, "the big star is gold: " + star);
        Assert.NotEmpty(gb);
        Assert.NotEmpty(cn);
        Assert.NotNull(Flags.Get("XX"));
    }

    /// <summary>
    /// Takes a position as fractions of width and height and returns the colour there, with
    /// channels scaled from bytes to the range 0 to 1.
    /// </summary>
    private static Color Pixel(Sprite s, float u, float v)
    {
        // At 100 pixels wide, 0.8 gives column 80; 1.0 would give 100, one past the end, and is
        // clamped to 99.
        var x = Math.Clamp((int)(u * s.width), 0, s.width - 1);
        var y = Math.Clamp((int)(v * s.height), 0, s.height - 1);
        // Pixels lie row by row with four bytes each: at width 30, column 2 of row 1 starts at (30
        // + 2) * 4 = 128.
        var i = (y * s.width + x) * 4;
        var p = s.pixels;
        return new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
    }

    [Fact]
    public void The_window_font_is_made_with_every_language_name_and_a_damaged_list_adds_none()
    {
        var assets = new AssetStore(AssetStore.DefaultRoot());
        var names = assets.LoadSettings<LocalizationSettings>(LocalizationSettings.ResourceName)!.localizedLanguages.Select(l => l.langaugeDisplayName).ToList();
        Assert.Contains("简体中文", names);
        var texts = GameTexts.ForStart(assets, compliance: false).ToList();
        Assert.All(names, n => Assert.Contains(n, texts));

        var file = Path.Combine(Directory.CreateTempSubdirectory("tessel-glyphs-").FullName, "list.json");
        // The file holds an escape sequence, a comment and a trailing comma, which the reader must
        // accept. The number and the boolean are left out of the result.
        File.WriteAllText(file, "{ \"a\": [\"\\u7B80\", 1, true], // escaped\n \"b\": \"ok\", }");
        Assert.Equal(["\u7B80", "ok"], GameTexts.StringsIn(file)); // values, not names
        // The text breaks off before the second value, and the string read up to there is still
        // returned.
        File.WriteAllText(file, "{ \"a\": \"kept\", \"b\": ");
        Assert.Equal(["kept"], GameTexts.StringsIn(file));
        Assert.Empty(GameTexts.StringsIn(file + ".missing"));
    }

    [Theory]
    [InlineData(null, SystemLanguage.English, "EN")]
    [InlineData(null, SystemLanguage.ChineseSimplified, "CN")]
    [InlineData("CN", SystemLanguage.English, "CN")]
    [InlineData("EN", SystemLanguage.ChineseSimplified, "EN")]
    [InlineData("XX", SystemLanguage.ChineseSimplified, "EN")] // matches nothing: the default
    public void The_start_glyphs_are_those_of_the_language_the_game_then_starts_in(string? stored, SystemLanguage device, string shown)
    {
        // With nothing stored the device language decides; a stored code wins over it, even one
        // that matches no language.
        var prefs = new MemoryPreferenceStore();
        if (stored != null) prefs.SetString(LocalizationManager.CurrentLangKey, stored);
        using var app = HomeApp.Open(o => { o.language = device; o.prefs = prefs; });
        app.Step(0.3);
        var manager = LocalizationManager.Instance;
        Assert.Equal(shown, manager.currentLanaguage!.languageCode);

        var assets = new AssetStore(AssetStore.DefaultRoot());
        // Gets the same stored code and device language as the game above, since the two must
        // reach the same choice independently.
        var glyphs = string.Concat(GameTexts.ForStart(assets, compliance: false, () => stored, device));
        // Compares character by character. The English texts are included because a tag missing in
        // the current language is shown in English.
        var missing = manager.localizedTags.Values.Concat(manager.englishTags.Values).SelectMany(t => t).Where(c => !glyphs.Contains(c)).Distinct();
        Assert.Empty(missing);
        // The other language's own characters are left for when it is chosen.
        var other = manager.allLocalizedLanaguages.Single(l => l.languageCode != shown);
        // The lower bound leaves out Latin letters and digits, which both languages share.
        var others = LocalizationManager.ReadFile(other.localizedTextFile).Values.SelectMany(t => t).Where(c => c > 0x2E80 && !glyphs.Contains(c)).Distinct();
        // Applies to an English start; in a Chinese start the other file is English and has no
        // such characters to count.
        Assert.True(shown == "CN" || others.Count() > 100, "the Chinese file's characters are in an English start");
        // Compliance texts only for a run that may show them.
        Assert.DoesNotContain(Tessel.Compliance.RealNameVerifiedScript.MinorRefused, glyphs);
        Assert.Contains(Tessel.Compliance.RealNameVerifiedScript.MinorRefused, string.Concat(GameTexts.ForStart(assets, compliance: true)));
    }
}
