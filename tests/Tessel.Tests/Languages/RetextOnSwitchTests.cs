using Tessel.Engine;
using Tessel.Tests.Ads;

namespace Tessel.Tests.Languages;

/// <summary>A language switch, wherever the player makes it, re-texts everything on screen at once.</summary>
public sealed class RetextOnSwitchTests
{
    // The screens a player can have open when switching, besides the game itself (the tips over it).
    private static readonly string[] Screens =
    {
        "", "PauseGame", "GameOverScreen", "RescueGame", "Shop", "PurchaseSuccessScreen", "DailyRewardScreen", "ReviewAppScreen",
        "ToolUseQuery", "Settings", "SelectMode", "SelectLangauge", "SelectTheme", "HomeScreen", "CommonMessageScreen", "ConsentSetting", "GamePlayTutorial",
    };

    [Fact]
    public void No_text_on_any_screen_keeps_the_old_language_after_a_switch_either_way()
    {
        using var s = AdScene.Open(o => o.mode = GameMode.Mode_8X8); // a timed game: its tips are up
        s.Step(7); // and the banner
        var m = LocalizationManager.Instance;
        void Switch(string code) { m.SetLocalizedLanguage(m.allLocalizedLanaguages.Single(l => l.languageCode == code)); s.Frame(); }
        Switch("EN");
        var en = new Dictionary<string, string>(m.localizedTags);
        Switch("CN");
        var cn = new Dictionary<string, string>(m.localizedTags);
        var canvas = s.game.refs.canvas.transform;
        var stale = new List<string>();
        foreach (var name in Screens)
        {
            var screen = name == "" ? null : canvas.Find(name)?.gameObject;
            Assert.True(name == "" || screen != null, "no screen " + name);
            foreach (var (from, to, fromTags, toTags) in new[] { ("EN", "CN", en, cn), ("CN", "EN", cn, en) })
            {
                Switch(from);
                if (screen != null) { UIExtentions.Activate(screen, true, s.game.refs.ui); s.Step(0.5); }
                Switch(to);
                foreach (var t in canvas.gameObject.scene.FindObjectsOfType<Text>())
                {
                    if (!t.gameObject.activeInHierarchy || string.IsNullOrEmpty(t.text)) continue;
                    foreach (var (k, v) in fromTags)
                        if (v == t.text && toTags.TryGetValue(k, out var w) && w != v)
                            stale.Add($"{name} {from}->{to}: {PathOf(t.transform)} still shows {k}");
                }
                if (screen != null) { UIExtentions.Deactivate(screen, s.game.refs.ui); s.Step(0.5); }
            }
        }
        Assert.Empty(stale);
    }

    private static string PathOf(RectTransform t) => t.parent == null ? t.gameObject.name : PathOf(t.parent) + "/" + t.gameObject.name;
}

/// <summary>The game goes by one name in each language: the home title's, in dialogs and in the desktop menu alike.</summary>
public sealed class GameNameTests
{
    [Fact]
    public void Each_language_calls_the_game_by_its_home_title_only()
    {
        var root = Tessel.Tests.Window.WindowHarness.RepoRoot();
        Dictionary<string, string> Read(string file) => System.Xml.Linq.XDocument.Load(Path.Combine(root, "assets", "localization", file)).Root!
            .Elements("string").ToDictionary(e => (string)e.Attribute("name")!, e => (string)e.Attribute("text")!);
        var english = Read("en.xml");
        var chinese = Read("zh-Hans.xml");
        var (en, cn) = (english["txtGameTitle"], chinese["txtGameTitle"]);
        Assert.Equal("Tessel", en);
        Assert.Empty(chinese.Where(kv => kv.Value.Contains(en, StringComparison.Ordinal)).Select(kv => kv.Key));
        Assert.Empty(english.Where(kv => kv.Value.Contains(cn, StringComparison.Ordinal)).Select(kv => kv.Key));
        // Each dialog that names the game names it by that language's title.
        foreach (var key in new[] { "txtQuitTitle", "txtRateTitle", "txtConsentBody" })
            Assert.Contains(cn, chinese[key]);

        var entry = File.ReadAllLines(Path.Combine(root, "packaging", "tessel.desktop.in"));
        Assert.Contains("Name=" + en, entry);
        Assert.Contains("Name[zh_CN]=" + cn, entry);
    }
}
