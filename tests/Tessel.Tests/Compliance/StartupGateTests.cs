/*
 * Starts the headless app along different start paths with a compliance check demanded, and
 * asserts that play, shop and rewards wait until the check is passed. Gate turns a start path into
 * app options and sets up the check before start; TryToPlayAndBuy sends keys and taps at it, and
 * Pass works through the check's screens. Time moves only by the steps a test asks for, so a test
 * steps until the check is up, probes it, calls Pass, steps again and looks at what opened.
 * Results are read partly through statics such as ScoreManager, CurrencyManager and PlayerPrefs,
 * so one app has to be disposed before the next is opened.
 */
using Tessel.Compliance;
using Tessel.Engine;
using Tessel.Platform;
using Tessel.Tests.Home;

namespace Tessel.Tests.Compliance;

/// <summary>
/// Whichever way the game starts, the checks the host asks for come first: nothing can be played
/// or bought until they pass, and what the start asked for opens after.
/// </summary>
public class StartupGateTests
{
    /// <summary>
    /// A Wednesday morning, handed to both the anti-addiction clock and the real-name screen's
    /// network time, so the outcome does not depend on the day the tests run.
    /// </summary>
    private static readonly DateTime Weekday = new(2026, 12, 2, 10, 0, 0, DateTimeKind.Local);
    private const string AntiAddiction = "--anti-addiction", NameCheck = "--require-name-check";
    /// <summary>
    /// Begins with "--mode " so that Gate's split on spaces still yields Mode_8X8; the remaining
    /// words only tell this case apart from the plain 8×8 start.
    /// </summary>
    private const string Resumed = "--mode Mode_8X8 over a saved game";

    private sealed class Gate : IDisposable
    {
        public readonly HomeApp app;
        public readonly string check;
        /// <summary>
        /// Filled from EngineLog.Info once beforeStart has run; lines logged earlier in the opening
        /// are not in it.
        /// </summary>
        public readonly List<string> info = new();

        public Gate(string path, string check, IPreferenceStore? prefs = null, bool consentAnswered = true, bool dailyReward = false,
            string? gameId = "tessel-desktop")
        {
            this.check = check;
            // "--mode Mode_9X9" gives "Mode_9X9" here, and "--open Shop" gives "Shop" for
            // openScreen below. "home" matches neither prefix, so both options stay null.
            var mode = path.StartsWith("--mode ", StringComparison.Ordinal) ? path.Split(' ')[1] : null;
            app = HomeApp.Open(o =>
            {
                o.prefs = prefs;
                o.startMode = mode;
                o.openScreen = path.StartsWith("--open ", StringComparison.Ordinal) ? path.Split(' ')[1] : null;
                o.dailyReward = dailyReward;
                // --mode goes past the tutorial; the home screen's buttons would start it first.
                o.tutorialSeen = mode == null;
                o.beforeStart = a =>
                {
                    // With the key gone the consent question opens at start, on top of the check.
                    if (!consentAnswered) a.host.runtime.prefs.DeleteKey(Tessel.Ads.AdManager.ConsentVerifiedKey);
                    // Exactly one of the two flags becomes 1, so a failure points at a single
                    // check.
                    DeviceBridge.host.taptapAntiAddictionFlag = check == AntiAddiction ? 1 : 0;
                    DeviceBridge.host.needNameCodeVerifiedFlag = check == NameCheck ? 1 : 0;
                    a.home.antiAddictionGameId = () => gameId;
                    a.home.antiAddictionSdk!.clock = () => Weekday;
                    var s = a.home.realNameVerifiedScript!;
                    s.networkTime = () => Weekday;
                    // The service agrees to whatever is sent, and the worker runs inline, so the
                    // answer is there within the same step as the tap that asked for it.
                    s.verifier = (_, _) => RealNameApp.Match(true);
                    s.runOnWorker = work => work();
                    // EngineLog.Info is static: this replaces the handler for the whole process
                    // until Dispose resets it.
                    EngineLog.Info = m => { lock (info) info.Add(m); };
                };
            });
        }

        public RealNameVerifiedScript screen => app.home.realNameVerifiedScript!;
        public AntiAddictionSdk sdk => app.home.antiAddictionSdk!;
        /// <summary>
        /// The anti-addiction check has two faces, its own dialog and then the real-name screen, so
        /// either one counts as the check being up.
        /// </summary>
        public bool checkShown => screen.gameObject.activeSelf || sdk.dialogShown;

        /// <summary>Everything a player could try: the board's keys, the back key, the mode, shop and theme buttons.</summary>
        public void TryToPlayAndBuy()
        {
            // The keys that placed a piece past the check (the arrows and Enter may work the check's own buttons).
            foreach (var key in new[] { KeyCode.Alpha1, KeyCode.RightArrow, KeyCode.Return, KeyCode.Alpha2, KeyCode.Space, KeyCode.Escape })
            {
                app.host.PressKey(key);
                app.Step(0.3);
            }
            var targets = new List<GameObject>();
            foreach (var mode in new[] { GameMode.Mode_6X6, GameMode.Mode_8X8, GameMode.Mode_9X9, GameMode.Mode_12X12 }) targets.Add(app.ModeButton(mode));
            foreach (var button in new[] { "Left/BtnShop", "Left/BtnTheme" }) targets.Add(app.optionPanel.transform.Find(button)!.gameObject);
            foreach (var target in targets)
            {
                // Where a button of the check's own screen sits over it, a tap is the check's input: left out.
                if (OnCheckButton(target)) continue;
                // Counts only taps really sent. The start-path test demands at least two, so that
                // skipping covered buttons cannot leave it with nothing tried.
                tapped++;
                app.Tap(target);
                app.Step(0.3);
            }
        }

        public int tapped;

        /// <summary>
        /// Finds what a tap at the target's centre would hit, and says whether that handler belongs
        /// to the check's screen or dialog.
        /// </summary>
        private bool OnCheckButton(GameObject target)
        {
            var t = target.transform;
            var c = t.rect.center;
            // The rect's centre is a local offset, so it is scaled before being added to the
            // position: position (100, 50), centre (10, 0) and scale 2 give (120, 50).
            var centre = new System.Numerics.Vector2(t.position.X + c.X * t.lossyScale.X, t.position.Y + c.Y * t.lossyScale.Y);
            // The ray may land on a child such as a label, so the search goes to the object that
            // handles clicks. With no handler hit stays null and the method returns false, so the
            // tap is still sent.
            var hit = EventSystem.FindHandler<IPointerClickHandler>(EventSystem.current.Raycast(app.host.WorldToScreen(centre)).gameObject);
            for (var p = hit?.transform; p != null; p = p.parent)
                if (p == screen.transform || p == sdk.transform) return true;
            return false;
        }

        /// <summary>
        /// Needs the check to be on screen already, and asserts at the end that it has gone, so
        /// callers may go straight on to what the start asked for.
        /// </summary>
        public void Pass()
        {
            if (check == AntiAddiction && sdk.dialogShown)
            {
                app.Step(0.3);
                app.Tap(sdk.primaryButton!.gameObject); // identify now: the real-name screen
                app.Step(0.3);
            }
            Assert.True(screen.gameObject.activeSelf);
            // The screen takes its time reading half a second after it opens; confirming before
            // that would come too early.
            app.Step(0.6);
            screen.nameInput!.text = RealNameApp.AdultName;
            screen.codeInput!.text = RealNameApp.Adult;
            app.Tap(screen.confirmBtn!.gameObject);
            app.Step(0.5);
            Assert.False(checkShown);
        }

        public void Dispose()
        {
            // Done first, so that nothing logged while the app closes, or by a later test, lands
            // in this list.
            EngineLog.Reset();
            app.Dispose();
        }
    }

    public static TheoryData<string, string> StartPaths
    {
        get
        {
            // Seven paths for each of two checks make 14 rows. The path goes first in a row,
            // matching the test's parameters, although the check is the outer loop.
            var data = new TheoryData<string, string>();
            foreach (var check in new[] { AntiAddiction, NameCheck })
                foreach (var path in new[] { "home", "--mode Mode_6X6", "--mode Mode_8X8", "--mode Mode_9X9", "--mode Mode_12X12", "--open Shop", Resumed })
                    data.Add(path, check);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(StartPaths))]
    public void Every_start_path_waits_for_the_check_and_then_opens_what_it_asked_for(string path, string check)
    {
        // One store serves both runs: SaveAGame leaves its progress here and the gated app finds
        // it at start.
        var prefs = new MemoryPreferenceStore();
        var saved = path == Resumed ? SaveAGame(prefs) : 0;
        using var g = new Gate(path, check, prefs);
        var app = g.app;
        app.Step(1.0);
        Assert.True(g.checkShown, "the check's screen is up");

        g.TryToPlayAndBuy();

        Assert.True(g.checkShown, "the check's screen is still up");
        Assert.Equal(0, app.gamesStarted);
        Assert.False(app.ui.gameScreen!.gameObject.activeSelf);
        Assert.False(app.ui.gameScreen_Tutorial!.activeSelf);
        foreach (var other in new[] { app.ui.shopScreen, app.ui.selectThemeScreen, app.ui.dailyRewardScreen, app.ui.settingScreen })
            Assert.False(other!.activeSelf, other.name + " opened before the check passed");
        Assert.DoesNotContain(g.info, l => l.StartsWith("screen shown: CommonMessageScreen", StringComparison.Ordinal));
        // A purchase or a granted reward would move the balance away from 240.
        Assert.Equal(240, CurrencyManager.Instance.GetCurrentGemsBalance());
        Assert.True(g.tapped >= 2, "some of the home screen's buttons were tried");

        g.Pass();
        app.Step(1.0);
        Assert.Contains("start-up checks passed", g.info);
        switch (path)
        {
            case "home":
                Assert.True(app.homeScreen.activeSelf);
                // The home start asked for no mode, so one is chosen by hand. Gate marks the
                // tutorial as seen for this path, which is why the tap leads straight to the mode.
                app.Tap(app.ModeButton(GameMode.Mode_9X9));
                app.Step(1.0);
                Assert.Equal(new[] { GameMode.Mode_9X9 }, app.modesStarted);
                break;
            case "--open Shop":
                Assert.True(app.ui.shopScreen!.activeSelf);
                Assert.Equal(0, app.gamesStarted);
                break;
            default:
                var mode = Enum.Parse<GameMode>(path.Split(' ')[1]);
                Assert.Equal(new[] { mode }, app.modesStarted);
                Assert.False(app.ui.gameScreen_Tutorial!.activeSelf);
                Assert.False(app.homeScreen.activeSelf);
                // An equal score shows that the saved game was resumed and not begun afresh; the
                // other modes prove themselves playable by scoring with a first piece.
                if (path == Resumed) Assert.Equal(saved, ScoreManager.Instance.Score);
                else
                {
                    app.PlaceSquare(0, 0);
                    app.Step(1.0);
                    Assert.True(ScoreManager.Instance.Score > 0, "a piece can be placed once the check has passed");
                }
                break;
        }
    }

    // A game of 8×8 with one piece placed, saved and left: its score.
    private static int SaveAGame(MemoryPreferenceStore prefs)
    {
        // The app is disposed on return, before Gate opens its own on the same store. The score is
        // read before quitting, while this game is still the current one.
        using var first = HomeApp.Open(o => { o.prefs = prefs; o.startMode = "Mode_8X8"; });
        first.Step(1.0);
        first.PlaceSquare(0, 0);
        first.Step(2.0);
        var score = ScoreManager.Instance.Score;
        Assert.True(score > 0);
        Assert.True(prefs.HasKey("gameProgress_Mode_8X8"));
        first.host.runtime.Quit();
        return score;
    }

    [Theory]
    [InlineData(AntiAddiction)]
    [InlineData(NameCheck)]
    public void The_consent_dialog_takes_its_answer_during_the_check_and_the_day_one_reward_waits(string check)
    {
        // The mode start, the consent question and the reward all compete with the check here;
        // only the consent question may be answered before it.
        using var g = new Gate("--mode Mode_9X9", check, consentAnswered: false, dailyReward: true);
        var app = g.app;
        app.Step(1.0);
        var consent = app.ui.consentScreen!;
        Assert.True(consent.activeSelf);
        Assert.True(g.checkShown);
        app.Tap(consent.transform.Find("Panel/Continue")!.gameObject);
        app.Step(0.5);
        Assert.False(consent.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt(Tessel.Ads.AdManager.ConsentVerifiedKey));

        // The day-1 reward was due half a second in; it waits behind the check.
        Assert.Contains(DailyRewards.ScreenName, app.ui.orderedPopupStack);
        Assert.False(app.ui.dailyRewardScreen!.activeSelf);
        Assert.Equal(240, CurrencyManager.Instance.GetCurrentGemsBalance());

        g.Pass();
        app.Step(1.5);
        Assert.True(app.ui.dailyRewardScreen.activeSelf);
        // The reward adds its 10 gems to the 240 only now, once its screen has opened.
        Assert.Equal(250, CurrencyManager.Instance.GetCurrentGemsBalance());
        Assert.Equal(new[] { GameMode.Mode_9X9 }, app.modesStarted);
    }

    [Fact]
    public void Without_a_game_identifier_the_anti_addiction_error_lets_a_mode_start_go_on()
    {
        // A null identifier makes the anti-addiction start fail with an error. Pass is not called:
        // the mode has to start without any input.
        using var g = new Gate("--mode Mode_6X6", AntiAddiction, gameId: null);
        g.app.Step(1.0);
        Assert.Equal(new[] { GameMode.Mode_6X6 }, g.app.modesStarted);
    }

    [Theory]
    [InlineData("home")]
    [InlineData("--mode Mode_9X9")]
    public void The_banner_due_five_seconds_in_waits_for_the_check(string path)
    {
        using var g = new Gate(path, NameCheck);
        // Eight seconds is well past the banner's five, so only the check can be holding it back.
        g.app.Step(8.0);
        Assert.DoesNotContain("showBanner()-2", g.info);
        g.Pass();
        // Pass itself steps 1.1 seconds, so with this half second the banner appears 1.6 seconds
        // after the check at most: it was overdue and does not count five seconds again.
        g.app.Step(0.5);
        Assert.Contains("showBanner()-2", g.info);
    }
}
