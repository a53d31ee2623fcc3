/*
 * Runs the startup path of the home scene, from the two compliance flags through the
 * anti-addiction dialog and the real-name screen to a player let in, turned away or asked to
 * leave. The nested fixture opens the app with a fake clock, queued verification answers and a log
 * hook that collects the SDK's codes, so a test reads the outcome from codes, dialog state and
 * stored preferences. Tests about a later start open two fixtures in turn on one preference store.
 * The two theories at the end check the play-hour and age rules directly, without an app.
 */
using Tessel.Compliance;
using Tessel.Engine;
using Tessel.Platform;
using Tessel.Tests.Home;

namespace Tessel.Tests.Compliance;

public class StartupFlowTests
{
    // A Wednesday morning, and a Friday inside the minors' hour.
    private static readonly DateTime Weekday = new(2026, 12, 2, 10, 0, 0, DateTimeKind.Local);
    private static readonly DateTime FridayEvening = new(2026, 12, 4, 20, 15, 0, DateTimeKind.Local);
    /// <summary>
    /// Digits 7 to 14 of an identity number are the birth date, here 2010-01-01, so the holder is
    /// 16 on both test dates.
    /// </summary>
    private const string Minor = "110101201001011237";

    /// <summary>
    /// Owns one running app and the static log hook, so it has to be disposed before another is
    /// opened; the tests with two starts close the first in a using block for that reason.
    /// </summary>
    private sealed class Flow : IDisposable
    {
        public readonly HomeApp app;
        public readonly List<int> codes = new();
        /// <summary>
        /// Mutable on purpose: the clock lambdas read this field on every call, so assigning it
        /// moves time for an app already running.
        /// </summary>
        public DateTime now;
        /// <summary>
        /// Answers are used up in order, and an empty queue gives null, the same as a check that
        /// got no answer.
        /// </summary>
        public readonly Queue<NameCodeResult?> answers = new();

        public Flow(DateTime now, IPreferenceStore? prefs = null, bool antiAddiction = true, bool nameCheck = false, string? gameId = "tessel-desktop")
        {
            // Set before the app opens, because the clock lambdas read the field and startup may
            // already ask for the time.
            this.now = now;
            app = HomeApp.Open(o =>
            {
                o.prefs = prefs;
                o.beforeStart = a =>
                {
                    DeviceBridge.host.taptapAntiAddictionFlag = antiAddiction ? 1 : 0;
                    DeviceBridge.host.needNameCodeVerifiedFlag = nameCheck ? 1 : 0;
                    a.home.antiAddictionGameId = () => gameId;
                    // this.now is needed here: a bare now would capture the constructor parameter,
                    // and later changes to the field would go unseen.
                    a.home.antiAddictionSdk!.clock = () => this.now;
                    var s = a.home.realNameVerifiedScript!;
                    s.networkTime = () => this.now;
                    s.verifier = (_, _) => answers.Count > 0 ? answers.Dequeue() : null;
                    // Runs the check inline instead of on a worker, so its result is there when
                    // the tap has been handled and no test has to wait for a thread.
                    s.runOnWorker = work => work();
                    // The third space-separated word is the code, so "anti-addiction code 42 x"
                    // would add 42; other log lines are dropped by this hook.
                    EngineLog.Info = m => { if (m.StartsWith("anti-addiction code ", StringComparison.Ordinal)) codes.Add(int.Parse(m.Split(' ')[2])); };
                };
            });
        }

        public AntiAddictionSdk sdk => app.home.antiAddictionSdk!;
        public RealNameVerifiedScript screen => app.home.realNameVerifiedScript!;
        public GameObject Primary => sdk.primaryButton!.gameObject;
        public GameObject Secondary => sdk.secondaryButton!.gameObject;

        /// <summary>
        /// Steps the app before the tap so a dialog that has just changed can settle, and after it
        /// so the caller can assert on the outcome at once.
        /// </summary>
        public void Press(GameObject button)
        {
            app.Step(0.3);
            app.Tap(button);
            app.Step(0.3);
        }

        /// <summary>
        /// Fills in the real-name screen and confirms. The answer is queued before the press
        /// because the verifier runs inside it. Passing null stands for a service that gave no
        /// result; the minor tests do so and still reach a minor's code.
        /// </summary>
        public void Identify(string number, NameCodeResult? answer)
        {
            app.Step(0.6);
            answers.Enqueue(answer);
            screen.nameInput!.text = "张三";
            screen.codeInput!.text = number;
            Press(screen.confirmBtn!.gameObject);
        }

        /// <summary>
        /// The log hook is static and would outlive the test, so it is reset first; lines written
        /// while the app closes then no longer reach codes.
        /// </summary>
        public void Dispose()
        {
            EngineLog.Reset();
            app.Dispose();
        }
    }

    [Fact]
    public void With_both_flags_off_neither_the_sdk_nor_the_real_name_screen_appears()
    {
        using var f = new Flow(Weekday, antiAddiction: false);
        f.app.Step(1.0);
        Assert.False(f.sdk.initialized);
        Assert.False(f.sdk.dialogShown);
        Assert.False(f.screen.gameObject.activeSelf);
        Assert.Empty(f.codes);
    }

    [Fact]
    public void The_name_check_flag_shows_the_real_name_screen_until_it_is_passed()
    {
        // One store serves both starts, which is how the second learns that the check was passed.
        var store = new MemoryPreferenceStore();
        using (var f = new Flow(Weekday, store, antiAddiction: false, nameCheck: true))
        {
            f.app.Frame();
            Assert.True(f.screen.gameObject.activeSelf);
            Assert.False(f.sdk.dialogShown);
            f.Identify(RealNameApp.Adult, RealNameApp.Match(true));
            Assert.False(f.screen.gameObject.activeSelf);
        }
        using var later = new Flow(Weekday, store, antiAddiction: false, nameCheck: true);
        later.app.Step(1.0);
        Assert.False(later.screen.gameObject.activeSelf);
    }

    [Fact]
    public void An_adult_identified_through_the_real_name_screen_is_let_in_and_remembered()
    {
        var store = new MemoryPreferenceStore();
        // nameCheck stays off here, so the real-name screen can only come from the dialog's
        // primary button, not from the flag.
        using (var f = new Flow(Weekday, store))
        {
            f.app.Frame();
            Assert.True(f.sdk.dialogShown);
            Assert.Equal("Identity check", f.sdk.dialogTitle);
            Assert.Equal(new[] { AntiAddictionSdk.NEED_IDENTIFICATION }, f.codes);
            f.Press(f.Primary);
            Assert.True(f.screen.gameObject.activeSelf);
            Assert.False(f.sdk.dialogShown);

            f.Identify(RealNameApp.Adult, RealNameApp.Match(true));
            Assert.Equal(AntiAddictionSdk.LOGIN_SUCCESS, f.codes[^1]);
            // This stored 1 marks the player as let in; the second start below reads the same
            // store and leaves the SDK uninitialised.
            Assert.Equal(1, PlayerPrefs.GetInt("tapSussVerified"));
            Assert.True(f.sdk.inGame);
            Assert.False(f.screen.gameObject.activeSelf);
            Assert.False(f.sdk.dialogShown);
            Assert.False(f.app.host.runtime.quitRequested);
        }
        // The next start does not even initialise the SDK.
        using var again = new Flow(Weekday, store);
        again.app.Step(1.0);
        Assert.False(again.sdk.initialized);
        Assert.False(again.sdk.dialogShown);
        Assert.Empty(again.codes);
    }

    [Fact]
    public void Declining_identification_quits_without_storing_that_the_player_was_let_in()
    {
        using var f = new Flow(Weekday);
        f.app.Frame();
        f.Press(f.Secondary);
        Assert.Equal(AntiAddictionSdk.EXITED, f.codes[^1]);
        Assert.True(f.app.host.runtime.quitRequested);
        // The two keys differ in meaning: an identifier exists as soon as the SDK was asked, while
        // the let-in mark must be missing or a refusal would pass at the next start.
        Assert.False(PlayerPrefs.HasKey("tapSussVerified"));
        Assert.True(PlayerPrefs.HasKey("taptapAntiAddIdentifier"));
    }

    [Fact]
    public void A_minor_outside_the_play_hour_can_only_leave()
    {
        using var f = new Flow(Weekday);
        f.app.Frame();
        f.Press(f.Primary);
        f.Identify(Minor, null);
        Assert.Equal(AntiAddictionSdk.MINOR_OUTSIDE_PLAY_TIME, f.codes[^1]);
        Assert.False(f.screen.gameObject.activeSelf);
        Assert.True(f.sdk.dialogShown);
        // With the secondary button hidden, the primary one is the only choice, and pressing it
        // exits.
        Assert.False(f.Secondary.activeSelf);
        f.Press(f.Primary);
        Assert.Equal(AntiAddictionSdk.EXITED, f.codes[^1]);
        Assert.True(f.app.host.runtime.quitRequested);
        Assert.False(PlayerPrefs.HasKey("tapSussVerified"));
    }

    [Fact]
    public void A_minor_in_the_play_hour_plays_until_21_00_and_is_asked_again_next_start()
    {
        var store = new MemoryPreferenceStore();
        using (var f = new Flow(FridayEvening, store))
        {
            f.app.Frame();
            f.Press(f.Primary);
            f.Identify(Minor, null);
            Assert.Equal(AntiAddictionSdk.MINOR_PLAY_SESSION, f.codes[^1]);
            // From 20:15 to the end of the hour at 21:00 leaves 45 minutes, the number the message
            // has to show.
            Assert.Contains("45", f.sdk.messageText!.text);
            f.Press(f.Primary);
            Assert.False(f.sdk.dialogShown);
            Assert.False(PlayerPrefs.HasKey("tapSussVerified"));

            // Jumps the running app's clock to exactly 21:00; a single frame must be enough for
            // the dialog to come back.
            f.now = FridayEvening.Date.AddHours(21);
            f.app.Frame();
            Assert.True(f.sdk.dialogShown);
            f.Press(f.Primary);
            Assert.Equal(AntiAddictionSdk.EXITED, f.codes[^1]);
            Assert.True(f.app.host.runtime.quitRequested);
        }
        // The SDK remembers the birth date: no identification, straight to its rule.
        using var saturday = new Flow(FridayEvening.AddDays(1), store);
        saturday.app.Frame();
        // Comparing the whole list, not just its last entry, proves that no NEED_IDENTIFICATION
        // came first. Saturday 20:15 is again inside the hour.
        Assert.Equal(new[] { AntiAddictionSdk.MINOR_PLAY_SESSION }, saturday.codes);
        Assert.False(saturday.screen.gameObject.activeSelf);
    }

    [Fact]
    public void Without_a_game_identifier_the_sdk_reports_an_error_and_the_game_goes_on()
    {
        using var f = new Flow(Weekday, gameId: null);
        f.app.Step(0.3);
        Assert.False(f.sdk.dialogShown);
        Assert.True(Toast.instance!.isShowing);
        // The toast joins a fixed Chinese prefix, "anti-addiction initialisation failed", to the
        // SDK's own reason.
        Assert.Equal("防沉迷初始化失败：no game identifier configured", Toast.instance.messageTransform!.gameObject.GetComponent<Text>()!.text);
        Assert.False(PlayerPrefs.HasKey("tapSussVerified"));
    }

    /// <summary>
    /// MinorPlayEnds gives null outside the hour. The start is inclusive and the end exclusive:
    /// 20:00 is allowed, 21:00 is not.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 4, 19, 59, false)]   // Friday, just before
    [InlineData(2026, 12, 4, 20, 0, true)]
    [InlineData(2026, 12, 5, 20, 59, true)]    // Saturday
    [InlineData(2026, 12, 6, 21, 0, false)]    // Sunday, the hour is over
    [InlineData(2026, 12, 3, 20, 30, false)]   // Thursday
    public void Minors_may_play_from_20_to_21_on_fridays_saturdays_and_sundays(int y, int m, int d, int h, int min, bool allowed)
        => Assert.Equal(allowed, AntiAddictionSdk.MinorPlayEnds(new DateTime(y, m, d, h, min, 0)) != null);

    /// <summary>
    /// Ages are taken on 2 December 2026. Someone born on 2 December 2008 turns 18 that very day,
    /// one born a day later is still 17, and a 29 February birthday has long passed by December.
    /// </summary>
    [Theory]
    [InlineData(2008, 12, 2, 18)]
    [InlineData(2008, 12, 3, 17)]
    [InlineData(2008, 2, 29, 18)]
    public void The_sdk_counts_age_by_birthdays(int y, int m, int d, int age)
        => Assert.Equal(age, AntiAddictionSdk.AgeOn(new DateTime(y, m, d), Weekday));
}
