/*
 * Checks how the ad managers and their units behave over time when loads succeed, fail, stall or
 * cannot be shown, and where the banner lies on screen. The sim option picks the network's
 * behaviour, for example fail=load or latency=4, and stepping the scene lets loads, time-outs and
 * retries run. Rewarded and interstitial tests go through the facade, the managers or the units
 * directly, so they can also read internal state such as loadState. The layout class at the end
 * compares world positions after a resize.
 */
using Tessel.Ads;
using Tessel.Engine;
using Tessel.Platform;

namespace Tessel.Tests.Ads;

/// <summary>The managers' rotation, retry and reload rules and the units' time-out and flags, with one unit of each kind.</summary>
public class AdOrchestrationTests
{
    private static readonly string LoadFail = Language.advertisementLoadFail;

    [Fact]
    public void Two_failed_background_loads_start_exactly_one_reload_and_a_third_trigger_loads_again()
    {
        using var s = AdScene.Open(o => o.sim = "fail=load");
        s.Step(3);
        // The first load one frame after start, one reload after its failure, then it stops.
        Assert.Equal(2, s.Loads(AdKind.Rewarded));
        s.Step(10);
        Assert.Equal(2, s.Loads(AdKind.Rewarded));
        // The count is back at zero once the manager gives up, so the failures of this round do
        // not use up the reload of a later one.
        Assert.Equal(0, AdManagement.getInstance().requireNextFailCount);
        Assert.Empty(s.Toasts());   // nobody asked, the network is up: nothing to tell the player

        // The question has a side effect: with nothing loaded it answers no and starts a load,
        // which takes the count from 2 to 3.
        Assert.False(s.ads.IsRewardedAvailable());
        Assert.Equal(3, s.Loads(AdKind.Rewarded));
        // Asked again while that load runs: no second load.
        Assert.False(s.ads.IsRewardedAvailable());
        Assert.Equal(3, s.Loads(AdKind.Rewarded));
    }

    [Fact]
    public void A_player_request_whose_load_fails_ends_with_one_load_fail_toast_and_no_reward()
    {
        using var s = AdScene.Open(o => o.sim = "fail=load");
        var rewards = s.Rewards();
        // By three seconds the background loads have failed and stopped, so the request starts a
        // load of its own instead of joining one.
        s.Step(3);
        s.ads.ShowRewardedWithTag("RescueGame");
        s.Step(2);
        Assert.Equal(new[] { Language.isloadingAdvertisement, LoadFail }, s.Toasts());
        Assert.Empty(rewards);
        // A finished request leaves no current worker and no tries counted, so the next one starts
        // from a clean state.
        Assert.Null(AdManagement.getInstance()._CurrentWorker);
        Assert.Equal(0, AdManagement.getInstance()._tryTime);
    }

    /// <summary>
    /// Here loading works and only opening fails, so availability is truthfully yes just before the
    /// failure.
    /// </summary>
    [Fact]
    public void A_video_that_cannot_open_shows_the_open_fail_toast_reloads_and_pays_nothing()
    {
        using var s = AdScene.Open(o => o.sim = "fail=show");
        var rewards = s.Rewards();
        s.Step(2);
        Assert.True(s.ads.IsRewardedAvailable());
        var loads = s.Loads(AdKind.Rewarded);
        s.ads.ShowRewardedWithTag("RescueGame");
        s.Step(0.2);
        Assert.Equal(new[] { Language.advertisementOpenFail }, s.Toasts());
        Assert.Equal(loads + 1, s.Loads(AdKind.Rewarded));
        Assert.False(s.network.IsShowingFullScreen);
        // Waits longer than a whole video, so a reward paid late for the unopened ad would be
        // caught.
        s.Step(s.network.config.video + 1);
        Assert.Empty(rewards);
    }

    [Fact]
    public void A_load_that_never_answers_is_abandoned_after_thirty_seconds_like_a_load_error()
    {
        using var s = AdScene.Open(o => o.sim = "fail=timeout");
        var rewards = s.Rewards();
        s.Frame();
        s.ads.ShowRewardedWithTag("RescueGame");
        Assert.Equal(LoadState.LOADING, s.rewardedUnit.loadState);
        // The load began within the first frame, so one second short of the limit it must still be
        // running. The next 1.1 s takes it about a tenth of a second past the limit.
        s.Step(BaseRewardAdScript.LoadTimeoutSeconds - 1);
        Assert.Equal(new[] { Language.isloadingAdvertisement }, s.Toasts());
        Assert.Equal(LoadState.LOADING, s.rewardedUnit.loadState);
        s.Step(1.1);
        Assert.Contains("AdCSJJHRewardAdScript HandleRewardedAd loading timeout !!", s.log);
        Assert.Equal(new[] { Language.isloadingAdvertisement, LoadFail }, s.Toasts());
        Assert.Equal(LoadState.NONE, s.rewardedUnit.loadState);
        // The player's wait is dropped together with the load.
        Assert.False(s.rewardedUnit.loadToShow);
        Assert.Empty(rewards);
    }

    /// <summary>
    /// The two toasts match the first load and its single reload. Online, the same failures stay
    /// silent when nobody asked. The log line checked below says that the network is clearly
    /// unavailable and no reward is given.
    /// </summary>
    [Fact]
    public void Offline_the_first_background_load_fails_with_the_load_fail_toast_twice_unasked()
    {
        using var s = AdScene.Open(o => { o.sim = "fail=load"; o.offline = true; });
        s.Step(3);
        Assert.Equal(new[] { LoadFail, LoadFail }, s.Toasts());
        Assert.Contains("AdCSJJHRewardAdScript HandleRewardedAdFailedToLoad 明确是网络不可用，不给奖励 ", s.log);
    }

    [Fact]
    public void Both_reward_events_of_one_video_pay_once_and_the_payment_comes_before_the_reload()
    {
        using var s = AdScene.Open();
        var rewards = s.Rewards();
        s.Step(2);
        s.ads.ShowRewardedWithTag("FreeGems");
        s.Step(s.network.config.video + 0.1);
        Assert.Contains(s.log, l => l.Contains("HandleUserEarnedReward video complete"));
        Assert.Contains(s.log, l => l.Contains("HandleUserEarnedReward reward verified"));
        Assert.Equal(new[] { "FreeGems" }, rewards);

        // Reward and close in the same frame: the callback runs first, then the reload.
        s.log.Clear();
        var unit = s.rewardedUnit;
        var paid = 0;
        // Takes the player's place with a counting callback, but passes the manager's own
        // requireNextAdCallBack so that the real reload path runs and writes its log line.
        unit.UserChoseToWatchAd("ShowRewarded", (_, _) => { paid++; s.log.Add("paid"); }, null, AdManagement.getInstance().requireNextAdCallBack, null);
        // The three events are raised with no frame between them. The unit acts on them in a later
        // frame, so it must itself pay once and put the payment before the reload.
        unit.HandleUserEarnedReward("complete");
        unit.HandleUserEarnedReward("verified");
        unit.HandleRewardedAdClosed("closed");
        s.Frame();
        s.Frame();
        Assert.Equal(1, paid);
        var order = s.log.Where(l => l == "paid" || l.StartsWith("adtest->requireNextAdCallBack")).ToList();
        Assert.Equal("paid", order[0]);
        Assert.StartsWith("adtest->requireNextAdCallBack", order[1]);
    }

    [Fact]
    public void A_load_error_is_handed_on_in_the_same_frame_it_is_handled()
    {
        using var s = AdScene.Open();
        s.Step(2);
        var unit = s.rewardedUnit;
        var failures = new List<bool>();
        unit.UserChoseToWatchAd("ShowRewarded", null, failures.Add, null, null);
        // Marks the load as one the player is waiting for. A single frame must then both reset the
        // state and report the failure.
        unit.loadToShow = true;
        unit.HandleRewardedAdFailedToLoad("test");
        s.Frame();
        Assert.Equal(new[] { true }, failures);
        Assert.Equal(LoadState.NONE, unit.loadState);
    }

    [Fact]
    public void Asking_for_a_video_while_it_loads_starts_no_second_load_and_shows_the_loading_toast_again()
    {
        using var s = AdScene.Open(o => o.sim = "latency=5");
        s.Frame();
        s.ads.ShowRewardedWithTag("a");
        s.Step(1);
        s.ads.ShowRewardedWithTag("b");
        Assert.Equal(1, s.Loads(AdKind.Rewarded));
        Assert.Equal(new[] { Language.isloadingAdvertisement, Language.isloadingAdvertisement }, s.Toasts());
    }

    [Fact]
    public void An_interstitial_request_with_nothing_ready_calls_neither_callback_and_starts_loading()
    {
        using var s = AdScene.Open(o => o.sim = "latency=4");
        s.Frame();
        var manager = InterialAdManagement.getInstance();
        var opened = 0;
        var closed = 0;
        manager.UserChoseToWatchAd("ShowInterstitial", _ => opened++, _ => closed++);
        Assert.Equal(LoadState.LOADING, s.interstitialUnit.loadState);
        s.Step(6);
        // The request is not remembered. The load ends after about 4 s and an ad is ready at 6 s,
        // yet it does not open by itself, unlike a rewarded video that was asked for while
        // loading.
        Assert.Equal((0, 0), (opened, closed));
        Assert.False(s.network.IsShowingFullScreen);
        Assert.True(manager.isInterstitialAvailable());
    }

    [Fact]
    public void Loads_that_fail_or_are_asked_for_while_loading_write_no_error_line()
    {
        var errors = new List<string>();
        var old = EngineLog.Error;
        // The error sink is static, so it is swapped for a list and put back in the finally block,
        // even when an assertion fails. The scene is disposed at the end of the try, so errors
        // written during disposal are caught too.
        EngineLog.Error = errors.Add;
        try
        {
            using var s = AdScene.Open(o => o.sim = "fail=load,latency=2");
            var manager = InterialAdManagement.getInstance();
            for (var i = 0; i < 4; i++)
            {
                manager.UserChoseToWatchAd("ShowInterstitial", _ => { }, _ => { });
                // The second call comes while the two-second load of the first is still running;
                // the 40 s step then lets that load fail before the next round.
                manager.UserChoseToWatchAd("ShowInterstitial", _ => { }, _ => { });
                s.Step(40);
            }
            // Guards against an empty pass: without at least two loads, a clean error list would
            // prove nothing.
            Assert.True(s.Loads(AdKind.Interstitial) >= 2);
        }
        finally { EngineLog.Error = old; }
        Assert.Empty(errors);
    }

    [Fact]
    public void After_a_shown_interstitial_the_unit_is_not_ready_until_it_has_reloaded_after_the_close()
    {
        using var s = AdScene.Open();
        s.Step(2);
        var manager = InterialAdManagement.getInstance();
        var opened = 0;
        var closed = new List<bool>();
        manager.UserChoseToWatchAd("ShowInterstitial", _ => opened++, closed.Add);
        s.Frame();
        Assert.Equal(1, opened);
        Assert.False(s.interstitialUnit.isAdReady());
        s.Step(s.network.config.interstitial + 0.1);
        // Playing to the end is not enough. The unit stays unready until the close, which starts
        // the reload, and until that reload has finished.
        Assert.False(s.interstitialUnit.isAdReady());
        s.PressEscape();
        Assert.Equal(new[] { true }, closed);
        Assert.Equal(LoadState.LOADING, s.interstitialUnit.loadState);
        Assert.False(s.interstitialUnit.isAdReady());
        s.Step(s.network.config.latency + 0.1);
        Assert.True(s.interstitialUnit.isAdReady());
    }

    [Fact]
    public void The_banner_comes_five_seconds_after_start_and_the_banner_loop_asks_every_three_hundred_seconds()
    {
        using var s = AdScene.Open();
        s.Step(4.9);
        Assert.Equal(0, s.Loads(AdKind.Banner));
        s.Step(1.3);
        Assert.Equal(1, s.Loads(AdKind.Banner));
        Assert.NotNull(s.network.banner);
        Assert.True(s.view.bannerStrip.activeSelf);
        var asks = new List<double>();
        s.log.Clear();
        // Game time stands at about 6.2 s here, so 700 steps end near 706 s. That takes in the
        // asks at 300 and 600 but not one at 900.
        for (var t = 0; t < 700; t++)
        {
            s.Step(1);
            // Remove takes out one matching line and reports whether it found it, so an ask is
            // counted once. Polling once a second can record it up to a second late, hence the
            // upper bounds of 301.1 and 601.1.
            if (s.log.Remove("showBanner()-4")) asks.Add(EngineRuntime.Current.gameTime);
        }
        Assert.Equal(2, asks.Count);
        Assert.InRange(asks[0], 300, 301.1);
        Assert.InRange(asks[1], 600, 601.1);
        // Already on screen: the loop's asks load nothing new.
        Assert.Equal(1, s.Loads(AdKind.Banner));
    }

    [Fact]
    public void A_dismissed_banner_comes_back_after_sixty_seconds()
    {
        using var s = AdScene.Open();
        s.Step(7);
        Assert.NotNull(s.network.banner);
        s.host.Tap(s.view.bannerClose.transform);
        Assert.Null(s.network.banner);
        Assert.False(s.view.bannerStrip.activeSelf);
        // The whole test ends before 70 s of game time, long before the loop's ask at 300 s, so
        // the return can only come from the dismissal.
        s.Step(59);
        Assert.Null(s.network.banner);
        s.Step(1 + s.network.config.latency + 0.2);
        Assert.NotNull(s.network.banner);
        Assert.True(s.view.bannerStrip.activeSelf);
    }

    [Fact]
    public void A_banner_that_fails_to_load_is_asked_for_again_by_the_loop_only()
    {
        using var s = AdScene.Open(o => o.sim = "fail=load");
        s.Step(10);
        Assert.Equal(1, s.Loads(AdKind.Banner));
        Assert.Equal(3, s.bannerUnit.tryTimes);
        // Ends at 310 s, just after the loop's first ask. A total of two loads shows that no other
        // retry ran in between.
        s.Step(300);
        Assert.Equal(2, s.Loads(AdKind.Banner));
        Assert.Null(s.network.banner);
    }

    [Fact]
    public void Buying_ad_removal_takes_the_banner_away_and_the_loop_does_not_bring_it_back()
    {
        using var s = AdScene.Open();
        s.Step(7);
        Assert.NotNull(s.network.banner);
        ProfileManager.Instance.SetAppAsAdFree();
        s.Frame();
        Assert.Null(s.network.banner);
        // Reaches about 317 s, past both the sixty-second return of a dismissed banner and the
        // loop's ask at 300 s.
        s.Step(310);
        Assert.Null(s.network.banner);
        Assert.False(s.ads.IsInterstitialAvailable());
    }
}

public class BannerLayoutTests
{
    /// <summary>
    /// Takes the lowest and highest Y of the four world corners, so the corner order does not
    /// matter. Corners at Y -960, -860, -860 and -960 give (-960, -860). Larger values lie higher
    /// on the screen.
    /// </summary>
    private static (float bottom, float top) VerticalSpan(RectTransform t)
    {
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        t.GetWorldCorners(corners);
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var c in corners) { lo = Math.Min(lo, c.Y); hi = Math.Max(hi, c.Y); }
        return (lo, hi);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(1200, 1920)]
    public void The_banner_strip_stays_below_the_tray_and_the_tool_buttons_on_every_window_shape(int width, int height)
    {
        using var s = AdScene.Open(o => o.mode = GameMode.Mode_9X9);
        // Resized after opening, so the layout has to follow a change of window. The 7 s step then
        // passes the five-second mark at which the banner appears.
        s.host.runtime.SetScreenSize(width, height);
        s.Step(7);
        Assert.True(s.view.bannerStrip.activeSelf);
        var banner = VerticalSpan(s.view.bannerStrip.transform);
        var tray = VerticalSpan(s.game.tray.transform);
        Assert.True(tray.bottom > banner.top, $"tray bottom {tray.bottom} is not above the banner top {banner.top}");
        // Both tool buttons must exist in this mode; a missing one fails the test instead of being
        // skipped.
        foreach (var tool in new Component?[] { s.game.ui.rotationShapeBtn, s.game.ui.changeShapeBtn })
        {
            Assert.NotNull(tool);
            var span = VerticalSpan(tool!.transform);
            Assert.True(span.bottom > banner.top, $"{tool.name} bottom {span.bottom} is not above the banner top {banner.top}");
        }
        // The banner sits on the bottom edge of the window.
        Assert.Equal(-s.game.refs.canvas.size.Y / 2, banner.bottom, 1);
    }
}
