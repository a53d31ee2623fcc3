using Tessel.Engine;
using Tessel.Engine.RaylibBackend;
using Tessel.Tests.Home;

namespace Tessel.Tests.Window;

/// <summary>
/// The window's font holds the glyphs of the language the game starts in; another language's are
/// made when the player goes to choose it, and no text of either language ever draws a stand-in.
/// The real font and rasteriser under the headless game (no window is needed to make glyphs).
/// </summary>
[Collection(WindowCollection.Name)]
public class LanguageGlyphTests
{
    private static string FontPath() => Path.Combine(WindowHarness.RepoRoot(), "assets", "fonts", "wqy-microhei.ttf");

    private static IEnumerable<string> FileTexts(string file) =>
        LocalizationManager.Parse(File.ReadAllText(Path.Combine(AssetStore.DefaultRoot(), "localization", file)), file).Values;

    /// <summary>Every character of <paramref name="text"/> as the face draws it: its own glyph, never the stand-in.</summary>
    private static unsafe void AssertOwnGlyphs(FontFace face, string text, List<string> wrong)
    {
        face.Ensure(text);
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < 32) continue;
            var (atlas, i) = face.Find(r.Value);
            if (atlas.count == 0 || atlas.font.Glyphs[i].Value != r.Value) wrong.Add(r + " in \"" + text + "\"");
        }
    }

    private static unsafe void AssertGlyphsInside(FontFace face)
    {
        foreach (var atlas in face.atlases)
        {
            var f = atlas.font;
            for (var i = 0; i < f.GlyphCount; i++)
            {
                var r = f.Recs[i];
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= f.Texture.Width && r.Y + r.Height + f.GlyphPadding <= f.Texture.Height,
                    char.ConvertFromUtf32(f.Glyphs[i].Value) + " lies outside its " + f.Texture.Width + "x" + f.Texture.Height + " atlas");
            }
        }
    }

    /// <summary>What the player can read now: every shown text, and every text of the language in use.</summary>
    private static void AssertEverythingReadable(HomeApp app, FontFace face, string when)
    {
        var wrong = new List<string>();
        foreach (var root in EngineRuntime.Current.scene.Roots)
            foreach (var text in root.gameObject.GetComponentsInChildren<Text>())
                AssertOwnGlyphs(face, text.text, wrong);
        foreach (var text in LocalizationManager.Instance.localizedTags.Values) AssertOwnGlyphs(face, text, wrong);
        Assert.True(wrong.Count == 0, when + ": no glyph for " + string.Join(", ", wrong.Distinct().Take(20)));
    }

    private static LanguageButton Button(HomeApp app, string code) =>
        app.ui.lanagueSelectionScreen!.GetComponent<LangaugeSelection>()!.languageListContent!.transform.Children
            .Select(c => c.gameObject.GetComponent<LanguageButton>()!).Single(b => b.currentButtonLanaguage!.languageCode == code);

    [Fact]
    public void An_English_start_has_no_Chinese_glyphs_and_every_switch_after_finds_each_glyph_ready() => Isolated.Run(SwitchBackAndForth);

    private static void SwitchBackAndForth()
    {
        var assets = new AssetStore(AssetStore.DefaultRoot());
        using var fonts = new FontLibrary(FontPath(), GameTexts.ForStart(assets, compliance: false, () => null, SystemLanguage.English));
        var face = fonts.defaultFace;
        Assert.False(face.isBuiltIn);
        Text.measurer = new RaylibTextMeasurer(fonts);
        using var app = HomeApp.Open(o => o.language = SystemLanguage.English);
        app.Step(0.3);
        Assert.Equal("EN", LocalizationManager.Instance.currentLanaguage!.languageCode);

        // The English player does not pay for the Chinese file's own characters.
        var shared = FontLibrary.CollectCodepoints(GameTexts.ForStart(assets, compliance: false));
        var chineseOnly = string.Concat(FileTexts("zh-Hans.xml")).EnumerateRunes().Select(r => r.Value).Where(c => !shared.Contains(c)).Distinct().ToList();
        Assert.True(chineseOnly.Count > 100, "only " + chineseOnly.Count + " characters are the Chinese file's own");
        Assert.All(chineseOnly, c => Assert.False(face.main.TryIndex(c, out _), char.ConvertFromUtf32(c) + " is in the start atlas"));
        var startGlyphs = face.main.count;
        AssertEverythingReadable(app, face, "English start");

        // Through the screen (its opening starts the other language's glyphs), then straight by
        // the manager (the glyphs are announced as the language loads): back and forth.
        app.TapAndSettle(app.optionPanel.languageButton!);
        app.TapAndSettle(Button(app, "CN").gameObject);
        Assert.Equal("CN", LocalizationManager.Instance.currentLanaguage!.languageCode);
        AssertEverythingReadable(app, face, "switched to Chinese on the screen");
        app.TapAndSettle(Button(app, "EN").gameObject);
        AssertEverythingReadable(app, face, "back to English");
        var manager = LocalizationManager.Instance;
        foreach (var code in new[] { "CN", "EN", "CN" })
        {
            manager.SetLocalizedLanguage(manager.allLocalizedLanaguages.Single(l => l.languageCode == code));
            app.Step(0.1);
            AssertEverythingReadable(app, face, "switched to " + code + " directly");
        }
        // Typed while nothing is being made: the typed-glyph atlas takes it, beside the others.
        var typed = new List<string>();
        AssertOwnGlyphs(face, "璐瑶赟", typed);
        Assert.Empty(typed);

        Assert.Equal(startGlyphs, face.main.count);
        // The languages' glyphs came made ahead; only the three typed ones went the typed way.
        Assert.Equal(1, face.rebuilds);
        AssertGlyphsInside(face);
    }

    [Fact]
    public void A_text_that_needs_a_glyph_still_being_made_waits_for_it_rather_than_drawing_a_stand_in() => Isolated.Run(UseWhileBuilding);

    private static void UseWhileBuilding()
    {
        using var fonts = new FontLibrary(FontPath(), ["Tessel"]);
        var face = fonts.defaultFace;
        var chinese = FileTexts("zh-Hans.xml").ToList();
        fonts.Prepare(chinese);
        // Asked for at once, on the same thread: no time for the worker to be done first.
        var wrong = new List<string>();
        foreach (var t in chinese) AssertOwnGlyphs(face, t, wrong);
        Assert.Empty(wrong);
        Assert.Equal(0, face.rebuilds);
        // Announcing what is already there makes nothing new.
        var atlases = face.atlases.Count();
        fonts.Prepare(chinese);
        face.ReleaseRetired();
        Assert.Equal(atlases, face.atlases.Count());
        AssertGlyphsInside(face);
    }
}
