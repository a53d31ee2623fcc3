/*
 * Plays the daily reward through the headless app: when a day is offered, what it pays, how the
 * streak grows or breaks, and what is stored. A test opens an EconomyApp, moves its clock with
 * Return or Background, lets frames run with Step, and uses Collect to wait for the payment and
 * close the screen. Results are read from the gem balance, DailyRewardManager and PlayerPrefs. The
 * balance starts at 240 and day 1 pays 10. The managers and preferences are reached through
 * statics, so tests that relaunch must Quit one app before opening the next on the same store.
 */
using Tessel.Engine;

namespace Tessel.Tests.Economy;

public sealed class DailyRewardTests
{
    /// <summary>
    /// The settings callback runs from beforeStart, so a switch such as useDailyRewards is already
    /// set when the app starts and decides on an offer.
    /// </summary>
    private static EconomyApp Open(IPreferenceStore? prefs = null, Action<AppSettings>? settings = null) => EconomyApp.Open(o =>
    {
        o.dailyReward = true;
        o.prefs = prefs;
        o.beforeStart = _ => settings?.Invoke(ProfileManager.Instance.GetAppSettings());
    });

    private static DailyRewards Screen(EconomyApp e) => e.ui.dailyRewardScreen!.GetComponent<DailyRewards>()!;

    /// <summary>Lets the offered reward pay (1 s after the screen shows) and closes the screen.</summary>
    private static void Collect(EconomyApp e)
    {
        // Waiting 1.5 s passes the payment but not the three seconds that hold back the continue
        // button, which is why the close button is tapped. The check on the screen also makes
        // Collect fail when nothing was offered.
        e.Step(1.5);
        Assert.True(e.ui.dailyRewardScreen!.activeSelf, "the daily reward screen is showing");
        e.TapAndSettle(e.ui.dailyRewardScreen, "Panel/CloseButton");
        Assert.False(e.ui.dailyRewardScreen.activeSelf);
    }

    /// <summary>The next visit: the app waits in the background for <paramref name="days"/> and comes back.</summary>
    private static void Return(EconomyApp e, double days)
    {
        // Only the wall clock jumps while the app is paused; the second of frames afterwards lets
        // the resumed app decide and show its popup. A negative number of days sets the clock
        // back.
        e.Background(TimeSpan.FromDays(days));
        e.Step(1);
    }

    [Fact]
    public void The_first_session_of_an_installation_offers_day_one_without_any_collection_date()
    {
        using var e = Open();
        Assert.False(PlayerPrefs.HasKey(DailyRewardManager.LastCollectionKey));
        e.Step(0.6);
        Assert.True(e.ui.dailyRewardScreen!.activeSelf);
        Assert.Equal("DailyRewardScreen", e.ui.Peek());
        Assert.Equal(1, DailyRewardManager.Instance.currentRewardDay);
        // Paid a second after it shows, without a press; the continue button waits three seconds.
        var screen = Screen(e);
        Assert.False(screen.btnContinue!.interactable);
        e.Step(1.1);
        Assert.Equal(250, e.gems.GetCurrentGemsBalance());
        Assert.Equal((GemReason.DailyReward, 10), (e.gems.wallet!.Entries[^1].reason, e.gems.wallet!.Entries[^1].amount));
        Assert.Equal(1, PlayerPrefs.GetInt(DailyRewardManager.LastRewardDayKey));
        Assert.Equal(1, e.FlightsInAir);
        // Together with the 1.1 s above this makes 3.1 s since the screen was seen, just past the
        // continue button's delay.
        e.Step(2);
        Assert.True(screen.btnContinue.interactable);
        e.TapAndSettle(e.ui.dailyRewardScreen, "Panel/BtnContinue");
        Assert.False(e.ui.dailyRewardScreen.activeSelf);
        Assert.Equal("HomeScreen", e.ui.Peek());
    }

    [Fact]
    public void Consecutive_days_grow_the_streak_a_second_visit_the_same_day_pays_nothing_and_a_missed_day_starts_again()
    {
        using var e = Open();
        e.Step(0.6);
        Collect(e);
        // The first payment is measured against the opening balance of 240, later ones against the
        // balance just before each return.
        var paid = new List<int> { e.gems.GetCurrentGemsBalance() - 240 };
        foreach (var gap in new[] { 1.0, 1.0 })
        {
            var before = e.gems.GetCurrentGemsBalance();
            Return(e, gap);
            Collect(e);
            paid.Add(e.gems.GetCurrentGemsBalance() - before);
        }
        Assert.Equal(new[] { 10, 15, 20 }, paid);
        Assert.Equal(3, PlayerPrefs.GetInt(DailyRewardManager.LastRewardDayKey));

        // Later the same day: same session rules, no reward and no screen.
        var balance = e.gems.GetCurrentGemsBalance();
        // A fifth of a day is 4 h 48 min. With the second inside Return, the extra 1.5 s gives a
        // wrongly shown screen time to pay before the balance is checked.
        Return(e, 0.2);
        e.Step(1.5);
        Assert.False(e.ui.dailyRewardScreen!.activeSelf);
        Assert.Equal(balance, e.gems.GetCurrentGemsBalance());

        // Two days away: back to day 1.
        Return(e, 2);
        Assert.Equal(1, DailyRewardManager.Instance.currentRewardDay);
        Collect(e);
        Assert.Equal(balance + 10, e.gems.GetCurrentGemsBalance());
        Assert.Equal(1, PlayerPrefs.GetInt(DailyRewardManager.LastRewardDayKey));
    }

    [Fact]
    public void A_return_after_two_minutes_asks_twice_but_offers_and_pays_once()
    {
        using var e = Open();
        e.Step(0.6);
        Collect(e);
        var queued = 0;
        var before = e.gems.GetCurrentGemsBalance();
        // Both the resume and the new session (at least 120 s away) decide the day.
        Return(e, 1);
        // The queue has to be counted before Collect closes the popup. A duplicate offer would
        // make it 2, and the two seconds after Collect would let that second screen appear and
        // pay.
        queued = e.ui.orderedPopupStack.Count;
        Collect(e);
        e.Step(2);
        Assert.Equal(1, queued);
        Assert.False(e.ui.dailyRewardScreen!.activeSelf);
        // Day 2 pays 15 once; a second payment would raise the difference.
        Assert.Equal(before + 15, e.gems.GetCurrentGemsBalance());
    }

    [Fact]
    public void A_clock_set_back_breaks_the_streak_without_a_reward_until_the_date_passes_the_stored_one()
    {
        using var e = Open();
        e.Step(0.6);
        Collect(e);
        Return(e, 1);
        Collect(e);
        var balance = e.gems.GetCurrentGemsBalance();
        // With day 1 collected on date D and day 2 on D+1, this puts the clock at D-2. The stored
        // day is erased and the current day becomes 0, meaning no offer. Returning 3 days reaches
        // D+1, the stored date, and still offers nothing; one more reaches D+2 and day 1.
        Return(e, -3);
        e.Step(1.5);
        Assert.False(e.ui.dailyRewardScreen!.activeSelf);
        Assert.False(PlayerPrefs.HasKey(DailyRewardManager.LastRewardDayKey));
        Assert.Equal(0, DailyRewardManager.Instance.currentRewardDay);
        Assert.Equal(balance, e.gems.GetCurrentGemsBalance());
        // Three days on the clock is back at the stored date; one more and the streak restarts at 1.
        Return(e, 3);
        Assert.False(e.ui.dailyRewardScreen.activeSelf);
        Return(e, 1);
        Assert.Equal(1, DailyRewardManager.Instance.currentRewardDay);
        Collect(e);
        Assert.Equal(balance + 10, e.gems.GetCurrentGemsBalance());
    }

    [Fact]
    public void Day_nine_with_a_seven_day_table_pays_the_last_entry_and_shows_days_seven_to_thirteen()
    {
        var prefs = new MemoryPreferenceStore();
        using var e = Open(prefs);
        e.Step(0.6);
        Collect(e);
        // Writing 8 over the stored day stands in for a week of visits. The collection date stays
        // at today, so coming back tomorrow counts as consecutive and gives day 9.
        PlayerPrefs.SetInt(DailyRewardManager.LastRewardDayKey, 8);
        var before = e.gems.GetCurrentGemsBalance();
        Return(e, 1);
        Assert.Equal(9, DailyRewardManager.Instance.currentRewardDay);
        var tiles = Screen(e).allDayRewards;
        // The row starts two days before today, so day 9 shows 7 to 13 with today at index 2. Day
        // 7 already uses the last table entry, hence 50 on each tile.
        Assert.Equal(new[] { 7, 8, 9, 10, 11, 12, 13 }, tiles.ConvertAll(t => t.day));
        Assert.All(tiles, t => Assert.Equal(50, t.rewardAmount));
        Assert.Equal("Day 9", tiles[2].txtDay!.text);
        Assert.Equal("50", tiles[2].txtReward!.text);
        // Past days dimmed with check and border; today bright with both; the future plain.
        Assert.Equal(0.8f, tiles[0].GetComponent<CanvasGroup>()!.alpha);
        Assert.True(tiles[0].imgCheckmark!.gameObject.activeSelf);
        Assert.Equal(1f, tiles[2].GetComponent<CanvasGroup>()!.alpha);
        Assert.True(tiles[2].imgCollectedBorder!.gameObject.activeSelf);
        Assert.False(tiles[3].imgCheckmark!.gameObject.activeSelf);
        Assert.False(tiles[3].imgCollectedBorder!.gameObject.activeSelf);
        Collect(e);
        Assert.Equal(before + 50, e.gems.GetCurrentGemsBalance());
        Assert.Equal(9, PlayerPrefs.GetInt(DailyRewardManager.LastRewardDayKey));
    }

    /// <summary>
    /// The first tile is day - 2 but not below 1: day 3 still starts at 1, day 4 starts at 2.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(2, new[] { 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(3, new[] { 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(4, new[] { 2, 3, 4, 5, 6, 7, 8 })]
    public void Today_is_the_third_tile_once_the_streak_is_past_day_two(int day, int[] shown)
    {
        // Rewards are switched off so that startup makes no offer of its own, and the test can set
        // the day and open the screen by hand.
        using var e = Open(settings: s => s.useDailyRewards = false);
        DailyRewardManager.Instance.currentRewardDay = day;
        UIExtentions.Activate(e.ui.dailyRewardScreen, true, e.ui);
        Assert.Equal(shown, Screen(e).allDayRewards.ConvertAll(t => t.day));
        // Opened without an offer (the rate of a day already collected), it pays nothing.
        e.Step(1.5);
        Assert.Equal(240, e.gems.GetCurrentGemsBalance());
    }

    [Fact]
    public void The_gems_and_the_collected_day_land_in_the_same_commit_of_the_store()
    {
        var store = new CommitRecorder();
        using var e = Open(store);
        e.Step(2);
        // CommitRecorder groups the keys changed between two commits. If gems and collected day
        // were committed apart, an app killed in between could keep the gems yet offer the same
        // day again, or lose the gems with the day marked.
        var commit = store.CommitWith(DailyRewardManager.LastRewardDayKey);
        Assert.NotNull(commit);
        Assert.Contains(CurrencyManager.BalanceKey, commit);
        Assert.Contains(DailyRewardManager.LastCollectionKey, commit);
    }

    [Fact]
    public void Switched_off_in_the_settings_no_reward_is_ever_offered()
    {
        // Both ways to an offer are tried, the start of the app and a return a day later.
        using var e = Open(settings: s => s.useDailyRewards = false);
        e.Step(1);
        Return(e, 1);
        e.Step(1.5);
        Assert.False(e.ui.dailyRewardScreen!.activeSelf);
        Assert.Equal(240, e.gems.GetCurrentGemsBalance());
    }

    /// <summary>A new launch on <paramref name="prefs"/> whose clock starts at <paramref name="utcNow"/>.</summary>
    private static EconomyApp Relaunch(MemoryPreferenceStore prefs, DateTime utcNow, Action<AppSettings>? settings = null) => EconomyApp.Open(o =>
    {
        o.dailyReward = true;
        o.prefs = prefs;
        o.beforeStart = a =>
        {
            // The clock is set before the app starts, so the launch itself judges the day by this
            // time.
            a.host.clock.UtcNow = utcNow;
            settings?.Invoke(ProfileManager.Instance.GetAppSettings());
        };
    });

    /// <summary>
    /// The preference store is used after this: tests edit it between launches and hand it to the
    /// next app.
    /// </summary>
    private static void Quit(EconomyApp e)
    {
        e.host.runtime.Quit();
        e.Dispose();
    }

    [Theory]
    [InlineData("closed before day 1 paid")]
    [InlineData("switched off in session 1")]
    [InlineData("stamp unreadable")]
    public void Sessions_two_to_five_after_an_unpaid_or_unreadable_day_one_offer_day_one_and_go_on(string first)
    {
        var prefs = new MemoryPreferenceStore();
        var e = Relaunch(prefs, new DateTime(2026, 3, 2, 8, 0, 0, DateTimeKind.Utc), first.StartsWith("switched", StringComparison.Ordinal) ? s => s.useDailyRewards = false : null);
        e.Step(0.8); // the popup is up (or, switched off, nothing is); it pays only a second after it shows
        // Only this case needs day 1 paid first, so it runs on to 1.8 s; the stamp that payment
        // leaves is then replaced by unreadable text. The other two cases must leave no stamp at
        // all.
        if (first.StartsWith("stamp", StringComparison.Ordinal))
        {
            e.Step(1.0);
            Assert.Equal(1, PlayerPrefs.GetInt(DailyRewardManager.LastRewardDayKey));
        }
        var now = e.host.clock.UtcNow;
        Quit(e);
        if (first.StartsWith("stamp", StringComparison.Ordinal)) prefs.SetString(DailyRewardManager.LastCollectionKey, "not a stamp");
        else Assert.False(prefs.HasKey(DailyRewardManager.LastCollectionKey));

        // Session 2 is a new launch the same day; sessions 3 to 5 come back a day apart.
        e = Relaunch(prefs, now.AddMinutes(5));
        // A plain try/finally is used because e is reassigned to the second launch, which a using
        // variable does not allow.
        try
        {
            var days = new List<int>();
            for (var session = 2; session <= 5; session++)
            {
                var before = e.gems.GetCurrentGemsBalance();
                // The launch itself is session 2 and needs only time for the popup; later sessions
                // come from a day in the background. The counter check confirms that each one was
                // counted as a new session.
                if (session > 2) Return(e, 1);
                else e.Step(0.6);
                Assert.Equal(session, PlayerPrefs.GetInt(SessionManager.SessionCountKey));
                var day = DailyRewardManager.Instance.currentRewardDay;
                Collect(e);
                Assert.Equal(before + DailyRewards.GetRewardForDay(ProfileManager.Instance.GetAppSettings(), day), e.gems.GetCurrentGemsBalance());
                days.Add(PlayerPrefs.GetInt(DailyRewardManager.LastRewardDayKey));
            }
            // Day 1 comes first in all three cases, even where it was already paid, because
            // without a readable stamp the streak cannot be continued.
            Assert.Equal(new[] { 1, 2, 3, 4 }, days);
        }
        finally { e.Dispose(); }
    }

    [Fact]
    public void A_clock_set_back_while_an_offer_waits_takes_the_offer_back()
    {
        using var e = Open();
        e.Step(0.6);
        Collect(e);
        var balance = e.gems.GetCurrentGemsBalance();
        e.Background(TimeSpan.FromDays(1));
        // 0.3 s is enough to make the offer but too short for it to pay, so the clock change meets
        // an open, unpaid offer.
        e.Step(0.3);
        Assert.True(DailyRewardManager.Instance.isDailyRewardAvailable);
        Assert.Equal(2, DailyRewardManager.Instance.currentRewardDay);

        // Before the second in which the open screen would pay, the clock goes back three days.
        e.Background(TimeSpan.FromDays(-3));
        e.Step(1.5);
        Assert.False(DailyRewardManager.Instance.isDailyRewardAvailable);
        Assert.Equal(0, DailyRewardManager.Instance.currentRewardDay);
        Assert.False(PlayerPrefs.HasKey(DailyRewardManager.LastRewardDayKey));
        Assert.Equal(balance, e.gems.GetCurrentGemsBalance());

        // Past the stored date again, the streak starts at day 1.
        e.TapAndSettle(e.ui.dailyRewardScreen!, "Panel/CloseButton");
        Return(e, 4);
        Assert.Equal(1, DailyRewardManager.Instance.currentRewardDay);
        Collect(e);
        Assert.Equal(balance + 10, e.gems.GetCurrentGemsBalance());
    }

    [Fact]
    public void A_clock_set_back_takes_back_an_offer_still_waiting_in_the_queue()
    {
        using var e = Open();
        e.Step(0.6);
        Collect(e);
        // Something else is showing: the day-2 popup waits behind it.
        e.ui.orderedPopupStack.Insert(0, "ReviewAppScreen");
        UIExtentions.Activate(e.ui.reviewScreen, true, e.ui);
        e.Background(TimeSpan.FromDays(1));
        e.Step(0.3);
        Assert.Contains("DailyRewardScreen", e.ui.orderedPopupStack);
        e.Background(TimeSpan.FromDays(-3));
        e.Step(0.3);
        Assert.DoesNotContain("DailyRewardScreen", e.ui.orderedPopupStack);
        Assert.False(e.ui.dailyRewardScreen!.activeSelf);
    }

    /// <summary>
    /// Three kinds of damage times sessions 2 to 5 give 12 rows.
    /// </summary>
    public static TheoryData<string, int> DamagedCounters
    {
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var counter in new[] { "absent", "a string", "zero" })
                for (var session = 2; session <= 5; session++) data.Add(counter, session);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(DamagedCounters))]
    public void A_damaged_session_counter_after_today_s_reward_pays_nothing_more(string counter, int session)
    {
        // Sessions 1 .. session-1 on consecutive days, each collected: the streak stands at session-1.
        var prefs = new MemoryPreferenceStore();
        var e = Relaunch(prefs, new DateTime(2026, 3, 2, 8, 0, 0, DateTimeKind.Utc));
        e.Step(0.6);
        Collect(e);
        // For session 2 the loop does not run and the streak is 1; for session 5 it runs three
        // times and the streak is 4.
        for (var s = 2; s < session; s++)
        {
            Return(e, 1);
            Collect(e);
        }
        var streak = session - 1;
        Assert.Equal(streak, PlayerPrefs.GetInt(DailyRewardManager.LastRewardDayKey));
        var balance = e.gems.GetCurrentGemsBalance();
        var now = e.host.clock.UtcNow;
        Quit(e);
        // The counter is made missing, stored as text instead of a number, or reset to 0. Any of
        // these could pass for a first launch, which is offered day 1, so the stored collection
        // date has to prevent a second payment.
        switch (counter)
        {
            case "absent": prefs.DeleteKey(SessionManager.SessionCountKey); break;
            case "a string": prefs.SetString(SessionManager.SessionCountKey, streak.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            default: prefs.SetInt(SessionManager.SessionCountKey, 0); break;
        }

        // The same day, a later launch: today's reward is not offered again.
        using var again = Relaunch(prefs, now.AddHours(1));
        again.Step(2);
        Assert.False(again.ui.dailyRewardScreen!.activeSelf);
        Assert.False(DailyRewardManager.Instance.isDailyRewardAvailable);
        Assert.Equal(balance, again.gems.GetCurrentGemsBalance());
        Assert.Equal(streak, PlayerPrefs.GetInt(DailyRewardManager.LastRewardDayKey));

        // The next day the streak goes on from where it stood.
        Return(again, 1);
        // Damage to the counter must not cost the streak either: a stored 4 leads to day 5, not
        // back to day 1.
        Assert.Equal(streak + 1, DailyRewardManager.Instance.currentRewardDay);
    }
}
