/*
 * Drives the home screen of the headless app: what it shows at start, which game each button
 * starts, and what start-up asks of the device host. Each test opens its own HomeApp, lets the
 * first moments pass with Step, then taps buttons or calls handlers and reads the screen stack,
 * the started modes and the press count. Tests about several launches pass one
 * MemoryPreferenceStore to successive apps, so the saved values carry over. Whatever start-up
 * reads has to be set through the options or in beforeStart, because HomeApp runs the first frame
 * before Open returns. The glow of the play button has its own class at the end.
 */
using Tessel.Engine;

namespace Tessel.Tests.Home;

public class HomeScreenTests
{
    [Fact]
    public void The_home_screen_opens_at_the_bottom_of_the_stack_with_play_four_boards_and_the_version()
    {
        using var app = HomeApp.Open(o => o.version = "3.2");
        app.Step(0.3);
        Assert.Equal(new[] { "HomeScreen" }, app.ui.screenStack);
        Assert.True(app.homeScreen.activeSelf);
        Assert.True(app.PlayButton.activeInHierarchy);
        // The label expected on each button comes from the same table that lists the mode buttons,
        // so this checks that the two agree and not a fixed wording.
        foreach (var (mode, label, _) in HomeScreenScene.ModeButtons)
        {
            var button = app.ModeButton(mode);
            Assert.True(button.activeInHierarchy);
            Assert.Equal(label, button.transform.Find("Label")!.gameObject.GetComponent<Text>()!.text);
        }
        Assert.Equal("Version 3.2", app.homeScreen.transform.Find("Version")!.gameObject.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Play", "Classic", "Expert pieces")]
    [InlineData(SystemLanguage.ChineseSimplified, "开始游戏", "经典", "高手方块")]
    public void Play_and_the_board_hints_are_in_the_player_s_language(SystemLanguage language, string play, string hint6, string hint12)
    {
        using var app = HomeApp.Open(o => o.language = language);
        app.Step(0.3);
        // Find returns null for a wrong path, so a renamed child fails here with an exception and
        // not with a text mismatch.
        Text TextOf(GameObject go, string path) => go.transform.Find(path)!.gameObject.GetComponent<Text>()!;
        Assert.Equal(play, TextOf(app.PlayButton, "Label").text);
        Assert.Equal(hint6, TextOf(app.ModeButton(GameMode.Mode_6X6), "Hint").text);
        Assert.Equal(hint12, TextOf(app.ModeButton(GameMode.Mode_12X12), "Hint").text);
    }

    [Theory]
    [InlineData(GameMode.Mode_9X9)]
    [InlineData(GameMode.Mode_6X6)]
    [InlineData(GameMode.Mode_12X12)]
    public void A_disabled_mode_s_button_is_hidden_and_play_still_starts_six_by_six(GameMode disabled)
    {
        // The change is made on the loaded settings before the scene is built, so the buttons
        // already see the disabled mode at their first frame.
        using var app = HomeApp.Open(o => o.settings = s =>
        {
            var m = disabled switch { GameMode.Mode_6X6 => s.mode_6X6, GameMode.Mode_9X9 => s.mode_9X9, _ => s.mode_12X12 };
            m.modeEnabled = false;
        });
        app.Step(0.3);
        foreach (var (mode, _, _) in HomeScreenScene.ModeButtons)
            Assert.Equal(mode != disabled, app.ModeButton(mode).activeSelf);

        // In the case where 6X6 itself is disabled, its own button is hidden but Play must still
        // start that mode.
        app.Tap(app.PlayButton);
        Assert.Equal(new[] { GameMode.Mode_6X6 }, app.modesStarted);
        Assert.Equal("GamePlay", app.ui.Peek());
        Assert.False(app.homeScreen.activeSelf);
        // The row count shows that the board was really built for the mode, beyond the start event
        // having been raised.
        Assert.Equal(6, GamePlay.Instance.allRows.Count);
    }

    [Theory]
    [InlineData(GameMode.Mode_6X6, 6)]
    [InlineData(GameMode.Mode_8X8, 8)]
    [InlineData(GameMode.Mode_9X9, 9)]
    [InlineData(GameMode.Mode_12X12, 12)]
    public void Each_board_button_starts_its_mode_with_one_press_effect(GameMode mode, int side)
    {
        using var app = HomeApp.Open();
        app.Step(0.3);
        app.Tap(app.ModeButton(mode));
        Assert.Equal(new[] { mode }, app.modesStarted);
        // HomeApp counts presses through the feedback hook, so a button that gave its effect twice
        // would show 2 here.
        Assert.Equal(1, app.presses);
        Assert.Equal(side, GamePlay.Instance.allRows.Count);
        Assert.Equal(new[] { "GamePlay" }, app.ui.screenStack);
    }

    [Fact]
    public void Two_taps_on_play_within_a_quarter_second_start_one_game()
    {
        using var app = HomeApp.Open();
        app.Step(0.3);
        var play = app.PlayButton;
        // The first tap starts the game and closes the input gate; the second comes straight after
        // it and the third about 0.1 seconds later, both inside the quarter second.
        app.Tap(play);
        app.Tap(play);
        app.Step(0.1);
        app.Tap(play);
        Assert.Equal(1, app.gamesStarted);
        Assert.Equal(1, app.presses);
    }

    [Fact]
    public void Two_taps_on_play_in_one_frame_start_one_game()
    {
        using var app = HomeApp.Open();
        app.Step(0.3);
        var centre = app.PlayButton.transform.position;
        var at = new System.Numerics.Vector2(centre.X, centre.Y);
        // Both press and release pairs are handed to the host before a single frame runs, so the
        // two taps arrive together and no time passes between them.
        app.host.PressAt(at); app.host.ReleaseAt(at);
        app.host.PressAt(at); app.host.ReleaseAt(at);
        app.Frame();
        Assert.Equal(1, app.gamesStarted);
    }

    /// <summary>
    /// Handler names as Press understands them, with the mode each one starts; Play and 6X6 lead to
    /// the same mode.
    /// </summary>
    public static IEnumerable<object[]> Handlers() => new[]
    {
        new object[] { "Play", GameMode.Mode_6X6 },
        new object[] { "6X6", GameMode.Mode_6X6 },
        new object[] { "8X8", GameMode.Mode_8X8 },
        new object[] { "9X9", GameMode.Mode_9X9 },
        new object[] { "12X12", GameMode.Mode_12X12 },
    };

    /// <summary>
    /// Calls the handler directly, without a simulated tap, so what is tested is the gate check
    /// inside the handler. A name that is not listed falls to the 12X12 handler, so a new entry in
    /// Handlers needs its own case here.
    /// </summary>
    private static void Press(HomeScreen home, string handler)
    {
        switch (handler)
        {
            case "Play": home.OnPlayButtonPressed(); break;
            case "6X6": home.On6X6ModeButtonPressed(); break;
            case "8X8": home.On8X8ModeButtonPressed(); break;
            case "9X9": home.On9X9ModeButtonPressed(); break;
            default: home.On12X12ModeButtonPressed(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Handlers))]
    public void A_press_while_the_input_gate_is_closed_does_nothing_and_a_later_one_starts_the_mode(string handler, GameMode mode)
    {
        using var app = HomeApp.Open();
        app.Step(0.3);
        // Closes the gate for 0.25 seconds; the press below must be dropped and not kept for
        // later, which the single started mode at the end confirms.
        InputManager.Instance.DisableTouchForDelay(0.25f);
        Press(app.home, handler);
        Assert.Equal(0, app.gamesStarted);
        Assert.Equal(0, app.presses);
        Assert.True(app.homeScreen.activeSelf);

        // 0.3 seconds outlasts the 0.25 second delay, so the gate is open again for the next
        // press.
        app.Step(0.3);
        Press(app.home, handler);
        Press(app.home, handler); // the accepted press closed the gate again
        Assert.Equal(new[] { mode }, app.modesStarted);
        Assert.Equal(1, app.presses);
        Assert.False(InputManager.isTouchAvailable);
    }

    [Fact]
    public void Game_start_counts_launches_and_only_the_first_asks_for_the_advertising_id()
    {
        var store = new MemoryPreferenceStore();
        // The calls are compared as a sequence, so their order counts as well. The later list is
        // the same without RequestIDFA.
        var expectedFirst = new[] { DeviceHost.HideSplash, DeviceHost.RequestIDFA, DeviceHost.ISTaptapAntiAddiction, DeviceHost.IsNeedNameCodeVerifed, DeviceHost.InitADs };
        var expectedLater = new[] { DeviceHost.HideSplash, DeviceHost.ISTaptapAntiAddiction, DeviceHost.IsNeedNameCodeVerifed, DeviceHost.InitADs };
        for (var launch = 1; launch <= 3; launch++)
        {
            // Declared inside the loop so that each app is disposed before the next one starts on
            // the same store, as when the app is closed and launched again.
            using var app = HomeApp.Open(o => o.prefs = store);
            app.Step(0.3);
            Assert.Equal(launch, PlayerPrefs.GetInt("GameStart"));
            Assert.Equal(launch == 1 ? expectedFirst : expectedLater, DeviceBridge.host.calls);
        }
    }

    [Fact]
    public void Coming_back_home_from_a_game_is_not_a_new_launch()
    {
        using var app = HomeApp.Open();
        app.Step(0.3);
        app.Tap(app.ModeButton(GameMode.Mode_8X8));
        app.Step(0.5);
        // Goes back through the pause-game route, which shows the home screen again within the
        // same run.
        app.ui.OpenHomeScreenFromPauseGame();
        app.Step(0.5);
        Assert.True(app.homeScreen.activeSelf);
        // The counter stays at 1 and each start-up call was made once, so showing the home screen
        // again must not repeat the work of a launch.
        Assert.Equal(1, PlayerPrefs.GetInt("GameStart"));
        Assert.Equal(1, DeviceBridge.host.CallCount(DeviceHost.HideSplash));
        Assert.Equal(1, DeviceBridge.host.CallCount(DeviceHost.InitADs));
        Assert.Equal(1, DeviceBridge.host.CallCount(DeviceHost.RequestIDFA));
    }

    [Fact]
    public void An_install_that_already_counted_launches_does_not_ask_for_the_advertising_id()
    {
        var store = new MemoryPreferenceStore();
        // A saved count of 41 stands for an install with earlier launches: this start makes it 42,
        // and since it is not the first there is no request.
        store.SetInt("GameStart", 41);
        using var app = HomeApp.Open(o => o.prefs = store);
        app.Step(0.3);
        Assert.Equal(42, PlayerPrefs.GetInt("GameStart"));
        Assert.Equal(0, DeviceBridge.host.CallCount(DeviceHost.RequestIDFA));
    }

    [Fact]
    public void Start_up_shows_the_ad_object()
    {
        GameObject? adObject = null;
        using var app = HomeApp.Open(o => o.beforeStart = a =>
        {
            // Made inactive and assigned before the first frame, so only start-up itself can have
            // switched it on by the time of the check.
            adObject = new GameObject("AdObject", a.refs.canvas.transform);
            adObject.SetActive(false);
            a.ui.homeScreen!.GetComponent<HomeScreen>()!.adObject = adObject;
        });
        app.Step(0.3);
        Assert.True(adObject!.activeSelf);
    }

    [Fact]
    public void With_the_host_flags_at_zero_start_up_runs_no_compliance_flow()
    {
        using var app = HomeApp.Open();
        // Two seconds leave room for a flow that starts with a delay; none may have saved a key,
        // shown a toast or made an identifier.
        app.Step(2.0);
        Assert.Equal(0, DeviceBridge.iSTaptapAntiAddiction);
        Assert.False(PlayerPrefs.HasKey("taptapAntiAddIdentifier"));
        Assert.False(PlayerPrefs.HasKey("tapSussVerified"));
        Assert.False(Toast.instance!.isShowing);
        Assert.Equal("", app.home.userIdentifier);
    }

    [Fact]
    public void With_the_anti_addiction_flag_set_the_identifier_is_made_once_and_an_sdk_without_a_game_id_is_reported()
    {
        var store = new MemoryPreferenceStore();
        string first;
        // The flag is set in beforeStart because start-up reads it, and a game id of null plays
        // the part of an SDK that was not configured.
        using (var app = HomeApp.Open(o => { o.prefs = store; o.beforeStart = a => { DeviceBridge.host.taptapAntiAddictionFlag = 1; a.home.antiAddictionGameId = () => null; }; }))
        {
            app.Step(0.3);
            first = PlayerPrefs.GetString("taptapAntiAddIdentifier");
            // Sixteen lowercase hex digits followed by five to seven decimal digits, which makes
            // 21 to 23 characters.
            Assert.Matches("^[0-9a-f]{16}[0-9]{5,7}$", first);
            Assert.Equal(first, app.home.userIdentifier);
            Assert.True(Toast.instance!.isShowing);
            // The toast has to begin with the notice that anti-addiction initialisation failed;
            // what follows the colon is left open.
            Assert.StartsWith("防沉迷初始化失败：", Toast.instance.messageTransform!.gameObject.GetComponent<Text>()!.text);
        }
        // A second launch on the same store, after the first app is disposed, must read the saved
        // identifier back and not make a new one.
        using (var again = HomeApp.Open(o => { o.prefs = store; o.beforeStart = a => { DeviceBridge.host.taptapAntiAddictionFlag = 1; a.home.antiAddictionGameId = () => null; }; }))
        {
            again.Step(0.3);
            Assert.Equal(first, again.home.userIdentifier);
        }
    }

    [Fact]
    public void Once_the_sdk_has_let_the_player_in_the_flow_does_not_run_again()
    {
        var store = new MemoryPreferenceStore();
        // With this key saved by an earlier run, the flow is skipped although the host flag is
        // set, so no identifier is written and no toast appears.
        store.SetInt("tapSussVerified", 1);
        using var app = HomeApp.Open(o => { o.prefs = store; o.beforeStart = _ => DeviceBridge.host.taptapAntiAddictionFlag = 1; });
        app.Step(0.3);
        Assert.False(PlayerPrefs.HasKey("taptapAntiAddIdentifier"));
        Assert.False(Toast.instance!.isShowing);
    }

    [Fact]
    public void Back_on_the_home_screen_asks_to_quit()
    {
        using var app = HomeApp.Open();
        app.Step(0.3);
        app.host.PressKey(KeyCode.Escape);
        app.Step(0.3);
        Assert.Equal("CommonMessageScreen", app.ui.Peek());
        // The message screen lies over the home screen, which stays active underneath.
        Assert.True(app.homeScreen.activeSelf);
    }
}

/// <summary>
/// Checks that the glow behind the play button moves only while the home screen is on top of the
/// stack, by sampling its alpha frame by frame.
/// </summary>
public class PlayGlowTests
{
    /// <summary>
    /// Steps a sixtieth of a second at a time and records the alpha after each step, so the list
    /// has one entry per step and the app's clock moves on by frames / 60 seconds.
    /// </summary>
    private static List<float> Alphas(HomeApp app, int frames)
    {
        var glow = app.homeScreen.transform.Find("PlayGlow")!.GetComponent<Image>()!;
        var seen = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            app.Step(1 / 60.0);
            seen.Add(glow.color.a);
        }
        return seen;
    }

    [Fact]
    public void The_play_glow_breathes_on_the_home_screen_and_rests_under_a_dialog_then_goes_on_from_there()
    {
        // The daily reward opens at start and covers the home screen, which gives the resting
        // state without any tap.
        using var app = HomeApp.Open(o => o.dailyReward = true);
        app.Step(0.5);
        Assert.NotEqual("HomeScreen", app.ui.Peek());
        var under = Alphas(app, 60);
        Assert.Single(under.Distinct());

        // The dialog is hidden and its name taken off the stack by hand, so the home screen is on
        // top at once and the sampling starts from the rested value.
        app.ui.dailyRewardScreen!.SetActive(false);
        app.ui.Pop(app.ui.dailyRewardScreen.name);
        Assert.Equal("HomeScreen", app.ui.Peek());
        // Sixty samples should hold about thirty different values, as the alpha changes at about
        // every second step; a glow that stood still would give 1.
        var free = Alphas(app, 60);
        // A second of breathing in thirty steps, starting where it rested.
        Assert.InRange(free.Distinct().Count(), 25, 31);
        Assert.True(MathF.Abs(free[0] - under[^1]) < 0.02f, "the glow jumped from " + under[^1] + " to " + free[0]);
    }
}
