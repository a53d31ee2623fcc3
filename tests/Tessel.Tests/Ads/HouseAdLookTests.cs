/*
 * Checks that the ad card and banner stay readable under the selectable themes and follow a
 * language switch at once. Both tests open an AdScene, wait for the banner to load, then show a
 * rewarded video to bring up the card. The colour test walks the themes and measures text against
 * its background with Contrast. The language test switches codes while the banner, and then the
 * card, is showing. Theme and language are set through shared managers, so the language test picks
 * its starting language explicitly.
 */
using Tessel.Engine;
using Tessel.Platform;

namespace Tessel.Tests.Ads;

/// <summary>The ad card and banner as a player reads them: in every theme and language, at once.</summary>
public sealed class HouseAdLookTests
{
    private static IEnumerable<ThemeConfig> Themes() =>
        Resources.LoadSettings<UIThemeSettings>(ThemeManager.SettingsResource)!.allThemeConfigs.Where(c => c.isSelectable);

    // WCAG's contrast ratio of two opaque colours.
    private static double Contrast(Color a, Color b)
    {
        // Relative luminance: each channel is made linear, then weighted, with green counting
        // most. Alpha is ignored, hence the need for opaque colours.
        static double L(Color c)
        {
            static double Ch(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Ch(c.r) + 0.7152 * Ch(c.g) + 0.0722 * Ch(c.b);
        }
        var (x, y) = (L(a), L(b));
        // Taking the larger over the smaller makes argument order irrelevant. White on black gives
        // (1 + 0.05) / (0 + 0.05) = 21, and two equal colours give 1.
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    private static Color ColorOf(GameObject go) => go.GetComponent<Image>()!.color;

    [Fact]
    public void The_card_keeps_its_own_readable_colours_and_the_banner_wears_each_theme()
    {
        using var s = AdScene.Open();
        s.Step(7);
        Assert.NotNull(s.network.banner);
        s.ads.ShowRewardedWithTag("look");
        s.Frame();
        Assert.True(s.view.card.activeSelf);
        // Read once before the loop; this stays valid because the loop asserts that the card still
        // has the Backdrop colour under each theme.
        var card = ColorOf(s.view.card);
        var strip = s.view.bannerStrip;
        var seenStrips = new HashSet<Color>();
        foreach (var theme in Themes())
        {
            ThemeManager.Instance.SetTheme(theme);
            s.Frame();
            Assert.Equal(HouseAdView.CardColors.Backdrop, ColorOf(s.view.card));
            // The corner label sits on its own button, so it is measured against that colour and
            // the other texts against the card. 4.5 is WCAG's AA minimum for normal text.
            foreach (var text in new[] { s.view.title, s.view.body, s.view.status, s.view.cornerLabel })
                Assert.True(Contrast(text.color, text == s.view.cornerLabel ? ColorOf(s.view.corner.gameObject) : card) >= 4.5,
                    theme.themeName + ": " + text.gameObject.name + " is hard to read on the card");

            Assert.True(theme.uiTheme!.TryGetColor(nameof(Palette.PanelDeep), out var deep));
            strip.SetActive(true); // a hidden strip takes its theme when shown
            Assert.Equal(deep, ColorOf(strip));
            Assert.True(Contrast(s.view.bannerTitle.color, ColorOf(strip)) >= 4.5, theme.themeName + ": the banner's title is hard to read");
            seenStrips.Add(ColorOf(strip));
        }
        // The set drops duplicates, so equal counts mean that no two themes gave the strip the
        // same colour.
        Assert.Equal(Themes().Count(), seenStrips.Count);
    }

    [Fact]
    public void A_language_switch_re_texts_the_banner_and_the_card_at_once()
    {
        using var s = AdScene.Open();
        s.Step(7);
        var manager = LocalizationManager.Instance;
        // Single throws when a code is missing or listed twice, so a bad code cannot pass as a
        // switch that did nothing.
        void Switch(string code) => manager.SetLocalizedLanguage(manager.allLocalizedLanaguages.Single(l => l.languageCode == code));
        var tag = s.network.banner!.creative.titleTag;
        Switch("EN");
        var english = s.view.bannerTitle.text;
        Switch("CN");
        Assert.Equal(manager.GetTextWithTag(tag), s.view.bannerTitle.text);
        Assert.NotEqual(english, s.view.bannerTitle.text);

        s.ads.ShowRewardedWithTag("look");
        s.Frame();
        var chineseTitle = s.view.title.text;
        var chineseCorner = s.view.cornerLabel.text;
        Switch("EN");
        Assert.NotEqual(chineseTitle, s.view.title.text);
        Assert.NotEqual(chineseCorner, s.view.cornerLabel.text);
        Assert.Equal(manager.GetTextWithTag("txtAdSkip"), s.view.cornerLabel.text);
        s.TapCorner(); // skipped: the banner is back, in the language now shown
        s.Frame();
        Assert.True(s.view.bannerStrip.activeSelf);
        // Compares with the title recorded before the card opened, so it also needs the same
        // creative to return to the strip.
        Assert.Equal(english, s.view.bannerTitle.text);
    }
}
