/*
 * Checks text formatting, the choice and storage of the language, the key=value language table,
 * canvas fitting by aspect ratio, the one-time tip and number grouping. Tests of the running game
 * hand a HeadlessHost a faked device language, screen size or preference store, step it so that
 * start-up code runs, and then read the singletons. What start-up should find must therefore be in
 * place before the game is built. Two tests change process-wide state, the warning sink and the
 * current culture, and put it back in a finally.
 */
using Tessel.Engine;
using Tessel.Tests.Game;

namespace Tessel.Tests.Meta;

public class LocalizationAndFittingTests
{
    /// <summary>
    /// An empty value counts as not given: with "" and "7" the 7 moves up into {0}. With both given
    /// the first wins and the surplus second is ignored, and with neither the pattern comes back
    /// unfilled.
    /// </summary>
    [Theory]
    [InlineData("", "7", "x7")]
    [InlineData("3", "", "x3")]
    [InlineData("3", "7", "x3")]
    [InlineData("", "", "x{0}")]
    public void Formatted_text_fills_the_first_placeholder_from_whichever_value_is_given(string v1, string v2, string expected) =>
        Assert.Equal(expected, LocalizationExtentions.Format("x{0}", v1, v2));

    [Fact]
    public void Two_values_fill_both_placeholders_and_a_bad_pattern_shows_as_it_stands()
    {
        Assert.Equal("Day 3: 40 gems", LocalizationExtentions.Format("Day {0}: {1} gems", "3", "40"));
        // No argument matches {5}, which string.Format would answer with a FormatException; the
        // pattern itself must come back instead.
        Assert.Equal("Day {5}", LocalizationExtentions.Format("Day {5}", "3", ""));
    }

    [Fact]
    public void First_start_on_a_chinese_device_picks_chinese_and_remembers_it()
    {
        using var host = new HeadlessHost(appInfo: new FakeAppInfo { systemLanguage = SystemLanguage.ChineseSimplified });
        var refs = GameBootstrap.Build(host.runtime);
        // The language is chosen while the host runs, so the manager is read only after this step.
        host.Step(0.2);
        var m = LocalizationManager.Instance;
        Assert.Equal("CN", m.currentLanaguage!.languageCode);
        // The device's language is stored although nobody chose it, so the next start finds a
        // stored choice.
        Assert.Equal("CN", PlayerPrefs.GetString("currentLang"));
        Assert.Equal("是", m.GetTextWithTag("txtYes"));
        // A label on screen shows the Chinese text and follows a change of language.
        var label = UiBuilder.Label("probe", refs.canvas.transform, System.Numerics.Vector2.Zero, new(300, 80), "", 40, Color.white);
        Localized.Attach(label, "txtNo");
        Assert.Equal("否", label.text);
        // The label is not attached again here, so its new text proves that Attach keeps it tied
        // to later language changes.
        m.SetLocalizedLanguage(m.allLocalizedLanaguages.Find(l => l.languageCode == "EN"));
        Assert.Equal("No", label.text);
        Assert.Equal("EN", PlayerPrefs.GetString("currentLang"));
    }

    [Fact]
    public void A_stored_choice_wins_over_the_device_and_a_tag_missing_in_it_falls_back_to_english()
    {
        var prefs = new MemoryPreferenceStore();
        // The device is Chinese, so EN can come only from this stored value, which must be there
        // before the host starts.
        prefs.SetString("currentLang", "EN");
        using var host = new HeadlessHost(prefs: prefs, appInfo: new FakeAppInfo { systemLanguage = SystemLanguage.ChineseSimplified });
        GameBootstrap.Build(host.runtime);
        host.Step(0.2);
        var m = LocalizationManager.Instance;
        Assert.Equal("EN", m.currentLanaguage!.languageCode);
        // Swaps in a table where txtYes exists but is empty. Empty text counts as missing, so
        // "Yes" has to come from the English fallback; a tag found nowhere gives "" and not the
        // tag's name.
        m.localizedTags = LocalizationManager.Parse("<r><string name=\"txtYes\" text=\"\"/></r>", "test");
        Assert.Equal("Yes", m.GetTextWithTag("txtYes"));
        Assert.Equal("", m.GetTextWithTag("noSuchTag"));
    }

    [Fact]
    public void A_stored_code_of_no_language_falls_back_to_the_default_language_and_says_so()
    {
        var prefs = new MemoryPreferenceStore();
        // XX matches no language while the device is Chinese, so ending on EN shows that a bad
        // stored code leads to the default language, not to the device's.
        prefs.SetString("currentLang", "XX");
        var warnings = new List<string>();
        using var host = new HeadlessHost(prefs: prefs, appInfo: new FakeAppInfo { systemLanguage = SystemLanguage.ChineseSimplified });
        // The sink is static: it is set before Build so that start-up warnings are caught, and
        // reset in the finally so that later tests do not write into this list.
        EngineLog.Warning = warnings.Add;
        try
        {
            var refs = GameBootstrap.Build(host.runtime);
            host.Step(0.2);
            var m = LocalizationManager.Instance;
            Assert.Equal("EN", m.currentLanaguage!.languageCode);
            var label = UiBuilder.Label("probe", refs.canvas.transform, System.Numerics.Vector2.Zero, new(300, 80), "", 40, Color.white);
            Localized.Attach(label, "txtNo");
            Assert.Equal("No", label.text);
            // The bad code is overwritten, so the next start no longer meets XX.
            Assert.Equal("EN", PlayerPrefs.GetString("currentLang"));
            Assert.Contains(warnings, w => w.Contains("'XX'") && w.Contains("default language EN"));
        }
        finally { EngineLog.Reset(); }
    }

    [Fact]
    public void Language_table_reads_key_value_lines_and_returns_the_key_when_absent()
    {
        using var host = new HeadlessHost();
        var table = Language.getInstance();
        Assert.Equal(Language.English, table.language);
        Assert.Equal("The video could not be opened", table.GetValue(Language.advertisementOpenFail));
        // Covers the three line endings and a blank line between entries. Blanks around key and
        // value are trimmed, and text after a second '=' is dropped, so the first line gives a ->
        // first.
        table.Load("a = first = dropped\r\nb=2\n\nc=3\rEMPTYKEY=empty");
        Assert.Equal("first", table.GetValue("a"));
        Assert.Equal("3", table.GetValue("c"));
        Assert.Equal("missing", table.GetValue("missing"));
        // The result is the part after the dot, not the "empty" just loaded under that bare key.
        Assert.Equal("EMPTYKEY", table.getSolutionStepName("SolutionStep.EMPTYKEY"));
    }

    /// <summary>
    /// A match of 1 scales by height and 0 by width. Height over width is 1.78, 2.22 and 1.07 in
    /// the three rows, and only the 2.22 screen switches to width.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f)]    // 16:9: the height rule
    [InlineData(540, 1200, 0f)]   // taller: keep the width
    [InlineData(900, 960, 1f)]
    public void Camera_scaler_keeps_the_width_on_tall_screens(int w, int h, float match)
    {
        using var host = new HeadlessHost(screenWidth: w, screenHeight: h);
        var canvas = new GameObject("c").AddComponent<Canvas>();
        canvas.gameObject.AddComponent<CameraScaler>();
        // No frame runs after the component is added, so the scaler must set the match while it is
        // being added.
        Assert.Equal(match, canvas.matchWidthOrHeight);
        // Scaling by width pins the canvas at 1080 units, so a screen 540 pixels wide is drawn at
        // half scale.
        if (match == 0f) Assert.Equal(1080f, canvas.size.X, 1);
    }

    /// <summary>
    /// 1920/1080 is 1.78 and gives an even blend of width and height; 1600/1200 is 1.33 and goes by
    /// height alone.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.5f)]
    [InlineData(1200, 1600, 1f)]
    public void Canvas_scale_handler_by_aspect(int w, int h, float match)
    {
        using var host = new HeadlessHost(screenWidth: w, screenHeight: h);
        var canvas = new GameObject("c").AddComponent<Canvas>();
        canvas.gameObject.AddComponent<CanvasScaleHandler>();
        Assert.Equal(match, canvas.matchWidthOrHeight);
    }

    [Fact]
    public void Time_mode_tips_show_once_per_installation()
    {
        var prefs = new MemoryPreferenceStore();
        // The block disposes the first game before the second opens on the same store, which acts
        // as a restart of the app: only the stored timeTip flag links the two.
        using (var g = TestGame.Start(GameMode.Mode_8X8, prefs: prefs))
        {
            var tip = UIController.Instance.tipView!;
            Assert.True(tip.activeSelf);
            g.Step(5.2);
            Assert.Equal(1, PlayerPrefs.GetInt("timeTip"));
        }
        using var again = TestGame.Start(GameMode.Mode_8X8, prefs: prefs);
        Assert.False(UIController.Instance.tipView!.activeSelf);
    }
}

public class NumberFormatTests
{
    /// <summary>
    /// The same 12345 is grouped with a comma or a dot, so FormatScore has to follow the current
    /// culture and not a fixed one.
    /// </summary>
    [Theory]
    [InlineData("en-US", "12,345")]
    [InlineData("de-DE", "12.345")]
    [InlineData("zh-CN", "12,345")]
    public void Scores_are_grouped_in_the_device_s_number_format(string culture, string expected)
    {
        // The culture is kept and restored even when the assertion fails, or later tests could
        // format numbers in this row's culture.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(culture);
        try { Assert.Equal(expected, ScoreManager.FormatScore(12345)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }
}
