/*
 * Plays ads from the player's side: rescue, tool and shop videos, and the interstitial that
 * follows game over. OfferAfterTimeOut brings a timed game to its rescue offer, while LostSixBySix
 * and LoseAndDecline bring an untimed one to the game-over screen. Tests then tap or press Escape,
 * step the clock, and check the network, the screens and the game state. A full-screen ad sets
 * Time.timeScale to 0 while its own countdown goes on, which is why many checks compare game time
 * before and after. The screens are reached through singletons belonging to the scene now open.
 */
using Tessel.Ads;
using Tessel.Engine;
using Tessel.Platform;

namespace Tessel.Tests.Ads;

/// <summary>The rescue paid by a video and the interstitial after game over, played through the house-ad network's cards.</summary>
public class RewardedRoadTests
{
    /// <summary>A timed 8×8 game that has just run out of time: the rescue offer is up and the video has loaded.</summary>
    private static AdScene OfferAfterTimeOut(string sim = "")
    {
        var s = AdScene.Open(o =>
        {
            o.sim = sim;
            o.mode = GameMode.Mode_8X8;
            // Two seconds is enough to run out during the set-up, and it is also the value the
            // timer should show after a rescue.
            o.tweak = g => { g.mode_8X8.addTimeLimits = true; g.mode_8X8.timeSettings.initialTime = 2; };
        });
        // 2.1 s outlasts the two-second limit, 1.6 s is the same wait LoseAndDecline gives the
        // offer to appear, and 0.5 s is spare.
        s.Step(2.1 + 1.6 + 0.5);
        Assert.True(Rescue.gameObject.activeSelf);
        return s;
    }

    /// <summary>
    /// Looked up at each use, not stored: a static field would go on pointing at the screen of an
    /// earlier test's scene.
    /// </summary>
    private static RescueGame Rescue => UIController.Instance.rescueGameScreen!.GetComponent<RescueGame>()!;
    private static Button VideoButton => Rescue.BtnRescueWithAds!;
    private static TimeModeProgresssBar Timer => GamePlayUI.Instance.timeModeProgresssBar!;

    [Fact]
    public void A_rescue_paid_by_a_video_resumes_the_game_without_losing_time_to_the_ad()
    {
        using var s = OfferAfterTimeOut();
        var overs = 0;
        // Counts game-over events, to show that an accepted rescue does not also end the game.
        s.game.ui.OnGameOverEvent += _ => overs++;
        Assert.True(VideoButton.interactable);
        s.host.Tap(VideoButton.transform);
        Assert.True(s.network.IsShowingFullScreen);
        Assert.True(s.view.card.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // Taken with the card already up, so the later equality shows that game time stood still
        // for the whole video.
        var gameTime = EngineRuntime.Current.gameTime;

        s.Step(s.network.config.video + 0.2);
        // Paid: the rescue is done while the card still shows its close button; nothing has run on.
        Assert.True(GamePlayUI.Instance.rescueDone);
        Assert.Equal(gameTime, EngineRuntime.Current.gameTime);
        // The timer had run out before the offer, so 2 means that the rescue gave back the initial
        // time and that none of it has been used under the card.
        Assert.Equal(2, Timer.GetRemainingTimer());
        Assert.Contains("✕", s.view.cornerLabel.text);

        s.TapCorner();
        Assert.False(s.network.IsShowingFullScreen);
        Assert.Equal(1f, Time.timeScale);
        // Leaves time for the rescue screen to close and the timer to restart, both of which are
        // checked next.
        s.Step(0.6);
        Assert.False(Rescue.gameObject.activeSelf);
        Assert.True(Timer.isRunning);
        Assert.Equal(0, overs);
        Assert.Equal("GamePlay", UIController.Instance.Peek());
        Assert.Equal(1, s.Shown(AdKind.Rewarded));
    }

    [Fact]
    public void Skipping_the_video_gives_nothing_leaves_the_offer_open_and_does_not_reach_the_back_key()
    {
        using var s = OfferAfterTimeOut();
        var overs = 0;
        s.game.ui.OnGameOverEvent += _ => overs++;
        s.host.Tap(VideoButton.transform);
        // Stops halfway, at 2.5 s of the default 5, so Escape counts as a skip.
        s.Step(s.network.config.video / 2);
        s.PressEscape();   // the card's skip, not the game's back key
        // Longer than the default one-second load latency, so the replacement video can be ready
        // when the button is checked.
        s.Step(1.5);
        Assert.False(s.network.IsShowingFullScreen);
        Assert.False(GamePlayUI.Instance.rescueDone);
        Assert.True(Rescue.gameObject.activeSelf);
        Assert.Equal(0, overs);
        Assert.Contains("house ads: video skipped after", string.Join("\n", s.log));
        Assert.Empty(s.Toasts());   // a skip is only logged
        // The next video has loaded and the button is live again.
        Assert.True(VideoButton.interactable);
        Assert.False(Timer.isRunning);
    }

    [Fact]
    public void The_reward_arrives_once_even_when_the_window_is_minimised_during_the_video()
    {
        using var s = OfferAfterTimeOut();
        var rewards = s.Rewards();
        s.host.Tap(VideoButton.transform);
        s.Step(1);
        s.host.runtime.SetPaused(true);
        // The countdown must go on while paused. Otherwise only 1.5 s of the 5 s video would have
        // passed by the Escape, which would then skip it and pay nothing.
        s.Step(s.network.config.video);
        s.host.runtime.SetPaused(false);
        s.Step(0.5);
        s.PressEscape();
        s.Step(1);
        // Comparing the whole list catches both a missing reward and a second one raised on
        // resuming.
        Assert.Equal(new[] { Rescue.rescueVideoTag }, rewards);
        Assert.True(GamePlayUI.Instance.rescueDone);
        Assert.False(Rescue.gameObject.activeSelf);
    }

    /// <summary>
    /// With fail=load or fail=timeout no video is ever ready, so the button is dead and no toast
    /// follows. With fail=show the load succeeds, so the button is live and the failure, with its
    /// toast, comes only on opening.
    /// </summary>
    [Theory]
    [InlineData("fail=load", false, new string[0])]
    [InlineData("fail=timeout", false, new string[0])]
    [InlineData("fail=show", true, new[] { "advertisementOpenFail" })]
    public void A_failing_network_leaves_the_offer_open_with_no_rescue(string sim, bool buttonLive, string[] toasts)
    {
        using var s = OfferAfterTimeOut(sim);
        Assert.Equal(buttonLive, VideoButton.interactable);
        var rewards = s.Rewards();
        // Calls the handler directly, so the press is also tried in the rows where the button is
        // disabled.
        Rescue.OnContinueWithWatchVideoButtonPressed();
        s.Step(BaseRewardAdScript.LoadTimeoutSeconds + 2);
        Assert.False(s.network.IsShowingFullScreen);
        Assert.Empty(rewards);
        Assert.False(GamePlayUI.Instance.rescueDone);
        Assert.True(Rescue.gameObject.activeSelf);
        Assert.Equal(toasts, s.Toasts());
    }

    // ---- the interstitial after game over ----

    private static AdScene LostSixBySix(Action<AdScene.Options>? more = null)
    {
        // The extra options are applied last, so a test can add to the defaults or override them.
        var s = AdScene.Open(o => { o.mode = GameMode.Mode_6X6; more?.Invoke(o); });
        // Gives the interstitial time to load before a test loses the game.
        s.Step(5);
        return s;
    }

    /// <summary>
    /// Asks for a rescue directly instead of filling the board, waits for the offer, then declines
    /// it. Only one frame passes afterwards, so callers can measure the delay before the
    /// interstitial from the moment this returns.
    /// </summary>
    private static void LoseAndDecline(AdScene s)
    {
        GamePlayUI.Instance.TryRescueGame(GameOverReason.GRID_FILLED);
        s.Step(1.6);
        Rescue.OnCloseButtonPressed();
        s.Frame();
    }

    private static GameObject GameOverScreen => UIController.Instance.gameOverScreen!;

    [Fact]
    public void Half_a_second_after_game_over_an_interstitial_covers_the_screen_and_closes_only_after_its_countdown()
    {
        using var s = LostSixBySix();
        LoseAndDecline(s);
        Assert.True(GameOverScreen.activeSelf);
        // 0.4 s and then 0.2 s more bracket the half-second delay: nothing at 0.4, the ad at 0.6.
        s.Step(0.4);
        Assert.False(s.network.IsShowingFullScreen);
        s.Step(0.2);
        Assert.True(s.network.IsShowingFullScreen);
        Assert.Equal(AdKind.Interstitial, s.network.showing!.kind);
        Assert.False(s.view.corner.interactable);
        // Escape during the countdown must do nothing; unlike a rewarded video, an interstitial
        // has no early skip.
        s.PressEscape();
        Assert.True(s.network.IsShowingFullScreen);
        s.Step(s.network.config.interstitial);
        Assert.True(s.view.corner.interactable);
        s.PressEscape();
        Assert.False(s.network.IsShowingFullScreen);
        Assert.True(GameOverScreen.activeSelf);
        Assert.Contains("AdManager-->OnInterstitialShown", s.log);
    }

    [Fact]
    public void Replaying_before_the_offer_starts_the_next_game_without_an_interstitial()
    {
        using var s = LostSixBySix();
        LoseAndDecline(s);
        // Replays at 0.3 s, before the half-second offer is due. The 2 s step below goes well past
        // that moment, so an offer that was not cancelled would show up.
        s.Step(0.3);
        GameOverScreen.GetComponent<GameOver>()!.OnReplayButtonPressed();
        s.Step(2);
        Assert.False(GameOverScreen.activeSelf);
        Assert.Equal(0, s.Shown(AdKind.Interstitial));
        Assert.False(s.network.IsShowingFullScreen);
    }

    [Fact]
    public void A_second_game_over_within_the_delay_shows_no_interstitial()
    {
        using var s = LostSixBySix();
        LoseAndDecline(s);
        // 0.6 s lets the ad open, its own countdown follows, and 0.1 s more makes sure that Escape
        // can close it.
        s.Step(0.6 + s.network.config.interstitial + 0.1);
        s.PressEscape();
        GameOverScreen.GetComponent<GameOver>()!.OnReplayButtonPressed();
        // The second loss comes soon enough to fall inside the configured delay between
        // interstitials, so the count must stay at one.
        s.Step(10);
        LoseAndDecline(s);
        s.Step(2);
        Assert.Equal(1, s.Shown(AdKind.Interstitial));
        Assert.False(s.network.IsShowingFullScreen);
    }

    [Fact]
    public void With_interstitials_off_at_game_over_none_is_offered()
    {
        using var s = LostSixBySix(o => o.adSettings = a => a.showInterstitialOnGameOver = false);
        LoseAndDecline(s);
        s.Step(2);
        Assert.Equal(0, s.Shown(AdKind.Interstitial));
    }

    [Fact]
    public void No_one_can_put_an_interstitial_over_a_game_being_played()
    {
        using var s = LostSixBySix();
        Assert.Equal("GamePlay", UIController.Instance.Peek());
        // Confirms that an ad is loaded; otherwise the missing card below could simply mean there
        // was nothing to show.
        Assert.True(s.ads.IsInterstitialCache());
        s.ads.ShowInterstitial(null);
        s.Step(1);
        Assert.False(s.network.IsShowingFullScreen);
    }

    [Fact]
    public void The_change_shape_tool_paid_by_a_video_uses_one_turn_and_the_timer_loses_nothing()
    {
        using var s = AdScene.Open(o =>
        {
            o.mode = GameMode.Mode_8X8;
            // Sixty seconds keeps the timer from running out during the test, so a rescue offer
            // cannot get in the way.
            o.tweak = g => { g.mode_8X8.addTimeLimits = true; g.mode_8X8.timeSettings.initialTime = 60; };
        });
        s.Step(2);
        var ui = GamePlayUI.Instance;
        var uses = ui.chageShapeRemainTime;
        ui.onChangeSingleShapeButtonPressed();
        s.Step(0.5);
        var dialog = UIController.Instance.toolUseQuery!;
        Assert.True(dialog.activeSelf);
        // Read while the dialog has the game paused, so it is the figure to compare with after the
        // ad.
        var left = Timer.remainingTime;
        s.host.Tap(dialog.transform.Find("Panel")!.Find("UseWithAds")!);
        Assert.True(s.network.IsShowingFullScreen);
        s.Step(s.network.config.video + 0.2);
        s.PressEscape();
        s.Step(1);
        Assert.False(dialog.activeSelf);
        Assert.Equal(uses - 1, ui.chageShapeRemainTime);
        Assert.True(Timer.isRunning);
        // Paused by the dialog, frozen under the card: only the second after closing has run.
        Assert.InRange(Timer.remainingTime, left - 1.6, left);
    }

    [Fact]
    public void An_interstitial_that_fails_to_open_is_not_counted_as_shown()
    {
        using var s = LostSixBySix(o => o.sim = "fail=show");
        var opened = 0;
        AdManager.Instance.OnInterstitialShownEvent += () => opened++;
        LoseAndDecline(s);
        s.Step(2);
        Assert.False(s.network.IsShowingFullScreen);
        Assert.Equal(0, opened);
        // Still at zero, so a failed opening does not record a time as if an ad had been seen.
        Assert.Equal(0f, s.ads.lastInterstitialShownTime);
        Assert.Contains(s.log, l => l.StartsWith("interstitial show failed"));
    }
    /// <summary>
    /// Covers a reward that opens another screen while the ad card is still up: the card must stay
    /// on top for input and close by its own button.
    /// </summary>
    [Fact]
    public void The_shops_free_gems_video_closes_by_its_button_though_the_gems_screen_opened_beneath_it()
    {
        using var s = AdScene.Open();
        // This second and the half second after the shop opens outlast the default one-second
        // load, so the video is ready when it is tapped.
        s.Step(1);
        var ui = UIController.Instance;
        var shop = ui.shopScreen!;
        UIExtentions.Activate(shop, true, ui);
        s.Step(0.5);
        var before = CurrencyManager.Instance.GetCurrentGemsBalance();
        s.host.Tap(shop.transform.Find("Panel/BtnWatchVideo")!);
        Assert.True(s.network.IsShowingFullScreen);

        s.Step(s.network.config.video + 0.2);
        // Paid as the video ends: the success screen opens under the card, and its gate must not take the card's button.
        Assert.Equal("PurchaseSuccessScreen", ui.Peek());
        Assert.Contains("✕", s.view.cornerLabel.text);
        s.TapCorner();
        Assert.False(s.network.IsShowingFullScreen);
        // Game time must run again once the card closes, even though the success screen has opened
        // in the meantime.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(before + ProfileManager.Instance.GetAppSettings().watchVideoRewardAmount, CurrencyManager.Instance.GetCurrentGemsBalance());
    }
}
