/*
 * Checks which of two title objects the home screen shows: text for Chinese, an image built of
 * blocks for English. The choice depends on the LocalizationManager, which becomes ready only
 * after the app has been stepped, and which prefers a stored language code to the device language.
 * The tests cover start-up, a change of language during play and the finished block image.
 */
using Tessel.Engine;

namespace Tessel.Tests.Home;

public class TitleTests
{
    private static float Alpha(GameObject go) => go.GetComponent<CanvasGroup>()!.alpha;

    [Theory]
    [InlineData(SystemLanguage.English, false)]
    [InlineData(SystemLanguage.ChineseSimplified, true)]
    public void The_title_follows_the_language_and_neither_shows_before_the_language_is_known(SystemLanguage language, bool textTitle)
    {
        using var app = HomeApp.Open(o => o.language = language);
        var title = app.title;
        // Read before the first step, while the language is still unknown. Both titles must be
        // hidden here, or the wrong one could flash up at start.
        Assert.False(LocalizationManager.Instance.isLocalizationSupported);
        Assert.False(title.imgTitle!.activeSelf);
        Assert.False(title.txtTitle!.activeSelf);

        app.Step(0.3);
        var shown = textTitle ? title.txtTitle : title.imgTitle;
        var hidden = textTitle ? title.imgTitle : title.txtTitle;
        Assert.True(shown.activeSelf);
        Assert.False(hidden.activeSelf);
        // Being active is not enough: a title left at a lower alpha would be active yet faint or
        // invisible.
        Assert.Equal(1f, Alpha(shown));
    }

    [Fact]
    public void The_text_title_reads_the_chinese_name()
    {
        using var app = HomeApp.Open(o => o.language = SystemLanguage.ChineseSimplified);
        app.Step(0.3);
        Assert.Equal("方块消除", app.title.txtTitle!.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void A_stored_language_choice_wins_over_the_device_language()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("currentLang", "CN");
        // The device language is set to English so that only the stored CN can explain the text
        // title.
        using var app = HomeApp.Open(o => { o.prefs = store; o.language = SystemLanguage.English; });
        app.Step(0.3);
        Assert.True(app.title.txtTitle!.activeSelf);
        Assert.False(app.title.imgTitle!.activeSelf);
    }

    [Fact]
    public void Changing_the_language_while_playing_swaps_the_title()
    {
        using var app = HomeApp.Open();
        app.Step(0.3);
        var m = LocalizationManager.Instance;
        m.SetLocalizedLanguage(m.allLocalizedLanaguages.Find(l => l.languageCode == "CN"));
        // No step is made after the change, so the swap and the full alpha must be in place when
        // SetLocalizedLanguage returns; a fade-in would fail here.
        Assert.True(app.title.txtTitle!.activeSelf);
        Assert.False(app.title.imgTitle!.activeSelf);
        Assert.Equal(1f, Alpha(app.title.txtTitle));

        m.SetLocalizedLanguage(m.allLocalizedLanaguages.Find(l => l.languageCode == "EN"));
        Assert.True(app.title.imgTitle.activeSelf);
        Assert.False(app.title.txtTitle.activeSelf);
    }

    [Fact]
    public void The_image_title_spells_the_name_in_game_blocks()
    {
        using var app = HomeApp.Open();
        // Two seconds let the blocks finish growing, so that the scale check below sees each of
        // them at full size.
        app.Step(2.0);
        // The letters of TESSEL need 7 + 10 + 11 + 11 + 10 + 7 = 56 blocks, the last 7 being the
        // L.
        var blocks = app.title.imgTitle!.GetComponent<BlockPop>()!.blocks;
        // Blocks per letter on the five-row grid: T 7, E 10, S 11.
        Assert.Equal(7 + 10 + 11 + 11 + 10 + 7, blocks.Count);
        Assert.All(blocks, b => Assert.Equal(1f, b.localScale.X, 3));
        var distinctSprites = blocks.Select(b => b.gameObject.GetComponent<Image>()!.sprite).Distinct().Count();
        Assert.Equal(6, distinctSprites);
    }
}
