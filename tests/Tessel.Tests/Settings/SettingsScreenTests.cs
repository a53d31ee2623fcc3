/*
 * Drives the settings popup in the real scene: opening and closing it, its version line, its
 * outside links, its language button and its layout. Most tests build a SettingsScene, pass any
 * settings changes to its constructor so that the managers read them at start, call Open, and then
 * tap buttons found by name. Outside pages are never really opened; the fake app info records the
 * addresses. Simulated time moves only when the host is stepped, so the steps between taps and
 * assertions decide what has happened by then.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tests.Settings;

public class SettingsScreenTests
{
    [Fact]
    public void The_screen_is_built_hidden_under_its_stack_name_and_the_gear_opens_it_on_top()
    {
        using var s = new SettingsScene();
        Assert.Equal("Settings", s.screen.name);
        Assert.False(s.screen.activeSelf);
        Assert.Equal("HomeScreen", s.ui.Peek());

        s.Open();
        Assert.True(s.screen.activeSelf);
        Assert.Equal("Settings", s.ui.Peek());
        // The stack lists screens from bottom to top, so the popup comes last and is the one Peek
        // returns.
        Assert.Equal(new[] { "HomeScreen", "Settings" }, s.ui.screenStack);
    }

    [Theory]
    [InlineData("1.0")]
    [InlineData("2.13.7")]
    [InlineData("3.0.0-beta+42")]
    public void The_version_line_reads_the_app_version_in_the_language_shown_and_follows_a_switch(string version)
    {
        using var s = new SettingsScene(version: version);
        s.Open();
        Assert.Equal("Version " + version, s.settings.txtVersion!.text);
        Assert.True(s.settings.txtVersion.gameObject.activeInHierarchy);
        var manager = LocalizationManager.Instance;
        // Single also checks that exactly one enabled language has this code. No step follows the
        // switch, so the version text must change within this call.
        manager.SetLocalizedLanguage(manager.allLocalizedLanaguages.Single(l => l.languageCode == "CN"));
        Assert.Equal("版本 " + version, s.settings.txtVersion.text);
    }

    [Theory]
    [InlineData("SupportButton", "https://help.example.net/tessel?from=settings")]
    [InlineData("PrivacyPolicyButton", "http://legal.example.com/privacy.html")]
    public void Support_and_privacy_open_their_configured_address_a_moment_after_the_tap(string button, string address)
    {
        using var s = new SettingsScene(a =>
        {
            if (button == "SupportButton") a.supportURL = address; else a.privacyPolicyURL = address;
        });
        s.Open();
        // The host is tapped directly because the scene's own Tap also steps 0.3 s, which would
        // run past the delay being measured.
        s.host.Tap(s.ButtonNamed(button).transform);
        Assert.Empty(s.app.opened);
        s.Step(0.1);
        Assert.Empty(s.app.opened);
        // The total is now 0.1 + 0.15 = 0.25 s, so the page must open more than 0.1 s and at most
        // 0.25 s after the tap.
        s.Step(0.15);
        Assert.Equal(new[] { address }, s.app.opened);
        // A further second shows that the delayed call fires once and does not repeat.
        s.Step(1.0);
        Assert.Single(s.app.opened);
        Assert.True(s.screen.activeSelf); // the page opens outside; the screen stays
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void An_address_that_is_not_a_web_page_is_refused_with_a_word_and_the_screen_carries_on(string address)
    {
        using var s = new SettingsScene(a => a.supportURL = address);
        s.Open();
        s.Tap(s.ButtonNamed("SupportButton"));
        s.Step(0.5);
        Assert.Empty(s.app.opened);
        var dialog = UIController.Instance.commonMessageScreen!.GetComponent<CommonMessageScreen>()!;
        Assert.True(dialog.gameObject.activeSelf, "the player is told nothing");
        Assert.Equal(LocalizationManager.Instance.GetTextWithTag("txtLinkMissing"), dialog.txtDescription!.text);
        // The dialog has to be dismissed before the close button is tapped. Reaching a closed
        // screen this way shows that input works again after the refusal.
        s.Tap(dialog.btnConfirm!);
        s.Step(0.5);
        s.Tap(s.ButtonNamed("CloseButton"));
        s.Step(0.3);
        Assert.False(s.screen.activeSelf);
    }

    [Fact]
    public void A_page_no_browser_opens_is_named_in_a_message_so_the_player_can_visit_it()
    {
        const string address = "https://help.example.net/tessel";
        using var s = new SettingsScene(a => a.supportURL = address);
        // The fake still records this address as opened and reports the failure afterwards, which
        // is why the test expects both an entry in the list and a message.
        s.app.failLater.Add(address);
        s.Open();
        s.Tap(s.ButtonNamed("SupportButton"));
        s.Step(0.5);
        Assert.Equal(new[] { address }, s.app.opened);
        var dialog = UIController.Instance.commonMessageScreen!.GetComponent<CommonMessageScreen>()!;
        Assert.True(dialog.gameObject.activeSelf);
        Assert.Contains(address, dialog.txtDescription!.text);
        Assert.Equal(LocalizationManager.Instance.GetTextWithTag("txtLinkTitle"), dialog.txtTitle!.text);
    }

    [Fact]
    public void The_addresses_come_from_the_environment_then_the_config_file_then_the_app_settings_and_only_web_ones()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-links-").FullName;
        File.WriteAllText(Path.Combine(dir, LinkSettings.FileName), "{\"supportURL\": \"https://file.example/support\", \"privacyPolicyURL\": \"ftp://file.example/privacy\"}");
        var shipped = new AppSettings { supportURL = "https://shipped.example/s", privacyPolicyURL = "https://shipped.example/p" };
        var env = new Dictionary<string, string?>();
        // Each call builds a new LinkSettings, so an edit to the dictionary or the file is seen by
        // the next assertion even if an instance keeps what it has read.
        LinkSettings Read() => new(k => env.GetValueOrDefault(k), dir);

        Assert.Equal("https://file.example/support", Read().Support(shipped));
        Assert.Equal("https://shipped.example/p", Read().Privacy(shipped)); // the file's is not a web address
        // The surrounding spaces are deliberate: the address is expected back trimmed, and ahead
        // of the valid one in the file.
        env[LinkSettings.SupportVariable] = " https://env.example/help ";
        env[LinkSettings.PrivacyVariable] = "javascript:alert(1)";
        Assert.Equal("https://env.example/help", Read().Support(shipped));
        // Two sources are passed over here: the environment holds a script address and the file an
        // ftp one, so the lookup falls through to the app settings.
        Assert.Equal("https://shipped.example/p", Read().Privacy(shipped));
        File.WriteAllText(Path.Combine(dir, LinkSettings.FileName), "{ not json");
        // With the variables cleared and the file unreadable, only the app settings remain. Their
        // address is empty, so the result is null and not an empty string.
        env.Clear();
        Assert.Null(Read().Support(new AppSettings { supportURL = "" })); // a broken file is ignored; nothing is set up
    }

    [Fact]
    public void A_tap_on_support_while_the_input_gate_is_shut_opens_nothing()
    {
        using var s = new SettingsScene();
        s.Open();
        InputManager.Instance.DisableTouch();
        s.Tap(s.ButtonNamed("SupportButton"));
        // Together with the 0.3 s inside Tap this makes 0.8 s, well past the delay after which a
        // working tap opens its page.
        s.Step(0.5);
        Assert.Empty(s.app.opened);
    }

    [Fact]
    public void The_close_button_closes_the_screen_through_the_stack()
    {
        using var s = new SettingsScene();
        s.Open();
        // No time passes after this tap, so the next assertion sees the screen while it is still
        // closing.
        s.host.Tap(s.ButtonNamed("CloseButton").transform);
        // The close clip plays first; the screen leaves the stack when it is hidden.
        Assert.True(s.screen.activeSelf);
        s.Step(0.35);
        Assert.False(s.screen.activeSelf);
        Assert.DoesNotContain("Settings", s.ui.screenStack);
        Assert.Equal("HomeScreen", s.ui.Peek());

        // Open again: still works, and the back key closes it the same way.
        s.Step(0.3);
        s.Open();
        Assert.Equal("Settings", s.ui.Peek());
        // Closing by key must take the same time and leave the same stack as the button does.
        s.host.PressKey(KeyCode.Escape);
        s.Step(0.35);
        Assert.False(s.screen.activeSelf);
        Assert.Equal("HomeScreen", s.ui.Peek());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Options_the_build_leaves_out_are_hidden_and_the_rest_close_up(bool vibrations, bool support)
    {
        using var s = new SettingsScene(a => { a.enableVibrations = vibrations; a.enableSupportURL = support; });
        s.Open();
        var settings = s.settings;
        Assert.Equal(vibrations, settings.vibrationToggleButton!.activeSelf);
        Assert.Equal(support, settings.supportButton!.activeSelf);
        Assert.False(settings.dataSettingsOption!.activeSelf);
        Assert.False(settings.restoreIAP!.activeSelf);
        Assert.True(settings.privacyPolicyButton!.activeSelf);

        // The shown switches sit evenly about the centre of their row.
        var xs = settings.switchRow!.Children.Where(c => c.gameObject.activeSelf).Select(c => c.anchoredPosition.X).ToList();
        // Only the vibration switch is optional, so the row holds four switches with it and three
        // without.
        Assert.Equal(vibrations ? 4 : 3, xs.Count);
        // Positions that add up to zero are centred on the row. Three switches at -d, 0 and d, for
        // example, sum to 0.
        Assert.Equal(0, xs.Sum(), 3);
        // Each switch is paired with its right-hand neighbour and the gaps are rounded to three
        // decimals, so one distinct value means equal spacing. Child order must therefore match
        // the order on screen.
        Assert.Single(xs.Zip(xs.Skip(1), (a, b) => MathF.Round(b - a, 3)).Distinct());
        // The shown options stack from the top without gaps: language (with its screen), support, then privacy.
        var above = (settings.selectLanguageButton!.activeSelf ? 1 : 0) + (support ? 1 : 0);
        var privacyY = settings.privacyPolicyButton.transform.anchoredPosition.Y;
        // Offsets run downwards from zero at the top. With language and support both shown,
        // privacy sits at -2 times the spacing; with neither, it sits at 0.
        Assert.Equal(-settings.optionSpacing * above, privacyY, 3);
    }

    [Fact]
    public void Every_button_on_the_screen_can_be_reached_by_a_tap()
    {
        // Removing the language screen keeps the language button hidden, which is what makes the
        // count of seven below hold.
        using var s = new SettingsScene(withLanguageScreen: false);
        s.Open();
        var buttons = s.screen.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy).ToList();
        Assert.Equal(7, buttons.Count); // close, four switches, support, privacy
        foreach (var b in buttons)
        {
            var centre = new Vector2(b.transform.position.X, b.transform.position.Y);
            var panel = s.screen.transform.Find("Panel")!;
            // A tap is judged at the button's centre: that point must lie inside the panel and
            // inside no other active button, whatever the drawing order.
            Assert.True(panel.ContainsWorldPoint(centre), b.name + " lies outside the panel");
            foreach (var other in buttons.Where(o => o != b))
                Assert.False(other.transform.ContainsWorldPoint(centre), b.name + " is under " + other.name);
        }
    }

    [Theory]
    [InlineData(2, true, true)]
    [InlineData(2, false, false)] // no language screen in the scene yet
    [InlineData(1, true, false)]  // one language: nothing to choose
    public void The_language_button_shows_only_with_a_choice_and_a_screen_to_make_it_on(int languages, bool withScreen, bool shown)
    {
        // The loop disables entries from the given index on, so 1 leaves only the first language
        // enabled. It runs before the scene is built, and the count asserted below confirms that
        // the manager picked it up.
        using var s = new SettingsScene(
            languages: l => { for (var i = languages; i < l.localizedLanguages.Length; i++) l.localizedLanguages[i].isLanguageEnabled = false; },
            withLanguageScreen: withScreen);
        s.Open();
        Assert.Equal(languages, LocalizationManager.Instance.allLocalizedLanaguages.Count);
        Assert.Equal(shown, s.settings.selectLanguageButton!.activeSelf);
    }

    [Fact]
    public void With_both_languages_on_the_language_button_follows_whether_the_scene_has_a_language_screen()
    {
        using var s = new SettingsScene();
        s.Open();
        Assert.True(LocalizationManager.Instance.isLocalizationSupported);
        // The expected value is taken from the scene as built, so the test holds whether or not
        // that scene includes a language screen.
        Assert.Equal(s.ui.lanagueSelectionScreen != null, s.settings.selectLanguageButton!.activeSelf);
    }

    [Fact]
    public void Choosing_a_language_opens_the_language_screen_and_closes_settings()
    {
        using var s = new SettingsScene(withLanguageScreen: true);
        s.Open();
        s.Tap(s.ButtonNamed("SelectLanguageButton"));
        s.Step(0.1);
        var language = s.ui.lanagueSelectionScreen!;
        Assert.True(language.activeSelf);
        Assert.False(s.screen.activeSelf);
        Assert.Equal(language.name, s.ui.Peek());
        Assert.DoesNotContain("Settings", s.ui.screenStack);
    }

    [Fact]
    public void Every_text_on_the_screen_has_an_entry_in_both_language_files()
    {
        using var s = new SettingsScene();
        s.Open();
        // Inactive objects are included so that options hidden in this build are checked for
        // translations as well.
        var tags = s.screen.GetComponentsInChildren<LocalizedText>(includeInactive: true).Select(t => t.txtTag).Distinct().ToList();
        Assert.Contains("txtSettings", tags);
        // This lower limit keeps the loop below from passing merely because few or no texts were
        // found.
        Assert.True(tags.Count >= 10, string.Join(",", tags));
        var english = LocalizationManager.ReadFile("localization/en.xml");
        var chinese = LocalizationManager.ReadFile("localization/zh-Hans.xml");
        foreach (var tag in tags)
        {
            // A missing tag comes back as null and fails here with its name. The direct lookups
            // further down are reached only once both files are known to have the tag.
            Assert.False(string.IsNullOrWhiteSpace(english.GetValueOrDefault(tag)), tag + " has no English text");
            Assert.False(string.IsNullOrWhiteSpace(chinese.GetValueOrDefault(tag)), tag + " has no Chinese text");
            // Identical texts would suggest an entry copied across without being translated, so a
            // tag whose wording is the same in both languages fails here.
            Assert.NotEqual(english[tag], chinese[tag]);
        }
        // What the player sees is the current language's text.
        var title = s.Child("Title").GetComponent<Text>()!;
        Assert.Equal(LocalizationManager.Instance.GetTextWithTag("txtSettings"), title.text);
        Assert.NotEqual("", title.text);
    }
}
