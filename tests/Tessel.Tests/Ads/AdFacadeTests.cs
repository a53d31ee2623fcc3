/*
 * Drives the ad facade through a simulated scene and checks what reaches the ad network, the
 * player and the stored preferences. A test sets its options in AdScene.Open, moves time on with
 * Step or Frame, acts through s.ads or a tapped button, then reads load and show counts, toasts,
 * log lines or PlayerPrefs. Results depend on elapsed time, so an assertion belongs to the exact
 * step before it and cannot be moved freely. The tests also reach AdManager, UIController and
 * ProfileManager through static instances, and the scene is held in a using so that it ends with
 * its test.
 */
using Tessel.Ads;
using Tessel.Engine;
using Tessel.Platform;

namespace Tessel.Tests.Ads;

public class AdFacadeTests
{
    [Fact]
    public void An_ad_free_player_gets_no_banner_or_interstitial_but_rewarded_videos_still_load_and_pay()
    {
        using var s = AdScene.Open(o => o.adFree = true);
        var rewards = s.Rewards();
        // Ten seconds is well past the five at which a banner falls due, so a count of zero means
        // the load was refused and not merely still to come.
        s.Step(10);
        Assert.Equal(0, s.Loads(AdKind.Interstitial));
        Assert.Equal(0, s.Loads(AdKind.Banner));
        Assert.True(s.Loads(AdKind.Rewarded) >= 1);

        // The first half covers loads the game starts by itself. From here the same refusals must
        // hold when code asks for the ads outright.
        s.ads.ShowBanner();
        Assert.False(s.ads.IsInterstitialAvailable());
        Assert.False(s.ads.IsInterstitialCache());
        s.ads.ShowInterstitial(null);
        s.Step(2);
        Assert.Null(s.network.banner);
        Assert.Equal(0, s.Shown(AdKind.Interstitial));

        Assert.True(s.ads.IsRewardedAvailable());
        s.ads.ShowRewardedWithTag("FreeGems");
        // The step covers the whole video plus a tenth of a second, and the reward arrives without
        // the video being closed.
        s.Step(s.network.config.video + 0.1);
        Assert.Equal(new[] { "FreeGems" }, rewards);
    }

    /// <summary>
    /// Follows one interstitial from opening to the end of the delay. Measured from openedAt, the
    /// refusals are checked at about delay - 1.5 s (0.1 + 2 + delay - 3.5, less the frame before
    /// opening) and the final yes at about delay + 2.6 s. The steps only work for a configured
    /// delay above 3.5 s.
    /// </summary>
    [Fact]
    public void The_delay_between_interstitials_counts_from_the_first_one_shown_only()
    {
        using var s = AdScene.Open();
        s.Step(3);
        var delay = s.ads.adSettings.delayBetweenIngerstitials;
        Assert.True(delay > 0);
        // Before any interstitial the rule never refuses.
        Assert.Equal(0f, s.ads.lastInterstitialShownTime);
        Assert.True(s.ads.IsInterstitialAvailable());
        s.ads.ShowInterstitial(null);
        s.Step(0.1);
        Assert.True(s.network.IsShowingFullScreen);
        var openedAt = s.ads.lastInterstitialShownTime;
        Assert.True(openedAt > 0);
        s.Step(s.network.config.interstitial + 0.1);
        s.PressEscape();
        s.Step(2);   // reloaded after the close
        // The two questions differ here: the cache question only needs a loaded ad, while the
        // availability question also applies the delay.
        Assert.True(s.ads.IsInterstitialCache());
        Assert.False(s.ads.IsInterstitialAvailable());
        s.Step(delay - 3.5);
        Assert.False(s.ads.IsInterstitialAvailable());
        // ShowInterstitial has to apply the delay itself, because a caller may skip the
        // availability question. The shown count staying at 1 proves it.
        s.ads.ShowInterstitial(null);
        s.Step(0.1);
        Assert.Equal(1, s.Shown(AdKind.Interstitial));
        // Game time stood still while the interstitial was up; the delay counts game time.
        s.Step(4);
        Assert.True(Time.time - openedAt >= delay);
        Assert.True(s.ads.IsInterstitialAvailable());
    }

    /// <summary>
    /// With a latency of 3 s, both requests fall inside the load that is already running. The
    /// second comes half a second later, so stepping 3 s plus the video length covers the remaining
    /// load and the full playback. A second video or a reward for the first tag would show up in
    /// the counts.
    /// </summary>
    [Fact]
    public void The_reward_carries_the_tag_of_the_latest_request_and_reaches_only_the_latest_callback()
    {
        using var s = AdScene.Open(o => o.sim = "latency=3");
        var rewards = s.Rewards();
        s.Frame();
        // Both asked while the first video is still loading: one load, one video, the second tag.
        s.ads.ShowRewardedWithTag("rotateShape");
        s.Step(0.5);
        s.ads.ShowRewardedWithTag("changeShape");
        Assert.Equal(1, s.Loads(AdKind.Rewarded));
        Assert.Equal(2, s.Toasts().Count(t => t == Language.isloadingAdvertisement));
        s.Step(3 + s.network.config.video + 0.2);
        Assert.Equal(1, s.Shown(AdKind.Rewarded));
        Assert.Equal(new[] { "changeShape" }, rewards);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_consent_pending_nothing_loads_until_either_button_is_pressed(bool continuePressed)
    {
        // A network that fills every request at once: only the wait for the player holds the loads.
        using var s = AdScene.Open(o => { o.consentAnswered = false; o.sim = "fill=1,latency=0"; });
        var ui = UIController.Instance;
        var consent = ui.consentScreen!;
        s.Step(10);
        Assert.True(consent.activeSelf);
        Assert.Equal(ConsentSetting.ScreenName, ui.Peek());
        // No adapter exists until the player answers, which is why the availability question below
        // answers no even though this network would fill at once.
        Assert.Null(s.ads.adBehaviour);
        Assert.False(s.ads.hasInitialised);
        Assert.False(s.ads.IsRewardedAvailable());
        // The default of -1 tells a stored 0 from a missing key; a default of 0 would let this
        // pass with nothing written.
        Assert.Equal(0, PlayerPrefs.GetInt(AdManager.ConsentRequiredKey, -1));
        Assert.False(PlayerPrefs.HasKey(AdManager.ConsentVerifiedKey));
        foreach (var kind in Enum.GetValues<AdKind>()) Assert.Equal(0, s.Loads(kind));
        Assert.False(s.view.bannerStrip.activeSelf);

        var verified = new List<(bool, bool)>();
        // Subscribed before the tap, since the event is raised while the answer is handled. The
        // list also catches a second raise, which a single variable would hide.
        AdManager.Instance.OnConsentVerifiedEvent += (v, a) => verified.Add((v, a));
        var button = consent.transform.Find("Panel")!.Find(continuePressed ? "Continue" : "NotNow")!;
        s.host.Tap(button);
        s.Step(0.5);
        Assert.False(consent.activeSelf);
        // The first value is true for both buttons: declining is an answer too, and only the
        // second value carries the choice.
        Assert.Equal(new[] { (true, continuePressed) }, verified);
        Assert.IsType<CustomAdManager>(s.ads.adBehaviour);
        Assert.Equal(1, PlayerPrefs.GetInt(AdManager.ConsentVerifiedKey));
        Assert.Equal(continuePressed ? 1 : 0, PlayerPrefs.GetInt(AdManager.ConsentAllowedKey, -1));
        // The choice reaches the network before its first load; then every load starts, and the banner, due at 5 s, shows.
        Assert.Equal(continuePressed, s.network.consentAllowed);
        // The position in the log stands for order in time: the network must know the choice
        // before it is asked for a rewarded ad.
        Assert.True(s.log.FindIndex(l => l.StartsWith("house ads: consent", StringComparison.Ordinal)) <
                    s.log.FindIndex(l => l.Contains("CreateAndLoadRewardedAd", StringComparison.Ordinal)));
        foreach (var kind in Enum.GetValues<AdKind>()) Assert.Equal(1, s.Loads(kind));
        Assert.True(s.view.bannerStrip.activeSelf);
        Assert.True(s.ads.IsRewardedAvailable());
    }

    /// <summary>
    /// Covers a stored yes and a stored no. Both count as answered, so ads start in either case and
    /// only consentAllowed differs.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_stored_decision_skips_the_dialog_and_starts_the_ads_at_once(int storedAllowed, bool allowed)
    {
        using var s = AdScene.Open(o => o.consentAnswered = false);
        // A second run on the same store: the answer was given before.
        var prefs = s.host.runtime.prefs;
        prefs.SetInt(AdManager.ConsentVerifiedKey, 1);
        prefs.SetInt(AdManager.ConsentAllowedKey, storedAllowed);
        // The scene was opened without an answer, so its dialog is taken down by hand and
        // hasInitialised is cleared. VerifyConsent then runs as it would on a fresh launch that
        // finds the two keys.
        UIExtentions.Deactivate(UIController.Instance.consentScreen, UIController.Instance);
        var ads = s.ads;
        ads.hasInitialised = false;
        ads.VerifyConsent();
        Assert.True(ads.consentVerified);
        Assert.Equal(allowed, ads.consentAllowed);
        Assert.NotNull(ads.adBehaviour);
        s.Step(0.5);
        Assert.False(UIController.Instance.consentScreen!.activeSelf);
        // A hidden dialog left in the popup stack would still be treated as open, so the stack is
        // checked as well as the visibility.
        Assert.DoesNotContain(ConsentSetting.ScreenName, UIController.Instance.orderedPopupStack);
    }

    [Fact]
    public void A_returning_player_sees_no_consent_dialog_at_start()
    {
        using var s = AdScene.Open();
        s.Step(1);
        Assert.False(UIController.Instance.consentScreen!.activeSelf);
        Assert.Equal("HomeScreen", UIController.Instance.Peek());
        Assert.NotNull(s.ads.adBehaviour);
    }

    /// <summary>
    /// The dialog needs both the switch on and a selection that requires it. Each row turns off one
    /// of the two, and either is enough to settle the matter without the player, storing verified
    /// as 1 and allowed as 0.
    /// </summary>
    [Theory]
    [InlineData(false, ConsentSelection.RequiredAll)]
    [InlineData(true, ConsentSelection.NotRequired)]
    public void Without_a_required_consent_the_step_decides_itself_and_stores_not_allowed(bool enable, ConsentSelection selection)
    {
        using var s = AdScene.Open(o =>
        {
            o.consentAnswered = false;
            o.adSettings = a => { a.enableConsent = enable; a.consentSelection = selection; };
        });
        s.Frame();
        Assert.False(UIController.Instance.consentScreen!.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt(AdManager.ConsentVerifiedKey));
        Assert.Equal(0, PlayerPrefs.GetInt(AdManager.ConsentAllowedKey, -1));
        Assert.NotNull(s.ads.adBehaviour);
    }

    [Fact]
    public void The_privacy_link_of_the_consent_dialog_opens_the_configured_page_a_moment_later()
    {
        using var s = AdScene.Open(o => o.consentAnswered = false);
        s.Step(0.5);
        // Set after the dialog is already up, so the test also shows that the address is not fixed
        // when the dialog opens.
        ProfileManager.Instance.GetAppSettings().privacyPolicyURL = "https://legal.example.com/privacy";
        var consent = UIController.Instance.consentScreen!;
        s.host.Tap(consent.transform.Find("Panel")!.Find("PrivacyPolicy")!);
        var opened = s.host.appInfo!.opened;
        // Nothing may open in the same instant as the tap; the page follows within the next 0.3 s.
        Assert.Empty(opened);
        s.Step(0.3);
        Assert.Equal(new[] { ProfileManager.Instance.GetAppSettings().privacyPolicyURL }, opened);
        // Reading the policy is not an answer, so the dialog stays up and no decision is stored.
        Assert.True(consent.activeSelf);
        Assert.False(PlayerPrefs.HasKey(AdManager.ConsentVerifiedKey));
    }

    [Fact]
    public void An_adapter_other_than_custom_installs_nothing_and_every_question_answers_no()
    {
        using var s = AdScene.Open(o => o.adSettings = a => a.selectedAdNetwork = AdNetworkSelection.Network2);
        s.Step(6);
        // Initialised means that the start-up step has run, not that an adapter exists. Code that
        // uses adBehaviour must still expect null.
        Assert.True(s.ads.hasInitialised);
        Assert.Null(s.ads.adBehaviour);
        Assert.False(s.ads.IsRewardedAvailable());
        Assert.False(s.ads.IsInterstitialAvailable());
        s.ads.ShowRewardedWithTag("FreeGems");
        s.Step(1);
        Assert.False(s.network.IsShowingFullScreen);
    }

    [Fact]
    public void The_facade_traces_each_step_of_an_interstitial_question()
    {
        using var s = AdScene.Open();
        s.Step(3);
        // Clears the lines written during start-up, so the trace holds only the three calls below.
        s.log.Clear();
        s.ads.IsInterstitialAvailable();
        s.ads.IsInterstitialCache();
        s.ads.ShowInterstitial(null);
        var trace = s.log.Where(l => l.StartsWith("IsInterstitial") || l.StartsWith("ShowInterstitial")).ToList();
        // The order is part of the check. The seventh entry is written during the
        // IsInterstitialCache call, which ends on the same text as the third.
        Assert.Equal(new[]
        {
            "IsInterstitialAvailable-1", "IsInterstitialAvailable-2", "IsInterstitialAvailable-3", "IsInterstitialAvailable-4",
            "IsInterstitialCache-1", "IsInterstitialCache-2", "IsInterstitialAvailable-3",
            "ShowInterstitial-1", "ShowInterstitial-2", "ShowInterstitial-3",
        }, trace);
    }

    [Fact]
    public void The_ad_demo_panel_asks_each_kind_and_writes_the_answer_and_the_events_for_three_seconds()
    {
        using var s = AdScene.Open();
        var panel = s.game.refs.canvas.transform.Find(AdDemo.ScreenName)!;
        UIExtentions.Activate(panel.gameObject, true, s.game.refs.ui);
        var demo = panel.gameObject.GetComponent<AdDemo>()!;
        s.Step(2);
        Button Btn(string name) => panel.Find("Panel")!.Find(name)!.gameObject.GetComponent<Button>()!;
        s.host.Tap(Btn("IsRewardedAvailable").transform);
        Assert.Equal("Rewarded Available : True", demo.txtResult!.text);
        s.Step(AdDemo.LineSeconds + 0.1);
        Assert.Equal("", demo.txtResult.text);

        s.host.Tap(Btn("ShowRewarded").transform);
        s.Step(s.network.config.video + 0.1);
        Assert.Equal("Rewarded Rewarded : demo", demo.txtResult.text);
        // The reward line is shown while the video is still up; closing it is a separate event
        // that replaces the text.
        s.PressEscape();
        s.Frame();   // the unit acts on the network's close in its next frame
        Assert.Equal("Rewarded Closed.", demo.txtResult.text);

        s.Step(4);
        s.host.Tap(Btn("ShowBanner").transform);
        s.Step(2);
        Assert.NotNull(s.network.banner);
        s.host.Tap(Btn("HideBanner").transform);
        Assert.Null(s.network.banner);
    }

    [Fact]
    public void The_adapter_handlers_for_other_networks_events_retry_and_pass_the_event_on()
    {
        using var s = AdScene.Open(o => o.sim = "latency=0.5");
        s.Step(7);
        var adapter = Assert.IsType<CustomAdManager>(s.ads.adBehaviour);
        var events = new List<string>();
        AdManager.Instance.OnBannerLoadedEvent += () => events.Add("banner loaded");
        AdManager.Instance.OnBannerLoadFailedEvent += r => events.Add("banner failed " + r);
        AdManager.Instance.OnInterstitialLoadFailedEvent += r => events.Add("interstitial failed " + r);
        AdManager.Instance.OnRewardedLoadFailedEvent += r => events.Add("rewarded failed " + r);

        // Empties the banner unit first. With a banner loaded or on screen, a further request
        // starts no load and the count could not rise.
        s.network.DismissBanner();
        s.bannerUnit.isLoaded = false;
        var banners = s.Loads(AdKind.Banner);
        s.ads.adSettings.showBannerOnLoad = true;
        adapter.OnBannerLoaded();
        Assert.Equal(banners + 1, s.Loads(AdKind.Banner));
        adapter.OnBannerLoadFailed("x");
        // Stops just short of the retry time to show that the failure handler waits; the 0.2 s
        // step further down crosses it.
        s.Step(CustomAdManager.BannerRetrySeconds - 0.1);
        Assert.Equal(banners + 1, s.Loads(AdKind.Banner));
        // The load started by OnBannerLoaded may have filled the unit during the wait, so it is
        // emptied again or the retry would have nothing to load.
        s.network.DismissBanner();
        s.bannerUnit.isLoaded = false;
        s.Step(0.2);
        Assert.Equal(banners + 2, s.Loads(AdKind.Banner));

        s.interstitialUnit.DisposeAds();
        var interstitials = s.Loads(AdKind.Interstitial);
        adapter.OnInterstitialLoadFailed("y");
        s.Step(CustomAdManager.AdRetrySeconds + 0.1);
        Assert.Equal(interstitials + 1, s.Loads(AdKind.Interstitial));

        var rewarded = s.Loads(AdKind.Rewarded);
        // Puts the unit back to idle so that the retry is free to start a load.
        s.rewardedUnit.loadState = LoadState.NONE;
        adapter.OnRewardedLoadFailed("z");
        s.Step(CustomAdManager.AdRetrySeconds + 0.1);
        Assert.Equal(rewarded + 1, s.Loads(AdKind.Rewarded));
        Assert.Equal(new[] { "banner loaded", "banner failed x", "interstitial failed y", "rewarded failed z" }, events);
    }
}
